/*
 * Answers text size queries by looking up a font face on each call and scaling its metrics to the
 * size.
 */
using Zorv.Engine.UI;

namespace Zorv.Engine.Desktop.Rendering;

/// <summary>Measures text with the shipped TTF fonts, exactly as <see cref="RaylibCanvasPainter"/> draws it.</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly RaylibFonts m_fonts;

    public RaylibTextMeasurer(RaylibFonts fonts)
    {
        m_fonts = fonts;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, string? font, float size, bool bold)
    {
        RaylibFontFace face = m_fonts.Face(font, bold);
        float width = 0f;
        // Each UTF-16 unit adds its own advance, without pair kerning; empty text gives 0.
        foreach (char c in text)
            width += face.Advance(c, size);
        return width;
    }

    /// <summary>
    /// Always asks the non-bold face, so bold text gets the same line height.
    /// </summary>
    public float LineHeight(string? font, float size) => m_fonts.Face(font, false).LineHeight(size);
}
