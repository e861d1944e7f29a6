using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>
/// Decides where a search's candidate lies in the frame, if anywhere: from its votes, from a coarse pose when they
/// agree on nothing, or from its squeezed copy's features. What it finds goes into the candidate's check
/// (<see cref="CandidateCheck.Homography"/>). Used by several threads at once, each on its own checks; the frame's
/// features and <see cref="KeyPointGrid"/> are only read.
/// </summary>
internal sealed class CandidateVerifier
{
    /// <summary>Guided matching: how far from where the homography puts a target feature its frame feature is looked for.</summary>
    private const float GuidedRadius = 6f;
    /// <summary>The second chance of a candidate (see VerifyFromCoarsePose): votes agreeing on a similarity, the wider radius of its guided matching, its ratio test and the pairs its homography needs.</summary>
    private const int MinCoarseInliers = 5;
    private const float CoarseGuidedRadius = 16f;
    private const float CoarseGuidedRatio = 0.85f;
    private const int MinCoarseGuidedInliers = 12;

    private readonly TrackerSettings m_settings;
    private readonly KeyPointGrid m_nearby;

    /// <param name="nearby">The frame's features by place, rebuilt by the search before each round of checks.</param>
    public CandidateVerifier(TrackerSettings settings, KeyPointGrid nearby)
    {
        m_settings = settings;
        m_nearby = nearby;
    }

    /// <summary>
    /// Whether a target's votes agree on one homography (RANSAC), then that homography made accurate by guided
    /// matching: every target feature is looked for next to where it lands, which finds many more
    /// correspondences than the first look-up when the print is small or seen at a slant.
    /// </summary>
    public void Verify(CandidateCheck check, TargetModel model, KeyPoint[] keyPoints, ulong[] packed, int width, int height)
    {
        var h = HomographyFit.Fit(check.Source, check.Destination, check.Count, 5.0, 250, check.Inliers, out int inliers);
        if (h == null || inliers < m_settings.MinSearchInliers || !HomographyFit.IsPlausible(h, model, width, height))
        {
            VerifyFromCoarsePose(check, model, keyPoints, packed, width, height);
            return;
        }
        check.Homography = h;

        GuidedMatches(check, model, h, keyPoints, packed, GuidedRadius, 1f);
        if (check.Count <= inliers) return;
        var guided = HomographyFit.Fit(check.Source, check.Destination, check.Count, 3.0, 200, check.Inliers, out int guidedInliers);
        if (guided != null && guidedInliers > inliers && HomographyFit.IsPlausible(guided, model, width, height)) check.Homography = guided;
    }

    /// <summary>
    /// The last chance of a candidate nothing placed: a print far across a desk, seen at a grazing angle, is
    /// squeezed so much that few of its features match the upright picture's. The frame's features are matched
    /// with the target's squeezed copy (<see cref="TargetModel.SlantPoints"/>) instead, and what agrees is made
    /// accurate by guided matching as a first fit is.
    /// </summary>
    /// <param name="index">The search's index, and in <paramref name="nearest"/> its nearest descriptor of each frame feature (or -1).</param>
    public void VerifySlanted(CandidateCheck check, TargetModel model, TargetIndex index, KeyPoint[] keyPoints, ulong[] packed, int[] nearest, int width, int height)
    {
        SlantPairs(check, model, index, keyPoints, packed, nearest);
        if (check.Count < m_settings.MinSearchInliers) return;
        // RHO alone: most of these candidates are not in view, and RANSAC takes milliseconds on wrong pairs.
        var h = HomographyFit.Fit(check.Source, check.Destination, check.Count, 5.0, 250, check.Inliers, out int inliers, quickOnly: true);
        if (h == null || inliers < m_settings.MinSearchInliers || !HomographyFit.IsPlausible(h, model, width, height)) return;
        GuidedMatches(check, model, h, keyPoints, packed, GuidedRadius, 1f);
        var guided = HomographyFit.Fit(check.Source, check.Destination, check.Count, 3.0, 200, check.Inliers, out int guidedInliers);
        check.Homography = guided != null && guidedInliers > inliers && HomographyFit.IsPlausible(guided, model, width, height) ? guided : h;
    }

