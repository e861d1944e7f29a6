/*
 * Answers HTTP requests on loopback from one folder. The constructor picks a port, starts the
 * listener and leaves Serve running, which hands each request to its own Answer task, so several
 * answers can be in progress at once and may log into Ranges together. Stop ends the accept loop
 * and is reached both from Dispose and from an answer cut short by StopAfterBytes.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Zorv.EndToEnd.Tests.Video;

/// <summary>
/// A small web server on 127.0.0.1 for the player's streaming tests: it serves a folder's files
/// with byte ranges, remembers the ranges asked for, answers 404 for anything else and can go
/// away in the middle of an answer, as a server that stops would.
/// </summary>
internal sealed class RangeFileServer : IDisposable
{
    private readonly HttpListener m_listener = new();
    private readonly string m_folder;
    private readonly Task m_loop;
    private volatile bool m_stopped;

    public RangeFileServer(string folder)
    {
        m_folder = folder;
        int port;
        // The listener's prefix needs a definite port, so a socket bound to port 0 lets the system
        // choose one; it must be released before the listener binds there.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        BaseAddress = $"http://127.0.0.1:{port}/";
        m_listener.Prefixes.Add(BaseAddress);
        m_listener.Start();
        m_loop = Task.Run(Serve);
    }

    public string BaseAddress { get; }

    /// <summary>The Range headers received, in order.</summary>
    public ConcurrentQueue<string> Ranges { get; } = new();

    /// <summary>When set, the server sends this many bytes of an answer and then stops for good.</summary>
    public long? StopAfterBytes { get; set; }

    public string Url(string file) => BaseAddress + file;

    private async Task Serve()
    {
        while (!m_stopped)
        {
            HttpListenerContext context;
            try
            {
                context = await m_listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping the listener makes the pending GetContextAsync throw, which is how the
                // loop normally ends.
                return;
            }
            // Not awaited, so a long answer does not hold up the next request.
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        HttpListenerResponse response = context.Response;
        try
        {
            // Only the last path segment counts: /a/b.mp4 looks up b.mp4, and a bare / gives an
            // empty name and a 404.
            string name = Path.GetFileName(context.Request.Url!.AbsolutePath);
            string path = Path.Combine(m_folder, name);
            if (name.Length == 0 || !File.Exists(path))
            {
                response.StatusCode = 404;
                response.Close();
                return;
            }
            byte[] data = await File.ReadAllBytesAsync(path);
            long start = 0, end = data.Length - 1;
            string range = context.Request.Headers["Range"];
            response.AddHeader("Accept-Ranges", "bytes");
            if (range != null && range.StartsWith("bytes=", StringComparison.Ordinal))
            {
                Ranges.Enqueue(range);
                string[] parts = range["bytes=".Length..].Split('-');
                start = long.Parse(parts[0]);
                // Both ends are inclusive: bytes=100-199 sends 100 bytes, while bytes=100- leaves
                // end at the last byte.
                if (parts.Length > 1 && parts[1].Length > 0)
                    end = Math.Min(end, long.Parse(parts[1]));
                response.StatusCode = 206;
                response.AddHeader("Content-Range", $"bytes {start}-{end}/{data.Length}");
            }
            response.ContentType = "video/mp4";
            response.ContentLength64 = end - start + 1;
            long length = end - start + 1;
            // The header has already promised the full length, so the client sees a broken answer,
            // not a short file. A cut at or above the length sends everything and the server keeps
            // running.
            if (StopAfterBytes is long cut && cut < length)
            {
                await response.OutputStream.WriteAsync(data.AsMemory((int)start, (int)cut));
                await response.OutputStream.FlushAsync();
                Stop();
                response.Abort();
                return;
            }
            await response.OutputStream.WriteAsync(data.AsMemory((int)start, (int)length));
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            response.Abort();
        }
    }

    private void Stop()
    {
        m_stopped = true;
        m_listener.Stop();
    }

    public void Dispose()
    {
        Stop();
        m_listener.Close();
        // The listener is closed first, since the loop would otherwise still be waiting for a
        // request.
        m_loop.Wait(TimeSpan.FromSeconds(5));
    }
}
