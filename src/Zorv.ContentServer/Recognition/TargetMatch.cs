namespace Zorv.ContentServer.Recognition;

/// <summary>A recognised target: its position in the recogniser's list, the number of query
/// features that voted for it and how many of those agree with the found homography.</summary>
public readonly record struct TargetMatch(int Target, int Votes, int Inliers);
