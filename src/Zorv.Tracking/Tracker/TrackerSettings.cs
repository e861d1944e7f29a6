namespace Zorv.Tracking;

/// <summary>Tuning of the image tracker. The defaults are what the benchmarks were run with.</summary>
public sealed class TrackerSettings
{
    /// <summary>Most targets followed at once; further targets in view wait until one is lost.</summary>
    public int MaxTrackedTargets { get; init; } = 5;
    /// <summary>Consecutive frames a tracked target may go unseen before it is reported lost.</summary>
    public int LostAfterMissedFrames { get; init; } = 3;
    /// <summary>While some target is tracked, the search for the others runs only every this many frames (keeps tracking cheap).</summary>
    public int DetectionInterval { get; init; } = 3;
    /// <summary>Longest interval (frames) the search for the others grows to while it keeps finding nothing.</summary>
    public int MaxDetectionInterval { get; init; } = 8;
    /// <summary>Frames longer than this are tracked on a scaled-down copy: the cost of a search grows with the pixels.</summary>
    public int MaxFrameLongSide { get; init; } = 640;
    /// <summary>Longer side of a target's reference picture, in pixels.</summary>
    public int ReferenceSize { get; init; } = 480;
    /// <summary>Features kept per target and per camera frame for the search.</summary>
    public int TargetFeatures { get; init; } = 1000;
    public int FrameFeatures { get; init; } = 1000;
    /// <summary>Lowe's ratio test on the two nearest descriptors.</summary>
    public float MatchRatio { get; init; } = 0.8f;
    /// <summary>Descriptors further apart than this (of 256 bits) are not a match.</summary>
    public int MaxMatchDistance { get; init; } = 64;
    /// <summary>Targets with the most votes checked for a homography in one search; the rest wait for the next.</summary>
    public int SearchCandidates { get; init; } = 15;
    /// <summary>Descriptor matches that must agree on one homography before a candidate is checked by optical flow.</summary>
    public int MinSearchInliers { get; init; } = 8;
    /// <summary>Optical-flow points that must agree on one homography to accept a target (found or still tracked).</summary>
    public int MinInliers { get; init; } = 15;
    /// <summary>Corner threshold of the feature detector on camera frames (lower finds more on small, soft prints).</summary>
    public int FastThreshold { get; init; } = 12;
    /// <summary>Points followed by optical flow on each tracked target.</summary>
    public int TrackPoints { get; init; } = 70;
    /// <summary>One-Euro filter on the corners: cutoff while still (Hz) and speed coefficient.</summary>
    public double SmoothingMinCutoff { get; init; } = 1.5;
    public double SmoothingBeta { get; init; } = 2.0;
}
