using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>
/// Looks for loaded targets in a frame: ORB features spread over the picture by a grid, one look-up in the index of
/// every loaded target's features, votes, and the best-voted few checked for a consistent homography
/// (<see cref="CandidateVerifier"/>). Keeps its buffers from one search to the next, so that a search allocates
/// next to nothing; one instance per tracker, used by its worker only.
/// </summary>
internal sealed class TargetSearch : IDisposable
{
    private static readonly int s_matchThreads = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    private readonly TrackerSettings m_settings;
    private readonly ORB m_orb;
    private readonly GridFeatures m_features;
    private readonly CandidateCheck[] m_checks;
    private readonly KeyPointGrid m_nearby = new();
    private readonly CandidateVerifier m_verifier;
    private readonly ParallelOptions m_matchOptions = new() { MaxDegreeOfParallelism = s_matchThreads };
    private readonly Mat m_searchMask = new();
    private readonly Mat m_descriptors = new();
    private readonly Point[] m_quadPoints = new Point[4];
    private readonly List<SearchHit> m_hits = new();
    private TargetIndex? m_index;
    private ulong[] m_packed = Array.Empty<ulong>();
    private int[] m_nearest = Array.Empty<int>();
    private int[] m_runnerUp = Array.Empty<int>();
    private int[] m_votes = Array.Empty<int>();

    public TargetSearch(TrackerSettings settings)
    {
        m_settings = settings;
        m_checks = new CandidateCheck[Math.Max(1, settings.SearchCandidates)];
        for (int i = 0; i < m_checks.Length; i++) m_checks[i] = new CandidateCheck();
        m_orb = ORB.Create(settings.FrameFeatures * GridFeatures.Oversampling, 1.2f, 4, 31, 0, 2, ORBScoreType.Harris, 31, settings.FastThreshold);
        m_features = new GridFeatures(settings.FastThreshold);
        m_verifier = new CandidateVerifier(settings, m_nearby);
    }

