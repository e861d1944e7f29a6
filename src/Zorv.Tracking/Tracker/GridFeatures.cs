using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>
/// ORB features kept spread over the picture: the detector's strongest corners are shared out by a grid of cells,
/// each with its own budget, so that a busy background (printed text, a shop window) cannot take them all and leave
/// none for a small poster in the middle of it.
/// </summary>
internal static class GridFeatures
{
    /// <summary>How many candidate corners the detector is asked for per feature kept.</summary>
    public const int Oversampling = 3;
    private const int Cells = 48;

    /// <summary>Detects with <paramref name="orb"/> (made for <see cref="Oversampling"/> × <paramref name="budget"/> features), keeps at most <paramref name="budget"/>, and describes them.</summary>
    public static KeyPoint[] DetectAndCompute(ORB orb, Mat gray, Mat mask, int budget, Mat descriptors)
    {
        var candidates = orb.Detect(gray, mask);
        var kept = Spread(candidates, gray.Width, gray.Height, budget);
        orb.Compute(gray, ref kept, descriptors);
        return kept;
    }

    /// <summary>
    /// Up to <paramref name="budget"/> of the points: first the strongest few of every cell, then, when cells of
    /// plain surface left budget unused, the strongest of the rest wherever they are.
    /// </summary>
    public static KeyPoint[] Spread(KeyPoint[] points, int width, int height, int budget)
    {
        if (points.Length <= budget) return points;
        int cols = Math.Max(1, (int)Math.Round(Math.Sqrt(Cells * (double)width / height)));
        int rows = Math.Max(1, (int)Math.Round((double)Cells / cols));
        var cells = new List<int>[cols * rows];
        for (int i = 0; i < points.Length; i++)
        {
            int cx = Math.Clamp((int)(points[i].Pt.X * cols / width), 0, cols - 1);
            int cy = Math.Clamp((int)(points[i].Pt.Y * rows / height), 0, rows - 1);
            (cells[cy * cols + cx] ??= new List<int>()).Add(i);
        }
        int perCell = Math.Max(1, budget / cells.Length);
        var taken = new bool[points.Length];
        var kept = new List<KeyPoint>(budget);
        foreach (var cell in cells)
        {
            if (cell == null) continue;
            cell.Sort((a, b) => points[b].Response.CompareTo(points[a].Response));
            for (int k = 0; k < cell.Count && k < perCell; k++)
            {
                taken[cell[k]] = true;
                kept.Add(points[cell[k]]);
            }
        }
        if (kept.Count < budget)
        {
            var rest = Enumerable.Range(0, points.Length).Where(i => !taken[i]).OrderByDescending(i => points[i].Response);
            foreach (int i in rest)
            {
                if (kept.Count >= budget) break;
                kept.Add(points[i]);
            }
        }
        return kept.ToArray();
    }
}
