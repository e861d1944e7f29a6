using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>
/// ORB features kept spread over the picture: the detector's strongest corners are shared out by a grid of cells,
/// each with its own budget, so that a busy background (printed text, a shop window) cannot take them all and leave
/// none for a small poster in the middle of it. Keeps its working lists from one search to the next (a search runs
/// several times a second); one instance per tracker, used by its worker only.
/// </summary>
internal sealed class GridFeatures : IDisposable
{
    /// <summary>How many candidate corners the detector is asked for per feature kept.</summary>
    public const int Oversampling = 3;
    private const int Cells = 48;
    /// <summary>Pyramid levels detected tile by tile; the coarser ones are detected over the whole frame.</summary>
    public const int FineLevels = 2;
    /// <summary>Features added from the coarse levels, on top of the budget of the fine ones.</summary>
    public const int CoarseFeatures = 400;

    private readonly List<KeyPoint> m_candidates = new();
    private readonly List<KeyPoint> m_kept = new();
    private readonly List<int>[] m_cells = new List<int>[Cells * 2];
    private bool[] m_taken = Array.Empty<bool>();
    private readonly ORB m_fine;

    /// <param name="fastThreshold">Corner threshold of the detector, as the frame's own detector has it.</param>
    public GridFeatures(int fastThreshold)
    {
        m_fine = ORB.Create(500, 1.2f, FineLevels, 31, 0, 2, ORBScoreType.Harris, 31, fastThreshold);
    }

    /// <summary>
    /// Detects with <paramref name="orb"/>, keeps at most <paramref name="budget"/> fine corners spread over the
    /// picture and <see cref="CoarseFeatures"/> coarse ones, and describes them. The fine levels are detected tile by
    /// tile; a tile is too small for the coarse levels (their border leaves nothing of it), and those are the corners
    /// a blurred print, or the far half of a slanted one, still has.
    /// </summary>
    public KeyPoint[] DetectAndCompute(ORB orb, Mat gray, Mat mask, int budget, Mat descriptors)
    {
        m_kept.Clear();
        DetectByTiles(gray, mask, budget * Oversampling);
        Spread(gray.Width, gray.Height, budget);
        m_candidates.Clear();
        int maxFeatures = orb.MaxFeatures;
        orb.MaxFeatures = (budget + CoarseFeatures) * Oversampling;
        foreach (var k in orb.Detect(gray, mask))
            if (k.Octave >= FineLevels) m_candidates.Add(k);
        orb.MaxFeatures = maxFeatures;
        Spread(gray.Width, gray.Height, CoarseFeatures);
        var kept = m_kept.ToArray();
        orb.Compute(gray, ref kept, descriptors);
        return kept;
    }

    public void Dispose() => m_fine.Dispose();

    private const int TileColumns = 8, TileRows = 6;
    /// <summary>Room around a tile for the detector's border and the descriptor's patch.</summary>
    private const int TileMargin = 32;

    /// <summary>
    /// The detector keeps the corners it scores best, and sharp black print outscores any picture: run over the
    /// whole frame it would keep nothing of a poster on a text page. Run tile by tile, each tile keeps its own.
    /// </summary>
    private void DetectByTiles(Mat gray, Mat mask, int candidates)
    {
        var orb = m_fine;
        int width = gray.Width, height = gray.Height;
        orb.MaxFeatures = Math.Max(16, candidates / (TileColumns * TileRows));
        var all = m_candidates;
        all.Clear();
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

    /// <summary>
    /// Up to <paramref name="budget"/> of the candidates: first the strongest few of every cell, then, when cells of
    /// plain surface left budget unused, the strongest of the rest wherever they are.
    /// </summary>
    private void Spread(int width, int height, int budget)
    {
        var points = m_candidates;
        if (points.Count <= budget)
        {
            m_kept.AddRange(points);
            return;
        }
        int start = m_kept.Count;
        int cols = Math.Max(1, (int)Math.Round(Math.Sqrt(Cells * (double)width / height)));
        int rows = Math.Max(1, Math.Min(m_cells.Length / cols, (int)Math.Round((double)Cells / cols)));
        int cellCount = cols * rows;
        for (int c = 0; c < cellCount; c++) (m_cells[c] ??= new List<int>()).Clear();
        for (int i = 0; i < points.Count; i++)
        {
            int cx = Math.Clamp((int)(points[i].Pt.X * cols / width), 0, cols - 1);
            int cy = Math.Clamp((int)(points[i].Pt.Y * rows / height), 0, rows - 1);
            m_cells[cy * cols + cx].Add(i);
        }
        int perCell = Math.Max(1, budget / cellCount);
        if (m_taken.Length < points.Count) m_taken = new bool[points.Count * 2];
        Array.Clear(m_taken, 0, points.Count);
        Comparison<int> strongestFirst = (a, b) => points[b].Response.CompareTo(points[a].Response);
        for (int c = 0; c < cellCount; c++)
        {
            var cell = m_cells[c];
            cell.Sort(strongestFirst);
            for (int k = 0; k < cell.Count && k < perCell; k++)
            {
                m_taken[cell[k]] = true;
                m_kept.Add(points[cell[k]]);
            }
        }
        if (m_kept.Count - start < budget)
        {
            // What the cells left, strongest first.
            var rest = m_cells[0];
            rest.Clear();
            for (int i = 0; i < points.Count; i++)
                if (!m_taken[i]) rest.Add(i);
            rest.Sort(strongestFirst);
            for (int k = 0; k < rest.Count && m_kept.Count - start < budget; k++) m_kept.Add(points[rest[k]]);
        }
    }
}
