using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Zorv.ContentServer.Recognition;

/// <summary>
/// Finds which targets a picture shows: descriptor votes from the index pick a few candidates, and
/// only a candidate whose matches agree on one plane-to-plane mapping is reported. A candidate whose
/// index matches do not agree is matched again against all of its own features, as the hash tables
/// miss many true neighbours in a large database. The
/// homography is fitted with OpenCV's RHO, a RANSAC variant that stays fast when most matches are
/// wrong (plain RANSAC spends thousands of resamplings on such candidates). Read-only after construction; safe for concurrent queries.
/// </summary>
public sealed class TargetRecognizer
{
    /// <summary>Descriptors further apart than this (of 256 bits) are not a match.</summary>
    public const int MAX_MATCH_DISTANCE = 56;
    public const double MAX_DISTANCE_RATIO = 0.9;
    public const int CANDIDATES = 5;
    /// <summary>A candidate's matches, found among its own features only, must be clearly nearer than its second
    /// nearest feature.</summary>
    public const double TARGET_DISTANCE_RATIO = 0.8;
    public const int MIN_VOTES = 6;
    public const int MIN_INLIERS = 10;
    public const double RANSAC_THRESHOLD = 5.0;
    public const int MAX_RESULTS = 5;
    public const int RANSAC_ITERATIONS = 500;
    /// <summary>How far (in working pixels) from where a weak candidate's mapping puts a target feature its match is looked for.</summary>
    public const float GUIDE_RADIUS = 6;
    /// <summary>Inliers a weak candidate needs after guided matching.</summary>
    public const int MIN_CONFIRMED_INLIERS = 16;

    /// <summary>Candidates with fewer votes than this share of the best one are chance matches;
    /// verifying them would only spend RANSAC iterations on noise.</summary>
    public const double MIN_VOTE_SHARE = 0.2;

    /// <summary>
    /// A weak candidate (fewer than <see cref="STRONG_INLIERS"/> inliers) must agree with most of
    /// its votes: chance homographies among wrong matches reach ten or so inliers with a third of
    /// the votes, while real views agree with nine in ten. A poster with repeated motifs can send
    /// many votes to the wrong place on itself, so a strong candidate needs no such share.
    /// </summary>
    public const double MIN_INLIER_SHARE = 0.6;
    public const int STRONG_INLIERS = 20;

    readonly IReadOnlyList<FeatureSet> m_targets;
    readonly DescriptorIndex m_index;

    public TargetRecognizer(IReadOnlyList<FeatureSet> targets)
    {
        m_targets = targets;
        m_index = new DescriptorIndex(targets);
    }

    /// <summary>Recognised targets (positions in the list given at build), best first, found with at most
    /// <paramref name="threads"/> threads.</summary>
    public IReadOnlyList<TargetMatch> Recognize(FeatureSet query, int threads = DescriptorIndex.MAX_THREADS)
    {
        if (query.Count < MIN_INLIERS || m_targets.Count == 0)
            return new List<TargetMatch>();

        int[] nearest = m_index.NearestNeighbours(query, MAX_MATCH_DISTANCE, MAX_DISTANCE_RATIO, out int[] distances, threads);
        Dictionary<int, Dictionary<int, int>> votes = new();
        for (int q = 0; q < nearest.Length; q++)
        {
            if (nearest[q] < 0)
                continue;
            int owner = m_index.OwnerOf(nearest[q]);
            if (!votes.TryGetValue(owner, out Dictionary<int, int>? matches))
                votes[owner] = matches = new Dictionary<int, int>();
            Keep(matches, m_index.LocalIndexOf(nearest[q]), q, distances);
        }

        int bestVotes = votes.Count == 0 ? 0 : votes.Values.Max(v => v.Count);
        KeyValuePair<int, Dictionary<int, int>>[] candidates = votes
            .Where(v => v.Value.Count >= MIN_VOTES && v.Value.Count >= bestVotes * MIN_VOTE_SHARE)
            .OrderByDescending(v => v.Value.Count)
            .Take(CANDIDATES)
            .ToArray();
        var verified = new TargetMatch?[candidates.Length];
        var grid = new QueryGrid(query.Points, query.Width, query.Height);
        Parallel.For(0, candidates.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(threads, 1, CANDIDATES) }, c =>
        {
            (int target, Dictionary<int, int> matches) = (candidates[c].Key, candidates[c].Value);
            verified[c] = Verify(query, grid, target, matches, distances) ?? VerifyAllFeatures(query, grid, target);
        });

