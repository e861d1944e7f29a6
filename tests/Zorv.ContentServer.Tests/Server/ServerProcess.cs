using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zorv.ContentServer.Tests.Server;

/// <summary>The server program in a process of its own, as an operator starts it (so a test can kill it outright).</summary>
public static class ServerProcess
{
    /// <summary>Starts the server with these arguments and returns once it listens.</summary>
    public static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(ContentServerHost).Assembly.Location);
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        Process process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        // The banner comes once the server listens; warnings of the console log may come before it.
        Task<bool> started = Task.Run(async () =>
        {
            string line;
            while ((line = await process.StandardOutput.ReadLineAsync()) != null)
            {
                if (line.StartsWith("Zorv content server on", StringComparison.Ordinal))
                    return true;
            }
            return false;
        });
        if (!started.Wait(TimeSpan.FromSeconds(60)) || !started.Result)
        {
            process.Kill();
            throw new InvalidOperationException("the server did not start");
        }
        // Keep the pipe drained so the server never blocks on its own output.
        _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        return process;
    }

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
