using System.Net;
using System.Net.Sockets;
using Newtonsoft.Json.Linq;
using Zorv.EndToEnd.Tests.Window;

namespace Zorv.EndToEnd.Tests.Effects;

/// <summary>
/// Runs the app with a script in a data folder of its own, on the shipped configuration moved to a
/// loopback port that was free a moment ago (so the embedded server is this run's own), with
/// optional changes to the configuration.
/// </summary>
internal sealed class AppScript : IDisposable
{
    public AppScript(string name)
    {
        Directory = Path.Combine(Path.GetTempPath(), $"zorv-{name}-e2e-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(Directory);
        Shots = Path.Combine(AppContext.BaseDirectory, name + "-screenshots");
        System.IO.Directory.CreateDirectory(Shots);
    }

    public string Directory { get; }
    public string Shots { get; }

    public string Shot(string name) => Path.Combine(Shots, name);

    public void Dispose() => System.IO.Directory.Delete(Directory, recursive: true);

    public string Configuration(Action<JObject> change = null)
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        JObject settings = JObject.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "config", "zorv.json")));
        settings["EndpointPrefix"] = $"http://127.0.0.1:{port}/api/";
        settings["ReportBaseURL"] = $"http://127.0.0.1:{port}/";
        change?.Invoke(settings);
        string path = Path.Combine(Directory, "zorv-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, settings.ToString());
        return path;
    }

    public AppRun Run(IEnumerable<string> arguments, params string[] steps)
    {
        string script = Path.Combine(Directory, "script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(script, string.Join('\n', steps));
        var all = new List<string> { "--data-dir", Path.Combine(Directory, "data"), "--script", script };
        all.AddRange(arguments);
        return AppRun.Start(all.ToArray());
    }
}
