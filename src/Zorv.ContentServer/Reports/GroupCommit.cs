using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer.Reports;

/// <summary>
/// Group commit of reports. A report that arrives while no commit runs is committed at once by
/// its own request, on its own thread, together with whatever else is waiting; reports that arrive
/// during a commit wait and go into the next one, which a pool thread then runs. So a lone client
/// pays one commit and no thread handover, and many clients share commits instead of queueing on
/// the database lock one by one. Each report's task completes only after its commit.
/// A database over the network has every commit run on the pool, and several at a time, each on a
/// connection of its own: a commit there is mostly waiting for the answer, which the next batch
/// need not do in turn.
/// </summary>
internal sealed class GroupCommit : IAsyncDisposable
{
    private const int MAX_BATCH = 512;
    private const int COMMITS_IN_FLIGHT_OVER_NETWORK = 4;

    private readonly ContentDatabase m_database;
    private readonly int m_maxCommitters;
    private readonly object m_gate = new();
    private readonly Queue<PendingReport> m_waiting = new();
    private readonly Stack<IReportWriter> m_idleWriters = new();
    private readonly TaskCompletionSource m_idle = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int m_committers;
    private bool m_closed;

    // Writers made before the last recovery began hold the old file: they are closed, not reused.
    private int m_generation;

    public GroupCommit(ContentDatabase database)
    {
        m_database = database;
        m_maxCommitters = database.WaitsOnNetwork ? COMMITS_IN_FLIGHT_OVER_NETWORK : 1;
        database.Recovering += ReleaseWriters;
    }

    /// <summary>Closes the idle writers' connections now, the busy ones' after their commit; later batches open new ones.</summary>
    private void ReleaseWriters()
    {
        lock (m_gate)
        {
            m_generation++;
            while (m_idleWriters.TryPop(out IReportWriter? writer))
                writer.Dispose();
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
            if (m_committers == m_maxCommitters)
                return report.Stored.Task;
            m_committers++;
        }
        if (m_database.WaitsOnNetwork)
            ThreadPool.UnsafeQueueUserWorkItem(_ => CommitWaiting(inline: false), null);
        else
            CommitWaiting(inline: true);
        return report.Stored.Task;
    }

    /// <summary>Commits what is still waiting and closes the writers' connections.</summary>
    public async ValueTask DisposeAsync()
    {
        lock (m_gate)
        {
            m_closed = true;
            if (m_committers == 0)
                m_idle.TrySetResult();
        }
        await m_idle.Task;
        m_database.Recovering -= ReleaseWriters;
        foreach (IReportWriter writer in m_idleWriters)
            writer.Dispose();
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
                while (batch.Count < MAX_BATCH && m_waiting.TryDequeue(out PendingReport? report))
                    batch.Add(report);
            }
            // Another committer may have taken what was waiting.
            if (batch.Count > 0)
                Commit(batch);
            lock (m_gate)
            {
                if (m_waiting.Count == 0)
                {
                    m_committers--;
                    if (m_closed && m_committers == 0)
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
        IReportWriter? writer = null;
        int generation;
        long[] ids;
        try
        {
            lock (m_gate)
            {
                generation = m_generation;
                m_idleWriters.TryPop(out writer);
            }
            writer ??= m_database.CreateReportWriter();
            ids = writer.Commit(batch);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the batch is refused whole (its requests answer 500, or 503 while
            // the database is away) and the writer goes with its connection: a failed commit must
            // never leave later reports waiting on a broken one. A damaged file is replaced
            // meanwhile, and its batch answered 503 so the app sends it again.
            writer?.Dispose();
            if (m_database.IsDamage(e))
                m_database.RecoverFrom(e);
            foreach (PendingReport report in batch)
                report.Stored.TrySetException(e);
            return;
        }
        lock (m_gate)
        {
            if (generation == m_generation)
                m_idleWriters.Push(writer);
            else
                writer.Dispose();
        }
        for (int i = 0; i < batch.Count; i++)
            batch[i].Stored.TrySetResult(ids[i]);
    }
}
