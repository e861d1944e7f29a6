/*
 * Turns stored report counts into one DashboardFigures for a period. Read takes a catalogue
 * snapshot and opens one read transaction, then ReadDays fills the day series and the totals, and
 * ReadSubjects fills the markers, collections and buttons. Both compare days as yyyy-MM-dd text,
 * whose alphabetical order is also date order. Catalogue entries are listed even without reports,
 * and reported subjects missing from the catalogue are added without a name.
 */
using System.Data.Common;
using System.Globalization;
using Zorv.ContentServer.Catalogue;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer.Dashboard;

/// <summary>
/// Reads the dashboard's figures from the counts the report writer keeps, never from the reports:
/// the time series from the per-day totals, the per-marker, per-collection and per-button figures
/// from the running totals at the period's two ends. So a page costs a few seeks per counted key
/// and a row per day and event, whether the database holds a thousand reports or ten million.
/// </summary>
internal sealed class DashboardQueries
{
    /// <summary>
    /// Rows of this kind have a marker as their subject; rows of any other kind are counted to a
    /// collection.
    /// </summary>
    private const string CREATE = "create";
    private const string CLICK = "clique";

    // Per key: its running totals through the period's last day and through the day before its first.
    private const string SUBJECTS = """
        SELECT kind, event, subject, button,
               COALESCE((SELECT count FROM report_running r WHERE r.kind = k.kind AND r.event = k.event AND r.subject = k.subject
                         AND r.button = k.button AND r.day <= @to ORDER BY r.day DESC LIMIT 1), 0)
             - COALESCE((SELECT count FROM report_running r WHERE r.kind = k.kind AND r.event = k.event AND r.subject = k.subject
                         AND r.button = k.button AND r.day < @from ORDER BY r.day DESC LIMIT 1), 0),
               COALESCE((SELECT value_sum FROM report_running r WHERE r.kind = k.kind AND r.event = k.event AND r.subject = k.subject
                         AND r.button = k.button AND r.day <= @to ORDER BY r.day DESC LIMIT 1), 0)
             - COALESCE((SELECT value_sum FROM report_running r WHERE r.kind = k.kind AND r.event = k.event AND r.subject = k.subject
                         AND r.button = k.button AND r.day < @from ORDER BY r.day DESC LIMIT 1), 0)
        FROM report_count_keys k
        """;

    private readonly ContentDatabase m_database;
    private readonly CatalogueRepository m_catalogue;

    public DashboardQueries(ContentDatabase database, CatalogueRepository catalogue)
    {
        m_database = database;
        m_catalogue = catalogue;
    }

    /// <summary>
    /// Runs synchronously on the caller's thread, which is why the dashboard's handlers yield
    /// before calling it.
    /// </summary>
    public DashboardFigures Read(DashboardPeriod period)
    {
        var figures = new DashboardFigures { From = DashboardPeriod.Text(period.From), To = DashboardPeriod.Text(period.To) };
        // Held for the whole read, so that names and collection IDs come from one catalogue even
        // if another is imported meanwhile.
        CatalogueSnapshot catalogue = m_catalogue.Current;
        using DbConnection connection = m_database.Open();
        // One read transaction: the series and the breakdowns see the same commits.
        using DbTransaction transaction = m_database.BeginRead(connection);
        ReadDays(connection, transaction, period, figures);
        ReadSubjects(connection, transaction, period, catalogue, figures);
        return figures;
    }

    private static void ReadDays(DbConnection connection, DbTransaction transaction, DashboardPeriod period, DashboardFigures figures)
    {
        // The dictionary and the list hold the same row objects: the first finds a day's row, the
        // second keeps the order. Each day gets its row up front, so days without reports show
        // zeros and the lookup below finds every day the query can return.
        var days = new Dictionary<string, DashboardFigures.DayFigures>(period.Days);
        for (DateOnly day = period.From; day <= period.To; day = day.AddDays(1))
        {
            var row = new DashboardFigures.DayFigures { Day = DashboardPeriod.Text(day) };
            days[row.Day] = row;
            figures.Days.Add(row);
        }
        using DbCommand command = ContentDatabase.Command(connection, transaction,
            "SELECT day, kind, event, count, value_sum FROM report_day_totals WHERE day BETWEEN @from AND @to",
            ("@from", figures.From), ("@to", figures.To));
        using DbDataReader r = command.ExecuteReader();
        // A day may come back in several rows, one per kind and event, and they add up in the same
        // DayFigures.
        while (r.Read())
            days[r.GetString(0)].Add(r.GetString(1), r.GetString(2), Number(r, 3), Number(r, 4));
        // Totals are summed from the finished days, so they agree with the series shown beside
        // them.
        foreach (DashboardFigures.DayFigures day in figures.Days)
            figures.Totals.Add(day);
    }

