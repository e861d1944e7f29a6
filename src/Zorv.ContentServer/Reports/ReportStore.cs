using System.Data.Common;
using System.Globalization;
using System.Text;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer.Reports;

/// <summary>
/// Stores reports with their arrival time and keeps their counts for the summary. Reports are
/// written by group commit (<see cref="GroupCommit"/>): the reports waiting at a moment share one
/// transaction, and every request is answered only after the commit that holds its report.
/// </summary>
public sealed class ReportStore : IAsyncDisposable
{
    private const string SECONDS_WATCHED = "segundos_assistidos";

    private readonly ContentDatabase m_database;
    private readonly TimeProvider m_clock;
    private readonly GroupCommit m_commits;

    public ReportStore(ContentDatabase database, TimeProvider clock)
    {
        m_database = database;
        m_clock = clock;
        FillCountsOnce();
        FillDashboardCountsOnce();
        m_commits = new GroupCommit(database);
        // Counts a recovery could not save whole are counted again from the saved reports; the keys
        // of a database built again (its schema holds their table) start anew.
        database.Recovered += _ =>
        {
            FillCountsOnce();
            FillDashboardCountsOnce();
        };
    }

    /// <summary>Stores a checked usage event; completes with its ID once it is committed.</summary>
    /// <param name="idempotencyKey">The sender's key, or null; a report under a key already stored completes with the stored report's ID.</param>
    public Task<long> AddUsageAsync(UsageReport report, ReadOnlySpan<byte> body, string? idempotencyKey = null) =>
        m_commits.Add(new PendingReport(ReportKind.Create, Now(), Encoding.UTF8.GetString(body), report, 0, idempotencyKey));

    /// <summary>Stores a checked favourite change; completes with its ID once it is committed.</summary>
    public Task<long> AddFavouriteAsync(ReportKind kind, int collectionId, ReadOnlySpan<byte> body, string? idempotencyKey = null)
    {
        // Refused before it joins a batch: a report of no known kind must not fail the others with it.
        if (kind is not (ReportKind.Count or ReportKind.Uncount))
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a favourite report kind");
        return m_commits.Add(new PendingReport(kind, Now(), Encoding.UTF8.GetString(body), null, collectionId, idempotencyKey));
    }

