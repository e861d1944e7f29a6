namespace Zorv.ContentServer.Recognition;

/// <summary>A recognition target as kept in the database, with its precomputed features.</summary>
public sealed record StoredTarget(string Uid, long MarkerId, string Name, float PhysicalWidth, FeatureSet Features);
