/*
 * Holds the colours and sizes that the templates share, so a change here shows in each screen that
 * uses the value.
 */
using Zorv.Engine;

/// <summary>The interface's colours and sizes, in layout units of the 1080 × 1920 reference.</summary>
public static class Theme
{
    public static readonly Color Accent = Rgb(0x25, 0x63, 0xEB);
    public static readonly Color AccentDark = Rgb(0x1E, 0x40, 0xAF);
    public static readonly Color Ink = Rgb(0x11, 0x18, 0x27);
    public static readonly Color Muted = Rgb(0x5B, 0x64, 0x73);
    public static readonly Color Surface = Color.White;
    public static readonly Color Background = Rgb(0xEE, 0xF1, 0xF6);
    public static readonly Color Divider = Rgb(0xE2, 0xE6, 0xEE);
    public static readonly Color SoftButton = Rgb(0xEE, 0xF2, 0xFF);
    /// <summary>
    /// Opaque as stored; templates choose the strength where they use it, through WithAlpha.
    /// </summary>
    public static readonly Color Backdrop = new Color(0.04f, 0.06f, 0.12f, 1f);
    public static readonly Color CameraScrim = new Color(0.04f, 0.06f, 0.12f, 0.55f);

    public const float NAVIGATION_BAR_HEIGHT = 150f;
    public const float CARD_RADIUS = 48f;
    public const float BUTTON_RADIUS = 60f;
    public const float TITLE_SIZE = 54f;
    public const float BODY_SIZE = 40f;
    public const float BUTTON_TEXT_SIZE = 42f;

    /// <summary>
    /// Turns channels of 0 to 255 into the 0 to 1 range of Color, with full opacity. The float
    /// divisor matters: 0x25 is 37 and gives about 0.145, where integer division would give 0.
    /// Values out of range aren't clamped here.
    /// </summary>
    public static Color Rgb(int r, int g, int b) => new Color(r / 255f, g / 255f, b / 255f, 1f);
}
