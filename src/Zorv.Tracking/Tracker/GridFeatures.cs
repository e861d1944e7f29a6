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

    private const int TileColumns = 8, TileRows = 6;
    /// <summary>Room around a tile for the detector's border and the descriptor's patch.</summary>
    private const int TileMargin = 32;
    /// <summary>Threads the rows of tiles and the coarse pass are shared among.</summary>
    private static readonly int s_threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    private readonly List<KeyPoint> m_candidates = new();
    private readonly List<KeyPoint> m_kept = new();
    private readonly List<int>[] m_cells = new List<int>[Cells * 2];
    private bool[] m_taken = Array.Empty<bool>();
    /// <summary>One detector and one list of corners per row of tiles, so rows are detected at once.</summary>
    private readonly ORB[] m_rowDetectors = new ORB[TileRows];
    private readonly List<KeyPoint>[] m_rowCorners = new List<KeyPoint>[TileRows];
    private readonly List<KeyPoint> m_coarse = new();
    private readonly ParallelOptions m_options = new() { MaxDegreeOfParallelism = s_threads };

    /// <param name="fastThreshold">Corner threshold of the detector, as the frame's own detector has it.</param>
    public GridFeatures(int fastThreshold)
    {
        for (int row = 0; row < TileRows; row++)
        {
            m_rowDetectors[row] = ORB.Create(500, 1.2f, FineLevels, 31, 0, 2, ORBScoreType.Harris, 31, fastThreshold);
            m_rowCorners[row] = new List<KeyPoint>();
        }
    }

    /// <summary>
    /// Detects with <paramref name="orb"/>, keeps at most <paramref name="budget"/> fine corners spread over the
    /// picture and <see cref="CoarseFeatures"/> coarse ones, and describes them. The fine levels are detected tile by
    /// tile; a tile is too small for the coarse levels (their border leaves nothing of it), and those are the corners
    /// a blurred print, or the far half of a slanted one, still has. The rows of tiles and the coarse pass run at once.
    /// </summary>
    public KeyPoint[] DetectAndCompute(ORB orb, Mat gray, Mat mask, int budget, Mat descriptors)
    {
        int perTile = Math.Max(16, budget * Oversampling / (TileColumns * TileRows));
        int maxFeatures = orb.MaxFeatures;
        orb.MaxFeatures = (budget + CoarseFeatures) * Oversampling;
        Parallel.For(0, TileRows + 1, m_options, row =>
        {
            if (row == TileRows) DetectCoarse(orb, gray, mask);
            else DetectRow(row, gray, mask, perTile);
        });
        orb.MaxFeatures = maxFeatures;

        m_kept.Clear();
        m_candidates.Clear();
        foreach (var corners in m_rowCorners) m_candidates.AddRange(corners);
        Spread(gray.Width, gray.Height, budget);
        m_candidates.Clear();
        m_candidates.AddRange(m_coarse);
        Spread(gray.Width, gray.Height, CoarseFeatures);
        var kept = m_kept.ToArray();
        orb.Compute(gray, ref kept, descriptors);
        return kept;
    }

    public void Dispose()
    {
        foreach (var detector in m_rowDetectors) detector.Dispose();
    }

    private void DetectCoarse(ORB orb, Mat gray, Mat mask)
    {
        m_coarse.Clear();
        foreach (var k in orb.Detect(gray, mask))
            if (k.Octave >= FineLevels) m_coarse.Add(k);
    }

    /// <summary>
    /// The detector keeps the corners it scores best, and sharp black print outscores any picture: run over the
    /// whole frame it would keep nothing of a poster on a text page. Run tile by tile, each tile keeps its own.
    /// </summary>
    private void DetectRow(int row, Mat gray, Mat mask, int perTile)
    {
        var orb = m_rowDetectors[row];
        var found = m_rowCorners[row];
        found.Clear();
        orb.MaxFeatures = perTile;
        int width = gray.Width, height = gray.Height;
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
                found.Add(new KeyPoint(x, y, k.Size, k.Angle, k.Response, k.Octave, k.ClassId));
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
