using Npgsql;
using NpgsqlTypes;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer.Reports;

/// <summary>
/// The PostgreSQL report writer: a batch is one multi-row insert of its reports (its columns sent
/// as arrays), one upsert of its counts and the statements of the dashboard's counts (day totals,
/// keys, running totals), sent as one batch of statements, which PostgreSQL runs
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

    private const string DAY_TOTALS = """
        INSERT INTO report_day_totals(day, kind, event, count, value_sum)
        SELECT * FROM unnest($1, $2, $3, $4, $5)
        ON CONFLICT (day, kind, event) DO UPDATE
            SET count = report_day_totals.count + excluded.count, value_sum = report_day_totals.value_sum + excluded.value_sum
        """;

    // The update that changes nothing locks the key's row until the commit: one writer at a time, of
    // any server, adds to a key's running totals, and the next one's statements see what it added.
    private const string KEYS = """
        INSERT INTO report_count_keys(kind, event, subject, button)
        SELECT * FROM unnest($1, $2, $3, $4)
        ON CONFLICT (kind, event, subject, button) DO UPDATE SET button = excluded.button
        """;

    private const string BATCH = """
        WITH batch AS (SELECT * FROM unnest($1, $2, $3, $4, $5, $6, $7) AS b(kind, event, subject, button, day, count, value_sum))
        """;

    // The rows already stored for a batch key get the batch's counts of their day and of every day before.
    private const string RUNNING_LATER = BATCH + """

        UPDATE report_running r SET count = r.count + a.count, value_sum = r.value_sum + a.value_sum
        FROM (SELECT s.kind, s.event, s.subject, s.button, s.day, SUM(b.count) AS count, SUM(b.value_sum) AS value_sum
              FROM report_running s JOIN batch b ON (s.kind, s.event, s.subject, s.button) = (b.kind, b.event, b.subject, b.button)
              WHERE b.day <= s.day
              GROUP BY s.kind, s.event, s.subject, s.button, s.day) AS a
        WHERE (r.kind, r.event, r.subject, r.button, r.day) = (a.kind, a.event, a.subject, a.button, a.day)
        """;

    // A batch day without a row yet starts from the row before it (which already holds the batch's
    // counts up to that row's day) plus the batch's counts after that row's day, through its own.
    private const string RUNNING_THROUGH = BATCH + """

        INSERT INTO report_running(kind, event, subject, button, day, count, value_sum)
        SELECT b.kind, b.event, b.subject, b.button, b.day, COALESCE(p.count, 0) + added.count, COALESCE(p.value_sum, 0) + added.value_sum
        FROM batch b
        LEFT JOIN LATERAL (SELECT s.day, s.count, s.value_sum FROM report_running s
                           WHERE (s.kind, s.event, s.subject, s.button) = (b.kind, b.event, b.subject, b.button) AND s.day < b.day
                           ORDER BY s.day DESC LIMIT 1) AS p ON true
        CROSS JOIN LATERAL (SELECT SUM(c.count) AS count, SUM(c.value_sum) AS value_sum FROM batch c
                            WHERE (c.kind, c.event, c.subject, c.button) = (b.kind, b.event, b.subject, b.button)
                              AND c.day <= b.day AND c.day > COALESCE(p.day, '')) AS added
        WHERE NOT EXISTS (SELECT 1 FROM report_running s
                          WHERE (s.kind, s.event, s.subject, s.button, s.day) = (b.kind, b.event, b.subject, b.button, b.day))
        """;

    // Enough shards that writers seldom share one, few enough that the summary sums a small table.
    private const int SHARDS = 64;

    private const NpgsqlDbType TEXTS = NpgsqlDbType.Array | NpgsqlDbType.Text;
    private const NpgsqlDbType INTEGERS = NpgsqlDbType.Array | NpgsqlDbType.Integer;
    private static readonly NpgsqlDbType[] ROW = [TEXTS, TEXTS, TEXTS, TEXTS, INTEGERS, TEXTS, INTEGERS, TEXTS, TEXTS, INTEGERS];
    private const NpgsqlDbType BIGINTS = NpgsqlDbType.Array | NpgsqlDbType.Bigint;
    private static readonly NpgsqlDbType[] COUNTED = [TEXTS, TEXTS, INTEGERS, INTEGERS, BIGINTS, NpgsqlDbType.Integer];
    private static readonly NpgsqlDbType[] DAY_COUNTED = [TEXTS, TEXTS, TEXTS, INTEGERS, BIGINTS];
    private static readonly NpgsqlDbType[] KEYED = [TEXTS, TEXTS, INTEGERS, TEXTS];
    private static readonly NpgsqlDbType[] RUNNING = [TEXTS, TEXTS, INTEGERS, TEXTS, TEXTS, INTEGERS, BIGINTS];

    private readonly NpgsqlConnection m_connection;
    private readonly NpgsqlBatch m_batch;
    private readonly SortedDictionary<(string Kind, string Event, int Subject), (int Count, long Sum)> m_counts = new();
    private readonly Dictionary<DashboardKey, (int Count, long Sum)> m_dashboard = new();
    private readonly int m_shard = Random.Shared.Next(SHARDS);

    /// <summary>What the dashboard counts a report under: its arrival day, kind, event, marker or collection, and clicked button.</summary>
    private readonly record struct DashboardKey(string Day, string Kind, string Event, int Subject, string Button);

    public PostgresReportWriter(PostgresContentDatabase database)
    {
        m_connection = database.OpenNpgsql();
        m_batch = new NpgsqlBatch(m_connection);
    }

    public long[] Commit(List<PendingReport> batch) =>
        batch.Exists(r => r.IdempotencyKey != null) ? CommitWithKeys(batch) : Write(batch);

    /// <summary>
    /// A batch with senders' keys, in a transaction of its own: its keys are claimed first (a key
    /// that another writer, of any server, is claiming meanwhile waits for that one's commit), and
    /// a report whose key was stored before is answered with the stored report, not written again.
    /// </summary>
    private long[] CommitWithKeys(List<PendingReport> batch)
    {
        using NpgsqlTransaction transaction = m_connection.BeginTransaction();
        // Claimed in one order by every writer, so two batches sharing keys wait for each other instead of deadlocking.
        string[] keys = batch.Select(r => r.IdempotencyKey).OfType<string>().Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal).ToArray();
        var claimed = new HashSet<string>(StringComparer.Ordinal);
        using (NpgsqlCommand claim = KeysCommand(
            "INSERT INTO report_keys(key, report_id) SELECT unnest($1), 0 ON CONFLICT (key) DO NOTHING RETURNING key", keys, transaction))
        using (NpgsqlDataReader reader = claim.ExecuteReader())
        {
            while (reader.Read())
                claimed.Add(reader.GetString(0));
        }
        var stored = new Dictionary<string, long>(StringComparer.Ordinal);
        string[] earlier = keys.Where(k => !claimed.Contains(k)).ToArray();
        if (earlier.Length > 0)
        {
            using NpgsqlCommand find = KeysCommand("SELECT key, report_id FROM report_keys WHERE key = ANY($1)", earlier, transaction);
            using NpgsqlDataReader reader = find.ExecuteReader();
            while (reader.Read())
                stored[reader.GetString(0)] = reader.GetInt64(1);
        }

        // Written: the reports without a key, and the first under each key claimed now.
        var written = batch.Where(r => r.IdempotencyKey == null || (claimed.Contains(r.IdempotencyKey) && !stored.ContainsKey(r.IdempotencyKey)
            && stored.TryAdd(r.IdempotencyKey, 0))).ToList();
        long[] writtenIds = written.Count == 0 ? [] : Write(written);
        var idOf = new Dictionary<PendingReport, long>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < written.Count; i++)
        {
            idOf[written[i]] = writtenIds[i];
            if (written[i].IdempotencyKey is string key)
                stored[key] = writtenIds[i];
        }
        if (claimed.Count > 0)
        {
            using var keep = new NpgsqlCommand(
                "UPDATE report_keys SET report_id = kept.id FROM unnest($1, $2) AS kept(key, id) WHERE report_keys.key = kept.key",
                m_connection, transaction);
            keep.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = TEXTS, Value = claimed.ToArray() });
            keep.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint, Value = claimed.Select(k => stored[k]).ToArray() });
            keep.ExecuteNonQuery();
        }
        transaction.Commit();
        return batch.Select(r => r.IdempotencyKey == null ? idOf[r] : stored[r.IdempotencyKey]).ToArray();
    }

    private NpgsqlCommand KeysCommand(string sql, string[] keys, NpgsqlTransaction transaction)
    {
        var command = new NpgsqlCommand(sql, m_connection, transaction);
        command.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = TEXTS, Value = keys });
        return command;
    }

    /// <summary>Writes the reports and their counts (in the connection's transaction, if one is open) and returns their IDs, in order.</summary>
    private long[] Write(List<PendingReport> batch)
    {
        int n = batch.Count;
        var kinds = new string[n];
        var at = new string[n];
        var bodies = new string[n];
        var events = new string?[n];
        var markers = new int?[n];
        var buttons = new string?[n];
        var values = new int?[n];
        var geolocations = new string?[n];
        var models = new string?[n];
        var collections = new int?[n];
        m_counts.Clear();
        m_dashboard.Clear();
        for (int i = 0; i < n; i++)
        {
            PendingReport report = batch[i];
            UsageReport? usage = report.Usage;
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
            var shown = new DashboardKey(report.Day, key.Item1, key.Item2, key.Item3, report.CountedButton);
            (count, sum) = m_dashboard.GetValueOrDefault(shown);
            m_dashboard[shown] = (count + 1, sum + (usage?.EventIntValue ?? 0));
        }
        m_batch.BatchCommands.Clear();
        m_batch.BatchCommands.Add(Statement(INSERT, ROW, [kinds, at, bodies, events, markers, buttons, values, geolocations, models, collections]));
        m_batch.BatchCommands.Add(Statement(COUNT, COUNTED,
        [
            m_counts.Keys.Select(k => k.Kind).ToArray(), m_counts.Keys.Select(k => k.Event).ToArray(),
            m_counts.Keys.Select(k => k.Subject).ToArray(), m_counts.Values.Select(v => v.Count).ToArray(),
            m_counts.Values.Select(v => v.Sum).ToArray(), m_shard,
        ]));
        AddDashboardCounts();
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

    /// <summary>
    /// The dashboard's statements for the batch: its day totals, then its keys' rows (locked), then
    /// their running totals. Every writer takes its rows in ordinal order of their keys, so two that
    /// share rows wait for each other instead of deadlocking.
    /// </summary>
    private void AddDashboardCounts()
    {
        var days = m_dashboard.GroupBy(c => (c.Key.Day, c.Key.Kind, c.Key.Event))
            .Select(g => (g.Key, Count: g.Sum(c => c.Value.Count), Sum: g.Sum(c => c.Value.Sum)))
            .OrderBy(d => d.Key.Day, StringComparer.Ordinal).ThenBy(d => d.Key.Kind, StringComparer.Ordinal)
            .ThenBy(d => d.Key.Event, StringComparer.Ordinal).ToArray();
        m_batch.BatchCommands.Add(Statement(DAY_TOTALS, DAY_COUNTED,
        [
            days.Select(d => d.Key.Day).ToArray(), days.Select(d => d.Key.Kind).ToArray(), days.Select(d => d.Key.Event).ToArray(),
            days.Select(d => d.Count).ToArray(), days.Select(d => d.Sum).ToArray(),
        ]));
        var keys = m_dashboard.Keys.Select(k => (k.Kind, k.Event, k.Subject, k.Button)).Distinct()
            .OrderBy(k => k.Kind, StringComparer.Ordinal).ThenBy(k => k.Event, StringComparer.Ordinal)
            .ThenBy(k => k.Subject).ThenBy(k => k.Button, StringComparer.Ordinal).ToArray();
        m_batch.BatchCommands.Add(Statement(KEYS, KEYED,
        [
            keys.Select(k => k.Kind).ToArray(), keys.Select(k => k.Event).ToArray(), keys.Select(k => k.Subject).ToArray(),
            keys.Select(k => k.Button).ToArray(),
        ]));
        object[] running =
        [
            m_dashboard.Keys.Select(k => k.Kind).ToArray(), m_dashboard.Keys.Select(k => k.Event).ToArray(),
            m_dashboard.Keys.Select(k => k.Subject).ToArray(), m_dashboard.Keys.Select(k => k.Button).ToArray(),
            m_dashboard.Keys.Select(k => k.Day).ToArray(), m_dashboard.Values.Select(v => v.Count).ToArray(),
            m_dashboard.Values.Select(v => v.Sum).ToArray(),
        ];
        // The later rows first: the rows then made for new days start from rows that hold the batch already.
        m_batch.BatchCommands.Add(Statement(RUNNING_LATER, RUNNING, running));
        m_batch.BatchCommands.Add(Statement(RUNNING_THROUGH, RUNNING, running));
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
