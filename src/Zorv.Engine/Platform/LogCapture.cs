namespace Zorv.Engine.Platform;

/// <summary>
/// Collects the log lines written in the execution flow that created it (the creating thread and
/// every task or async continuation started from it), until disposed. Tests running in parallel
/// therefore each see only their own lines. Captures nest: an inner capture and every outer one
/// all receive a line.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> m_entries = new();
    private readonly object m_lock = new();
    private bool m_disposed;

    internal LogCapture(LogCapture? outer)
    {
        Outer = outer;
    }

    internal LogCapture? Outer { get; }

    /// <summary>A copy of the captured entries, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (m_lock) return m_entries.ToArray(); }
    }

    /// <summary>The captured messages, oldest first.</summary>
    public IReadOnlyList<string> Messages
    {
        get { lock (m_lock) return m_entries.Select(e => e.Message).ToArray(); }
    }

    /// <summary>True when a captured message contains the text (ordinal comparison).</summary>
    public bool Contains(string text, LogLevel? level = null)
    {
        lock (m_lock)
            return m_entries.Any(e => (level == null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Number of captured entries of a level.</summary>
    public int Count(LogLevel level)
    {
        lock (m_lock) return m_entries.Count(e => e.Level == level);
    }

    public void Clear()
    {
        lock (m_lock) m_entries.Clear();
    }

    internal void Add(LogEntry entry)
    {
        if (m_disposed)
            return;
        lock (m_lock) m_entries.Add(entry);
    }

    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        Log.EndCapture(this);
    }
}
