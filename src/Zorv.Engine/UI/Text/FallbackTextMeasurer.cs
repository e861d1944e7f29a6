namespace Zorv.Engine.UI;

/// <summary>
/// A fixed-pitch stand-in for a real font: every character is half the size wide (bold a tenth
/// wider) and a line is 1.2 sizes high. Predictable numbers make layout testable.
/// </summary>
public sealed class FallbackTextMeasurer : ITextMeasurer
{
    public const float CharWidthFactor = 0.5f;
    public const float BoldWidthFactor = 0.55f;
    public const float LineHeightFactor = 1.2f;

    public static readonly FallbackTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, string? font, float size, bool bold)
    {
        return text.Length * size * (bold ? BoldWidthFactor : CharWidthFactor);
    }

    public float LineHeight(string? font, float size)
    {
        return size * LineHeightFactor;
    }
}
