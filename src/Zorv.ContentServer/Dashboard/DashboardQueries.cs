using Microsoft.Data.Sqlite;
using Zorv.ContentServer.Catalogue;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer.Dashboard;

/// <summary>
/// Reads the dashboard's figures from the counts the report writer keeps, never from the reports:
/// the time series from the per-day totals, the per-marker, per-collection and per-button figures
/// from the whole months of the period plus the days at its two ends. So a page reads a few
/// thousand rows whether the database holds a thousand reports or ten million.
/// </summary>
internal sealed class DashboardQueries
{
    private const string CREATE = "create";
    private const string CLICK = "clique";
    // Bounds of a text range that holds nothing.
    private const string NONE_FROM = "1";
    private const string NONE_TO = "0";

    private const string SUBJECTS = """
        SELECT kind, event, subject, button, SUM(count), SUM(value_sum) FROM (
            SELECT kind, event, subject, button, count, value_sum FROM report_days WHERE day BETWEEN $headFrom AND $headTo
            UNION ALL
            SELECT kind, event, subject, button, count, value_sum FROM report_days WHERE day BETWEEN $tailFrom AND $tailTo
            UNION ALL
            SELECT kind, event, subject, button, count, value_sum FROM report_months WHERE month BETWEEN $monthFrom AND $monthTo
        ) GROUP BY kind, event, subject, button
        """;

    private readonly ContentDatabase m_database;
    private readonly CatalogueRepository m_catalogue;

    public DashboardQueries(ContentDatabase database, CatalogueRepository catalogue)
    {
        m_database = database;
        m_catalogue = catalogue;
    }

    public DashboardFigures Read(DashboardPeriod period)
    {
        var figures = new DashboardFigures { From = DashboardPeriod.Text(period.From), To = DashboardPeriod.Text(period.To) };
        CatalogueSnapshot catalogue = m_catalogue.Current;
        using SqliteConnection connection = m_database.Open();
        // One read transaction: the series and the breakdowns see the same commits.
        using SqliteTransaction transaction = connection.BeginTransaction(deferred: true);
        ReadDays(connection, transaction, period, figures);
        ReadSubjects(connection, transaction, period, catalogue, figures);
        return figures;
    }

    private static void ReadDays(SqliteConnection connection, SqliteTransaction transaction, DashboardPeriod period, DashboardFigures figures)
    {
        var days = new Dictionary<string, DashboardFigures.DayFigures>(period.Days);
        for (DateOnly day = period.From; day <= period.To; day = day.AddDays(1))
        {
            var row = new DashboardFigures.DayFigures { Day = DashboardPeriod.Text(day) };
            days[row.Day] = row;
            figures.Days.Add(row);
        }
        using SqliteCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT day, kind, event, count, value_sum FROM report_day_totals WHERE day BETWEEN $from AND $to";
        command.Parameters.AddWithValue("$from", figures.From);
        command.Parameters.AddWithValue("$to", figures.To);
        using SqliteDataReader r = command.ExecuteReader();
        while (r.Read())
            days[r.GetString(0)].Add(r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4));
        foreach (DashboardFigures.DayFigures day in figures.Days)
            figures.Totals.Add(day);
    }

    private static void ReadSubjects(SqliteConnection connection, SqliteTransaction transaction, DashboardPeriod period,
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

        using SqliteCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = SUBJECTS;
        Ranges ranges = Ranges.Of(period);
        command.Parameters.AddWithValue("$headFrom", ranges.HeadFrom);
        command.Parameters.AddWithValue("$headTo", ranges.HeadTo);
        command.Parameters.AddWithValue("$tailFrom", ranges.TailFrom);
        command.Parameters.AddWithValue("$tailTo", ranges.TailTo);
        command.Parameters.AddWithValue("$monthFrom", ranges.MonthFrom);
        command.Parameters.AddWithValue("$monthTo", ranges.MonthTo);
        using SqliteDataReader r = command.ExecuteReader();
        while (r.Read())
        {
            string kind = r.GetString(0);
            string name = r.GetString(1);
            int subject = r.GetInt32(2);
            long count = r.GetInt64(4);
            long sum = r.GetInt64(5);
            if (kind != CREATE)
            {
                if (!collections.TryGetValue(subject, out DashboardFigures.CollectionFigures collection))
                    collections[subject] = collection = new DashboardFigures.CollectionFigures { CollectionId = subject };
                collection.Add(kind, name, count, sum);
                continue;
            }
            if (!markers.TryGetValue(subject, out DashboardFigures.MarkerFigures marker))
                markers[subject] = marker = new DashboardFigures.MarkerFigures { MarkerId = subject };
            marker.Add(kind, name, count, sum);
            if (name == CLICK)
            {
                string button = r.GetString(3);
                if (!buttons.TryGetValue((subject, button), out DashboardFigures.ButtonFigures clicked))
                    buttons[(subject, button)] = clicked = new DashboardFigures.ButtonFigures { MarkerId = subject, MarkerName = marker.Name, ButtonId = button };
                clicked.Clicks += count;
            }
        }

        // A collection's usage is its markers' usage; favourites are its own.
        foreach (DashboardFigures.MarkerFigures marker in markers.Values)
        {
            if (marker.CollectionId is int id && collections.TryGetValue(id, out DashboardFigures.CollectionFigures collection))
                collection.Add(marker);
        }
        figures.Markers.AddRange(markers.Values.OrderByDescending(m => m.Views).ThenBy(m => m.MarkerId));
        figures.Collections.AddRange(collections.Values.OrderBy(c => c.CollectionId));
        figures.Buttons.AddRange(buttons.Values.OrderByDescending(b => b.Clicks).ThenBy(b => b.MarkerId).ThenBy(b => b.ButtonId, StringComparer.Ordinal));
    }

    /// <summary>A period as its first and last partial months (read by day) and the whole months between.</summary>
    private readonly record struct Ranges(string HeadFrom, string HeadTo, string TailFrom, string TailTo, string MonthFrom, string MonthTo)
    {
        public static Ranges Of(DashboardPeriod period)
        {
            DateOnly firstWhole = period.From.Day == 1 ? period.From : FirstOfMonth(period.From).AddMonths(1);
            DateOnly afterWhole = period.To.AddDays(1).Day == 1 ? period.To.AddDays(1) : FirstOfMonth(period.To);
            if (firstWhole >= afterWhole)
                return new Ranges(Day(period.From), Day(period.To), NONE_FROM, NONE_TO, NONE_FROM, NONE_TO);
            return new Ranges(
                period.From < firstWhole ? Day(period.From) : NONE_FROM, period.From < firstWhole ? Day(firstWhole.AddDays(-1)) : NONE_TO,
                afterWhole <= period.To ? Day(afterWhole) : NONE_FROM, afterWhole <= period.To ? Day(period.To) : NONE_TO,
                Month(firstWhole), Month(afterWhole.AddMonths(-1)));
        }

        private static DateOnly FirstOfMonth(DateOnly day) => new(day.Year, day.Month, 1);

        private static string Day(DateOnly day) => DashboardPeriod.Text(day);

        private static string Month(DateOnly day) => DashboardPeriod.Text(day)[..7];
    }
}
