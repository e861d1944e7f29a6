/*
 * Sorts a fixed set of points into square cells by counting, so that a radius search tests just
 * the points in cells its bounding square touches. The constructor builds the arrays, and Near
 * reads them without changing them. Results are indexes into the caller's point array, which is
 * kept rather than copied, so moving its points later would leave them in the wrong cells.
 */
using OpenCvSharp;

namespace Zorv.ContentServer.Recognition;

/// <summary>A query's feature positions bucketed by square cells, to find the features near a point quickly.</summary>
public sealed class QueryGrid
{
    const int CELL = 16;

    readonly Point2f[] m_points;
    readonly int m_columns;
    readonly int m_rows;
    /// <summary>Where each cell's features start in <see cref="m_entries"/>; one more entry holds the total.</summary>
    readonly int[] m_cellStarts;
    readonly int[] m_entries;

    public QueryGrid(Point2f[] points, int width, int height)
    {
        m_points = points;
        m_columns = Math.Max(1, (width + CELL - 1) / CELL);
        m_rows = Math.Max(1, (height + CELL - 1) / CELL);
        m_cellStarts = new int[m_columns * m_rows + 1];
        var cells = new int[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            cells[i] = CellOf(points[i]);
            // Counting one slot ahead lets the running sum below yield starts: counts 2, 0, 3
            // become 0, 2, 2, 5.
            m_cellStarts[cells[i] + 1]++;
        }
        for (int c = 0; c < m_columns * m_rows; c++)
            m_cellStarts[c + 1] += m_cellStarts[c];
        // Filling advances these positions, so a copy is used and the starts stay intact for Near.
        var fill = (int[])m_cellStarts.Clone();
        m_entries = new int[points.Length];
        for (int i = 0; i < points.Length; i++)
            m_entries[fill[cells[i]]++] = i;
    }

    /// <summary>Fills <paramref name="found"/> with the features within <paramref name="radius"/> pixels of <paramref name="at"/>.</summary>
    public void Near(Point2f at, float radius, List<int> found)
    {
        found.Clear();
        if (float.IsNaN(at.X) || float.IsNaN(at.Y))
            return;
        // At X 20 with radius 8 this spans columns 0 to 1; a square wholly outside the grid gives
        // an empty range.
        int x0 = Math.Max(0, (int)Math.Floor((at.X - radius) / CELL)), x1 = Math.Min(m_columns - 1, (int)Math.Floor((at.X + radius) / CELL));
        int y0 = Math.Max(0, (int)Math.Floor((at.Y - radius) / CELL)), y1 = Math.Min(m_rows - 1, (int)Math.Floor((at.Y + radius) / CELL));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int cell = y * m_columns + x;
                for (int e = m_cellStarts[cell]; e < m_cellStarts[cell + 1]; e++)
                {
                    Point2f p = m_points[m_entries[e]];
                    float dx = p.X - at.X, dy = p.Y - at.Y;
                    if (dx * dx + dy * dy <= radius * radius)
                        found.Add(m_entries[e]);
                }
            }
        }
    }

    /// <summary>
    /// Clamping puts points on or past the edge in the outermost cells, keeping the index valid.
    /// </summary>
    int CellOf(Point2f p) =>
        Math.Clamp((int)(p.Y / CELL), 0, m_rows - 1) * m_columns + Math.Clamp((int)(p.X / CELL), 0, m_columns - 1);
}
