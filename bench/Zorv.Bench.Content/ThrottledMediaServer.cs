/*
 * Serves one in-memory block of pseudo-random bytes for any name under /media/, in flushed chunks
 * with a pause after each. StartAsync is the way to get an instance: it maps the route, starts
 * Kestrel and only then fills in BaseUrl. Concurrent requests share the block but only read it,
 * and each is paced on its own.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

/// <summary>
/// A media server on 127.0.0.1 (a free port) whose files arrive at a steady, limited rate, so a
/// batch of downloads stays in flight long enough to measure frames against it.
/// </summary>
internal sealed class ThrottledMediaServer : IAsyncDisposable
{
    public const int FILE_BYTES = 8 * 1024 * 1024;
    private const int CHUNK_BYTES = 64 * 1024;
    /// <summary>
    /// 8 MiB in 64 KiB chunks makes 128 pauses, about 1.28 s per file, which caps each request near
    /// 6.25 MiB/s.
    /// </summary>
    private static readonly TimeSpan s_chunkInterval = TimeSpan.FromMilliseconds(10);

    private readonly WebApplication m_app;
    private readonly byte[] m_file = new byte[FILE_BYTES];

    private ThrottledMediaServer(WebApplication app)
    {
        m_app = app;
        new Random(7).NextBytes(m_file);
    }

    public string BaseUrl { get; private set; }

    public static async Task<ThrottledMediaServer> StartAsync()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        WebApplication app = builder.Build();
        var server = new ThrottledMediaServer(app);
        app.MapGet("/media/{name}", server.ServeAsync);
        await app.StartAsync();
        // Port 0 lets the system choose a free port, so the real address can be read only after
        // the start.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>().Addresses.First();
        server.BaseUrl = address.TrimEnd('/') + "/media/";
        return server;
    }

    private async Task ServeAsync(HttpContext context)
    {
        context.Response.ContentType = "video/mp4";
        context.Response.ContentLength = m_file.Length;
        for (int offset = 0; offset < m_file.Length; offset += CHUNK_BYTES)
        {
            int count = Math.Min(CHUNK_BYTES, m_file.Length - offset);
            await context.Response.Body.WriteAsync(m_file.AsMemory(offset, count), context.RequestAborted);
            // Pushes each chunk out before the pause, so the data does not gather in a buffer and
            // arrive in bursts.
            await context.Response.Body.FlushAsync(context.RequestAborted);
            await Task.Delay(s_chunkInterval, context.RequestAborted);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await m_app.StopAsync();
        await m_app.DisposeAsync();
    }
}
