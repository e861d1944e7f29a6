namespace Zorv.ContentServer.Recognition;

/// <summary>A recognised target: its position in the recogniser's list and the number of
/// matches that agree with the found homography.</summary>
public readonly record struct TargetMatch(int Target, int Inliers);
