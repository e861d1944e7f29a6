using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Zorv.ContentServer.Recognition;

/// <summary>ORB features of target images and query pictures, at one working scale.</summary>
public static class FeatureExtractor
{
    /// <summary>Pictures are brought to this long side first, so targets and queries meet at
    /// comparable scales and a huge upload costs no more than a camera frame.</summary>
    public const int WORKING_LONG_SIDE = 640;
    public const int TARGET_FEATURES = 500;
    public const int QUERY_FEATURES = 2000;
    /// <summary>Features a query adds from the coarse pyramid levels, over the whole picture.</summary>
    public const int QUERY_COARSE_FEATURES = 600;

    /// <summary>Bumped whenever extraction changes, so stored target features are recomputed.</summary>
    public const int VERSION = 2;

    const int OVERSAMPLING = 3;
    const int GRID_CELLS = 48;

    /// <summary>Share of a target's features taken from a copy a third of its size.</summary>
    const double SMALL_COPY_SHARE = 0.4;
    const double SMALL_COPY_SCALE = 1.0 / 3;

    /// <summary>
    /// A target's features: most from the picture at the working scale, the rest from a copy a third of its size,
    /// where the poster looks as it does when it covers a tenth of a camera picture. The detector's own pyramid
    /// gives few features that coarse, and those are the ones a small, far poster can match.
    /// </summary>
    public static FeatureSet ExtractTarget(Mat gray)
    {
        int smallCount = (int)(TARGET_FEATURES * SMALL_COPY_SHARE);
        FeatureSet full = Extract(gray, TARGET_FEATURES - smallCount);
        using Mat work = new Mat();
        Cv2.Resize(gray, work, new Size(full.Width, full.Height), 0, 0, InterpolationFlags.Area);
        using Mat small = new Mat();
        Cv2.Resize(work, small, new Size(Math.Max(1, (int)Math.Round(full.Width * SMALL_COPY_SCALE)), Math.Max(1, (int)Math.Round(full.Height * SMALL_COPY_SCALE))), 0, 0, InterpolationFlags.Area);
        FeatureSet coarse = Extract(small, smallCount);
        var points = new Point2f[full.Count + coarse.Count];
        full.Points.CopyTo(points, 0);
        // Back to the working picture's pixels (pixel centres at whole coordinates).
        float sx = (float)full.Width / small.Width, sy = (float)full.Height / small.Height;
        for (int i = 0; i < coarse.Count; i++)
            points[full.Count + i] = new Point2f((coarse.Points[i].X + 0.5f) * sx - 0.5f, (coarse.Points[i].Y + 0.5f) * sy - 0.5f);
        var descriptors = new byte[full.Descriptors.Length + coarse.Descriptors.Length];
        full.Descriptors.CopyTo(descriptors, 0);
        coarse.Descriptors.CopyTo(descriptors, full.Descriptors.Length);
        return new FeatureSet(points, descriptors, full.Width, full.Height);
    }

    /// <summary>
    /// A query picture's features, the fine ones detected tile by tile: a camera picture may show a small poster on
    /// printed text, whose letters would otherwise take every corner. (A target picture is the poster alone, so its features keep
    /// their strongest corners wherever they are.)
    /// </summary>
    /// <param name="threads">Threads the tiles are shared among: a few when the query is alone, one when many queries
    /// share the cores.</param>
    public static FeatureSet ExtractQuery(Mat gray, int threads = TILE_THREADS) => Extract(gray, QUERY_FEATURES, tiled: true, threads);

    public static FeatureSet Extract(Mat gray, int maxFeatures) => Extract(gray, maxFeatures, tiled: false, threads: 1);

    static FeatureSet Extract(Mat gray, int maxFeatures, bool tiled, int threads)
    {
        if (gray.Empty() || gray.Type() != MatType.CV_8UC1)
            throw new ArgumentException("a non-empty 8-bit grey picture is needed");

        using Mat work = new Mat();
        double scale = Math.Min(1.0, (double)WORKING_LONG_SIDE / Math.Max(gray.Width, gray.Height));
        if (scale < 1.0)
            Cv2.Resize(gray, work, new Size(Math.Max(1, (int)Math.Round(gray.Width * scale)), Math.Max(1, (int)Math.Round(gray.Height * scale))), 0, 0, InterpolationFlags.Area);
        else
            gray.CopyTo(work);
        if (work.Width < MIN_SIDE || work.Height < MIN_SIDE)
            return new FeatureSet(Array.Empty<Point2f>(), Array.Empty<byte>(), work.Width, work.Height);

        // The detector is asked for several times the features kept, and the keepers are shared out by a grid:
        // a background of printed text has corners everywhere, and would otherwise leave a small poster none.
        using ORB orb = CreateDetector(maxFeatures * OVERSAMPLING);
        using Mat descriptors = new Mat();
        KeyPoint[] keyPoints = tiled ? DetectQueryCorners(work, orb, maxFeatures, threads) : Spread(orb.Detect(work), work.Width, work.Height, maxFeatures);
        orb.Compute(work, ref keyPoints, descriptors);

        int count = descriptors.Empty() ? 0 : descriptors.Rows;
        var points = new Point2f[count];
        var bytes = new byte[count * FeatureSet.DESCRIPTOR_BYTES];
        for (int i = 0; i < count; i++)
            points[i] = keyPoints[i].Pt;
        if (count > 0)
        {
            // Freshly computed descriptors are one continuous block.
            Marshal.Copy(descriptors.Data, bytes, 0, bytes.Length);
        }
        return new FeatureSet(points, bytes, work.Width, work.Height);
    }

