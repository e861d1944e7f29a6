#nullable enable
namespace Zorv.Tracking.Cloud;

/// <summary>One target the recognition service found in a query picture.</summary>
public sealed record CloudTargetResult(string Uid, string Name, float PhysicalWidth, Uri ImageUrl);
