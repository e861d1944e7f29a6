/*
 * Stores batches of reports in SQLite together with totals by subject, totals by day and the
 * running totals of RunningCount. Commit skips reports whose idempotency key is stored, inserts
 * the rest, groups them by CountKey in memory and feeds the groups to the counters inside the same
 * transaction, so an exception before the commit rolls back rows and counts together. Statements,
 * parameters and m_counts are shared between calls without a lock, so Commit must run one batch at
 * a time.
 */
using Microsoft.Data.Sqlite;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer.Reports;

/// <summary>
/// The SQLite report writer: its own connection and statements, prepared once for its whole life,
/// so a batch costs its rows and one commit, and nothing is parsed again per batch.
/// </summary>
internal sealed class SqliteReportWriter : IReportWriter
{
    private readonly SqliteConnection m_connection;
    private readonly SqliteCommand m_insert;
    private readonly SqliteParameter[] m_row;
    private readonly CountUpsert m_totals;
    private readonly CountUpsert m_dayTotals;
    private readonly RunningCount m_running;
    private readonly SqliteCommand m_findKey;
    private readonly SqliteParameter m_foundKey;
    private readonly SqliteCommand m_keep;
    private readonly SqliteParameter[] m_kept;
    /// <summary>
    /// Grouped by the full CountKey, the finest split the counters need; the coarser totals drop
    /// parts of it.
    /// </summary>
    private readonly Dictionary<CountKey, (int Count, long Sum)> m_counts = new();
    private readonly WalCheckpointer m_checkpointer;

    /// <summary>What a report is counted under: its arrival day, kind, event, marker or collection, and clicked button.</summary>
    private readonly record struct CountKey(string Day, string Kind, string Event, int Subject, string Button);

    public SqliteReportWriter(SqliteContentDatabase database)
    {
        m_connection = database.OpenSqlite();
        m_insert = m_connection.CreateCommand();
        m_insert.CommandText = """
            INSERT INTO reports(kind, received_at, body, event, id_marker, botao_id, event_int_value, geolocation, model, collection_id)
            VALUES(@kind, @at, @body, @event, @marker, @button, @value, @geolocation, @model, @collection)
            RETURNING id
            """;
        m_row = Parameters(m_insert, "@kind", "@at", "@body", "@event", "@marker", "@button", "@value", "@geolocation", "@model", "@collection");
        m_totals = new CountUpsert(m_connection, "report_counts", "kind", "event", "subject");
        m_dayTotals = new CountUpsert(m_connection, "report_day_totals", "day", "kind", "event");
        m_running = new RunningCount(m_connection);
        m_findKey = m_connection.CreateCommand();
        m_findKey.CommandText = "SELECT report_id FROM report_keys WHERE key = @key";
        m_foundKey = Parameters(m_findKey, "@key")[0];
        m_keep = m_connection.CreateCommand();
        m_keep.CommandText = "INSERT INTO report_keys(key, report_id) VALUES(@key, @id)";
        m_kept = Parameters(m_keep, "@key", "@id");
        try
        {
            // If this throws, the caller gets no object to dispose, so the catch has to release
            // the commands and the connection itself.
            m_checkpointer = new WalCheckpointer(database);
        }
        catch
        {
            // Refused (the database is being recovered, say): the connection must not stay open
            // on a file that is about to be moved.
            m_insert.Dispose();
            m_totals.Dispose();
            m_dayTotals.Dispose();
            m_running.Dispose();
            m_findKey.Dispose();
            m_keep.Dispose();
            m_connection.Dispose();
            throw;
        }
    }

