using Zorv.Engine;

/// <summary>
/// The interface's colours, from the edition's palette, and its sizes, in layout units of the
/// 1080 × 1920 reference.
/// </summary>
public static class Theme
{
    private const float CAMERA_SCRIM_ALPHA = 0.55f;

    /// <summary>The brand colour: buttons, highlights, the splash, icons that stand out.</summary>
    public static Color Accent => Edition.Current.Palette.Primary;
    public static Color AccentDark => Edition.Current.Palette.Accent;
    public static Color Ink => Edition.Current.Palette.Text;
    public static Color Muted => Edition.Current.Palette.Muted;
    public static Color Surface => Edition.Current.Palette.Surface;
    public static Color Background => Edition.Current.Palette.Background;
    public static Color Divider => Edition.Current.Palette.Divider;
    public static Color SoftButton => Edition.Current.Palette.Soft;
    public static Color Backdrop => Edition.Current.Palette.Backdrop;
    public static Color CameraScrim => Edition.Current.Palette.Backdrop.WithAlpha(CAMERA_SCRIM_ALPHA);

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
