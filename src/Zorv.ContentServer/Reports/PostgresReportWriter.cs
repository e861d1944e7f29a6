using Npgsql;
using NpgsqlTypes;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer.Reports;

/// <summary>
/// The PostgreSQL report writer: a batch is one multi-row insert of its reports (its columns sent
/// as arrays) and one upsert of its counts, sent as one batch of statements, which PostgreSQL runs
/// as one transaction committed at its end (or rolled back whole at the first error). A batch so
/// costs one round trip whatever its size. Each writer adds its counts to rows of its own shard
/// (chosen at random), so writers, of one server or of several, seldom wait on each other's rows;
/// where two share a shard, rows are written in one fixed order, so they wait instead of deadlocking.
/// </summary>
internal sealed class PostgresReportWriter : IReportWriter
{
    private const string INSERT = """
        INSERT INTO reports(kind, received_at, body, event, id_marker, botao_id, event_int_value, geolocation, model, collection_id)
        SELECT * FROM unnest($1, $2, $3, $4, $5, $6, $7, $8, $9, $10)
        RETURNING id
        """;

    private const string COUNT = """
        INSERT INTO report_counts(kind, event, subject, count, value_sum, shard)
        SELECT kind, event, subject, count, value_sum, $6 FROM unnest($1, $2, $3, $4, $5) AS t(kind, event, subject, count, value_sum)
        ON CONFLICT (kind, event, subject, shard) DO UPDATE
            SET count = report_counts.count + excluded.count, value_sum = report_counts.value_sum + excluded.value_sum
        """;

    // Enough shards that writers seldom share one, few enough that the summary sums a small table.
    private const int SHARDS = 64;

    private const NpgsqlDbType TEXTS = NpgsqlDbType.Array | NpgsqlDbType.Text;
    private const NpgsqlDbType INTEGERS = NpgsqlDbType.Array | NpgsqlDbType.Integer;
    private static readonly NpgsqlDbType[] ROW = [TEXTS, TEXTS, TEXTS, TEXTS, INTEGERS, TEXTS, INTEGERS, TEXTS, TEXTS, INTEGERS];
    private static readonly NpgsqlDbType[] COUNTED = [TEXTS, TEXTS, INTEGERS, INTEGERS, NpgsqlDbType.Array | NpgsqlDbType.Bigint, NpgsqlDbType.Integer];

    private readonly NpgsqlConnection m_connection;
    private readonly NpgsqlBatch m_batch;
    private readonly SortedDictionary<(string Kind, string Event, int Subject), (int Count, long Sum)> m_counts = new();
    private readonly int m_shard = Random.Shared.Next(SHARDS);

    public PostgresReportWriter(PostgresContentDatabase database)
    {
        m_connection = database.OpenNpgsql();
        m_batch = new NpgsqlBatch(m_connection);
    }

    public long[] Commit(List<PendingReport> batch)
    {
        int n = batch.Count;
        var kinds = new string[n];
        var at = new string[n];
        var bodies = new string[n];
        var events = new string[n];
        var markers = new int?[n];
        var buttons = new string[n];
        var values = new int?[n];
        var geolocations = new string[n];
        var models = new string[n];
        var collections = new int?[n];
        m_counts.Clear();
        for (int i = 0; i < n; i++)
        {
            PendingReport report = batch[i];
            UsageReport usage = report.Usage;
            kinds[i] = ReportStore.KindText(report.Kind);
            at[i] = report.ReceivedAt;
            bodies[i] = report.Body;
            events[i] = usage?.Event;
            markers[i] = usage?.MarkerId;
            buttons[i] = usage?.ButtonId;
            values[i] = usage?.EventIntValue;
            geolocations[i] = usage?.Geolocation;
            models[i] = usage?.Model;
            collections[i] = usage == null ? report.CollectionId : null;

            var key = (kinds[i], usage?.Event ?? "", usage?.MarkerId ?? report.CollectionId);
            (int count, long sum) = m_counts.GetValueOrDefault(key);
            m_counts[key] = (count + 1, sum + (usage?.EventIntValue ?? 0));
        }
        m_batch.BatchCommands.Clear();
        m_batch.BatchCommands.Add(Statement(INSERT, ROW, [kinds, at, bodies, events, markers, buttons, values, geolocations, models, collections]));
        m_batch.BatchCommands.Add(Statement(COUNT, COUNTED,
        [
            m_counts.Keys.Select(k => k.Kind).ToArray(), m_counts.Keys.Select(k => k.Event).ToArray(),
            m_counts.Keys.Select(k => k.Subject).ToArray(), m_counts.Values.Select(v => v.Count).ToArray(),
            m_counts.Values.Select(v => v.Sum).ToArray(), m_shard,
        ]));
        // Prepared once for the connection, which keeps it: later batches of the same statements find
        // it there. A fresh plan of the insert cost more than running it.
        m_batch.Prepare();
        var ids = new long[n];
        using (NpgsqlDataReader reader = m_batch.ExecuteReader())
        {
            for (int i = 0; i < n && reader.Read(); i++)
                ids[i] = reader.GetInt64(0);
            // The commit is the batch's end: its outcome comes after the last statement's answer.
            while (reader.NextResult())
            {
            }
        }
        // The rows take their IDs from the sequence in the order unnest gives them, which is the
        // batch's; sorted, the IDs are the batch's whatever order RETURNING lists them in.
        Array.Sort(ids);
        return ids;
    }

    public void Dispose()
    {
        m_batch.Dispose();
        m_connection.Dispose();
    }

    /// <summary>
    /// A statement with its values as positional parameters, made anew for each batch: parameters
    /// reused from an earlier execution lose their binding.
    /// </summary>
    private static NpgsqlBatchCommand Statement(string sql, NpgsqlDbType[] types, object[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        for (int i = 0; i < types.Length; i++)
            command.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = types[i], Value = values[i] });
        return command;
    }
}
