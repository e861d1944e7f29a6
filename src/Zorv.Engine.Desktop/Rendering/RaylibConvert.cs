/*
 * Converts engine rectangles and float colours to raylib's structs, without state.
 */
using EngineColor = Zorv.Engine.Color;
using EngineRect = Zorv.Engine.Rect;

namespace Zorv.Engine.Desktop.Rendering;

/// <summary>Engine values to raylib's.</summary>
internal static class RaylibConvert
{
    public static Raylib_cs.Rectangle ToRectangle(EngineRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Clamps before the byte cast, then adds 0.5 to round to nearest: 0.5 becomes 128.
    /// </summary>
    public static Raylib_cs.Color ToRaylib(EngineColor c) =>
        new((byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
            (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));
}
