/*
 * Checks how text is broken into lines, placed in its box and styled, using a measurer with fixed
 * character sizes so that expected positions can be worked out by hand. Most tests go through Lay,
 * which parses the tags and builds a layout directly, and Lines, which turns the result into a
 * string with a bar between lines. The last two use a Text component in a UIScene instead, to
 * check when it rebuilds its layout and whether it reads tags.
 */
using Zorv.Engine.UI;

namespace Zorv.Engine.Tests.UI;

/// <summary>With the fallback measurer a character at size 10 is 5 units wide and a line 12 high.</summary>
public class TextLayoutTests
{
    private static TextLayout Lay(string text, float width, float height, TextAnchor anchor = TextAnchor.UpperLeft,
        HorizontalWrapMode horizontal = HorizontalWrapMode.Wrap, VerticalWrapMode vertical = VerticalWrapMode.Truncate)
    {
        var settings = new TextLayoutSettings
        {
            FontSize = 10, Width = width, Height = height, Alignment = anchor, LineSpacing = 1,
            HorizontalOverflow = horizontal, VerticalOverflow = vertical,
        };
        // Parse returns the text without its tags and fills the spans with their styles, so the
        // layout measures and counts plain characters.
        var spans = new List<RichTextSpan>();
        string plain = RichTextParser.Parse(text, spans);
        return TextLayout.Build(plain, spans, settings, FallbackTextMeasurer.Instance);
    }

    private static string Lines(TextLayout layout)
    {
        // A line may consist of several runs, which are joined again here. TrimEnd removes the
        // space left at a wrap, so these strings cannot tell whether a run kept it.
        return string.Join("|", layout.Runs.GroupBy(r => r.Line).Select(g => string.Concat(g.Select(r => r.Text)).TrimEnd()));
    }

    [Theory]
    // text | width | lines
    [InlineData("hello big world", 30, "hello|big|world")]
    [InlineData("hello big world", 50, "hello big|world")]
    [InlineData("hello big world", 75, "hello big world")]
    [InlineData("abcdefghijk", 30, "abcdef|ghijk")]           // a word wider than the line is cut
    [InlineData("one\ntwo", 200, "one|two")]
    [InlineData("one\r\ntwo", 200, "one|two")]
    [InlineData("a  b", 200, "a  b")]
    [InlineData("aaa bbb", 15, "aaa|bbb")]                    // the space at the wrap disappears
    public void Words_wrap_at_spaces_and_long_words_break(string text, float width, string lines)
    {
        // At 5 units a character, width 30 holds six: "hello " fits but "hello big" (45) does not.
        // Width 75 holds the 15 characters exactly, so a line as wide as its box does not wrap.
        // The height of 1000 keeps truncation out of the result.
        Assert.Equal(lines, Lines(Lay(text, width, 1000)));
    }

    [Fact]
    public void Overflow_keeps_one_line_and_truncation_drops_lines_that_do_not_fit()
    {
        Assert.Equal("hello big world", Lines(Lay("hello big world", 30, 1000, horizontal: HorizontalWrapMode.Overflow)));

        // Two lines need 24 of the 25 units and a third would need 36. LineCount and
        // PreferredHeight still include the dropped line, while VisibleCharacterCount stops after
        // the second, counting the spaces at the wraps.
        TextLayout cut = Lay("hello big world", 30, 25);
        Assert.Equal("hello|big", Lines(cut));
        Assert.Equal(3, cut.LineCount);
        Assert.Equal("hello big ".Length, cut.VisibleCharacterCount);
        Assert.Equal(36, cut.PreferredHeight, 3);

        Assert.Equal("hello|big|world", Lines(Lay("hello big world", 30, 25, vertical: VerticalWrapMode.Overflow)));
    }

