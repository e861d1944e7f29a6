using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.UI;
using ZORV.UI;

/// <summary>
/// What the two preview screens share: the media area filling the screen above a bar of round
/// action buttons, each with its label underneath.
/// </summary>
public static class PreviewScreenTemplate
{
    public const float BUTTON_SIZE = 150f;
    public const float BUTTON_BAR_HEIGHT = 330f;
    public const float MEDIA_MARGIN = 48f;

    /// <summary>The area the picture or video is fitted in, with a dark frame behind it.</summary>
    public static RectTransform MediaArea(RectTransform root)
    {
        Image frame = UiKit.Panel("MediaArea", root, Theme.Ink, Theme.CARD_RADIUS / 2f);
        UiKit.Stretch(frame.RectTransform, Vector2.Zero, Vector2.One, new Vector2(MEDIA_MARGIN, BUTTON_BAR_HEIGHT), new Vector2(-MEDIA_MARGIN, -MEDIA_MARGIN));
        return frame.RectTransform;
    }

    /// <summary>An element centred in the media area, sized by its screen.</summary>
    public static RectTransform Media(string name, RectTransform area)
    {
        RectTransform media = UiKit.Element(name, area);
        UiKit.Place(media, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return media;
    }

    /// <summary>A round button of the bottom bar at a horizontal share of the width (0 left, 1 right), its label under it.</summary>
    public static CustomButton ActionButton(RectTransform root, string name, string icon, string label, float across)
    {
        CustomButton button = UiKit.IconButton(name, root, icon, Theme.Surface, BUTTON_SIZE, Theme.Accent);
        UiKit.Place((RectTransform)button.Transform, new Vector2(across, 0f), new Vector2(BUTTON_SIZE, BUTTON_SIZE), new Vector2(0f, BUTTON_BAR_HEIGHT - 40f - BUTTON_SIZE / 2f));
        // The label belongs to the button, so hiding the button hides it too.
        Text caption = UiKit.Label("Label", button.Transform, label, Theme.BODY_SIZE * 0.8f, Theme.Ink);
        UiKit.Place(caption.RectTransform, new Vector2(0.5f, 0f), new Vector2(260f, 70f), new Vector2(0f, -50f));
        return button;
    }
}
