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
        return OwnPortConfiguration.Write(Directory, "zorv-" + Guid.NewGuid().ToString("N") + ".json", change);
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
