using System.Globalization;
using System.Text;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer.Reports;

/// <summary>
/// Stores reports with their arrival time and keeps their counts for the summary. One writer
/// thread commits the reports waiting at that moment in one transaction (group commit), so many
/// clients at once cost one commit rather than each its own turn at the database lock; every
/// request is answered only after the commit that holds its report.
/// </summary>
public sealed class ReportStore : IAsyncDisposable
{
    private const int MAX_BATCH = 512;
    private const int MAX_WAITING = 16 * 1024;
    private const string COUNTS_VERSION_KEY = "report_counts_version";
    private const string COUNTS_VERSION = "1";
    private const string SECONDS_WATCHED = "segundos_assistidos";

    private readonly ContentDatabase m_database;
    private readonly TimeProvider m_clock;
    private readonly Channel<PendingReport> m_waiting =
        Channel.CreateBounded<PendingReport>(new BoundedChannelOptions(MAX_WAITING) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly Thread m_writer;
    private readonly TaskCompletionSource m_writerDone = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ReportStore(ContentDatabase database, TimeProvider clock)
    {
        m_database = database;
        m_clock = clock;
        FillCountsOnce();
        m_writer = new Thread(WriteLoop) { IsBackground = true, Name = "Zorv report writer" };
        m_writer.Start();
    }

    /// <summary>Stores a checked usage event; completes with its ID once it is committed.</summary>
    public Task<long> AddUsageAsync(UsageReport report, ReadOnlySpan<byte> body, CancellationToken cancellationToken = default) =>
        Enqueue(new PendingReport(ReportKind.Create, Now(), Encoding.UTF8.GetString(body), report, 0), cancellationToken);

    /// <summary>Stores a checked favourite change; completes with its ID once it is committed.</summary>
    public Task<long> AddFavouriteAsync(ReportKind kind, int collectionId, ReadOnlySpan<byte> body, CancellationToken cancellationToken = default) =>
        Enqueue(new PendingReport(kind, Now(), Encoding.UTF8.GetString(body), null, collectionId), cancellationToken);

    public int Count()
    {
        using SqliteConnection connection = m_database.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM reports";
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>The stored reports, oldest first (for the content owner's tools and for tests).</summary>
    public IReadOnlyList<StoredReport> List()
    {
        var reports = new List<StoredReport>();
        using SqliteConnection connection = m_database.Open();
        foreach (SqliteDataReader r in ContentDatabase.Rows(connection, null, "SELECT id, kind, received_at, body FROM reports ORDER BY id"))
        {
            reports.Add(new StoredReport
            {
                Id = r.GetInt64(0),
                Kind = Enum.Parse<ReportKind>(r.GetString(1), ignoreCase: true),
                ReceivedAt = DateTimeOffset.Parse(r.GetString(2), CultureInfo.InvariantCulture),
                Body = r.GetString(3),
            });
        }
        return reports;
    }

    /// <summary>The counts kept beside the reports: as cheap at a million reports as at ten.</summary>
    public ReportSummary Summarize()
    {
        var summary = new ReportSummary();
        var markers = new SortedDictionary<int, ReportSummary.MarkerCounts>();
        var collections = new SortedDictionary<int, ReportSummary.CollectionCounts>();
        using SqliteConnection connection = m_database.Open();
        foreach (SqliteDataReader r in ContentDatabase.Rows(connection, null, "SELECT kind, event, subject, count, value_sum FROM report_counts"))
        {
            string kind = r.GetString(0);
            string name = r.GetString(1);
            int subject = r.GetInt32(2);
            int count = r.GetInt32(3);
            summary.Total += count;
            if (kind == KindText(ReportKind.Create))
            {
                summary.Events[name] = summary.Events.GetValueOrDefault(name) + count;
                if (!markers.TryGetValue(subject, out ReportSummary.MarkerCounts marker))
                    markers[subject] = marker = new ReportSummary.MarkerCounts { MarkerId = subject };
                marker.Events[name] = count;
                if (name == SECONDS_WATCHED)
                    marker.SecondsWatched = r.GetInt64(4);
            }
            else
            {
                if (!collections.TryGetValue(subject, out ReportSummary.CollectionCounts collection))
                    collections[subject] = collection = new ReportSummary.CollectionCounts { CollectionId = subject };
                if (kind == KindText(ReportKind.Count))
                    collection.Count = count;
                else
                    collection.Uncount = count;
            }
        }
        summary.Markers.AddRange(markers.Values);
        summary.Collections.AddRange(collections.Values);
        return summary;
    }

    /// <summary>Commits what is still waiting and stops the writer.</summary>
    public async ValueTask DisposeAsync()
    {
        m_waiting.Writer.TryComplete();
        await m_writerDone.Task;
    }

    private async Task<long> Enqueue(PendingReport report, CancellationToken cancellationToken)
    {
        try
        {
            await m_waiting.Writer.WriteAsync(report, cancellationToken);
        }
        catch (ChannelClosedException)
        {
            throw new ObjectDisposedException(nameof(ReportStore), "The server is stopping; the report was not stored.");
        }
        return await report.Stored.Task;
    }

    private string Now() => m_clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);

    private static string KindText(ReportKind kind) => kind switch
    {
        ReportKind.Create => "create",
        ReportKind.Count => "count",
        _ => "uncount",
    };

    private void WriteLoop()
    {
        try
        {
            using SqliteConnection connection = m_database.Open();
            var batch = new List<PendingReport>(MAX_BATCH);
            ChannelReader<PendingReport> reader = m_waiting.Reader;
            while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                while (batch.Count < MAX_BATCH && reader.TryRead(out PendingReport report))
                    batch.Add(report);
                long[] ids;
                try
                {
                    ids = Commit(connection, batch);
                }
                catch (Exception e) when (e is SqliteException or InvalidOperationException)
                {
                    foreach (PendingReport report in batch)
                        report.Stored.TrySetException(e);
                    batch.Clear();
                    continue;
                }
                for (int i = 0; i < batch.Count; i++)
                    batch[i].Stored.TrySetResult(ids[i]);
                batch.Clear();
            }
        }
        finally
        {
            m_writerDone.TrySetResult();
        }
    }

    /// <summary>Writes the batch and its counts in one transaction and returns the IDs, in batch order.</summary>
    private long[] Commit(SqliteConnection connection, List<PendingReport> batch)
    {
        using SqliteTransaction transaction = connection.BeginTransaction(deferred: false);
        using SqliteCommand insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = """
            INSERT INTO reports(kind, received_at, body, event, id_marker, botao_id, event_int_value, geolocation, model, collection_id)
            VALUES($kind, $at, $body, $event, $marker, $button, $value, $geolocation, $model, $collection)
            RETURNING id
            """;
        SqliteParameter[] p = Parameters(insert, "$kind", "$at", "$body", "$event", "$marker", "$button", "$value", "$geolocation", "$model", "$collection");
        insert.Prepare();

        var counts = new Dictionary<(string Kind, string Event, int Subject), (int Count, long Sum)>();
        var ids = new long[batch.Count];
        for (int i = 0; i < batch.Count; i++)
        {
            PendingReport report = batch[i];
            UsageReport usage = report.Usage;
            string kind = KindText(report.Kind);
            p[0].Value = kind;
            p[1].Value = report.ReceivedAt;
            p[2].Value = report.Body;
            p[3].Value = (object)usage?.Event ?? DBNull.Value;
            p[4].Value = usage == null ? DBNull.Value : usage.MarkerId;
            p[5].Value = (object)usage?.ButtonId ?? DBNull.Value;
            p[6].Value = usage == null ? DBNull.Value : usage.EventIntValue;
            p[7].Value = (object)usage?.Geolocation ?? DBNull.Value;
            p[8].Value = (object)usage?.Model ?? DBNull.Value;
            p[9].Value = usage == null ? report.CollectionId : DBNull.Value;
            ids[i] = (long)insert.ExecuteScalar()!;

            var key = (kind, usage?.Event ?? "", usage?.MarkerId ?? report.CollectionId);
            (int count, long sum) = counts.GetValueOrDefault(key);
            counts[key] = (count + 1, sum + (usage?.EventIntValue ?? 0));
        }

        using SqliteCommand add = connection.CreateCommand();
        add.Transaction = transaction;
        add.CommandText = """
            INSERT INTO report_counts(kind, event, subject, count, value_sum) VALUES($kind, $event, $subject, $count, $sum)
            ON CONFLICT(kind, event, subject) DO UPDATE SET count = count + excluded.count, value_sum = value_sum + excluded.value_sum
            """;
        SqliteParameter[] a = Parameters(add, "$kind", "$event", "$subject", "$count", "$sum");
        add.Prepare();
        foreach (((string kind, string name, int subject), (int count, long sum)) in counts)
        {
            a[0].Value = kind;
            a[1].Value = name;
            a[2].Value = subject;
            a[3].Value = count;
            a[4].Value = sum;
            add.ExecuteNonQuery();
        }
        transaction.Commit();
        return ids;
    }

    private static SqliteParameter[] Parameters(SqliteCommand command, params string[] names) =>
        names.Select(name => command.Parameters.Add(new SqliteParameter(name, null))).ToArray();

    /// <summary>A database from before the counts were kept gets them from its reports, once.</summary>
    private void FillCountsOnce()
    {
        using SqliteConnection connection = m_database.Open();
        using SqliteTransaction transaction = connection.BeginTransaction(deferred: false);
        if (m_database.GetMeta(connection, COUNTS_VERSION_KEY, transaction) == COUNTS_VERSION)
            return;
        using SqliteCommand fill = connection.CreateCommand();
        fill.Transaction = transaction;
        fill.CommandText = """
            DELETE FROM report_counts;
            INSERT INTO report_counts(kind, event, subject, count, value_sum)
            SELECT kind, COALESCE(event, ''), COALESCE(CASE kind WHEN 'create' THEN id_marker ELSE collection_id END, 0),
                   COUNT(*), COALESCE(SUM(event_int_value), 0)
            FROM reports GROUP BY 1, 2, 3;
            """;
        fill.ExecuteNonQuery();
        m_database.SetMeta(connection, COUNTS_VERSION_KEY, COUNTS_VERSION, transaction);
        transaction.Commit();
    }
}
