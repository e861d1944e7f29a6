namespace Zorv.ContentServer.Recognition;

/// <summary>A recognised target: its position in the recogniser's list, the number of its features
/// that query features were matched to (one each) and how many of those agree with the found homography.</summary>
public readonly record struct TargetMatch(int Target, int Votes, int Inliers);
