using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Zorv.ContentServer.Dashboard;

/// <summary>The days the dashboard reports on, both ends included, in UTC days.</summary>
public readonly record struct DashboardPeriod(DateOnly From, DateOnly To)
{
    public const int DEFAULT_DAYS = 30;

    /// <summary>Ten years: longer than any report history, short enough to stay one cheap page.</summary>
    public const int MAX_DAYS = 3653;

    public static readonly DateOnly EARLIEST = new(2000, 1, 1);
    public static readonly DateOnly LATEST = new(2199, 12, 31);

    private const string FORMAT = "yyyy-MM-dd";

    public int Days => To.DayNumber - From.DayNumber + 1;

    /// <summary>
    /// Reads the from and to query values (yyyy-MM-dd). Without to, the period ends today; without
    /// from, it is the <see cref="DEFAULT_DAYS"/> days up to its end. A date that is not a real day,
    /// outside 2000–2199, a from after the to, or more than <see cref="MAX_DAYS"/> days is refused.
    /// </summary>
    public static bool TryParse(string? from, string? to, DateOnly today, out DashboardPeriod period, [NotNullWhen(false)] out string? error)
    {
        period = default;
        if (!TryDay(to, "to", today, out DateOnly end, out error))
            return false;
        if (!TryDay(from, "from", end.AddDays(1 - DEFAULT_DAYS), out DateOnly start, out error))
            return false;
        if (start > end)
        {
            error = $"The period starts ({Text(start)}) after it ends ({Text(end)}).";
            return false;
        }
        if (end.DayNumber - start.DayNumber + 1 > MAX_DAYS)
        {
            error = $"A period is at most {MAX_DAYS} days long.";
            return false;
        }
        period = new DashboardPeriod(start, end);
        return true;
    }

    public static string Text(DateOnly day) => day.ToString(FORMAT, CultureInfo.InvariantCulture);

    private static bool TryDay(string? value, string name, DateOnly fallback, out DateOnly day, [NotNullWhen(false)] out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(value))
        {
            day = fallback < EARLIEST ? EARLIEST : fallback > LATEST ? LATEST : fallback;
            return true;
        }
        if (!DateOnly.TryParseExact(value, FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out day))
        {
            error = $"{name} must be a day written yyyy-MM-dd.";
            return false;
        }
        if (day < EARLIEST || day > LATEST)
        {
            error = $"{name} must lie between {Text(EARLIEST)} and {Text(LATEST)}.";
            return false;
        }
        return true;
    }
}