    private static void ReadSubjects(DbConnection connection, DbTransaction transaction, DashboardPeriod period,
        CatalogueSnapshot catalogue, DashboardFigures figures)
    {
        var markers = catalogue.Markers.ToDictionary(m => m.Id, m => new DashboardFigures.MarkerFigures
        {
            MarkerId = m.Id, Name = m.Name, CollectionId = m.Collection,
        });
        var collections = catalogue.Collections.ToDictionary(c => c.Id, c => new DashboardFigures.CollectionFigures
        {
            CollectionId = c.Id, Name = c.Name,
        });
        var buttons = new Dictionary<(int, string), DashboardFigures.ButtonFigures>();

        using DbCommand command = ContentDatabase.Command(connection, transaction, SUBJECTS, ("@from", figures.From), ("@to", figures.To));
        using DbDataReader r = command.ExecuteReader();
        // Each row is a difference of running totals. With a count of 5 on the last counted day
        // before the period and 12 on the last one within it, the period had 7. A key with no day
        // in the period finds the same row twice and gives 0; one with no earlier day subtracts 0.
        while (r.Read())
        {
            string kind = r.GetString(0);
            string name = r.GetString(1);
            int subject = (int)Number(r, 2);
            long count = Number(r, 4);
            long sum = Number(r, 5);
            // Without this, a button not clicked in the period, or an unknown subject reported
            // only at other times, would be listed with zeros.
            if (count == 0)
                continue;
            if (kind != CREATE)
            {
                // A collection the catalogue does not hold still gets an entry, with an empty
                // name, so its counts are not dropped.
                if (!collections.TryGetValue(subject, out DashboardFigures.CollectionFigures? collection))
                    collections[subject] = collection = new DashboardFigures.CollectionFigures { CollectionId = subject };
                collection.Add(kind, name, count, sum);
                continue;
            }
            // A marker added here has no CollectionId, so its usage counts towards no collection
            // below.
            if (!markers.TryGetValue(subject, out DashboardFigures.MarkerFigures? marker))
                markers[subject] = marker = new DashboardFigures.MarkerFigures { MarkerId = subject };
            marker.Add(kind, name, count, sum);
            // Only clicks are split by button. The key includes the marker, so the same button ID
            // on two markers stays two entries.
            if (name == CLICK)
            {
                string button = r.GetString(3);
                if (!buttons.TryGetValue((subject, button), out DashboardFigures.ButtonFigures? clicked))
                    buttons[(subject, button)] = clicked = new DashboardFigures.ButtonFigures { MarkerId = subject, MarkerName = marker.Name, ButtonId = button };
                clicked.Clicks += count;
            }
        }

        // A collection's usage is its markers' usage; favourites are its own.
        foreach (DashboardFigures.MarkerFigures marker in markers.Values)
        {
            // Runs after the reader loop because a marker's figures are complete only then. A
            // marker whose collection is neither in the catalogue nor reported is passed over.
            if (marker.CollectionId is int id && collections.TryGetValue(id, out DashboardFigures.CollectionFigures? collection))
                collection.Add(marker);
        }
        // A dictionary promises no order, so each list is sorted here; the IDs break ties, and
        // equal figures come out in the same order on each read.
        figures.Markers.AddRange(markers.Values.OrderByDescending(m => m.Views).ThenBy(m => m.MarkerId));
        figures.Collections.AddRange(collections.Values.OrderBy(c => c.CollectionId));
        figures.Buttons.AddRange(buttons.Values.OrderByDescending(b => b.Clicks).ThenBy(b => b.MarkerId).ThenBy(b => b.ButtonId, StringComparer.Ordinal));
    }

    // Whatever integer type the database gives a count or a sum of counts.
    private static long Number(DbDataReader reader, int column) => Convert.ToInt64(reader.GetValue(column), CultureInfo.InvariantCulture);
}
