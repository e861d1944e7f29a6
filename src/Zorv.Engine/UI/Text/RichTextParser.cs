/*
 * Turns markup into plain text plus spans that together cover that text without gaps, unstyled
 * stretches included. Parse walks the characters; at each '<' it lets TryReadTag look for the
 * closing '>' and hand the body to Apply or Close, which update the open styles. A refused tag
 * changes no style, and its '<' goes through Append like any other character. Append stamps each
 * character with the styles in force and extends the last span when they match. The open styles
 * belong to one Parse call, so nothing carries over to the next.
 */
using System.Globalization;
using System.Text;

namespace Zorv.Engine.UI;

/// <summary>
/// Splits markup such as <c>a &lt;b&gt;bold&lt;/b&gt; &lt;color=#ff0000&gt;red&lt;/color&gt;</c> into plain
/// text and styled spans. Understood tags: <c>b</c>, <c>color=#rrggbb[aa]</c> or a colour name,
/// <c>size=N</c>, <c>font=name</c>, each with its closing tag. Anything else that looks like a
/// tag, a tag with a value that cannot be read, and a closing tag with nothing open stay in the
/// text as typed, so a stray "&lt;" never swallows what the user wrote. A tag left open runs to
/// the end of the text.
/// </summary>
public static class RichTextParser
{
    // Longest tag considered; keeps a lone "<" from scanning the whole text.
    private const int MAX_TAG_LENGTH = 128;