    [Theory]
    // anchor | x of "ab" (width 10) and y of its line (height 12) in a 100 × 40 box
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 45f, 0f)]
    [InlineData(TextAnchor.UpperRight, 90f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 14f)]
    [InlineData(TextAnchor.MiddleCenter, 45f, 14f)]
    [InlineData(TextAnchor.LowerRight, 90f, 28f)]
    public void Alignment_places_the_block_in_its_rectangle(TextAnchor anchor, float x, float y)
    {
        // The offset is the free space times 0, one half or 1: centred x is (100 - 10) / 2 = 45,
        // middle y is (40 - 12) / 2 = 14.
        TextRun run = Assert.Single(Lay("ab", 100, 40, anchor).Runs);

        Assert.Equal(x, run.X, 3);
        Assert.Equal(y, run.Y, 3);
    }

    [Fact]
    public void Trailing_spaces_do_not_push_a_centred_line_off_centre()
    {
        TextLayout layout = Lay("ab cd", 15, 100, TextAnchor.UpperCenter);

        // "ab " fills the width of 15, so counting its space would put the line at 0. Without it
        // the free space is 5, half of which is 2.5.
        Assert.Equal(new[] { 2.5f, 2.5f }, layout.Runs.Select(r => r.X));
    }

    [Fact]
    public void Styled_runs_sit_side_by_side_and_a_larger_size_makes_its_line_taller()
    {
        TextLayout layout = Lay("ab<b>cd</b><size=20>E</size>", 1000, 100);

        // "E" starts at 10 + 2 × 5.5 = 21. At size 20 its line is 24 high, which puts the 12-high
        // runs at y = 12.
        Assert.Equal(new[] { "ab", "cd", "E" }, layout.Runs.Select(r => r.Text));
        Assert.Equal(new[] { 0f, 10f, 21f }, layout.Runs.Select(r => r.X));   // bold is 5.5 a character
        Assert.Equal(24f, layout.PreferredHeight, 3);
        // Smaller runs line up with the bottom of the tallest one.
        Assert.Equal(new[] { 12f, 12f, 0f }, layout.Runs.Select(r => r.Y));
    }

    [Fact]
    public void A_coloured_run_keeps_its_colour_and_takes_the_text_colour_alpha()
    {
        TextRun red = Lay("<color=#ff0000>r</color>", 100, 100).Runs[0];

        // Red, green and blue come from the tag and alpha from the argument, so fading the whole
        // text fades its coloured parts too.
        Color drawn = red.ResolveColor(new Color(0, 0, 1, 0.5f));

        Assert.Equal(new Color(1, 0, 0, 0.5f), drawn);
    }

    [Fact]
    public void The_text_component_keeps_its_layout_until_something_that_matters_changes()
    {
        using var scene = new UIScene();
        var text = scene.Rect("Label", 0, 0, 200, 100).SceneObject.AddComponent<Text>();
        text.Value = "Olá, <b>mundo</b> — ação";

        TextLayout first = text.Layout;
        text.Color = Color.Red;                  // colour is applied when drawing
        Assert.Same(first, text.Layout);
        Assert.Equal("Olá, mundo — ação", text.PlainText);

        text.RectTransform.SizeDelta = new System.Numerics.Vector2(100, 100);
        TextLayout resized = text.Layout;
        Assert.NotSame(first, resized);

        // Assigning an equal string keeps the same layout object, whereas the new size before it
        // and the new font size after it each produce another.
        text.Value = "Olá, <b>mundo</b> — ação";
        Assert.Same(resized, text.Layout);
        text.FontSize = 20;
        Assert.NotSame(resized, text.Layout);
    }

    [Fact]
    public void Rich_text_off_shows_tags_as_typed()
    {
        using var scene = new UIScene();
        var text = scene.Rect("Label", 0, 0, 1000, 100).SceneObject.AddComponent<Text>();
        text.Value = "<b>x</b>";
        // Turned off after the text was set but before the layout is first read; the tags must
        // then stay in a single run.
        text.SupportRichText = false;

        Assert.Equal("<b>x</b>", Assert.Single(text.Layout.Runs).Text);
    }
}