        var results = new List<TargetMatch>(verified.Length);
        foreach (TargetMatch? match in verified)
        {
            if (match is TargetMatch found)
                results.Add(found);
        }
        results.Sort((a, b) => b.Inliers.CompareTo(a.Inliers));
        if (results.Count > MAX_RESULTS)
            results.RemoveRange(MAX_RESULTS, results.Count - MAX_RESULTS);
        return results;
    }

    /// <summary>
    /// Matches the query against every feature of one candidate: in a large database the hash tables find only
    /// some of a true target's matches, too few to verify when the poster is seen at a slant.
    /// </summary>
    TargetMatch? VerifyAllFeatures(FeatureSet query, QueryGrid grid, int target)
    {
        var distances = new int[query.Count];
        int[] nearest = m_index.NearestInTarget(query, target, MAX_MATCH_DISTANCE, TARGET_DISTANCE_RATIO, distances);
        var matches = new Dictionary<int, int>();
        for (int q = 0; q < nearest.Length; q++)
        {
            if (nearest[q] >= 0)
                Keep(matches, nearest[q], q, distances);
        }
        return Verify(query, grid, target, matches, distances);
    }

    /// <summary>Whether the matches agree on one view of the poster; null when they do not.</summary>
    /// <param name="matches">Target feature → query feature.</param>
    /// <param name="distances">Each query feature's match distance.</param>
    TargetMatch? Verify(FeatureSet query, QueryGrid grid, int target, Dictionary<int, int> matches, int[] distances)
    {
        // Too few matches can never reach the inliers asked for, and a homography needs four at the very least.
        if (matches.Count < MIN_INLIERS)
            return null;
        using Mat? homography = Fit(query, distances, target, matches, out int inliers);
        if (homography == null || inliers < MIN_INLIERS)
            return null;
        if (inliers >= STRONG_INLIERS || inliers >= MIN_INLIER_SHARE * matches.Count)
            return new TargetMatch(target, matches.Count, inliers);
        // A weak agreement is put to the test: a true view has many more of the poster's features where the mapping
        // puts them, a chance one among wrong matches has next to none.
        int confirmed = GuidedInliers(query, grid, target, homography);
        return confirmed >= MIN_CONFIRMED_INLIERS ? new TargetMatch(target, matches.Count, confirmed) : null;
    }

    /// <summary>
    /// Every feature of the target mapped by <paramref name="homography"/> is matched to the nearest-described query
    /// feature within <see cref="GUIDE_RADIUS"/> pixels of where it lands; the matches are fitted again, and their
    /// inliers counted.
    /// </summary>
    int GuidedInliers(FeatureSet query, QueryGrid grid, int target, Mat homography)
    {
        FeatureSet t = m_targets[target];
        Point2f[] projected = Cv2.PerspectiveTransform(t.Points, homography);
        // Query feature → the target feature described closest to it, and their distance.
        var claimed = new Dictionary<int, (int Feature, int Distance)>();
        var near = new List<int>();
        for (int i = 0; i < projected.Length; i++)
        {
            grid.Near(projected[i], GUIDE_RADIUS, near);
            int best = -1, bestDistance = int.MaxValue, secondDistance = int.MaxValue;
            foreach (int q in near)
            {
                int distance = DescriptorDistance(t, i, query, q);
                if (distance < bestDistance)
                    (best, bestDistance, secondDistance) = (q, distance, bestDistance);
                else if (distance < secondDistance)
                    secondDistance = distance;
            }
            // Printed text has look-alike corners side by side: a match must stand out from its neighbours too.
            bool distinct = bestDistance <= MAX_MATCH_DISTANCE && (secondDistance == int.MaxValue || bestDistance <= TARGET_DISTANCE_RATIO * secondDistance);
            if (distinct && (!claimed.TryGetValue(best, out var held) || bestDistance < held.Distance))
                claimed[best] = (i, bestDistance);
        }
        if (claimed.Count < MIN_INLIERS)
            return 0;
        var matches = claimed.ToDictionary(c => c.Value.Feature, c => c.Key);
        var distances = new int[query.Count];
        foreach (var c in claimed)
            distances[c.Key] = c.Value.Distance;
        using Mat? refitted = Fit(query, distances, target, matches, out int inliers);
        // Where the mapping is true nearly every guided match agrees with it; on a page of text many do not.
        return inliers >= MIN_INLIER_SHARE * matches.Count ? inliers : 0;
    }

    static int DescriptorDistance(FeatureSet a, int i, FeatureSet b, int j)
    {
        ReadOnlySpan<ulong> x = MemoryMarshal.Cast<byte, ulong>(a.Descriptors.AsSpan(i * FeatureSet.DESCRIPTOR_BYTES, FeatureSet.DESCRIPTOR_BYTES));
        ReadOnlySpan<ulong> y = MemoryMarshal.Cast<byte, ulong>(b.Descriptors.AsSpan(j * FeatureSet.DESCRIPTOR_BYTES, FeatureSet.DESCRIPTOR_BYTES));
        return BitOperations.PopCount(x[0] ^ y[0]) + BitOperations.PopCount(x[1] ^ y[1]) + BitOperations.PopCount(x[2] ^ y[2]) + BitOperations.PopCount(x[3] ^ y[3]);
    }

    /// <summary>
    /// Keeps one match per target feature: the nearest query feature. The corners of printed text are alike, and
    /// many of them can land on the same few features of a poster; counted as they come they swamp a small poster's
    /// true matches, and a homography through one target point takes them all as inliers.
    /// </summary>
    /// <param name="matches">Target feature (its position in the target's own set) → query feature.</param>
    static void Keep(Dictionary<int, int> matches, int targetFeature, int queryFeature, int[] distances)
    {
        if (!matches.TryGetValue(targetFeature, out int held) || distances[queryFeature] < distances[held])
            matches[targetFeature] = queryFeature;
    }

    /// <summary>The homography the matches agree on most (null when none is plausible) and its inliers.</summary>
    Mat? Fit(FeatureSet query, int[] distances, int target, Dictionary<int, int> matches, out int inliers)
    {
        inliers = 0;
        FeatureSet t = m_targets[target];
        // Closest matches first: RHO samples the front of the list first, where true matches gather.
        KeyValuePair<int, int>[] ordered = matches.OrderBy(m => distances[m.Value]).ToArray();
        var source = new Point2d[ordered.Length];
        var destination = new Point2d[ordered.Length];
        for (int i = 0; i < ordered.Length; i++)
        {
            Point2f tp = t.Points[ordered[i].Key];
            Point2f qp = query.Points[ordered[i].Value];
            source[i] = new Point2d(tp.X, tp.Y);
            destination[i] = new Point2d(qp.X, qp.Y);
        }

        using var mask = new Mat();
        Mat homography = Cv2.FindHomography(source, destination, HomographyMethods.Rho, RANSAC_THRESHOLD, mask, RANSAC_ITERATIONS);
        if (homography.Empty() || !IsPlausible(homography, t))
        {
            homography.Dispose();
            return null;
        }
        inliers = Cv2.CountNonZero(mask);
        return homography;
    }

    /// <summary>
    /// A view of a flat poster keeps its outline convex and not vanishingly small; mappings that
    /// fold or collapse the outline come from chance agreements among wrong matches.
    /// </summary>
    static bool IsPlausible(Mat homography, FeatureSet target)
    {
        Point2f[] corners =
        {
            new(0, 0), new(target.Width, 0), new(target.Width, target.Height), new(0, target.Height),
        };
        Point2f[] projected = Cv2.PerspectiveTransform(corners, homography);
        if (projected.Any(p => float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsInfinity(p.X) || float.IsInfinity(p.Y)))
            return false;
        double area = Math.Abs(Cv2.ContourArea(projected));
        if (area < 400)
            return false;
        return Cv2.IsContourConvex(projected);
    }
}
