using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zorv.Bench.Server;

/// <summary>
/// A flood of idle connections past the server's own file-descriptor limit (the server is started
/// under a lower one), with a few connections made before it that must go on being served; then
/// the flood goes and a new client must be served again. Prints connections held and refused,
/// answers to the held ones, and the server's resident memory before and at its peak.
/// </summary>
public static class ConnectionFlood
{
    private const int SERVER_DESCRIPTORS = 8192;
    private const int HELD = 64;
    private const int FLOOD = 12_000;

    public static void Run(string dataDirectory)
    {
        Console.WriteLine();
        Console.WriteLine($"== {FLOOD} idle connections against a server limited to {SERVER_DESCRIPTORS} file descriptors (default cap: half)");
        string program = Path.Combine(AppContext.BaseDirectory, "Zorv.ContentServer.dll");
        int port = BenchProcess.FreePort();
        using BenchProcess server = BenchProcess.Start("prlimit",
            [$"--nofile={SERVER_DESCRIPTORS}:{SERVER_DESCRIPTORS}", "dotnet", program, "--data", dataDirectory, "--port", port.ToString(), "--address", "127.0.0.1"],
            port, "api/markers/1");

        var held = new List<Socket>();
        var flood = new List<Socket>();
        long rssBefore = ResidentBytes(server.Pid);
        long rssPeak = rssBefore;
        using var sampling = new CancellationTokenSource();
        Task sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                rssPeak = Math.Max(rssPeak, ResidentBytes(server.Pid));
                await Task.Delay(20);
            }
        });
        try
        {
            for (int i = 0; i < HELD; i++)
                held.Add(Connect(port));
            int servedBefore = held.Count(Served);

            var opening = Stopwatch.StartNew();
            int unconnected = 0;
            for (int i = 0; i < FLOOD; i++)
            {
                try
                {
                    flood.Add(Connect(port));
                }
                catch (SocketException)
                {
                    unconnected++;
                }
            }
            double openSeconds = opening.Elapsed.TotalSeconds;
            Thread.Sleep(2000);
            int refused = flood.Count(ClosedByServer);
            int servedDuring = held.Count(Served);
            bool alive = Directory.Exists($"/proc/{server.Pid}");
            long rssDuring = ResidentBytes(server.Pid);

            foreach (Socket socket in flood.Concat(held))
                socket.Dispose();
            var recovery = Stopwatch.StartNew();
            while (!ServedAnew(port) && recovery.Elapsed < TimeSpan.FromSeconds(60))
                Thread.Sleep(10);

            sampling.Cancel();
            sampler.Wait();
            Console.WriteLine($"   flood opened     {flood.Count} in {openSeconds:0.0} s ({unconnected} not connected)");
            Console.WriteLine($"   held by server   {flood.Count - refused + HELD} (cap), refused {refused}");
            Console.WriteLine($"   earlier clients  served {servedBefore}/{HELD} before, {servedDuring}/{HELD} during the flood");
            Console.WriteLine($"   server           {(alive ? "alive" : "DEAD")}; RSS {rssBefore / 1048576} MB before, {rssDuring / 1048576} MB during, peak {rssPeak / 1048576} MB");
            Console.WriteLine($"   after the flood  a new client served within {recovery.ElapsedMilliseconds} ms");
        }
        finally
        {
            foreach (Socket socket in flood.Concat(held))
                socket.Dispose();
        }
    }

    private static Socket Connect(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(IPAddress.Loopback, port);
        return socket;
    }

    /// <summary>One GET / on a kept-alive connection.</summary>
    private static bool Served(Socket socket)
    {
        try
        {
            socket.Send(Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"));
            socket.ReceiveTimeout = 10_000;
            var answer = new byte[512];
            int read = socket.Receive(answer);
            return Encoding.ASCII.GetString(answer, 0, read).StartsWith("HTTP/1.1 200", StringComparison.Ordinal);
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static bool ServedAnew(int port)
    {
        try
        {
            using Socket socket = Connect(port);
            return Served(socket);
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Readable with nothing to read: the server closed it.</summary>
    private static bool ClosedByServer(Socket socket)
    {
        try
        {
            return socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    private static long ResidentBytes(int pid)
    {
        try
        {
            string line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return line == null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
