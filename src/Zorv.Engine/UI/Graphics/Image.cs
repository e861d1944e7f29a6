using System.Numerics;

namespace Zorv.Engine.UI;

/// <summary>A sprite, or a plain colour (optionally with rounded corners) when there is none.</summary>
public sealed class Image : Graphic
{
    private float m_fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Keeps the sprite's proportions, centred in the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Share shown by a filled image, 0 to 1, from the left.</summary>
    public float FillAmount
    {
        get => m_fillAmount;
        set => m_fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Rounds a plain-colour image's corners, in layout units.</summary>
    public float CornerRadius { get; set; }

    public override void Paint(ICanvasPainter painter, float alpha)
    {
        Color color = Faded(Color, alpha);
        if (color.A <= 0f)
        {
            return;
        }

        Rect rect = ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        Sprite? sprite = Sprite;
        if (sprite?.Texture == null)
        {
            if (Type == ImageType.Filled)
            {
                rect = new Rect(rect.X, rect.Y, rect.Width * m_fillAmount, rect.Height);
            }
            painter.FillRect(rect, color, CornerRadius * ScaleFactor);
            return;
        }

        Rect uv = sprite.Uv;
        if (Type == ImageType.Sliced && sprite.HasBorder)
        {
            float borderScale = ScaleFactor * Sprite.DEFAULT_PIXELS_PER_UNIT / sprite.PixelsPerUnit;
            // The painter shrinks borders wider than the rectangle, so the corners meet instead of overlapping.
            Vector4 border = sprite.Border * borderScale;
            painter.DrawNineSlice(sprite.Texture, rect, uv, sprite.Border, border, color);
            return;
        }

        if (PreserveAspect && sprite.Rect.Width > 0 && sprite.Rect.Height > 0)
        {
            rect = FitAspect(rect, sprite.Rect.Width / sprite.Rect.Height);
        }
        if (Type == ImageType.Filled)
        {
            rect = new Rect(rect.X, rect.Y, rect.Width * m_fillAmount, rect.Height);
            uv = new Rect(uv.X, uv.Y, uv.Width * m_fillAmount, uv.Height);
        }
        if (rect.Width > 0)
        {
            painter.DrawTexture(sprite.Texture, rect, uv, color);
        }
    }

    /// <summary>The largest rectangle of the given aspect (width / height) centred in <paramref name="rect"/>.</summary>
    internal static Rect FitAspect(Rect rect, float aspect)
    {
        if (rect.Width / rect.Height > aspect)
        {
            float width = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - width) / 2, rect.Y, width, rect.Height);
        }
        float height = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - height) / 2, rect.Width, height);
    }
}
