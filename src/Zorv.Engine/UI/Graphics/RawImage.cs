using Zorv.Engine.Media;

namespace Zorv.Engine.UI;

/// <summary>A texture drawn as it is (video frames, downloaded pictures, the captured screen).</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, normalised, origin top-left.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override void Paint(ICanvasPainter painter, float alpha)
    {
        Color color = Faded(Color, alpha);
        Rect rect = ScreenRect;
        if (color.A <= 0f || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        if (Texture == null)
        {
            // Like an unassigned image: the tint alone, so placeholders still show.
            painter.FillRect(rect, color, 0f);
            return;
        }
        painter.DrawTexture(Texture, rect, UvRect, color);
    }
}
