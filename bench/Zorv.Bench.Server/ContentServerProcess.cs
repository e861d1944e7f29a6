namespace Zorv.Bench.Server;

/// <summary>The standalone content server (this build's), as its own process like nginx, seeded with the sample catalogue.</summary>
public static class ContentServerProcess
{
    public static BenchProcess Start(string dataDirectory)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "Zorv.ContentServer.dll");
        int port = BenchProcess.FreePort();
        return BenchProcess.Start("dotnet", [program, "--data", dataDirectory, "--port", port.ToString(), "--address", "127.0.0.1"], port, "api/markers/1");
    }
}
