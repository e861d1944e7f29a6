/*
 * Gathers the inputs of a text layout other than its characters and spans, and compares them by
 * value so that a change in them can be noticed.
 */
namespace Zorv.Engine.UI;

/// <summary>Everything besides the characters that decides where text goes.</summary>
public struct TextLayoutSettings : IEquatable<TextLayoutSettings>
{
    public string? Font;
    public float FontSize;
    public bool Bold;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    /// <summary>
    /// Multiplies each line's height; the layout takes zero or less as 1.
    /// </summary>
    public float LineSpacing;

    /// <summary>Rectangle size in layout units.</summary>
    public float Width;
    public float Height;

    public bool Equals(TextLayoutSettings other)
    {
        return Font == other.Font && FontSize == other.FontSize && Bold == other.Bold
            && Alignment == other.Alignment && HorizontalOverflow == other.HorizontalOverflow
            && VerticalOverflow == other.VerticalOverflow && LineSpacing == other.LineSpacing
            && Width == other.Width && Height == other.Height;
    }

    public override bool Equals(object? obj) => obj is TextLayoutSettings other && Equals(other);

    public override int GetHashCode()
    {
        // Combine takes at most eight values, so width and height are hashed together as the
        // eighth. A field added here must also be compared in Equals.
        return HashCode.Combine(Font, FontSize, Bold, Alignment, HorizontalOverflow, VerticalOverflow, LineSpacing,
            HashCode.Combine(Width, Height));
    }
}
