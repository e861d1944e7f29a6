namespace Zorv.Engine.UI;

/// <summary>
/// One piece of laid-out text drawn in one style on one line. <see cref="X"/> and <see cref="Y"/>
/// are the top-left of the run in layout units from the top-left of the text's rectangle, y down;
/// the host multiplies them (and <see cref="FontSize"/>) by the canvas scale factor.
/// </summary>
public readonly struct TextRun
{
    public TextRun(string text, int sourceStart, int line, float x, float y, float width, float height,
        float fontSize, string? font, bool bold, Color? color)
    {
        Text = text;
        SourceStart = sourceStart;
        Line = line;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        FontSize = fontSize;
        Font = font;
        Bold = bold;
        Color = color;
    }

    public string Text { get; }

    /// <summary>Index of the run's first character in the plain text.</summary>
    public int SourceStart { get; }

    public int Line { get; }
    public float X { get; }
    public float Y { get; }
    public float Width { get; }
    public float Height { get; }
    public float FontSize { get; }
    public string? Font { get; }
    public bool Bold { get; }

    /// <summary>Colour from a colour tag; null when the run takes the text component's colour.</summary>
    public Color? Color { get; }

    /// <summary>
    /// Colour to draw with: a tag's colour keeps its own alpha times the text colour's alpha (so
    /// fading a text fades its coloured words too); otherwise the text colour.
    /// </summary>
    public Color ResolveColor(Color textColor)
    {
        if (Color is not { } own)
        {
            return textColor;
        }
        return new Color(own.R, own.G, own.B, own.A * textColor.A);
    }

    public override string ToString() => $"'{Text}' line {Line} at ({X}, {Y}) w {Width} size {FontSize}";
}
