namespace Zorv.Tracking.Cloud;

/// <summary>
/// One target the recognition service found in a query picture. One the app makes itself from a
/// stored copy has no image address: its picture is already on the device.
/// </summary>
public sealed record CloudTargetResult(string Uid, string Name, float PhysicalWidth, Uri? ImageUrl);
