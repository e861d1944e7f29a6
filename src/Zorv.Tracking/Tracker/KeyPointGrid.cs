/*
 * A counting sort groups point indices by grid cell in one flat array, so a lookup tests only
 * points in the cells its search square touches. Rebuild sets the points, grid size and cell
 * offsets that Around then reads. The arrays only grow, so they can be longer than the current
 * grid or point count needs.
 */
using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>Frame features bucketed by place, for finding those within a few pixels of a point. Rebuilt for each search, reusing its arrays.</summary>
internal sealed class KeyPointGrid
{
    private const float CellSize = 16f;

    /// <summary>
    /// The caller's array itself, not a copy: moving points after Rebuild would leave them filed
    /// under old cells.
    /// </summary>
    private KeyPoint[] m_points = Array.Empty<KeyPoint>();
    private int m_cols;
    private int m_rows;
    private int[] m_starts = Array.Empty<int>();
    private int[] m_fill = Array.Empty<int>();
    private int[] m_cells = Array.Empty<int>();
    private int[] m_entries = Array.Empty<int>();

    public void Rebuild(KeyPoint[] points, int width, int height)
    {
        m_points = points;
        m_cols = Math.Max(1, (int)Math.Ceiling(width / CellSize));
        m_rows = Math.Max(1, (int)Math.Ceiling(height / CellSize));
        int cellCount = m_cols * m_rows;
        if (m_starts.Length < cellCount + 1)
        {
            m_starts = new int[cellCount + 1];
            m_fill = new int[cellCount + 1];
        }
        Array.Clear(m_starts, 0, cellCount + 1);
        if (m_cells.Length < points.Length)
        {
            m_cells = new int[points.Length];
            m_entries = new int[points.Length];
        }
        for (int i = 0; i < points.Length; i++)
        {
            m_cells[i] = Cell(points[i].Pt.X, points[i].Pt.Y);
            // Counting one slot up makes the running sum yield start offsets: counts 2, 0, 3
            // become 0, 2, 2, 5, so cell 2 owns entries 2 to 4.
            m_starts[m_cells[i] + 1]++;
        }
        for (int c = 0; c < cellCount; c++) m_starts[c + 1] += m_starts[c];
        // Placing entries advances these cursors, while m_starts keeps the boundaries Around
        // needs.
        Array.Copy(m_starts, m_fill, cellCount + 1);
        for (int i = 0; i < points.Length; i++) m_entries[m_fill[m_cells[i]]++] = i;
    }

    /// <summary>Puts the indices of the features within <paramref name="radius"/> pixels of <paramref name="p"/> into <paramref name="found"/>.</summary>
    public void Around(Point2f p, float radius, List<int> found)
    {
        found.Clear();
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return;
        // Floor keeps a square wholly left of the picture at -1, where a plain cast would give
        // column 0.
        int x0 = (int)Math.Floor((p.X - radius) / CellSize), x1 = (int)Math.Floor((p.X + radius) / CellSize);
        int y0 = (int)Math.Floor((p.Y - radius) / CellSize), y1 = (int)Math.Floor((p.Y + radius) / CellSize);
        if (x1 < 0 || y1 < 0 || x0 >= m_cols || y0 >= m_rows) return;
        float r2 = radius * radius;
        for (int cy = Math.Max(0, y0); cy <= Math.Min(m_rows - 1, y1); cy++)
        {
            for (int cx = Math.Max(0, x0); cx <= Math.Min(m_cols - 1, x1); cx++)
            {
                int cell = cy * m_cols + cx;
                for (int e = m_starts[cell]; e < m_starts[cell + 1]; e++)
                {
                    int i = m_entries[e];
                    float dx = m_points[i].Pt.X - p.X, dy = m_points[i].Pt.Y - p.Y;
                    if (dx * dx + dy * dy <= r2) found.Add(i);
                }
            }
        }
    }

    /// <summary>
    /// Clamping keeps the index in range: at width 640, x = 640 gives column 40, stored as 39.
    /// </summary>
    private int Cell(float x, float y) =>
        Math.Clamp((int)(y / CellSize), 0, m_rows - 1) * m_cols + Math.Clamp((int)(x / CellSize), 0, m_cols - 1);
}