    /// <summary>
    /// The second chance of a candidate whose votes agree on no plausible homography. A print half hidden, washed
    /// out or blurred leaves a few right votes among many wrong ones, all from one part of it: too few for a
    /// homography, and what they fit says little about the rest of the print. A similarity (place, size, turn)
    /// needs only two of them and places the whole print roughly; guided matching over a wider radius, with a
    /// ratio test against the other features nearby, then finds enough pairs over the visible part for a homography.
    /// </summary>
    private void VerifyFromCoarsePose(CandidateCheck check, TargetModel model, KeyPoint[] keyPoints, ulong[] packed, int width, int height)
    {
        var coarse = SimilarityFit.Fit(check.Source, check.Destination, check.Count, 8.0, MinCoarseInliers, out _);
        if (coarse == null || !HomographyFit.IsPlausible(coarse, model, width, height)) return;
        GuidedMatches(check, model, coarse, keyPoints, packed, CoarseGuidedRadius, CoarseGuidedRatio);
        if (check.Count < MinCoarseGuidedInliers) return;
        var rough = HomographyFit.Fit(check.Source, check.Destination, check.Count, 4.0, 200, check.Inliers, out int roughInliers, quickOnly: true);
        if (rough == null || roughInliers < m_settings.MinSearchInliers || !HomographyFit.IsPlausible(rough, model, width, height)) return;
        // The similarity is only near on a slanted print; the homography of what it found is close enough for the
        // usual guided matching.
        GuidedMatches(check, model, rough, keyPoints, packed, GuidedRadius, 1f);
        var guided = HomographyFit.Fit(check.Source, check.Destination, check.Count, 3.0, 200, check.Inliers, out int guidedInliers, quickOnly: true);
        bool guidedBetter = guided != null && guidedInliers > roughInliers && HomographyFit.IsPlausible(guided, model, width, height);
        if ((guidedBetter ? guidedInliers : roughInliers) < MinCoarseGuidedInliers) return;
        check.Homography = guidedBetter ? guided : rough;
        check.FromCoarsePose = true;
    }

    /// <summary>Replaces the check's pairs by each target feature and the frame feature most like it within a few pixels of where the homography puts it.</summary>
    /// <remarks>A pair is kept only when its distance is under <paramref name="ratio"/> times that of the next frame feature nearby (1: always).</remarks>
    private void GuidedMatches(CandidateCheck check, TargetModel model, double[] h, KeyPoint[] keyPoints, ulong[] packed, float radius, float ratio)
    {
        check.Clear(model.FeaturePoints.Length);
        var around = check.Around;
        for (int j = 0; j < model.FeaturePoints.Length; j++)
        {
            var p = Homography.Apply(h, model.FeaturePoints[j]);
            int best = -1, bestDistance = m_settings.MaxMatchDistance + 1, secondDistance = int.MaxValue;
            m_nearby.Around(p, radius, around);
            foreach (int k in around)
            {
                int d = HammingMatcher.Distance(model.PackedDescriptors, j, packed, k);
                if (d < bestDistance)
                {
                    if (best >= 0) secondDistance = bestDistance;
                    bestDistance = d;
                    best = k;
                }
                else if (d < secondDistance && d <= m_settings.MaxMatchDistance)
                {
                    secondDistance = d;
                }
            }
            if (best >= 0 && (ratio >= 1f || bestDistance < ratio * secondDistance)) check.AddVoter(model.FeaturePoints[j], keyPoints[best].Pt);
        }
    }

    /// <summary>The check's pairs: each frame feature and its nearest squeezed feature of the target, when that passes the ratio test.</summary>
    private unsafe void SlantPairs(CandidateCheck check, TargetModel model, TargetIndex index, KeyPoint[] keyPoints, ulong[] packed, int[] nearest)
    {
        var slant = model.SlantDescriptors;
        int slantCount = slant.Length / HammingMatcher.Words;
        check.Clear(64);
        fixed (ulong* targetWords = slant, frameWords = packed)
        {
            for (int i = 0; i < keyPoints.Length; i++)
            {
                // A feature that another target's upright picture matched is on that print.
                if (nearest[i] >= 0 && index.OwnerOf(nearest[i]) != check.Owner) continue;
                ulong* f = frameWords + i * HammingMatcher.Words;
                int best = -1, bestDistance = int.MaxValue, secondDistance = int.MaxValue;
                ulong* t = targetWords;
                for (int j = 0; j < slantCount; j++, t += HammingMatcher.Words)
                {
                    int d = HammingMatcher.Distance(f, t);
                    if (d < bestDistance)
                    {
                        secondDistance = bestDistance;
                        bestDistance = d;
                        best = j;
                    }
                    else if (d < secondDistance)
                    {
                        secondDistance = d;
                    }
                }
                if (best >= 0 && bestDistance <= m_settings.MaxMatchDistance && bestDistance < m_settings.MatchRatio * secondDistance)
                    check.AddVoter(model.SlantPoints[best], keyPoints[i].Pt);
            }
        }
    }
}
