using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace Zorv.ContentServer;

/// <summary>
/// At most so many connections at once. A connection over the cap is closed as soon as it is
/// accepted, before any buffer is given to it, so a flood of idle connections costs a socket for
/// a moment each and the connections already held go on being served; once the flood goes, new
/// connections are taken again. Without it the process's file descriptors run out, and with them
/// accepting, opening files and in the end the process itself.
/// </summary>
internal sealed class ConnectionCap
{
    /// <summary>Never more than this by default, however high the descriptor limit.</summary>
    public const int MAX_DEFAULT = 10_000;

    private static readonly TimeSpan LOG_INTERVAL = TimeSpan.FromSeconds(10);

    private readonly int m_limit;
    private readonly ILogger m_logger;
    private readonly RateLimitedLog m_lines;
    private int m_open;
    private long m_refused;

    public ConnectionCap(int limit, ILogger logger, TimeProvider clock)
    {
        m_limit = limit;
        m_logger = logger;
        m_lines = new RateLimitedLog(clock, LOG_INTERVAL);
    }

    /// <summary>
    /// Half the descriptors the process may hold (the other half for the files, the database and
    /// the connections being refused), and no more than <see cref="MAX_DEFAULT"/>.
    /// </summary>
    public static int DefaultLimit() => (int)Math.Clamp(FileDescriptorLimit.Current() / 2, 64, MAX_DEFAULT);

    public int Limit => m_limit;

    /// <summary>Connections refused since the server started.</summary>
    public long Refused => Interlocked.Read(ref m_refused);

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        if (Interlocked.Increment(ref m_open) > m_limit)
        {
            Interlocked.Decrement(ref m_open);
            long refused = Interlocked.Increment(ref m_refused);
            if (m_lines.TryTake(out long heldBack))
            {
                m_logger.LogWarning("Connection from {Remote} refused: {Limit} connections are open, the most this server takes ({Refused} refused since it started, {HeldBack} of them since the last such line)",
                    connection.RemoteEndPoint, m_limit, refused, heldBack);
            }
            // Returning closes the socket.
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Interlocked.Decrement(ref m_open);
        }
    };
}
