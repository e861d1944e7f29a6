using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer.Reports;

/// <summary>
/// Group commit of reports. A report that arrives while no commit runs is committed at once by
/// its own request, on its own thread, together with whatever else is waiting; reports that arrive
/// during a commit wait and go into the next one, which a pool thread then runs. So a lone client
/// pays one commit and no thread handover, and many clients share commits instead of queueing on
/// the database lock one by one. Each report's task completes only after its commit.
/// </summary>
internal sealed class GroupCommit : IAsyncDisposable
{
    private const int MAX_BATCH = 512;

    private readonly ContentDatabase m_database;
    private readonly object m_gate = new();
    private readonly Queue<PendingReport> m_waiting = new();
    private readonly TaskCompletionSource m_idle = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private ReportWriter m_writer;
    private bool m_committing;
    private bool m_closed;
    private bool m_releaseWriter;

    public GroupCommit(ContentDatabase database)
    {
        m_database = database;
        database.Recovering += ReleaseWriter;
    }

    /// <summary>Closes the writer's connections now, or after the commit that is running; the next batch opens new ones.</summary>
    private void ReleaseWriter()
    {
        lock (m_gate)
        {
            if (m_committing)
            {
                m_releaseWriter = true;
                return;
            }
            m_writer?.Dispose();
            m_writer = null;
        }
    }

    /// <summary>Stores the report; the task completes with its ID once the transaction holding it has committed.</summary>
    public Task<long> Add(PendingReport report)
    {
        lock (m_gate)
        {
            if (m_closed)
                throw new ObjectDisposedException(nameof(ReportStore), "The server is stopping; the report was not stored.");
            m_waiting.Enqueue(report);
            if (m_committing)
                return report.Stored.Task;
            m_committing = true;
        }
        CommitWaiting(inline: true);
        return report.Stored.Task;
    }

    /// <summary>Commits what is still waiting and closes the writer's connection.</summary>
    public async ValueTask DisposeAsync()
    {
        lock (m_gate)
        {
            m_closed = true;
            if (!m_committing)
                m_idle.TrySetResult();
        }
        await m_idle.Task;
        m_writer?.Dispose();
    }

    /// <summary>
    /// Commits one batch of the waiting reports. Run inline by a request, it hands any reports that
    /// came meanwhile to a pool thread rather than keep the request's thread committing for others.
    /// </summary>
    private void CommitWaiting(bool inline)
    {
        while (true)
        {
            var batch = new List<PendingReport>();
            lock (m_gate)
            {
                while (batch.Count < MAX_BATCH && m_waiting.TryDequeue(out PendingReport report))
                    batch.Add(report);
            }
            Commit(batch);
            lock (m_gate)
            {
                if (m_releaseWriter)
                {
                    m_releaseWriter = false;
                    m_writer?.Dispose();
                    m_writer = null;
                }
                if (m_waiting.Count == 0)
                {
                    m_committing = false;
                    if (m_closed)
                        m_idle.TrySetResult();
                    return;
                }
            }
            if (inline)
            {
                ThreadPool.UnsafeQueueUserWorkItem(_ => CommitWaiting(inline: false), null);
                return;
            }
        }
    }

    private void Commit(List<PendingReport> batch)
    {
        long[] ids;
        try
        {
            m_writer ??= new ReportWriter(m_database);
            ids = m_writer.Commit(batch);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the batch is refused whole and the next batch gets a fresh
            // connection: a failed commit must never leave later reports waiting. A damaged file is
            // replaced meanwhile, and its batch answered 503 so the app sends it again.
            m_writer?.Dispose();
            m_writer = null;
            if (ContentDatabase.IsCorruption(e))
                m_database.RecoverFrom(e);
            foreach (PendingReport report in batch)
                report.Stored.TrySetException(e);
            return;
        }
        for (int i = 0; i < batch.Count; i++)
            batch[i].Stored.TrySetResult(ids[i]);
    }
}
