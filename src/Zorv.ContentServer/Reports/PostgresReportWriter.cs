using Npgsql;
using NpgsqlTypes;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer.Reports;

/// <summary>
/// The PostgreSQL report writer: a batch is one multi-row insert of its reports (its columns sent
/// as arrays) and one upsert of its counts, sent together and committed together, so a batch costs
/// two round trips whatever its size. Count rows are written in one fixed order, so the writers of
/// several servers on the same counts wait for each other instead of deadlocking.
/// </summary>
internal sealed class PostgresReportWriter : IReportWriter
{
    private const string INSERT = """
        INSERT INTO reports(kind, received_at, body, event, id_marker, botao_id, event_int_value, geolocation, model, collection_id)
        SELECT * FROM unnest(@kind, @at, @body, @event, @marker, @button, @value, @geolocation, @model, @collection)
        RETURNING id
        """;

    private const string COUNT = """
        INSERT INTO report_counts(kind, event, subject, count, value_sum)
        SELECT * FROM unnest(@kind, @event, @subject, @count, @sum)
        ON CONFLICT (kind, event, subject) DO UPDATE
            SET count = report_counts.count + excluded.count, value_sum = report_counts.value_sum + excluded.value_sum
        """;

    private static readonly NpgsqlDbType TEXTS = NpgsqlDbType.Array | NpgsqlDbType.Text;
    private static readonly NpgsqlDbType INTEGERS = NpgsqlDbType.Array | NpgsqlDbType.Integer;
    private static readonly (string Name, NpgsqlDbType Type)[] ROW =
    [
        ("kind", TEXTS), ("at", TEXTS), ("body", TEXTS), ("event", TEXTS), ("marker", INTEGERS), ("button", TEXTS),
        ("value", INTEGERS), ("geolocation", TEXTS), ("model", TEXTS), ("collection", INTEGERS),
    ];
    private static readonly (string Name, NpgsqlDbType Type)[] COUNTED =
    [
        ("kind", TEXTS), ("event", TEXTS), ("subject", INTEGERS), ("count", INTEGERS), ("sum", NpgsqlDbType.Array | NpgsqlDbType.Bigint),
    ];

    private readonly NpgsqlConnection m_connection;
    private readonly NpgsqlBatch m_batch;
    private readonly NpgsqlBatchCommand m_insert = new(INSERT);
    private readonly NpgsqlBatchCommand m_count = new(COUNT);
    private readonly SortedDictionary<(string Kind, string Event, int Subject), (int Count, long Sum)> m_counts = new();

    public PostgresReportWriter(PostgresContentDatabase database)
    {
        m_connection = database.OpenNpgsql();
        m_batch = new NpgsqlBatch(m_connection);
        m_batch.BatchCommands.Add(m_insert);
        m_batch.BatchCommands.Add(m_count);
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
        Bind(m_insert, ROW, [kinds, at, bodies, events, markers, buttons, values, geolocations, models, collections]);
        Bind(m_count, COUNTED,
        [
            m_counts.Keys.Select(k => k.Kind).ToArray(), m_counts.Keys.Select(k => k.Event).ToArray(),
            m_counts.Keys.Select(k => k.Subject).ToArray(), m_counts.Values.Select(v => v.Count).ToArray(),
            m_counts.Values.Select(v => v.Sum).ToArray(),
        ]);

        using NpgsqlTransaction transaction = m_connection.BeginTransaction();
        var ids = new long[n];
        using (NpgsqlDataReader reader = m_batch.ExecuteReader())
        {
            for (int i = 0; i < n && reader.Read(); i++)
                ids[i] = reader.GetInt64(0);
        }
        transaction.Commit();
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

    /// <summary>Fresh parameters each batch: the arrays change length, and reused ones kept the first batch's binding.</summary>
    private static void Bind(NpgsqlBatchCommand command, (string Name, NpgsqlDbType Type)[] columns, object[] values)
    {
        command.Parameters.Clear();
        for (int i = 0; i < columns.Length; i++)
            command.Parameters.Add(new NpgsqlParameter(columns[i].Name, columns[i].Type) { Value = values[i] });
    }
}
