using System.Numerics;
using Zorv.Engine.Media;

namespace Zorv.Engine.UI;

/// <summary>
/// A part of a texture for images: its rectangle in texture pixels (origin top-left, y down),
/// a nine-slice border in texture pixels (left, bottom, right, top) and pixels per unit (100
/// pixels per unit draws one texture pixel per layout unit).
/// </summary>
public sealed class Sprite
{
    public const float DEFAULT_PIXELS_PER_UNIT = 100f;

    private Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : DEFAULT_PIXELS_PER_UNIT;
        Border = border;
    }

    public Texture Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }
    public string? Name { get; set; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The part of the texture, normalised (origin top-left).</summary>
    public Rect Uv
    {
        get
        {
            if (Texture == null || Texture.Width <= 0 || Texture.Height <= 0)
            {
                return new Rect(0, 0, 1, 1);
            }
            return new Rect(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
        }
    }

    /// <summary>The whole texture.</summary>
    public static Sprite Create(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f),
            DEFAULT_PIXELS_PER_UNIT, Vector4.Zero);
    }

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = DEFAULT_PIXELS_PER_UNIT,
        Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }
}
