using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Zorv.Engine.Net;

public sealed partial class WebRequest
{
    private static readonly object s_clientLock = new();
    private static readonly ConditionalWeakTable<HttpMessageHandler, HttpClient> s_clients = new();
    private static readonly ConcurrentDictionary<WebRequest, byte> s_inFlight = new();
    private static HttpMessageHandler? s_handler;
    private static HttpMessageHandler? s_defaultHandler;

    /// <summary>
    /// The handler every request goes through unless its world registers its own
    /// (<c>world.Services.Set&lt;HttpMessageHandler&gt;(fake)</c>, which tests running side by side use).
    /// Null means the built-in socket handler. Requests already running keep the handler they started with.
    /// </summary>
    public static HttpMessageHandler? HttpMessageHandler
    {
        get
        {
            lock (s_clientLock)
                return s_handler;
        }
        set
        {
            lock (s_clientLock)
                s_handler = value;
        }
    }

    /// <summary>Completes when every transfer of the world running now has queued its result for the main thread.</summary>
    public static Task WhenIdle(World world)
    {
        var running = new List<Task>();
        foreach (WebRequest request in s_inFlight.Keys)
        {
            if (request.m_world == world)
                running.Add(request.TransferTask);
        }
        return Task.WhenAll(running);
    }

    // One HttpClient per handler, kept for the handler's lifetime, so connections are pooled.
    private static HttpClient ClientFor(World world)
    {
        if (!world.Services.TryGet<HttpMessageHandler>(out HttpMessageHandler? handler))
        {
            lock (s_clientLock)
                handler = s_handler ?? (s_defaultHandler ??= CreateDefaultHandler());
        }
        lock (s_clientLock)
        {
            return s_clients.GetValue(handler, h => new HttpClient(h, disposeHandler: false)
            {
                // Our own stall and overall limits apply instead.
                Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            });
        }
    }

    private static HttpMessageHandler CreateDefaultHandler() => new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(15),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = System.Net.DecompressionMethods.None,
    };
}
