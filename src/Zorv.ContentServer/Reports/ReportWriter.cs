/*
 * Stores batches of reports in SQLite and keeps report_counts in step with them. Commit opens one
 * write transaction, looks up idempotency keys, inserts the new reports with their keys, sums the
 * batch in memory and adds those sums to the stored counts before committing. If anything throws
 * before the commit, disposing the transaction rolls back rows, keys and counts together. The
 * parameter arrays and m_counts are reused from batch to batch without a lock, so calls to Commit
 * must not overlap, nor run alongside Dispose.
 */
using Microsoft.Data.Sqlite;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer.Reports;

/// <summary>
/// The report writer's own connection and statements, prepared once for its whole life: a batch
/// then costs its rows and one commit, and nothing is parsed again per batch.
/// </summary>
internal sealed class ReportWriter : IDisposable
{
    private readonly SqliteConnection m_connection;
    private readonly SqliteCommand m_insert;
    /// <summary>
    /// Filled by position in Commit: the indexes follow the order of the names given to Parameters,
    /// so a new column means changing both.
    /// </summary>
    private readonly SqliteParameter[] m_row;
    private readonly SqliteCommand m_count;
    private readonly SqliteParameter[] m_counted;
    private readonly SqliteCommand m_findKey;
    private readonly SqliteParameter m_foundKey;
    private readonly SqliteCommand m_keep;
    private readonly SqliteParameter[] m_kept;
    /// <summary>
    /// Sums of the current batch by kind, event and marker or collection. Commit empties it at the
    /// start, which also drops what a failed batch left behind.
    /// </summary>
    private readonly Dictionary<(string Kind, string Event, int Subject), (int Count, long Sum)> m_counts = new();
    private readonly WalCheckpointer m_checkpointer;

    public ReportWriter(ContentDatabase database)
    {
        m_connection = database.Open();
        m_insert = m_connection.CreateCommand();
        m_insert.CommandText = """
            INSERT INTO reports(kind, received_at, body, event, id_marker, botao_id, event_int_value, geolocation, model, collection_id)
            VALUES($kind, $at, $body, $event, $marker, $button, $value, $geolocation, $model, $collection)
            RETURNING id
            """;
        m_row = Parameters(m_insert, "$kind", "$at", "$body", "$event", "$marker", "$button", "$value", "$geolocation", "$model", "$collection");
        m_count = m_connection.CreateCommand();
        // Adds to an existing row instead of replacing it: a stored count of 7 and a batch count
        // of 3 give 10.
        m_count.CommandText = """
            INSERT INTO report_counts(kind, event, subject, count, value_sum) VALUES($kind, $event, $subject, $count, $sum)
            ON CONFLICT(kind, event, subject) DO UPDATE SET count = count + excluded.count, value_sum = value_sum + excluded.value_sum
            """;
        m_counted = Parameters(m_count, "$kind", "$event", "$subject", "$count", "$sum");
        m_findKey = m_connection.CreateCommand();
        m_findKey.CommandText = "SELECT report_id FROM report_keys WHERE key = $key";
        m_foundKey = Parameters(m_findKey, "$key")[0];
        m_keep = m_connection.CreateCommand();
        m_keep.CommandText = "INSERT INTO report_keys(key, report_id) VALUES($key, $id)";
        m_kept = Parameters(m_keep, "$key", "$id");
        try
        {
            m_checkpointer = new WalCheckpointer(database);
        }
        catch
        {
            // Refused (the database is being recovered, say): the connection must not stay open
            // on a file that is about to be moved.
            m_insert.Dispose();
            m_count.Dispose();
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
        // The commands outlive the transaction, and Microsoft.Data.Sqlite refuses to run a command
        // whose Transaction is not the connection's open one, so they are reassigned for each
        // batch.
        m_insert.Transaction = transaction;
        m_count.Transaction = transaction;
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
                // The same key twice in one batch ends here too, because the first report's key is
                // inserted before the second is looked up.
                ids[i] = stored;
                continue;
            }
            UsageReport usage = report.Usage;
            string kind = ReportStore.KindText(report.Kind);
            m_row[0].Value = kind;
            m_row[1].Value = report.ReceivedAt;
            m_row[2].Value = report.Body;
            m_row[3].Value = (object)usage?.Event ?? DBNull.Value;
            m_row[4].Value = usage == null ? DBNull.Value : usage.MarkerId;
            m_row[5].Value = (object)usage?.ButtonId ?? DBNull.Value;
            m_row[6].Value = usage == null ? DBNull.Value : usage.EventIntValue;
            m_row[7].Value = (object)usage?.Geolocation ?? DBNull.Value;
            m_row[8].Value = (object)usage?.Model ?? DBNull.Value;
            m_row[9].Value = usage == null ? report.CollectionId : DBNull.Value;
            ids[i] = (long)m_insert.ExecuteScalar()!;
            if (report.IdempotencyKey != null)
            {
                m_kept[0].Value = report.IdempotencyKey;
                m_kept[1].Value = ids[i];
                m_keep.ExecuteNonQuery();
            }

            var key = (kind, usage?.Event ?? "", usage?.MarkerId ?? report.CollectionId);
            (int count, long sum) = m_counts.GetValueOrDefault(key);
            // A new key starts from (0, 0). Two segundos_assistidos reports for marker 7 with
            // values 30 and 45 end as (2, 75) and are written below as one row; the long sum
            // leaves room for many int values.
            m_counts[key] = (count + 1, sum + (usage?.EventIntValue ?? 0));
        }
        foreach (((string kind, string name, int subject), (int count, long sum)) in m_counts)
        {
            m_counted[0].Value = kind;
            m_counted[1].Value = name;
            m_counted[2].Value = subject;
            m_counted[3].Value = count;
            m_counted[4].Value = sum;
            m_count.ExecuteNonQuery();
        }
        transaction.Commit();
        // Comes after the commit, so a batch that was rolled back is not reported to the
        // checkpointer.
        m_checkpointer.Written();
        return ids;
    }

    /// <summary>
    /// ExecuteScalar gives null when no row has the key, which fails the pattern and becomes a null
    /// result.
    /// </summary>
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
        m_count.Dispose();
        m_connection.Dispose();
    }

    private static SqliteParameter[] Parameters(SqliteCommand command, params string[] names)
    {
        // ToArray runs the Select at once, so the parameters are on the command before Prepare, in
        // the order of names.
        SqliteParameter[] parameters = names.Select(name => command.Parameters.Add(new SqliteParameter(name, null))).ToArray();
        command.Prepare();
        return parameters;
    }
}
