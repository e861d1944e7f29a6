using System.Numerics;
using Raylib_cs;

namespace Zorv.Engine.Desktop.Recording;

/// <summary>
/// The window's sign that the screen is being recorded: a pulsing red dot and the elapsed time in
/// a dark pill at the top right. Drawn after the frame was read for the recording, so the
/// recording never shows it.
/// </summary>
internal static class RecordingIndicator
{
    private static readonly Raylib_cs.Color s_pill = new(17, 24, 39, 200);
    private static readonly Raylib_cs.Color s_dot = new(229, 57, 53, 255);

    public static void Draw(double elapsedSeconds)
    {
        int width = Raylib.GetScreenWidth();
        // Sized from the window width, as the interface is.
        float unit = Math.Clamp(width / 540f, 0.6f, 3f);
        int fontSize = (int)(20 * unit);
        string text = FormatElapsed(elapsedSeconds);
        int textWidth = Raylib.MeasureText(text, fontSize);
        float height = 34 * unit, dot = 7 * unit, padding = 12 * unit;
        float pillWidth = padding + dot * 2 + padding * 0.8f + textWidth + padding;
        var pill = new Rectangle(width - pillWidth - 14 * unit, 20 * unit, pillWidth, height);
        Raylib.DrawRectangleRounded(pill, 1f, 12, s_pill);
        // Half a second on, a quarter dimmer: the dot breathes without vanishing.
        byte alpha = (byte)(elapsedSeconds % 1.0 < 0.5 ? 255 : 150);
        Raylib.DrawCircleV(new Vector2(pill.X + padding + dot, pill.Y + height / 2f), dot, s_dot with { A = alpha });
        Raylib.DrawText(text, (int)(pill.X + padding + dot * 2 + padding * 0.8f), (int)(pill.Y + (height - fontSize) / 2f), fontSize, Raylib_cs.Color.White);
    }

    /// <summary>Minutes and seconds, as "0:07" or "12:30".</summary>
    public static string FormatElapsed(double seconds)
    {
        int whole = (int)Math.Max(0, seconds);
        return $"{whole / 60}:{whole % 60:00}";
    }
}
