/*
 * Runs a server program as a child process and hands it out only once it answers over HTTP. A
 * caller takes a port from FreePort, passes it both in the program's own arguments and to Start,
 * and disposes the result to end the process. Start polls the probe path until it succeeds, the
 * process exits or a minute has passed.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zorv.Bench.Server;

/// <summary>A server process the benchmark starts on a free loopback port and stops when done.</summary>
public sealed class BenchProcess : IDisposable
{
    private readonly Process m_process;

    private BenchProcess(Process process, int port)
    {
        m_process = process;
        Port = port;
    }

    public int Port { get; }

    public int Pid => m_process.Id;

    public Uri Url(string path) => new($"http://127.0.0.1:{Port}/{path}");

    /// <summary>
    /// A running total, so the cost of a stretch of work is the difference between two readings.
    /// </summary>
    public TimeSpan Cpu => ProcessCpu.Of(m_process.Id);

    /// <summary>Starts the program and waits until its port answers <paramref name="probePath"/>.</summary>
    public static BenchProcess Start(string program, IEnumerable<string> arguments, int port, string probePath)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        Process process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        // The output is thrown away but must still be read: a redirected pipe that nobody drains
        // fills up and blocks the child.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrEmpty(e.Data))
                Console.Error.WriteLine($"  [{Path.GetFileName(program)}] {e.Data}");
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new BenchProcess(process, port);
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var waited = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using HttpResponseMessage response = client.GetAsync(server.Url(probePath)).GetAwaiter().GetResult();
                // An error status counts as not ready yet and leads to another try, just like a
                // refused connection or a timeout.
                if (response.IsSuccessStatusCode)
                    return server;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            if (process.HasExited || waited.Elapsed > TimeSpan.FromSeconds(60))
            {
                // The caller never receives this object on failure, so the child has to be ended
                // here.
                server.Dispose();
                throw new InvalidOperationException($"{program} did not come up on port {port}");
            }
            Thread.Sleep(100);
        }
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose. The listener closes on return, which releases the port
        // for the server to bind.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        if (!m_process.HasExited)
        {
            // The whole tree, because a server may have worker processes of its own, as nginx
            // does.
            m_process.Kill(entireProcessTree: true);
            m_process.WaitForExit();
        }
        m_process.Dispose();
    }
}
