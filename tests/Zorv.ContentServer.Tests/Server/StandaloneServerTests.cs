/*
 * Starts the built server assembly through dotnet as a child process and checks how it refuses
 * options it cannot serve with. Run collects the exit status and both output streams; the tests
 * then expect status 1 for a taken port, status 2 for a malformed option, nothing on standard
 * output and no data folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zorv.ContentServer.Tests.Server;

/// <summary>The server program as started from the command line, on options that cannot work.</summary>
public sealed class StandaloneServerTests : IDisposable
{
    /// <summary>
    /// Only a path: the tests never create it, so a data folder found there afterwards is the
    /// server's doing.
    /// </summary>
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "zorv-standalone-" + Guid.NewGuid().ToString("N"));

    private string Data => Path.Combine(m_root, "data");

    public void Dispose()
    {
        if (Directory.Exists(m_root))
            Directory.Delete(m_root, recursive: true);
    }

    [Fact]
    public async Task A_taken_port_is_one_line_status_1_and_nothing_created()
    {
        // Port 0 lets the system pick a free port, and the listener holds it until the test ends,
        // so the child cannot bind it.
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        int port = ((IPEndPoint)holder.LocalEndpoint).Port;

        (int status, string output, string errors) = await Run("--data", Data, "--port", port.ToString(), "--address", "127.0.0.1");

        Assert.Equal(1, status);
        Assert.Equal("", output);
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"127.0.0.1:{port}", line);
        Assert.Contains("in use", line);
        Assert.False(Directory.Exists(Data));
    }

    /// <summary>
    /// The rows include the edges: 65536 is one above the highest port, and " 80" would be a valid
    /// number but for its leading space.
    /// </summary>
    [Theory]
    [InlineData("--port", "99999")]
    [InlineData("--port", "65536")]
    [InlineData("--port", "-1")]
    [InlineData("--port", "abc")]
    [InlineData("--port", " 80")]
    [InlineData("--address", "not-an-address")]
    [InlineData("--address", "999.1.1.1")]
    [InlineData("--max-connections", "0")]
    [InlineData("--max-connections", "many")]
    public async Task A_bad_option_gives_the_usage_and_status_2(string option, string value)
    {
        (int status, string output, string errors) = await Run("--data", Data, option, value);

        Assert.Equal(2, status);
        Assert.Equal("", output);
        Assert.Contains("serve:", errors);
        Assert.Contains(option, errors);
        Assert.False(Directory.Exists(Data));
    }

    private static async Task<(int Status, string Output, string Errors)> Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(ContentServerHost).Assembly.Location);
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        using Process process = Process.Start(start)!;
        // Both streams are read from before the wait, since a child that fills a pipe nobody reads
        // would block and never exit.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // A server that started although it should not have: stop it, and fail below.
            process.Kill(entireProcessTree: true);
            // Kill does not wait for the process to end, and ExitCode throws until it has.
            await process.WaitForExitAsync();
        }
        return (process.ExitCode, await output, await errors);
    }
}
