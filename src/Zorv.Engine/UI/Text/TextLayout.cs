/*
 * Turns plain text and its style spans into positioned runs in two passes made by a nested
 * builder. The builder's constructor resolves a style for each character, and Run then walks the
 * text as words, spaces and line breaks, gathering measured pieces into lines. Emit decides how
 * many lines are shown, aligns them and writes the runs and totals into the layout. It has to
 * follow Run, because vertical alignment needs the line heights first. Widths and heights come
 * from the measurer, so breaks are only as exact as its figures.
 */
namespace Zorv.Engine.UI;

/// <summary>
/// Text broken into lines and styled runs, positioned inside a rectangle. Built once per change
/// of text, style or rectangle size (the <see cref="Text"/> component caches it), then drawn
/// every frame by the host without further work.
/// </summary>
public sealed class TextLayout
{
    // Slack for float sums so a line that fits exactly is not wrapped.
    private const float FIT_EPSILON = 0.01f;

    private readonly List<TextRun> m_runs = new();

    private TextLayout()
    {
    }

    public static TextLayout Empty { get; } = new();

    /// <summary>Visible runs, line by line, left to right.</summary>
    public IReadOnlyList<TextRun> Runs => m_runs;

    /// <summary>Lines produced, including those cut off by truncation.</summary>
    public int LineCount { get; private set; }

    /// <summary>
    /// Equals LineCount unless lines are truncated; 0 when not even the first line fits the height.
    /// </summary>
    public int VisibleLineCount { get; private set; }

    /// <summary>Widest line (trailing spaces excluded).</summary>
    public float Width { get; private set; }

    /// <summary>Height of every line, shown or not: what the text would need to show fully.</summary>
    public float PreferredHeight { get; private set; }

    /// <summary>Characters of the plain text that are shown: the index of the first hidden line's start.</summary>
    public int VisibleCharacterCount { get; private set; }

    /// <summary>Lays out <paramref name="plainText"/>; <paramref name="spans"/> (may be null) style it.</summary>
    public static TextLayout Build(string plainText, IReadOnlyList<RichTextSpan>? spans, in TextLayoutSettings settings,
        ITextMeasurer measurer)
    {
        var layout = new TextLayout();
        // Null or empty text gives a layout with no runs and zero totals, not even one blank
        // line's height.
        if (string.IsNullOrEmpty(plainText))
        {
            return layout;
        }

        var builder = new Builder(plainText, spans, settings, measurer ?? FallbackTextMeasurer.Instance);
        builder.Run();
        builder.Emit(layout);
        return layout;
    }

    private readonly struct Style
    {
        public Style(string? font, float size, bool bold, Color? color)
        {
            Font = font;
            Size = size;
            Bold = bold;
            Color = color;
        }

        public string? Font { get; }
        public float Size { get; }
        public bool Bold { get; }
        public Color? Color { get; }
    }

    private struct Piece
    {
        public int Start;
        public int Length;
        public int Span;
    }

    private sealed class Line
    {
        public readonly List<Piece> Pieces = new();
        public int Start;
        public int End;
        public float Width;
        public float ContentWidth;
        public float Height;
        public bool Wrapped;
    }

    private sealed class Builder
    {
        private readonly string m_text;
        private readonly List<Style> m_styles = new();
        /// <summary>
        /// For each character, its index into m_styles. A new array holds zeros, so characters that
        /// no span touches already point at the component's style.
        /// </summary>
        private readonly int[] m_styleOf;
        private readonly TextLayoutSettings m_settings;
        private readonly ITextMeasurer m_measurer;
        private readonly List<Line> m_lines = new();
        private readonly bool m_wrap;
        // The line being filled; the first one opens with the builder.
        private Line m_line = new() { Start = 0 };

        public Builder(string text, IReadOnlyList<RichTextSpan>? spans, in TextLayoutSettings settings, ITextMeasurer measurer)
        {
            m_text = text;
            m_settings = settings;
            m_measurer = measurer;
            // A width of zero or less turns wrapping off; otherwise every word would be cut into
            // single characters.
            m_wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap && settings.Width > 0;

            // Index 0 is the component's own style; characters outside every span use it.
            m_styles.Add(new Style(settings.Font, settings.FontSize, settings.Bold, null));
            m_styleOf = new int[text.Length];
            if (spans != null)
            {
                foreach (RichTextSpan span in spans)
                {
                    // Bold can only be added: a span that is not bold stays bold when the
                    // component is. Each span gets its own style entry, so two spans that look
                    // alike still give separate runs.
                    m_styles.Add(new Style(span.Font ?? settings.Font, span.Size > 0 ? span.Size : settings.FontSize,
                        span.Bold || settings.Bold, span.Color));
                    // Both ends are clamped to the text, so a span reaching outside it is cut
                    // short. Where spans overlap, the later one in the list overwrites the
                    // earlier.
                    int end = Math.Min(text.Length, span.Start + span.Length);
                    for (int k = Math.Max(0, span.Start); k < end; k++)
                    {
                        m_styleOf[k] = m_styles.Count - 1;
                    }
                }
            }
        }

