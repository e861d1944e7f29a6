/*
 * Checks how script text becomes steps, which lines are refused, and how key names are resolved.
 * The accepted script is compared as a whole list, so the order, line number and every field of
 * each step count. Refusals are checked by fragments of the exception's message, which leaves the
 * rest of its wording free to change.
 */
using System.Numerics;
using Zorv.Engine.Desktop.Launch;

namespace Zorv.EndToEnd.Tests.Launch;

public class ScriptParserTests
{
    [Fact]
    public void Every_step_is_read_with_its_line_and_comments_and_blank_lines_are_skipped()
    {
        IReadOnlyList<ScriptStep> steps = ScriptParser.Parse(
            "# start\r\nwait 3\n\nwait-log Sample -> ready\nclick 10 20.5\ndown 1 2\nmove 3 4\nup 5 6\nkey Escape\ntype  olá mundo\nscreenshot out/a.png\nquit\nwheel -2.5\nctrl down\nctrl up\nwait-until splash-closed\nwait-until video-frames  101.mp4 5 \n");

        Assert.Equal(new[]
        {
            new ScriptStep(2, ScriptStepKind.Wait, Frames: 3),
            new ScriptStep(4, ScriptStepKind.WaitLog, Text: "Sample -> ready"),
            new ScriptStep(5, ScriptStepKind.Click, Position: new Vector2(10, 20.5f)),
            new ScriptStep(6, ScriptStepKind.Down, Position: new Vector2(1, 2)),
            new ScriptStep(7, ScriptStepKind.Move, Position: new Vector2(3, 4)),
            new ScriptStep(8, ScriptStepKind.Up, Position: new Vector2(5, 6)),
            new ScriptStep(9, ScriptStepKind.Key, Text: "Escape"),
            new ScriptStep(10, ScriptStepKind.Type, Text: " olá mundo"),
            new ScriptStep(11, ScriptStepKind.Screenshot, Text: "out/a.png"),
            new ScriptStep(12, ScriptStepKind.Quit),
            new ScriptStep(13, ScriptStepKind.Wheel, Amount: -2.5f),
            new ScriptStep(14, ScriptStepKind.Ctrl, Amount: 1f),
            new ScriptStep(15, ScriptStepKind.Ctrl, Amount: 0f),
            new ScriptStep(16, ScriptStepKind.WaitUntil, Text: "splash-closed", Argument: ""),
            new ScriptStep(17, ScriptStepKind.WaitUntil, Text: "video-frames", Argument: "101.mp4 5"),
        }, steps);
    }

    /// <summary>
    /// Some of these would pass a plain .NET parse: float accepts "NaN", and an enum parse accepts
    /// the number "12". The parser has to turn them away itself.
    /// </summary>
    [Theory]
    [InlineData("jump 3", 1, "unknown step 'jump'")]
    [InlineData("wait\n", 1, "'wait' needs a number")]
    [InlineData("wait 1\nwait -2", 2, "'wait' needs a number")]
    [InlineData("click 10", 1, "needs X Y")]
    [InlineData("click 10 NaN", 1, "needs X Y")]
    [InlineData("wait-log", 1, "'wait-log' needs an argument")]
    [InlineData("wait-until ", 1, "'wait-until' needs an argument")]
    [InlineData("key Hyper", 1, "unknown key 'Hyper'")]
    [InlineData("key 12", 1, "unknown key '12'")]
    [InlineData("type", 1, "needs the text")]
    [InlineData("quit now", 1, "takes nothing")]
    [InlineData("wheel much", 1, "'wheel' needs a number of notches")]
    [InlineData("ctrl held", 1, "'ctrl' needs 'down' or 'up'")]
    public void Bad_lines_are_refused_naming_the_line(string script, int line, string message)
    {
        var e = Assert.Throws<FormatException>(() => ScriptParser.Parse(script));
        // The case with a good first line and a bad second one shows that the number is the
        // failing line's, not a constant.
        Assert.Contains($"line {line}", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// A single digit names the digit key, so "7" gives Alpha7 and not the enum member with value
    /// 7. "backspace" must stay distinct from the alias "back", which means Escape.
    /// </summary>
    [Theory]
    [InlineData("back", Zorv.Engine.Platform.Key.Escape)]
    [InlineData("ESC", Zorv.Engine.Platform.Key.Escape)]
    [InlineData("enter", Zorv.Engine.Platform.Key.Enter)]
    [InlineData("a", Zorv.Engine.Platform.Key.A)]
    [InlineData("7", Zorv.Engine.Platform.Key.Alpha7)]
    [InlineData("backspace", Zorv.Engine.Platform.Key.Backspace)]
    public void Key_names_are_case_blind_with_aliases(string name, Zorv.Engine.Platform.Key key)
    {
        Assert.True(ScriptKeys.TryParse(name, out var parsed));
        Assert.Equal(key, parsed);
    }
}