    /// <summary>Writes the batch and its counts in one transaction and returns the IDs, in batch order.</summary>
    public long[] Commit(List<PendingReport> batch)
    {
        using SqliteTransaction transaction = m_connection.BeginTransaction(deferred: false);
        // These three commands are bound to the new transaction here; the counters receive it
        // through their Add calls.
        m_insert.Transaction = transaction;
        m_findKey.Transaction = transaction;
        m_keep.Transaction = transaction;
        m_counts.Clear();
        var ids = new long[batch.Count];
        for (int i = 0; i < batch.Count; i++)
        {
            PendingReport report = batch[i];
            // A resend (its answer was lost) is the report already stored: it counts once.
            if (report.IdempotencyKey != null && StoredUnder(report.IdempotencyKey) is long stored)
            {
                ids[i] = stored;
                continue;
            }
            UsageReport? usage = report.Usage;
            string kind = ReportStore.KindText(report.Kind);
            m_row[0].Value = kind;
            m_row[1].Value = report.ReceivedAt;
            m_row[2].Value = report.Body;
            // A missing value must go as DBNull, since a parameter left at null throws when the
            // statement runs.
            m_row[3].Value = (object?)usage?.Event ?? DBNull.Value;
            m_row[4].Value = usage == null ? DBNull.Value : usage.MarkerId;
            m_row[5].Value = (object?)usage?.ButtonId ?? DBNull.Value;
            m_row[6].Value = usage == null ? DBNull.Value : usage.EventIntValue;
            m_row[7].Value = (object?)usage?.Geolocation ?? DBNull.Value;
            m_row[8].Value = (object?)usage?.Model ?? DBNull.Value;
            // Exactly one side is filled: a report with usage has NULL here, one without has NULL
            // in the event and marker columns.
            m_row[9].Value = usage == null ? report.CollectionId : DBNull.Value;
            // Throws if no ID comes back, which abandons the whole batch and rolls it back.
            ids[i] = ContentDatabase.Scalar<long>(m_insert);
            if (report.IdempotencyKey != null)
            {
                // The key row needs the new ID, so it follows the insert; a later report in this
                // batch with the same key then finds it.
                m_kept[0].Value = report.IdempotencyKey;
                m_kept[1].Value = ids[i];
                m_keep.ExecuteNonQuery();
            }

            var key = new CountKey(report.Day, kind, usage?.Event ?? "", usage?.MarkerId ?? report.CollectionId, report.CountedButton);
            (int count, long sum) = m_counts.GetValueOrDefault(key);
            m_counts[key] = (count + 1, sum + (usage?.EventIntValue ?? 0));
        }
        // Day and button are dropped here, so clicks on two buttons of one marker give two entries
        // with the same kind, event and subject.
        m_totals.Add(transaction, m_counts.Select(c => ((object[])[c.Key.Kind, c.Key.Event, c.Key.Subject], c.Value)));
        m_dayTotals.Add(transaction, m_counts.Select(c => ((object[])[c.Key.Day, c.Key.Kind, c.Key.Event], c.Value)));
        // Running totals use the whole key. With 10 stored through an earlier day and no row yet
        // for the group's day, a group of 3 makes that day's row 13, and rows of later days grow
        // by 3 as well.
        foreach ((CountKey key, (int count, long sum)) in m_counts)
            m_running.Add(transaction, key.Day, key.Kind, key.Event, key.Subject, key.Button, count, sum);
        transaction.Commit();
        // RunningCount skips inserting a key it knows. Told before the commit, it would after a
        // rollback leave that key missing from report_count_keys in later batches.
        m_running.Committed(m_counts.Keys.Select(k => (k.Kind, k.Event, k.Subject, k.Button)));
        m_checkpointer.Written();
        return ids;
    }

    private long? StoredUnder(string key)
    {
        m_foundKey.Value = key;
        return m_findKey.ExecuteScalar() is long id ? id : null;
    }

    public void Dispose()
    {
        m_checkpointer.Dispose();
        m_findKey.Dispose();
        m_keep.Dispose();
        m_insert.Dispose();
        m_totals.Dispose();
        m_dayTotals.Dispose();
        m_running.Dispose();
        // The connection goes last, after the commands made on it.
        m_connection.Dispose();
    }

    /// <summary>
    /// RunningCount uses this too. The result follows the order of names, which callers rely on
    /// when they set values by index; CommandText must be set beforehand, as Prepare compiles it.
    /// </summary>
    internal static SqliteParameter[] Parameters(SqliteCommand command, params string[] names)
    {
        SqliteParameter[] parameters = names.Select(name => command.Parameters.Add(new SqliteParameter(name, null))).ToArray();
        command.Prepare();
        return parameters;
    }
}