    /// <summary>Pyramid levels detected tile by tile; the coarser ones are detected over the whole picture.</summary>
    const int FINE_LEVELS = 3;

    /// <summary>
    /// A query's corners: the fine pyramid levels tile by tile, so printed text cannot take them all, and the coarse
    /// levels over the whole picture. A tile is too small for the coarse levels (their border leaves nothing of it),
    /// and those are the corners a blurred poster, or the far half of a slanted one, still has.
    /// </summary>
    static KeyPoint[] DetectQueryCorners(Mat work, ORB orb, int maxFeatures, int threads)
    {
        KeyPoint[] Coarse() => Spread(orb.Detect(work).Where(k => k.Octave >= FINE_LEVELS).ToArray(), work.Width, work.Height, QUERY_COARSE_FEATURES);
        // With threads to spare, the whole picture is detected beside the tiles rather than after them.
        Task<KeyPoint[]>? coarseBeside = threads > 1 ? Task.Run(Coarse) : null;
        KeyPoint[] fine = Spread(DetectByTiles(work, maxFeatures * OVERSAMPLING, threads), work.Width, work.Height, maxFeatures);
        KeyPoint[] coarse = coarseBeside?.GetAwaiter().GetResult() ?? Coarse();
        return fine.Concat(coarse).ToArray();
    }

    const int TILE_COLUMNS = 8;
    const int TILE_ROWS = 6;
    /// <summary>Room around a tile for the detector's border and the descriptor's patch.</summary>
    const int TILE_MARGIN = 32;

    /// <summary>
    /// The detector keeps no corner within its border of the edge, and its pyramid fails on a picture thinner than
    /// that: a picture or tile narrower than twice the border and the patch has no features.
    /// </summary>
    const int MIN_SIDE = 2 * 31 + 1;

    static ORB CreateDetector(int maxFeatures, int levels = 8) => ORB.Create(maxFeatures, 1.2f, levels, 31, 0, 2, ORBScoreType.Harris, 31, 12);

    /// <summary>Most threads a query's tiles are shared among: a query is answered while the camera waits.</summary>
    public const int TILE_THREADS = 4;

    /// <summary>
    /// The detector keeps the corners it scores best, and sharp black print outscores any picture: run over the
    /// whole picture it would keep little of a poster on a text page. Run tile by tile, each tile keeps its own.
    /// Rows of tiles are detected at once, each thread with its own detector.
    /// </summary>
    static KeyPoint[] DetectByTiles(Mat picture, int candidates, int threads)
    {
        int width = picture.Width, height = picture.Height;
        int perTile = Math.Max(16, candidates / (TILE_COLUMNS * TILE_ROWS));
        var rows = new List<KeyPoint>[TILE_ROWS];
        Parallel.For(0, TILE_ROWS, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(threads, 1, TILE_THREADS) }, row =>
        {
            using ORB orb = CreateDetector(perTile, FINE_LEVELS);
            var found = new List<KeyPoint>(perTile * TILE_COLUMNS);
            for (int col = 0; col < TILE_COLUMNS; col++)
            {
                int x0 = col * width / TILE_COLUMNS, x1 = (col + 1) * width / TILE_COLUMNS;
                int y0 = row * height / TILE_ROWS, y1 = (row + 1) * height / TILE_ROWS;
                int ox = Math.Max(0, x0 - TILE_MARGIN), oy = Math.Max(0, y0 - TILE_MARGIN);
                var outer = new Rect(ox, oy, Math.Min(width, x1 + TILE_MARGIN) - ox, Math.Min(height, y1 + TILE_MARGIN) - oy);
                if (outer.Width < MIN_SIDE || outer.Height < MIN_SIDE)
                    continue;
                using var tile = new Mat(picture, outer);
                foreach (KeyPoint k in orb.Detect(tile))
                {
                    float x = k.Pt.X + ox, y = k.Pt.Y + oy;
                    // Each corner belongs to the one tile whose core holds it.
                    if (x < x0 || x >= x1 || y < y0 || y >= y1)
                        continue;
                    found.Add(new KeyPoint(x, y, k.Size, k.Angle, k.Response, k.Octave, k.ClassId));
                }
            }
            rows[row] = found;
        });
        return rows.SelectMany(r => r).ToArray();
    }

    /// <summary>
    /// Up to <paramref name="budget"/> of the points: the strongest few of every grid cell first, then, where
    /// plain cells left budget unused, the strongest of the rest wherever they are.
    /// </summary>
    static KeyPoint[] Spread(KeyPoint[] points, int width, int height, int budget)
    {
        if (points.Length <= budget)
            return points;
        int cols = Math.Max(1, (int)Math.Round(Math.Sqrt(GRID_CELLS * (double)width / height)));
        int rows = Math.Max(1, (int)Math.Round((double)GRID_CELLS / cols));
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
        foreach (List<int> cell in cells)
        {
            if (cell == null)
                continue;
            cell.Sort((a, b) => points[b].Response.CompareTo(points[a].Response));
            for (int k = 0; k < cell.Count && k < perCell; k++)
            {
                taken[cell[k]] = true;
                kept.Add(points[cell[k]]);
            }
        }
        foreach (int i in Enumerable.Range(0, points.Length).Where(i => !taken[i]).OrderByDescending(i => points[i].Response))
        {
            if (kept.Count >= budget)
                break;
            kept.Add(points[i]);
        }
        return kept.ToArray();
    }
}
