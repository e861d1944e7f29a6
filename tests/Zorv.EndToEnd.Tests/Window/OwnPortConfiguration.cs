using System.Net;
using System.Net.Sockets;
using Newtonsoft.Json.Linq;

namespace Zorv.EndToEnd.Tests.Window;

/// <summary>
/// The shipped configuration on a loopback port that was free a moment ago, so the embedded server
/// an app run starts is that run's own.
/// </summary>
internal static class OwnPortConfiguration
{
    public static string Write(string folder, string fileName = "own-port.json", Action<JObject> change = null)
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
        string path = Path.Combine(folder, fileName);
        File.WriteAllText(path, settings.ToString());
        return path;
    }
}