    /// <summary>
    /// Lookup ignores case, so "Red" and "RED" both match.
    /// </summary>
    private static readonly Dictionary<string, Color> s_namedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00, 0xff, 0xff),
        ["black"] = Hex(0x00, 0x00, 0x00),
        ["blue"] = Hex(0x00, 0x00, 0xff),
        ["brown"] = Hex(0xa5, 0x2a, 0x2a),
        ["cyan"] = Hex(0x00, 0xff, 0xff),
        ["darkblue"] = Hex(0x00, 0x00, 0xa0),
        ["fuchsia"] = Hex(0xff, 0x00, 0xff),
        ["green"] = Hex(0x00, 0x80, 0x00),
        ["grey"] = Hex(0x80, 0x80, 0x80),
        ["gray"] = Hex(0x80, 0x80, 0x80),
        ["lightblue"] = Hex(0xad, 0xd8, 0xe6),
        ["lime"] = Hex(0x00, 0xff, 0x00),
        ["magenta"] = Hex(0xff, 0x00, 0xff),
        ["maroon"] = Hex(0x80, 0x00, 0x00),
        ["navy"] = Hex(0x00, 0x00, 0x80),
        ["olive"] = Hex(0x80, 0x80, 0x00),
        ["orange"] = Hex(0xff, 0xa5, 0x00),
        ["purple"] = Hex(0x80, 0x00, 0x80),
        ["red"] = Hex(0xff, 0x00, 0x00),
        ["silver"] = Hex(0xc0, 0xc0, 0xc0),
        ["teal"] = Hex(0x00, 0x80, 0x80),
        ["white"] = Hex(0xff, 0xff, 0xff),
        ["yellow"] = Hex(0xff, 0xff, 0x00),
    };

    /// <summary>Parses <paramref name="markup"/>; fills <paramref name="spans"/> (cleared first) and returns the plain text.</summary>
    public static string Parse(string markup, List<RichTextSpan> spans)
    {
        // Cleared before the empty check, so a reused list keeps no spans from an earlier text.
        spans.Clear();
        if (string.IsNullOrEmpty(markup))
        {
            return string.Empty;
        }

        var plain = new StringBuilder(markup.Length);
        var state = new StyleState();
        int i = 0;
        while (i < markup.Length)
        {
            char c = markup[i];
            // When the tag is refused only the '<' is consumed and scanning resumes right after
            // it, so in "<<b>" the first '<' is text and the b tag still applies.
            if (c == '<' && TryReadTag(markup, i, ref state, out int tagEnd))
            {
                i = tagEnd;
                continue;
            }

            Append(spans, plain, c, state);
            i++;
        }

        return plain.ToString();
    }

    /// <summary>Reads a colour written as #rgb, #rgba, #rrggbb, #rrggbbaa or a colour name.</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(value))
        {
            return false;
        }

        if (value[0] != '#')
        {
            return s_namedColors.TryGetValue(value, out color);
        }

        ReadOnlySpan<char> hex = value.AsSpan(1);
        if (hex.Length == 3 || hex.Length == 4)
        {
            // Alpha starts at 255 and is overwritten only when a fourth digit is given, so #rgb is
            // opaque.
            Span<int> channels = stackalloc int[4] { 255, 255, 255, 255 };
            for (int k = 0; k < hex.Length; k++)
            {
                int digit = HexDigit(hex[k]);
                if (digit < 0)
                {
                    return false;
                }
                // Multiplying by 17 repeats the digit, as in the long form: 8 becomes 136, which
                // is 0x88, and f becomes 255.
                channels[k] = digit * 17;
            }
            color = Bytes(channels[0], channels[1], channels[2], channels[3]);
            return true;
        }

        if (hex.Length == 6 || hex.Length == 8)
        {
            Span<int> channels = stackalloc int[4] { 255, 255, 255, 255 };
            // Six digits fill three channels and leave alpha at 255; eight fill all four. The pair
            // "80" gives 8 * 16 + 0 = 128.
            for (int k = 0; k < hex.Length / 2; k++)
            {
                int high = HexDigit(hex[2 * k]);
                int low = HexDigit(hex[2 * k + 1]);
                if (high < 0 || low < 0)
                {
                    return false;
                }
                channels[k] = high * 16 + low;
            }
            color = Bytes(channels[0], channels[1], channels[2], channels[3]);
            return true;
        }

        return false;
    }

    /// <summary>
    /// On failure tagEnd stays at the opening '&lt;' and the state is untouched; on success it is
    /// the index just past '&gt;'.
    /// </summary>
    private static bool TryReadTag(string markup, int open, ref StyleState state, out int tagEnd)
    {
        tagEnd = open;
        int limit = Math.Min(markup.Length, open + MAX_TAG_LENGTH);
        int close = -1;
        for (int k = open + 1; k < limit; k++)
        {
            if (markup[k] == '>')
            {
                close = k;
                break;
            }
            // A second '<' before any '>' means the first one opened no tag; the later one gets
            // its own try when Parse reaches it.
            if (markup[k] == '<')
            {
                return false;
            }
        }
        if (close < 0)
        {
            return false;
        }

        string body = markup.Substring(open + 1, close - open - 1);
        if (!Apply(body, ref state))
        {
            return false;
        }

        tagEnd = close + 1;
        return true;
    }

    /// <summary>
    /// Returns true only when the tag was understood and the state changed. The guards send a b tag
    /// with a value, or a color, size or font tag without one, to the default case, which keeps it
    /// as text.
    /// </summary>
    private static bool Apply(string body, ref StyleState state)
    {
        if (body.Length == 0)
        {
            return false;
        }

        if (body[0] == '/')
        {
            return Close(body.Substring(1), ref state);
        }

        // Splits at the first '=' only, so any further '=' belongs to the value.
        int equals = body.IndexOf('=');
        string name = equals < 0 ? body : body.Substring(0, equals);
        string? value = equals < 0 ? null : Unquote(body.Substring(equals + 1));
        switch (name.ToLowerInvariant())
        {
            case "b" when value == null:
                state.BoldDepth++;
                return true;
            case "color" when value != null:
                if (!TryParseColor(value, out Color color))
                {
                    return false;
                }
                state.Colors = Push(state.Colors, color);
                return true;
            case "size" when value != null:
                // The negated comparison also refuses NaN, which a plain size <= 0 test would let
                // through. Invariant culture makes "1.5" read the same under every regional
                // setting.
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float size)
                    || !(size > 0) || float.IsInfinity(size))
                {
                    return false;
                }
                state.Sizes = Push(state.Sizes, size);
                return true;
            case "font" when !string.IsNullOrEmpty(value):
                state.Fonts = Push(state.Fonts, value);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Each kind of tag has its own stack, so tags may overlap: closing b while a color opened
    /// later is still open ends the bold and keeps the colour.
    /// </summary>
    private static bool Close(string name, ref StyleState state)
    {
        switch (name.ToLowerInvariant())
        {
            case "b" when state.BoldDepth > 0:
                state.BoldDepth--;
                return true;
            case "color" when state.Colors is { Count: > 0 }:
                state.Colors.RemoveAt(state.Colors.Count - 1);
                return true;
            case "size" when state.Sizes is { Count: > 0 }:
                state.Sizes.RemoveAt(state.Sizes.Count - 1);
                return true;
            case "font" when state.Fonts is { Count: > 0 }:
                state.Fonts.RemoveAt(state.Fonts.Count - 1);
                return true;
            default:
                return false;
        }
    }

    private static void Append(List<RichTextSpan> spans, StringBuilder plain, char c, in StyleState state)
    {
        bool bold = state.BoldDepth > 0;
        // The innermost open tag wins. With none open, colour and font are null and size is 0,
        // which no tag can produce because Apply refuses sizes that are not positive.
        Color? color = state.Colors is { Count: > 0 } ? state.Colors[^1] : null;
        float size = state.Sizes is { Count: > 0 } ? state.Sizes[^1] : 0f;
        string? font = state.Fonts is { Count: > 0 } ? state.Fonts[^1] : null;

        int index = plain.Length;
        plain.Append(c);
        if (spans.Count > 0)
        {
            RichTextSpan last = spans[^1];
            // Extends the last span only if it ends exactly here with the same style. "ab" gives
            // one span of length 2; with only b bold there are two of length 1.
            if (last.Start + last.Length == index && last.SameStyle(bold, color, size, font))
            {
                spans[^1] = new RichTextSpan(last.Start, last.Length + 1, bold, color, size, font);
                return;
            }
        }
        spans.Add(new RichTextSpan(index, 1, bold, color, size, font));
    }

    /// <summary>
    /// A list is created at the first tag of its kind; the caller must store the result, since the
    /// stack passed in may be null.
    /// </summary>
    private static List<T> Push<T>(List<T> stack, T value)
    {
        stack ??= new List<T>();
        stack.Add(value);
        return stack;
    }

    /// <summary>
    /// Strips one pair of matching quotes. The length check stops a lone quote from counting as
    /// both ends; mismatched quotes stay in the value.
    /// </summary>
    private static string Unquote(string value)
    {
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
        {
            return value.Substring(1, value.Length - 2);
        }
        return value;
    }

    private static int HexDigit(char c)
    {
        if (c >= '0' && c <= '9') return c - '0';
        if (c >= 'a' && c <= 'f') return c - 'a' + 10;
        if (c >= 'A' && c <= 'F') return c - 'A' + 10;
        return -1;
    }

    private static Color Hex(int r, int g, int b) => Bytes(r, g, b, 255);

    /// <summary>
    /// Scales channels from 0–255 to 0–1.
    /// </summary>
    private static Color Bytes(int r, int g, int b, int a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Passed by ref so that changes reach Parse. The lists stay null until first pushed, hence the
    /// Count patterns that also test for null. Bold carries no value, so a depth count is enough:
    /// two opened b tags need two closings.
    /// </summary>
    private struct StyleState
    {
        public int BoldDepth;
        public List<Color> Colors;
        public List<float> Sizes;
        public List<string> Fonts;
    }
}
