using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>
/// One target a search checks, with its correspondences (target picture → frame) and working buffers. A tracker
/// keeps a few of these from search to search, so that a search allocates next to nothing; each is used by one
/// thread at a time.
/// </summary>
internal sealed class CandidateCheck : IDisposable
{
    private Point2f[] m_source = new Point2f[256];
    private Point2f[] m_destination = new Point2f[256];

    /// <summary>The candidate's number in the search's index.</summary>
    public int Owner { get; private set; }
    public int Count { get; private set; }
    public Point2f[] Source => m_source;
    public Point2f[] Destination => m_destination;
    /// <summary>Which pairs agreed on the last fitted homography.</summary>
    public Mat Inliers { get; } = new();
    /// <summary>Frame features near one point (guided matching).</summary>
    public List<int> Around { get; } = new();
    /// <summary>Where the check places the target, or null when it is not in the frame.</summary>
    public double[]? Homography { get; set; }
    /// <summary>Whether <see cref="Homography"/> was found from a coarse pose, after the votes agreed on none.</summary>
    public bool FromCoarsePose { get; set; }

    public void Start(int owner, int expectedPairs)
    {
        Owner = owner;
        Homography = null;
        FromCoarsePose = false;
        Clear(expectedPairs);
    }

    /// <summary>Forgets the pairs, with room for <paramref name="capacity"/>.</summary>
    public void Clear(int capacity)
    {
        Count = 0;
        if (m_source.Length >= capacity) return;
        m_source = new Point2f[capacity];
        m_destination = new Point2f[capacity];
    }

    public void AddVoter(Point2f targetPoint, Point2f framePoint)
    {
        if (Count == m_source.Length)
        {
            Array.Resize(ref m_source, Count * 2);
            Array.Resize(ref m_destination, Count * 2);
        }
        m_source[Count] = targetPoint;
        m_destination[Count++] = framePoint;
    }

    public void Dispose() => Inliers.Dispose();
}
