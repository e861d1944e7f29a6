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

    /// <summary>Detects with <paramref name="orb"/>, keeps at most <paramref name="budget"/> spread over the picture, and describes them.</summary>
    public static KeyPoint[] DetectAndCompute(ORB orb, Mat gray, Mat mask, int budget, Mat descriptors)
    {
        var kept = Spread(DetectByTiles(orb, gray, mask, budget * Oversampling), gray.Width, gray.Height, budget);
        orb.Compute(gray, ref kept, descriptors);
        return kept;
    }

    private const int TileColumns = 8, TileRows = 6;
    /// <summary>Room around a tile for the detector's border and the descriptor's patch.</summary>
    private const int TileMargin = 32;

    /// <summary>
    /// The detector keeps the corners it scores best, and sharp black print outscores any picture: run over the
    /// whole frame it would keep nothing of a poster on a text page. Run tile by tile, each tile keeps its own.
    /// </summary>
    private static KeyPoint[] DetectByTiles(ORB orb, Mat gray, Mat mask, int candidates)
    {
        int width = gray.Width, height = gray.Height;
        int maxFeatures = orb.MaxFeatures;
        orb.MaxFeatures = Math.Max(16, candidates / (TileColumns * TileRows));
        var all = new List<KeyPoint>(candidates);
        try
        {
            for (int row = 0; row < TileRows; row++)
            {
                for (int col = 0; col < TileColumns; col++)
                {
                    int x0 = col * width / TileColumns, x1 = (col + 1) * width / TileColumns;
                    int y0 = row * height / TileRows, y1 = (row + 1) * height / TileRows;
                    int ox = Math.Max(0, x0 - TileMargin), oy = Math.Max(0, y0 - TileMargin);
                    var outer = new Rect(ox, oy, Math.Min(width, x1 + TileMargin) - ox, Math.Min(height, y1 + TileMargin) - oy);
                    using var tile = new Mat(gray, outer);
                    using var tileMask = mask == null ? null : new Mat(mask, outer);
                    foreach (var k in orb.Detect(tile, tileMask))
                    {
                        float x = k.Pt.X + ox, y = k.Pt.Y + oy;
                        // Each corner belongs to the one tile whose core holds it.
                        if (x < x0 || x >= x1 || y < y0 || y >= y1) continue;
                        all.Add(new KeyPoint(x, y, k.Size, k.Angle, k.Response, k.Octave, k.ClassId));
                    }
                }
            }
        }
        finally
        {
            orb.MaxFeatures = maxFeatures;
        }
        return all.ToArray();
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
