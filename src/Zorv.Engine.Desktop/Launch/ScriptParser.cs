/*
 * Turns script text into an ordered list of steps without running any of them. Parse splits the
 * text into lines and gives each meaningful one to ParseLine, which picks the step kind from the
 * first word and passes the remainder to a small helper that checks it. The first bad line throws
 * a FormatException, so a caller gets either the complete list or nothing. No state is kept
 * between calls.
 */
using System.Globalization;
using System.Numerics;

namespace Zorv.Engine.Desktop.Launch;

/// <summary>
/// Reads launcher scripts: one step a line, blank lines and lines starting with '#' ignored.
/// Every error names its line so a failing end-to-end run points at the step.
/// </summary>
public static class ScriptParser
{
    public static IReadOnlyList<ScriptStep> Parse(string text)
    {
        var steps = new List<ScriptStep>();
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Trimming also removes trailing spaces, so text to be typed cannot end in one.
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            // Numbers start at 1 and skipped lines count too, so they match what a text editor
            // shows.
            steps.Add(ParseLine(i + 1, line));
        }
        return steps;
    }

    private static ScriptStep ParseLine(int lineNumber, string line)
    {
        // Only a space ends the verb, which is matched in any case; the argument keeps its case.
        int space = line.IndexOf(' ');
        string verb = (space < 0 ? line : line[..space]).ToLowerInvariant();
        string rest = space < 0 ? "" : line[(space + 1)..].Trim();
        switch (verb)
        {
            case "wait":
                return new ScriptStep(lineNumber, ScriptStepKind.Wait, Frames: ParseCount(lineNumber, rest));
            case "wait-log":
                return new ScriptStep(lineNumber, ScriptStepKind.WaitLog, Text: RequireText(lineNumber, verb, rest));
            case "wait-until":
                string state = RequireText(lineNumber, verb, rest);
                // The first word becomes Text and the remainder Argument: "wait-until door open
                // now" gives "door" and "open now", while "wait-until door" gives an empty
                // Argument.
                int gap = state.IndexOf(' ');
                return gap < 0
                    ? new ScriptStep(lineNumber, ScriptStepKind.WaitUntil, Text: state, Argument: string.Empty)
                    : new ScriptStep(lineNumber, ScriptStepKind.WaitUntil, Text: state[..gap], Argument: state[(gap + 1)..].Trim());
            case "click":
                return new ScriptStep(lineNumber, ScriptStepKind.Click, Position: ParsePoint(lineNumber, verb, rest));
            case "down":
                return new ScriptStep(lineNumber, ScriptStepKind.Down, Position: ParsePoint(lineNumber, verb, rest));
            case "move":
                return new ScriptStep(lineNumber, ScriptStepKind.Move, Position: ParsePoint(lineNumber, verb, rest));
            case "up":
                return new ScriptStep(lineNumber, ScriptStepKind.Up, Position: ParsePoint(lineNumber, verb, rest));
            case "key":
                string keyName = RequireText(lineNumber, verb, rest);
                // Only the validity of the name matters here, so a misspelt key fails before the
                // script starts; the step keeps the name as written.
                if (!ScriptKeys.TryParse(keyName, out _))
                    throw Error(lineNumber, $"unknown key '{keyName}'");
                return new ScriptStep(lineNumber, ScriptStepKind.Key, Text: keyName);
            case "type":
                // The text is everything after the verb and one space, so leading spaces can be typed.
                string typed = space < 0 ? "" : line[(space + 1)..];
                // As the line is already trimmed, this is reached only when nothing follows the
                // verb. With two spaces, "type  hi" types " hi".
                if (typed.Length == 0)
                    throw Error(lineNumber, "'type' needs the text to type");
                return new ScriptStep(lineNumber, ScriptStepKind.Type, Text: typed);
            case "screenshot":
                return new ScriptStep(lineNumber, ScriptStepKind.Screenshot, Text: RequireText(lineNumber, verb, rest));
            case "wheel":
                // The finite check is needed because float parsing accepts "NaN" and "Infinity".
                if (!float.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out float notches) || !float.IsFinite(notches))
                    throw Error(lineNumber, $"'wheel' needs a number of notches, not '{rest}'");
                return new ScriptStep(lineNumber, ScriptStepKind.Wheel, Amount: notches);
            case "ctrl":
                // Unlike the verb, the argument is case-sensitive: "CTRL down" is read, "ctrl
                // Down" is refused.
                if (rest != "down" && rest != "up")
                    throw Error(lineNumber, $"'ctrl' needs 'down' or 'up', not '{rest}'");
                // Amount carries the key state: 1 for down, 0 for up.
                return new ScriptStep(lineNumber, ScriptStepKind.Ctrl, Amount: rest == "down" ? 1f : 0f);
            case "quit":
                if (rest.Length > 0)
                    throw Error(lineNumber, "'quit' takes nothing after it");
                return new ScriptStep(lineNumber, ScriptStepKind.Quit);
            default:
                throw Error(lineNumber, $"unknown step '{verb}'");
        }
    }

    private static int ParseCount(int lineNumber, string rest)
    {
        // NumberStyles.None admits digits only, so "+5", "-1" and "1.5" are refused, as is a
        // number too large for an int; 0 is accepted.
        if (int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 0)
            return n;
        throw Error(lineNumber, $"'wait' needs a number of frames, not '{rest}'");
    }

    private static Vector2 ParsePoint(int lineNumber, string verb, string rest)
    {
        // Empty entries are dropped, so extra spaces between the numbers do no harm. "10 20" gives
        // (10, 20), but "10,20" is a single part and is refused.
        string[] parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            && float.IsFinite(x) && float.IsFinite(y))
            return new Vector2(x, y);
        throw Error(lineNumber, $"'{verb}' needs X Y in window pixels, not '{rest}'");
    }

    private static string RequireText(int lineNumber, string verb, string rest)
    {
        if (rest.Length == 0)
            throw Error(lineNumber, $"'{verb}' needs an argument");
        return rest;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Error(...)" and the
    /// compiler sees that the path ends there. The closing full stop is added here, so messages are
    /// passed without one.
    /// </summary>
    private static FormatException Error(int lineNumber, string message) =>
        new($"Script line {lineNumber}: {message}.");
}
