using System.Globalization;
using System.Text;

namespace Zorv.ContentServer.Dashboard;

/// <summary>The dashboard's tables as CSV (RFC 4180, comma-separated, a header row).</summary>
internal static class DashboardCsv
{
    public static readonly IReadOnlyList<string> TABLES = ["days", "markers", "collections", "buttons"];

    private static readonly string[] FIGURES = ["views", "clicks", "seconds_watched", "interactions_3d", "counted", "uncounted"];

    /// <summary>The table's CSV text, or null for a table name the dashboard does not have.</summary>
    public static string? Write(DashboardFigures figures, string table)
    {
        var csv = new StringBuilder();
        switch (table)
        {
            case "days":
                Row(csv, ["day", .. FIGURES]);
                foreach (DashboardFigures.DayFigures day in figures.Days)
                    Row(csv, [day.Day, .. Values(day)]);
                break;
            case "markers":
                Row(csv, ["id_marker", "name", "collection_id", .. FIGURES[..4]]);
                foreach (DashboardFigures.MarkerFigures marker in figures.Markers)
                    Row(csv, [Number(marker.MarkerId), marker.Name, marker.CollectionId is int c ? Number(c) : "", .. Values(marker)[..4]]);
                break;
            case "collections":
                Row(csv, ["collection_id", "name", .. FIGURES, "favorites"]);
                foreach (DashboardFigures.CollectionFigures collection in figures.Collections)
                    Row(csv, [Number(collection.CollectionId), collection.Name, .. Values(collection), Number(collection.Favorites)]);
                break;
            case "buttons":
                Row(csv, ["id_marker", "marker_name", "botao_id", "clicks"]);
                foreach (DashboardFigures.ButtonFigures button in figures.Buttons)
                    Row(csv, [Number(button.MarkerId), button.MarkerName, button.ButtonId, Number(button.Clicks)]);
                break;
            default:
                return null;
        }
        return csv.ToString();
    }

    private static string[] Values(UsageFigures f) =>
        [Number(f.Views), Number(f.Clicks), Number(f.SecondsWatched), Number(f.Interactions3D), Number(f.Counted), Number(f.Uncounted)];

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Row(StringBuilder csv, string[] cells)
    {
        for (int i = 0; i < cells.Length; i++)
        {
            if (i > 0)
                csv.Append(',');
            csv.Append(Cell(cells[i]));
        }
        csv.Append("\r\n");
    }

    /// <summary>
    /// A quoted cell when it needs quoting. Button IDs come from the phones, so a text that a
    /// spreadsheet would run as a formula (=, +, -, @, tab, CR first) is kept as text with a leading quote.
    /// </summary>
    private static string Cell(string value)
    {
        if (value.Length > 0 && "=+-@\t\r".Contains(value[0]) && !IsNumber(value))
            value = "'" + value;
        if (value.AsSpan().IndexOfAny(",\"\r\n") < 0)
            return value;
        return "\"" + value.Replace("\"", "\"\"") + "\"";
    }

    private static bool IsNumber(string value) => long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);
}