    /// <summary>
    /// The targets of <paramref name="models"/> placed in the frame, best-voted first. Followed targets that are in
    /// place (no missed frame) are neither looked for nor searched where they are; targets not followed are looked
    /// for only with <paramref name="roomForNew"/>. The list is this search's own and changes with the next one.
    /// </summary>
    public IReadOnlyList<SearchHit> Find(Mat gray, IReadOnlyList<TargetModel> models, IReadOnlyList<TargetTrack> tracks, bool roomForNew)
    {
        m_hits.Clear();
        // Followed targets are not searched for where they are.
        m_searchMask.Create(gray.Size(), MatType.CV_8UC1);
        m_searchMask.SetTo(Scalar.All(255));
        for (int k = 0; k < tracks.Count; k++)
        {
            var t = tracks[k];
            if (t.MissedFrames > 0) continue;
            for (int c = 0; c < 4; c++) m_quadPoints[c] = new Point((int)t.Corners[c].X, (int)t.Corners[c].Y);
            Cv2.FillConvexPoly(m_searchMask, m_quadPoints, Scalar.All(0));
        }
        var keyPoints = m_features.DetectAndCompute(m_orb, gray, m_searchMask, m_settings.FrameFeatures, m_descriptors);
        if (keyPoints.Length < m_settings.MinSearchInliers) return m_hits;
        var packed = HammingMatcher.Pack(m_descriptors, ref m_packed);

        // One look-up in the index of every loaded target's features; each frame feature votes for the target its
        // nearest neighbour belongs to, and only the best-voted few are checked for a consistent homography.
        var index = CurrentIndex(models);
        var nearest = index.Match(packed, keyPoints.Length, m_settings.MaxMatchDistance, m_settings.MatchRatio, ref m_nearest, ref m_runnerUp);
        var runnerUp = m_runnerUp;
        int owners = index.Models.Length;
        if (m_votes.Length < owners) m_votes = new int[owners];
        Array.Clear(m_votes, 0, owners);
        for (int o = 0; o < owners; o++)
        {
            // -1: not looked for in this search (followed and in place, or no room for another).
            var track = TrackOf(tracks, index.Models[o]);
            if (track != null ? track.MissedFrames == 0 : !roomForNew) m_votes[o] = -1;
        }
        for (int i = 0; i < keyPoints.Length; i++)
        {
            if (nearest[i] >= 0 && m_votes[index.OwnerOf(nearest[i])] >= 0) m_votes[index.OwnerOf(nearest[i])]++;
            if (runnerUp[i] >= 0 && m_votes[index.OwnerOf(runnerUp[i])] >= 0) m_votes[index.OwnerOf(runnerUp[i])]++;
        }
        int candidates = 0;
        while (candidates < m_checks.Length)
        {
            int best = -1;
            for (int o = 0; o < owners; o++)
                if (m_votes[o] >= m_settings.MinSearchInliers && (best < 0 || m_votes[o] > m_votes[best])) best = o;
            if (best < 0) break;
            m_checks[candidates++].Start(best, m_votes[best]);
            m_votes[best] = -1;
        }
        if (candidates == 0) return m_hits;
        for (int i = 0; i < keyPoints.Length; i++)
        {
            AddVoter(index, nearest[i], keyPoints[i].Pt, candidates);
            AddVoter(index, runnerUp[i], keyPoints[i].Pt, candidates);
        }
        m_nearby.Rebuild(keyPoints, gray.Width, gray.Height);
        if (candidates == 1) Check(index, m_checks[0], keyPoints, packed, nearest, gray.Width, gray.Height);
        else Parallel.For(0, candidates, m_matchOptions, c => Check(index, m_checks[c], keyPoints, packed, nearest, gray.Width, gray.Height));

        for (int c = 0; c < candidates; c++)
            if (m_checks[c].Homography is double[] h) m_hits.Add(new SearchHit(index.Models[m_checks[c].Owner], h, m_checks[c].FromCoarsePose));
        return m_hits;
    }

    /// <summary>One candidate's checks, in one task: its votes and coarse pose, then, if neither placed it, its squeezed copy.</summary>
    private void Check(TargetIndex index, CandidateCheck check, KeyPoint[] keyPoints, ulong[] packed, int[] nearest, int width, int height)
    {
        var model = index.Models[check.Owner];
        m_verifier.Verify(check, model, keyPoints, packed, width, height);
        if (check.Homography == null) m_verifier.VerifySlanted(check, model, index, keyPoints, packed, nearest, width, height);
    }

    /// <summary>Gives the match of a frame feature (an index descriptor, or -1) to the check of its target, if one is checked.</summary>
    private void AddVoter(TargetIndex index, int descriptor, Point2f framePoint, int candidates)
    {
        if (descriptor < 0) return;
        int owner = index.OwnerOf(descriptor);
        for (int c = 0; c < candidates; c++)
            if (m_checks[c].Owner == owner) m_checks[c].AddVoter(index.Models[owner].FeaturePoints[index.LocalIndexOf(descriptor)], framePoint);
    }

    private static TargetTrack? TrackOf(IReadOnlyList<TargetTrack> tracks, TargetModel model)
    {
        for (int k = 0; k < tracks.Count; k++)
            if (tracks[k].Model == model) return tracks[k];
        return null;
    }

    /// <summary>The index over the loaded targets, rebuilt when they have changed since the last search.</summary>
    private TargetIndex CurrentIndex(IReadOnlyList<TargetModel> models)
    {
        if (m_index == null || m_index.Models.Length != models.Count || !m_index.Models.SequenceEqual(models)) m_index = new TargetIndex(models);
        return m_index;
    }

    public void Dispose()
    {
        m_orb.Dispose();
        m_features.Dispose();
        foreach (var check in m_checks) check.Dispose();
        m_searchMask.Dispose();
        m_descriptors.Dispose();
    }
}
