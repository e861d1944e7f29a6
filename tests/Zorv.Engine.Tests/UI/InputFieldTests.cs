/*
 * Checks InputField editing from the outside: focus, typing, caret moves, pasting, filters, end of
 * editing and how the line is drawn. The fixture wires a field to a label, a placeholder and a
 * headless device that holds the clipboard, and collects the change and end events in lists. Tests
 * give focus with a click, since keys typed before that are dropped, then send text or keys and
 * read the field, the label or the recorded paint calls.
 */
using Zorv.Engine.Platform;
using Zorv.Engine.UI;

namespace Zorv.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// One search box at the top left, 800 x 100 units, with a label and a placeholder inset by 10
    /// units. Each test gets fresh event lists.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly UIScene Scene = new();
        public readonly InputField Field;
        public readonly Text Label;
        public readonly Text Placeholder;
        public readonly List<string> Changes = new();
        public readonly List<string> Ends = new();
        public readonly HeadlessDeviceServices Device = new();

        public Fixture()
        {
            Image box = Scene.Image("Search", 0, 0, 800, 100);
            Label = Scene.Rect("Text", 10, 0, 780, 100, box.Transform).SceneObject.AddComponent<Text>();
            Placeholder = Scene.Rect("Placeholder", 10, 0, 780, 100, box.Transform).SceneObject.AddComponent<Text>();
            Placeholder.Value = "Pesquisar";
            Field = box.SceneObject.AddComponent<InputField>();
            Field.TextComponent = Label;
            Field.Placeholder = Placeholder;
            Field.OnValueChanged.AddListener(Changes.Add);
            Field.OnEndEdit.AddListener(Ends.Add);
            // Pasting reads the clipboard from this service, so tests set ClipboardText on Device
            // to choose what Ctrl+V inserts.
            Scene.World.Services.Set<IDeviceServices>(Device);
            Scene.Step();
        }

        /// <summary>
        /// Pixel (100, 25) is unit (200, 50), inside the box.
        /// </summary>
        public void Focus() => Scene.Click(100, 25);

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void Typing_needs_focus_and_each_change_is_reported()
    {
        using var f = new Fixture();

        f.Scene.Type("ignored");
        Assert.Equal("", f.Field.Text);

        f.Focus();
        f.Scene.Type("art");
        f.Scene.Type("é");

        Assert.True(f.Field.IsFocused);
        Assert.Equal("arté", f.Field.Text);
        Assert.Equal("arté", f.Label.Value);
        // One report for each Type call, not for each character, and none for the text typed
        // without focus.
        Assert.Equal(new[] { "art", "arté" }, f.Changes);
        Assert.False(f.Placeholder.Enabled);
    }

    [Fact]
    public void Backspace_and_delete_remove_around_the_caret()
    {
        using var f = new Fixture();
        f.Focus();
        f.Scene.Type("abcd");

        f.Scene.Key(Key.Backspace);
        Assert.Equal("abc", f.Field.Text);
        f.Scene.Key(Key.Left);
        // The caret goes from 3 to 1 in "abc". Backspace then removes "a" and leaves it at 0, so
        // Delete removes "b".
        f.Scene.Key(Key.Left);
        f.Scene.Key(Key.Backspace);
        Assert.Equal("bc", f.Field.Text);
        f.Scene.Key(Key.Delete);
        Assert.Equal("c", f.Field.Text);
        f.Scene.Key(Key.Home);
        f.Scene.Key(Key.Backspace);   // nothing before the caret
        Assert.Equal("c", f.Field.Text);
        f.Scene.Key(Key.Delete);
        Assert.Equal("", f.Field.Text);
        Assert.True(f.Placeholder.Enabled);
    }

    [Fact]
    public void Ctrl_V_pastes_the_clipboard_at_the_caret_without_line_breaks()
    {
        using var f = new Fixture();
        f.Device.ClipboardText = "big\nworld";
        f.Focus();
        f.Scene.Type("hello ");

        f.Scene.Key(Key.V, Key.LeftControl);

        Assert.Equal("hello bigworld", f.Field.Text);
        // The caret ends behind the pasted text: 6 typed characters plus 8 pasted, without the
        // line break.
        Assert.Equal(f.Field.Text.Length, f.Field.CaretPosition);
    }

    [Fact]
    public void The_character_limit_holds_for_typing_pasting_and_code()
    {
        using var f = new Fixture();
        f.Field.CharacterLimit = 5;
        f.Device.ClipboardText = "123456789";
        f.Focus();

        f.Scene.Type("abc");
        f.Scene.Key(Key.V, Key.LeftControl);
        // Three characters are typed, so only the first two of the nine pasted ones fit.
        Assert.Equal("abc12", f.Field.Text);

        f.Field.Text = "0123456789";
        Assert.Equal("01234", f.Field.Text);
    }

    /// <summary>
    /// Refused characters are dropped one by one and the rest kept. "-12-a3.4" keeps only the
    /// leading minus and loses the "a" and the dot, giving "-1234"; a decimal keeps its first dot
    /// only. A password keeps its real text, "&lt;b&gt;" included, and only the label shows stars.
    /// </summary>
    [Theory]
    // content type | typed | kept | shown
    [InlineData(InputContentType.IntegerNumber, "-12-a3.4", "-1234", "-1234")]
    [InlineData(InputContentType.DecimalNumber, "1.2.3,4", "1.234", "1.234")]
    [InlineData(InputContentType.EmailAddress, "ana@@x..br ç", "ana@x.br", "ana@x.br")]
    [InlineData(InputContentType.Alphanumeric, "a-b c1", "abc1", "abc1")]
    [InlineData(InputContentType.Password, "s3<b>", "s3<b>", "*****")]
    public void The_content_type_filters_what_is_typed(InputContentType type, string typed, string kept, string shown)
    {
        using var f = new Fixture();
        f.Field.ContentType = type;
        f.Focus();

        f.Scene.Type(typed);

        Assert.Equal(kept, f.Field.Text);
        Assert.Equal(shown, f.Label.Value);
    }

    [Fact]
    public void A_press_elsewhere_or_enter_ends_editing()
    {
        using var f = new Fixture();
        f.Focus();
        f.Scene.Type("x");

        // Pixel 500 is unit 1000, far below the field, which ends at unit 100.
        f.Scene.Click(100, 500);
        Assert.False(f.Field.IsFocused);
        Assert.Equal(new[] { "x" }, f.Ends);
        f.Scene.Type("y");
        Assert.Equal("x", f.Field.Text);

        f.Focus();
        f.Scene.Key(Key.Enter);
        Assert.False(f.Field.IsFocused);
        // The second end is reported although the text did not change in between.
        Assert.Equal(new[] { "x", "x" }, f.Ends);
    }

    [Fact]
    public void The_caret_blinks_only_while_focused()
    {
        using var f = new Fixture();
        f.Focus();
        var seen = new HashSet<bool>();
        // The loop must run long enough to see the caret both shown and hidden.
        for (int i = 0; i < 90; i++)
        {
            f.Scene.Step();
            // The caret is told from other fills by its width of at most 2 pixels.
            seen.Add(RecordingPainter.Paint(f.Scene.World).Any(c => c.Kind == "fill" && c.Rect.Width <= 2));
        }
        // False sorts before true, so this needs both states to have been seen.
        Assert.Equal(new[] { false, true }, seen.OrderBy(v => v));

        f.Field.DeactivateInputField();
        f.Scene.Step();
        Assert.DoesNotContain(RecordingPainter.Paint(f.Scene.World), c => c.Kind == "fill" && c.Rect.Width <= 2);
    }

    [Fact]
    public void A_press_on_the_text_puts_the_caret_at_the_nearest_character()
    {
        using var f = new Fixture();
        f.Label.FontSize = 40;   // 20 units a character: 10 window pixels
        f.Focus();
        f.Scene.Type("abcdef");

        // The label starts 10 units (5 pixels) in; between "b" and "c" is 5 + 20 pixels.
        f.Scene.Click(26, 25);

        // 25 pixels from the left edge, less the 5-pixel inset, is 20 pixels: two characters of 10
        // pixels each. The click at 26 is nearest to that gap.
        Assert.Equal(2, f.Field.CaretPosition);
    }

    [Fact]
    public void A_line_longer_than_the_field_slides_to_keep_the_caret_inside_and_is_clipped()
    {
        using var f = new Fixture();
        f.Label.FontSize = 40;   // 20 units a character: 39 fit in the 780-unit label
        f.Focus();

        // 50 characters take 1000 units, 220 more than the label holds.
        f.Scene.Type(new string('a', 50));
        List<RecordingPainter.Call> calls = RecordingPainter.Paint(f.Scene.World);

        Rect field = f.Label.RectTransform.GetScreenRect();
        RecordingPainter.Call clip = Assert.Single(calls, c => c.Kind == "clip");
        Assert.Equal(field, clip.Rect);
        RecordingPainter.Call text = Assert.Single(calls, c => c.Kind == "text");
        // The factor 0.5 turns units into pixels. The caret width is added because the caret
        // stands behind the last character and must fit inside too.
        Assert.Equal(field.XMax, text.Rect.X + (50 * 20 + f.Field.CaretWidth) * 0.5f, 2);   // the end of the line meets the right edge

        // With the caret at 0 the line slides back to start at the left edge.
        f.Scene.Key(Key.Home);
        text = Assert.Single(RecordingPainter.Paint(f.Scene.World), c => c.Kind == "text");
        Assert.Equal(field.X, text.Rect.X, 2);

        f.Field.DeactivateInputField();
        // A shorter text must not keep the slide of the longer one.
        f.Field.Text = "short";
        text = Assert.Single(RecordingPainter.Paint(f.Scene.World), c => c.Kind == "text");
        Assert.Equal(field.X, text.Rect.X, 2);
    }
}