    public int Count()
    {
        using DbConnection connection = m_database.Open();
        using DbCommand command = ContentDatabase.Command(connection, null, "SELECT COUNT(*) FROM reports");
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>The stored reports, oldest first (for the content owner's tools and for tests).</summary>
    public IReadOnlyList<StoredReport> List()
    {
        var reports = new List<StoredReport>();
        using DbConnection connection = m_database.Open();
        foreach (DbDataReader r in ContentDatabase.Rows(connection, null, "SELECT id, kind, received_at, body FROM reports ORDER BY id"))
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
        using DbConnection connection = m_database.Open();
        // A key may have a row per writer (on PostgreSQL, so writers never wait on each other's rows): summed here.
        foreach (DbDataReader r in ContentDatabase.Rows(connection, null,
            "SELECT kind, event, subject, SUM(count), SUM(value_sum) FROM report_counts GROUP BY kind, event, subject"))
        {
            string kind = r.GetString(0);
            string name = r.GetString(1);
            int subject = r.GetInt32(2);
            int count = Convert.ToInt32(r.GetValue(3), CultureInfo.InvariantCulture);
            summary.Total += count;
            if (kind == KindText(ReportKind.Create))
            {
                summary.Events[name] = summary.Events.GetValueOrDefault(name) + count;
                if (!markers.TryGetValue(subject, out ReportSummary.MarkerCounts? marker))
                    markers[subject] = marker = new ReportSummary.MarkerCounts { MarkerId = subject };
                marker.Events[name] = count;
                if (name == SECONDS_WATCHED)
                    marker.SecondsWatched = Convert.ToInt64(r.GetValue(4), CultureInfo.InvariantCulture);
            }
            else
            {
                if (!collections.TryGetValue(subject, out ReportSummary.CollectionCounts? collection))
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

    /// <summary>Commits what is still waiting and closes the writer.</summary>
    public ValueTask DisposeAsync() => m_commits.DisposeAsync();

    private string Now() => m_clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);

    internal static string KindText(ReportKind kind) => kind switch
    {
        ReportKind.Create => "create",
        ReportKind.Count => "count",
        ReportKind.Uncount => "uncount",
        // A kind without a path of its own is a fault of the caller, never a favourite taken back.
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a report kind"),
    };

    /// <summary>A database from before the counts were kept gets them from its reports, once.</summary>
    private void FillCountsOnce()
    {
        using DbConnection connection = m_database.Open();
        using DbTransaction transaction = m_database.BeginWrite(connection);
        m_database.Lock(connection, transaction, DatabaseLock.ReportCounts);
        if (m_database.GetMeta(connection, ContentDatabase.COUNTS_VERSION_KEY, transaction) == ContentDatabase.COUNTS_VERSION)
            return;
        ContentDatabase.Execute(connection, transaction, """
            DELETE FROM report_counts;
            INSERT INTO report_counts(kind, event, subject, count, value_sum)
            SELECT kind, COALESCE(event, ''), COALESCE(CASE kind WHEN 'create' THEN id_marker ELSE collection_id END, 0),
                   COUNT(*), COALESCE(SUM(event_int_value), 0)
            FROM reports GROUP BY 1, 2, 3;
            """);
        m_database.SetMeta(connection, ContentDatabase.COUNTS_VERSION_KEY, ContentDatabase.COUNTS_VERSION, transaction);
        transaction.Commit();
    }

    /// <summary>The dashboard's counts of a database that has none yet (or not in their present form), from its reports, once.</summary>
    private void FillDashboardCountsOnce()
    {
        using DbConnection connection = m_database.Open();
        using DbTransaction transaction = m_database.BeginWrite(connection);
        m_database.Lock(connection, transaction, DatabaseLock.ReportCounts);
        if (m_database.GetMeta(connection, ContentDatabase.DASHBOARD_COUNTS_VERSION_KEY, transaction) == ContentDatabase.DASHBOARD_COUNTS_VERSION)
            return;
        ContentDatabase.Execute(connection, transaction, """
            DELETE FROM report_day_totals;
            DELETE FROM report_count_keys;
            DELETE FROM report_running;
            CREATE TEMP TABLE days AS
            SELECT substr(received_at, 1, 10) AS day, kind, COALESCE(event, '') AS event,
                   COALESCE(CASE kind WHEN 'create' THEN id_marker ELSE collection_id END, 0) AS subject,
                   CASE event WHEN 'clique' THEN COALESCE(botao_id, '') ELSE '' END AS button,
                   COUNT(*) AS count, COALESCE(SUM(event_int_value), 0) AS value_sum
            FROM reports GROUP BY 1, 2, 3, 4, 5;
            INSERT INTO report_day_totals(day, kind, event, count, value_sum)
            SELECT day, kind, event, SUM(count), SUM(value_sum) FROM days GROUP BY 1, 2, 3;
            INSERT INTO report_count_keys(kind, event, subject, button) SELECT DISTINCT kind, event, subject, button FROM days;
            INSERT INTO report_running(kind, event, subject, button, day, count, value_sum)
            SELECT kind, event, subject, button, day,
                   SUM(count) OVER (PARTITION BY kind, event, subject, button ORDER BY day),
                   SUM(value_sum) OVER (PARTITION BY kind, event, subject, button ORDER BY day)
            FROM days;
            DROP TABLE days;
            """);
        m_database.SetMeta(connection, ContentDatabase.DASHBOARD_COUNTS_VERSION_KEY, ContentDatabase.DASHBOARD_COUNTS_VERSION, transaction);
        transaction.Commit();
    }
}
