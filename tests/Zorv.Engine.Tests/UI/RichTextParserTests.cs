/*
 * Checks that RichTextParser splits markup into plain text and styled spans. Each case holds
 * markup, the expected text and the expected spans in a compact string form; the test parses the
 * markup and renders the spans the same way through Describe, so a mismatch shows as readable
 * text. The cases also cover nested, unclosed and unknown tags.
 */
using Zorv.Engine.UI;

namespace Zorv.Engine.Tests.UI;

public class RichTextParserTests
{
    // markup | plain text | spans as "start,length,b?,color?,size?,font?" joined by ";"
    public static TheoryData<string, string, string> Cases => new()
    {
        { "plain", "plain", "0,5,,,," },
        { "a <b>bold</b> c", "a bold c", "0,2,,,,;2,4,b,,,;6,2,,,," },
        { "<color=#ff000080>r</color>x", "rx", "0,1,,#ff000080,,;1,1,,,," },
        { "<color=red>r</color>", "r", "0,1,,#ff0000ff,," },
        { "<color=\"#0f0\">g</color>", "g", "0,1,,#00ff00ff,," },
        { "<size=10>\n\n</size>", "\n\n", "0,2,,,10," },
        { "<font=Serif>f</font><b><color=green>q</color></b>", "fq", "0,1,,,,Serif;1,1,b,#008000ff,," },
        { "<b><b>x</b>y</b>z", "xyz", "0,2,b,,,;2,1,,,," },
        { "<size=20>a<size=30>b</size>c</size>", "abc", "0,1,,,20,;1,1,,,30,;2,1,,,20," },
        // Not tags: shown as typed.
        { "<i>x</i>", "<i>x</i>", "0,8,,,," },
        { "</b>x", "</b>x", "0,5,,,," },
        { "<color=nope>x</color>", "<color=nope>x</color>", "0,21,,,," },
        { "<size=-3>x", "<size=-3>x", "0,10,,,," },
        { "a < b > c", "a < b > c", "0,9,,,," },
        { "1 <2 and 3> 2", "1 <2 and 3> 2", "0,13,,,," },
        { "a<b", "a<b", "0,3,,,," },
        { "<b>open to the end", "open to the end", "0,15,b,,," },
        { "", "", "" },
    };

    /// <summary>
    /// Span positions count in the plain text, not the markup: "a &lt;b&gt;bold&lt;/b&gt; c" gives
    /// 0,2 then 2,4 then 6,2. In "&lt;b&gt;&lt;b&gt;x&lt;/b&gt;y&lt;/b&gt;z" the inner close does
    /// not end the outer bold, and "xy" comes out as one span. Empty markup gives no spans at all.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Markup_splits_into_plain_text_and_styled_spans(string markup, string plain, string spans)
    {
        var parsed = new List<RichTextSpan>();

        string text = RichTextParser.Parse(markup, parsed);

        Assert.Equal(plain, text);
        Assert.Equal(spans, string.Join(";", parsed.Select(Describe)));
    }

    private static string Describe(RichTextSpan s)
    {
        // Channels are scaled from 0..1 to two hex digits each, with alpha last, so an opaque red
        // reads #ff0000ff. A span without a color leaves its field empty.
        string color = s.Color is { } c
            ? $"#{(int)MathF.Round(c.R * 255):x2}{(int)MathF.Round(c.G * 255):x2}{(int)MathF.Round(c.B * 255):x2}{(int)MathF.Round(c.A * 255):x2}"
            : "";
        // Unset fields stay empty but keep their commas, so a plain span of five characters reads
        // "0,5,,,,".
        return $"{s.Start},{s.Length},{(s.Bold ? "b" : "")},{color},{(s.Size > 0 ? s.Size.ToString() : "")},{s.Font}";
    }
}
