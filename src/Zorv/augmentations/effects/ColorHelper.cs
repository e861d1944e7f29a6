/*
 * Holds shared read-only colours, with channels written as fractions from 0 to 1.
 */
using Zorv.Engine;

/// <summary>The palette of buttons and alerts.</summary>
public struct ColorHelper
{
    public static readonly Color BUTTON_BACKGROUND_COLOR = new(1f, 1f, 1f, 1f);
    /// <summary>
    /// Byte channels are divided as floats, so 47 gives about 0.184; integer division would give 0.
    /// </summary>
    public static readonly Color BUTTON_TEXT_COLOR = new(47f / 255f, 187f / 255f, 248f / 255f, 1f);
    public static readonly Color ALERT_BACKGROUND_COLOR = new(238f / 255f, 106f / 255f, 70f / 255f, 1f);
    public static readonly Color ALERT_TEXT_COLOR = new(1f, 1f, 1f, 0.7f);
}