        /// <summary>
        /// Cuts the text into tokens and adds each to the current line. A word ends at a space,
        /// tab, carriage return or line feed, so wrapping can happen only between such tokens,
        /// except inside a word too wide for a line.
        /// </summary>
        public void Run()
        {
            int pos = 0;
            int length = m_text.Length;
            while (pos < length)
            {
                char c = m_text[pos];
                if (c == '\r')
                {
                    // Windows line ends: the carriage return takes no room; the line feed breaks.
                    pos++;
                    continue;
                }
                if (c == '\n')
                {
                    // The line feed belongs to neither line: the old line ends at it and the new
                    // one starts after it.
                    EndLine(pos, pos);
                    pos++;
                    StartLine(pos);
                    continue;
                }

                if (IsSpace(c))
                {
                    int spaceEnd = pos;
                    while (spaceEnd < length && IsSpace(m_text[spaceEnd]))
                    {
                        spaceEnd++;
                    }
                    AddSpaces(pos, spaceEnd);
                    pos = spaceEnd;
                    continue;
                }

                int wordEnd = pos;
                while (wordEnd < length && m_text[wordEnd] != '\n' && m_text[wordEnd] != '\r' && !IsSpace(m_text[wordEnd]))
                {
                    wordEnd++;
                }
                AddWord(pos, wordEnd);
                pos = wordEnd;
            }
            // Closes the last line even when it is empty, so "a\n" gives two lines, the second
            // blank.
            EndLine(length, length);
        }

        public void Emit(TextLayout layout)
        {
            float spacing = m_settings.LineSpacing > 0 ? m_settings.LineSpacing : 1f;
            float preferred = 0;
            float widest = 0;
            foreach (Line line in m_lines)
            {
                preferred += line.Height * spacing;
                widest = Math.Max(widest, line.ContentWidth);
            }

            int visibleLines = m_lines.Count;
            float visibleHeight = preferred;
            if (m_settings.VerticalOverflow == VerticalWrapMode.Truncate)
            {
                // Only whole lines are kept, from the top until one does not fit. With three lines
                // of 20 and a height of 50, the sums 20 and 40 fit and 60 does not, so two lines
                // show.
                visibleLines = 0;
                visibleHeight = 0;
                foreach (Line line in m_lines)
                {
                    float next = visibleHeight + line.Height * spacing;
                    if (next > m_settings.Height + FIT_EPSILON)
                    {
                        break;
                    }
                    visibleHeight = next;
                    visibleLines++;
                }
            }

            (float horizontal, float vertical) = AnchorFactors(m_settings.Alignment);
            // Aligns the shown lines as a block: 40 of visible height in 50, anchored in the
            // middle, starts at y = 5. When overflowing text is taller than the rectangle this
            // goes negative, so middle and lower anchors spill over the top.
            float y = (m_settings.Height - visibleHeight) * vertical;
            for (int l = 0; l < visibleLines; l++)
            {
                Line line = m_lines[l];
                // Uses the width without trailing spaces, so they do not push centred or
                // right-aligned text to the left.
                float x = (m_settings.Width - line.ContentWidth) * horizontal;
                EmitLine(layout, line, l, x, y);
                y += line.Height * spacing;
            }

            layout.LineCount = m_lines.Count;
            layout.VisibleLineCount = visibleLines;
            layout.Width = widest;
            layout.PreferredHeight = preferred;
            layout.VisibleCharacterCount = visibleLines == m_lines.Count ? m_text.Length : m_lines[visibleLines].Start;
        }

        private void EmitLine(TextLayout layout, Line line, int lineIndex, float x, float top)
        {
            int k = 0;
            List<Piece> pieces = line.Pieces;
            while (k < pieces.Count)
            {
                // Adjacent pieces of one style become one run, so the host draws whole words and phrases.
                int start = pieces[k].Start;
                int span = pieces[k].Span;
                int end = start + pieces[k].Length;
                k++;
                // The position check matters as well as the style: a skipped carriage return
                // leaves a gap between pieces, and joining across it would put that character in
                // the run.
                while (k < pieces.Count && pieces[k].Span == span && pieces[k].Start == end)
                {
                    end += pieces[k].Length;
                    k++;
                }

                Style style = m_styles[span];
                float width = m_measurer.MeasureWidth(m_text.AsSpan(start, end - start), style.Font, style.Size, style.Bold);
                float height = m_measurer.LineHeight(style.Font, style.Size);
                layout.m_runs.Add(new TextRun(m_text.Substring(start, end - start), start, lineIndex, x,
                    top + line.Height - height, width, height, style.Size, style.Font, style.Bold, style.Color));
                x += width;
            }
        }

