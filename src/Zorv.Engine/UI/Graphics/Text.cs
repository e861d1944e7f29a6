namespace Zorv.Engine.UI;

/// <summary>
/// A text label. Layout (wrapping, alignment, rich-text styling) goes through the world's
/// <see cref="ITextMeasurer"/> service, or the fixed-pitch fallback when there is none, and is
/// cached until the text, a style setting, the rectangle's size or the measurer changes, so a
/// label that does not change costs nothing to keep drawing.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    public const float DEFAULT_FONT_SIZE = 14f;

    private readonly List<RichTextSpan> m_spans = new();
    private string m_value = string.Empty;
    private string? m_font;
    private float m_fontSize = DEFAULT_FONT_SIZE;
    private bool m_bold;
    private TextAnchor m_alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode m_horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode m_verticalOverflow = VerticalWrapMode.Truncate;
    private float m_lineSpacing = 1f;
    private bool m_supportRichText = true;

    private bool m_parsed;
    private string m_plain = string.Empty;
    private TextLayout? m_layout;
    private TextLayoutSettings m_layoutSettings;
    private ITextMeasurer? m_layoutMeasurer;
    private TextLayout? m_unwrapped;
    private TextLayoutSettings m_unwrappedSettings;
    private ITextMeasurer? m_unwrappedMeasurer;

    /// <summary>The text as written, rich-text tags included.</summary>
    public string Value
    {
        get => m_value;
        set
        {
            value ??= string.Empty;
            if (value == m_value)
            {
                return;
            }
            m_value = value;
            m_parsed = false;
        }
    }

    /// <summary>Font name the host knows; null for the host's default font.</summary>
    public string? Font
    {
        get => m_font;
        set => m_font = value;
    }

    public float FontSize
    {
        get => m_fontSize;
        set => m_fontSize = value > 0 ? value : 1f;
    }

    public bool Bold
    {
        get => m_bold;
        set => m_bold = value;
    }

    public TextAnchor Alignment
    {
        get => m_alignment;
        set => m_alignment = value;
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => m_horizontalOverflow;
        set => m_horizontalOverflow = value;
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => m_verticalOverflow;
        set => m_verticalOverflow = value;
    }

    /// <summary>Multiplies the height of every line.</summary>
    public float LineSpacing
    {
        get => m_lineSpacing;
        set => m_lineSpacing = value > 0 ? value : 1f;
    }

    /// <summary>Whether tags such as &lt;b&gt; style the text; off, they show as typed.</summary>
    public bool SupportRichText
    {
        get => m_supportRichText;
        set
        {
            if (value != m_supportRichText)
            {
                m_supportRichText = value;
                m_parsed = false;
            }
        }
    }

    /// <summary>The text without its tags.</summary>
    public string PlainText
    {
        get
        {
            EnsureParsed();
            return m_plain;
        }
    }

    /// <summary>The layout for the current rectangle.</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureParsed();
            TextLayoutSettings settings = CurrentSettings(m_horizontalOverflow, Size());
            ITextMeasurer measurer = Measurer;
            if (m_layout == null || !settings.Equals(m_layoutSettings) || !ReferenceEquals(measurer, m_layoutMeasurer))
            {
                m_layout = TextLayout.Build(m_plain, m_supportRichText ? m_spans : null, settings, measurer);
                m_layoutSettings = settings;
                m_layoutMeasurer = measurer;
            }
            return m_layout;
        }
    }

    /// <summary>Width of the longest line if nothing wrapped.</summary>
    public float PreferredWidth => Unwrapped.Width;

    /// <summary>Height of every line at the current width.</summary>
    public float PreferredHeight => Layout.PreferredHeight;

    /// <summary>How many characters of the plain text fit the rectangle (all of them unless truncated).</summary>
    public int VisibleCharacterCount => Layout.VisibleCharacterCount;

    /// <summary>The measurer in use: the world's service or the fallback.</summary>
    public ITextMeasurer Measurer =>
        World?.Services.GetOrDefault<ITextMeasurer>(FallbackTextMeasurer.Instance) ?? FallbackTextMeasurer.Instance;

    /// <summary>Caret drawn by an input field that shows its text here; -1 when none.</summary>
    internal int CaretIndex { get; set; } = -1;

    internal bool CaretVisible { get; set; }

    internal Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    internal float CaretWidth { get; set; } = 2f;

    /// <summary>Layout units the text is slid left by (an input field keeping its caret in view).</summary>
    internal float ScrollX { get; set; }

    /// <summary>Whether nothing is drawn outside the rectangle (an input field's single line).</summary>
    internal bool ClipToRect { get; set; }

    internal override Rect PaintBounds
    {
        get
        {
            Rect rect = ScreenRect;
            if (m_horizontalOverflow == HorizontalWrapMode.Wrap && m_verticalOverflow == VerticalWrapMode.Truncate)
            {
                return rect;
            }
            // Overflowing text may draw outside its rectangle: take in every run.
            float scale = DrawScale(rect);
            float x0 = rect.X, y0 = rect.Y, x1 = rect.XMax, y1 = rect.YMax;
            IReadOnlyList<TextRun> runs = Layout.Runs;
            for (int i = 0; i < runs.Count; i++)
            {
                TextRun run = runs[i];
                x0 = Math.Min(x0, rect.X + run.X * scale);
                y0 = Math.Min(y0, rect.Y + run.Y * scale);
                x1 = Math.Max(x1, rect.X + (run.X + run.Width) * scale);
                y1 = Math.Max(y1, rect.Y + (run.Y + run.Height) * scale);
            }
            return Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }

    public override void Paint(ICanvasPainter painter, float alpha)
    {
        Rect rect = ScreenRect;
        float scale = DrawScale(rect);
        TextLayout layout = Layout;
        Color color = Faded(Color, alpha);
        bool caret = CaretVisible && CaretIndex >= 0;
        bool hasText = layout.Runs.Count > 0 && color.A > 0f;
        if (!caret && !hasText)
        {
            return;
        }

        if (ClipToRect)
        {
            Rect clip = Rect.Intersect(rect, PaintClip);
            if (clip.Width <= 0 || clip.Height <= 0)
            {
                return;
            }
            painter.PushClip(clip);
        }

        var origin = new Rect(rect.X - ScrollX * scale, rect.Y, rect.Width, rect.Height);
        if (hasText)
        {
            painter.DrawText(layout, origin, scale, color);
        }
        if (caret)
        {
            Rect at = CaretRect(layout, CaretIndex);
            var screenCaret = new Rect(origin.X + at.X * scale, origin.Y + at.Y * scale,
                Math.Max(1f, at.Width * scale), at.Height * scale);
            painter.FillRect(screenCaret, Faded(CaretColor, alpha), 0f);
        }

        if (ClipToRect)
        {
            painter.PopClip();
        }
    }

    /// <summary>Where a caret before plain-text index <paramref name="index"/> goes, in layout units from the top-left.</summary>
    internal Rect CaretRect(TextLayout layout, int index)
    {
        ITextMeasurer measurer = Measurer;
        IReadOnlyList<TextRun> runs = layout.Runs;
        for (int i = runs.Count - 1; i >= 0; i--)
        {
            TextRun run = runs[i];
            if (index >= run.SourceStart && index <= run.SourceStart + run.Text.Length)
            {
                float x = run.X + measurer.MeasureWidth(run.Text.AsSpan(0, index - run.SourceStart), run.Font, run.FontSize, run.Bold);
                return new Rect(x, run.Y, CaretWidth, run.Height);
            }
        }

        // Empty text (or the caret after a line break): where the first character would go.
        Vector2Size size = Size();
        float lineHeight = measurer.LineHeight(m_font, m_fontSize);
        int anchor = (int)m_alignment;
        float left = runs.Count > 0 && index > 0 ? 0f : (size.Width - CaretWidth) * (anchor % 3) * 0.5f;
        float top = runs.Count > 0 && index > 0
            ? runs[^1].Y + runs[^1].Height * m_lineSpacing
            : (size.Height - lineHeight) * (anchor / 3) * 0.5f;
        return new Rect(Math.Max(0f, left), top, CaretWidth, lineHeight);
    }

    private TextLayout Unwrapped
    {
        get
        {
            EnsureParsed();
            TextLayoutSettings settings = CurrentSettings(HorizontalWrapMode.Overflow, default);
            settings.VerticalOverflow = VerticalWrapMode.Overflow;
            ITextMeasurer measurer = Measurer;
            if (m_unwrapped == null || !settings.Equals(m_unwrappedSettings) || !ReferenceEquals(measurer, m_unwrappedMeasurer))
            {
                m_unwrapped = TextLayout.Build(m_plain, m_supportRichText ? m_spans : null, settings, measurer);
                m_unwrappedSettings = settings;
                m_unwrappedMeasurer = measurer;
            }
            return m_unwrapped;
        }
    }

    private void EnsureParsed()
    {
        if (m_parsed)
        {
            return;
        }
        if (m_supportRichText)
        {
            m_plain = RichTextParser.Parse(m_value, m_spans);
        }
        else
        {
            m_plain = m_value;
            m_spans.Clear();
        }
        m_parsed = true;
        m_layout = null;
        m_unwrapped = null;
    }

    private TextLayoutSettings CurrentSettings(HorizontalWrapMode horizontal, Vector2Size size)
    {
        return new TextLayoutSettings
        {
            Font = m_font,
            FontSize = m_fontSize,
            Bold = m_bold,
            Alignment = m_alignment,
            HorizontalOverflow = horizontal,
            VerticalOverflow = m_verticalOverflow,
            LineSpacing = m_lineSpacing,
            Width = size.Width,
            Height = size.Height,
        };
    }

    private Vector2Size Size()
    {
        Rect local = RectTransform?.Rect ?? default;
        return new Vector2Size(local.Width, local.Height);
    }

    // Screen pixels per layout unit, including the object's own scale (a pressed button shrinks its label too).
    private float DrawScale(Rect screenRect)
    {
        float width = RectTransform?.Rect.Width ?? 0f;
        return width > 0 ? screenRect.Width / width : ScaleFactor;
    }

    private readonly record struct Vector2Size(float Width, float Height);
}
