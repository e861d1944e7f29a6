namespace Zorv.ContentServer.Recognition;

/// <summary>One target found in a query picture, with the strength of the geometric evidence.</summary>
public sealed record RecognisedTarget(StoredTarget Target, int Inliers);
