namespace Zorv.Tracking;

/// <summary>A rectangle in picture pixels, top-left origin.</summary>
public readonly record struct CropRect(float X, float Y, float Width, float Height);
