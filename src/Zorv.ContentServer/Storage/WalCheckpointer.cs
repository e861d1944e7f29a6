using Microsoft.Data.Sqlite;

namespace Zorv.ContentServer.Storage;

/// <summary>
/// Copies the write-ahead log back into the database on a thread of its own, a little at a time.
/// SQLite's own checkpoint runs inside the commit that crosses the log's size limit, and the
/// requests waiting on that commit see it as a pause of several milliseconds; with these rounds
/// doing the copying as the writer goes, that checkpoint finds little left to copy and stays
/// short, and it still starts the log over so it cannot grow without end. A passive round blocks
/// neither writers nor readers. The writer calls <see cref="Written"/> after each commit.
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    private static readonly TimeSpan INTERVAL = TimeSpan.FromMilliseconds(50);

    private readonly SqliteConnection m_connection;
    private readonly SqliteCommand m_checkpoint;
    private readonly CancellationTokenSource m_stop = new();
    private readonly Task m_loop;
    private int m_written;

    public WalCheckpointer(SqliteContentDatabase database)
    {
        m_connection = database.OpenSqlite();
        m_checkpoint = m_connection.CreateCommand();
        m_checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        m_loop = Task.Run(RunAsync);
    }

    /// <summary>Something was committed: the next round copies it.</summary>
    public void Written() => Volatile.Write(ref m_written, 1);

    public void Dispose()
    {
        m_stop.Cancel();
        m_loop.Wait();
        m_checkpoint.Dispose();
        m_connection.Dispose();
        m_stop.Dispose();
    }

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(INTERVAL);
        try
        {
            while (await timer.WaitForNextTickAsync(m_stop.Token).ConfigureAwait(false))
            {
                if (Interlocked.Exchange(ref m_written, 0) == 1)
                    TryCheckpoint();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void TryCheckpoint()
    {
        try
        {
            m_checkpoint.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // Only a head start: what a round leaves, the writer's own checkpoint copies.
        }
    }
}
