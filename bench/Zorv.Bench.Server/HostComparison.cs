namespace Zorv.Bench.Server;

/// <summary>/api/markers/{id} asked with the usual Host and with 100 different ones: the second must cost no more.</summary>
public static class HostComparison
{
    /// <summary>
    /// Lua arrays start at 1, hence the + 1 after each remainder. The first request has n = 1 and
    /// asks for marker 2 with host-2.example:8002.
    /// </summary>
    private const string MANY_HOSTS = """
        local hosts = {}
        for i = 1, 100 do hosts[i] = "host-" .. i .. ".example:" .. (8000 + i) end
        local n = 0
        request = function()
          n = n + 1
          return wrk.format("GET", "/api/markers/" .. ((n % 12) + 1), { ["Host"] = hosts[(n % 100) + 1] })
        end
        """;

    /// <summary>/api/markers/1 to 12 in turn with the usual host (the sample catalogue's markers).</summary>
    public const string ONE_HOST = """
        local n = 0
        request = function()
          n = n + 1
          return wrk.format("GET", "/api/markers/" .. ((n % 12) + 1))
        end
        """;

    public static void Run(BenchProcess server, double seconds)
    {
        Console.WriteLine();
        Console.WriteLine("== /api/markers/{id}, 64 connections: the usual host against 100 hosts (goal: the same)");
        Uri url = server.Url("api/markers/1");
        // One second of load whose result is dropped, so the first measured run does not start
        // cold.
        WrkRun.Start(url, 64, 1, ONE_HOST);
        WrkRun one = WrkRun.Start(url, 64, seconds, ONE_HOST);
        WrkRun many = WrkRun.Start(url, 64, seconds, MANY_HOSTS);
        Console.WriteLine($"   one host    {one}");
        Console.WriteLine($"   100 hosts   {many}");
        // Below 1.00x means that varied hosts were served more slowly.
        Console.WriteLine($"   ratio       {many.RequestsPerSecond / one.RequestsPerSecond:0.00}x");
    }
}
