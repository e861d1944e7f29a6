namespace Zorv.Bench.Markers;

internal static class Percentiles
{
    /// <summary>The value at share <paramref name="p"/> of a sorted list (nearest rank); NaN for an empty list.</summary>
    public static double Of(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(sorted.Count * p) - 1)];
}
