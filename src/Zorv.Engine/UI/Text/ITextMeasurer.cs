namespace Zorv.Engine.UI;

/// <summary>
/// Measures text in layout units for a font at a size. The host answers with the real font;
/// <see cref="FallbackTextMeasurer"/> answers headlessly so layout works in tests and tools.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of the characters, drawn in one run.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, string? font, float size, bool bold);

    /// <summary>Height of one line of the font at the size (ascent + descent + gap).</summary>
    float LineHeight(string? font, float size);
}