        private void AddWord(int start, int end)
        {
            float width = Measure(start, end);
            // A line that already holds something is closed before a word that would overrun it:
            // at width 100, a line at 70 cannot take a word of 40. An empty line is never closed
            // here, which would only leave a blank one.
            if (m_wrap && m_line.Pieces.Count > 0 && m_line.Width + width > m_settings.Width + FIT_EPSILON)
            {
                BreakBefore(start);
            }

            if (m_wrap && m_line.Pieces.Count == 0 && width > m_settings.Width + FIT_EPSILON)
            {
                AddCharacters(start, end);
                return;
            }

            AddPieces(start, end);
            m_line.Width += width;
            // Catches up with the full width, so spaces before this word now count as content.
            m_line.ContentWidth = m_line.Width;
        }

        // A word wider than the whole line is cut between characters, keeping at least one per line.
        private void AddCharacters(int start, int end)
        {
            int pos = start;
            while (pos < end)
            {
                // Starting one character ahead guarantees progress even when a single character is
                // wider than the line. With characters 10 wide and a width of 25, "abcde" becomes
                // "ab", "cd" and "e"; the line with "e" stays open for what follows.
                int cut = pos + 1;
                while (cut < end && m_line.Width + Measure(pos, cut + 1) <= m_settings.Width + FIT_EPSILON)
                {
                    cut++;
                }

                AddPieces(pos, cut);
                m_line.Width += Measure(pos, cut);
                m_line.ContentWidth = m_line.Width;
                pos = cut;
                if (pos < end)
                {
                    BreakBefore(pos);
                }
            }
        }

        private void AddSpaces(int start, int end)
        {
            // Spaces where a wrap happens vanish with it; they never start a wrapped line.
            if (m_wrap && m_line.Pieces.Count == 0 && m_lines.Count > 0 && m_line.Start == start && m_line.Wrapped)
            {
                m_line.Start = end;
                return;
            }
            AddPieces(start, end);
            // ContentWidth is left alone, so spaces count towards it only once a word follows.
            // Spaces never cause a wrap themselves, but the wider line can push the next word
            // down.
            m_line.Width += Measure(start, end);
        }

        private void BreakBefore(int pos)
        {
            EndLine(pos, pos);
            StartLine(pos);
            m_line.Wrapped = true;
        }

        private void StartLine(int start)
        {
            m_line = new Line { Start = start };
        }

        /// <summary>
        /// Fixes the line's height and stores it. Callers then open a new line with StartLine,
        /// except at the end of the text.
        /// </summary>
        private void EndLine(int end, int styleIndexAt)
        {
            m_line.End = end;
            float height = 0;
            foreach (Piece piece in m_line.Pieces)
            {
                Style style = m_styles[piece.Span];
                height = Math.Max(height, m_measurer.LineHeight(style.Font, style.Size));
            }
            if (m_line.Pieces.Count == 0)
            {
                // A blank line has no pieces to measure, so it takes the style of the line feed
                // that ends it, or of the text's last character when the text ends there.
                Style style = m_styles[styleIndexAt < m_styleOf.Length ? m_styleOf[styleIndexAt] : (m_styleOf.Length > 0 ? m_styleOf[^1] : 0)];
                height = m_measurer.LineHeight(style.Font, style.Size);
            }
            m_line.Height = height;
            m_lines.Add(m_line);
        }

        /// <summary>
        /// Splits the range wherever the style changes and appends the pieces. It leaves the line's
        /// widths alone, so callers must add the measured width themselves.
        /// </summary>
        private void AddPieces(int start, int end)
        {
            int pos = start;
            while (pos < end)
            {
                int span = m_styleOf[pos];
                int next = pos + 1;
                while (next < end && m_styleOf[next] == span)
                {
                    next++;
                }
                m_line.Pieces.Add(new Piece { Start = pos, Length = next - pos, Span = span });
                pos = next;
            }
        }

        /// <summary>
        /// Sums the width of each single-style stretch, split just as AddPieces splits it.
        /// </summary>
        private float Measure(int start, int end)
        {
            float width = 0;
            int pos = start;
            while (pos < end)
            {
                int span = m_styleOf[pos];
                int next = pos + 1;
                while (next < end && m_styleOf[next] == span)
                {
                    next++;
                }
                Style style = m_styles[span];
                width += m_measurer.MeasureWidth(m_text.AsSpan(pos, next - pos), style.Font, style.Size, style.Bold);
                pos = next;
            }
            return width;
        }

        private static bool IsSpace(char c) => c == ' ' || c == '\t';
    }

    private static (float Horizontal, float Vertical) AnchorFactors(TextAnchor anchor)
    {
        // Relies on TextAnchor's order, row by row: MiddleRight is 5, so 5 % 3 = 2 gives 1 across
        // and 5 / 3 = 1 gives 0.5 down.
        int index = (int)anchor;
        return ((index % 3) * 0.5f, (index / 3) * 0.5f);
    }
}
