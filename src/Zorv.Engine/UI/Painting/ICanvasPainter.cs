using System.Numerics;
using Zorv.Engine.Media;

namespace Zorv.Engine.UI;

/// <summary>
/// What the host draws the UI with. Every rectangle is in window pixels, origin top-left, y down;
/// colours arrive with the canvas-group alpha already multiplied in. Texture coordinates are
/// normalised, origin at the image's top-left, y down.
/// </summary>
public interface ICanvasPainter
{
    /// <summary>A plain rectangle, its corners rounded by <paramref name="cornerRadius"/> pixels (0: square).</summary>
    void FillRect(Rect screenRect, Color color, float cornerRadius);

    /// <summary>The <paramref name="uv"/> part of <paramref name="texture"/> stretched over the rectangle, multiplied by <paramref name="tint"/>.</summary>
    void DrawTexture(Texture texture, Rect screenRect, Rect uv, Color tint);

    /// <summary>
    /// A nine-slice: the corners of the <paramref name="uv"/> part keep their size, the edges stretch
    /// along one axis and the centre along both. <paramref name="textureBorder"/> is the border in
    /// texture pixels and <paramref name="screenBorder"/> the same border on screen, in pixels; both
    /// ordered left, bottom, right, top.
    /// </summary>
    void DrawNineSlice(Texture texture, Rect screenRect, Rect uv, Vector4 textureBorder, Vector4 screenBorder, Color tint);

    /// <summary>
    /// Laid-out text: each run at <paramref name="screenRect"/>'s top-left plus its position times
    /// <paramref name="scale"/>, its font size times <paramref name="scale"/>, in
    /// <see cref="TextRun.ResolveColor"/> of <paramref name="color"/>.
    /// </summary>
    void DrawText(TextLayout layout, Rect screenRect, float scale, Color color);

    /// <summary>Clips what follows to the rectangle (already intersected with the enclosing clip) until <see cref="PopClip"/>.</summary>
    void PushClip(Rect screenRect);

    void PopClip();
}
