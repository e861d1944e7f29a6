using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.UI;
using ZORV.UI;

/// <summary>Building blocks of the menu, catalogue and form screens: page roots, cards, menu rows, fields.</summary>
public static class ScreenKit
{
    public const float MARGIN = 48f;
    public const float ROW_HEIGHT = 170f;
    public const float FIELD_HEIGHT = 140f;

    /// <summary>A full page on the interface's background colour.</summary>
    public static RectTransform Page(string name)
    {
        RectTransform root = UiKit.Fill(name, null);
        Image background = root.SceneObject.AddComponent<Image>();
        background.Color = Theme.Background;
        // The page takes the touches that miss its controls, so they never reach the camera below.
        background.RaycastTarget = true;
        return root;
    }

    /// <summary>A white rounded card spanning the page's width from <paramref name="top"/> down, <paramref name="height"/> tall.</summary>
    public static RectTransform Card(string name, Transform parent, float top, float height)
    {
        Image card = UiKit.Panel(name, parent, Theme.Surface, Theme.CARD_RADIUS);
        UiKit.Stretch(card.RectTransform, new Vector2(0f, 1f), Vector2.One, new Vector2(MARGIN, -top - height), new Vector2(-MARGIN, -top));
        return card.RectTransform;
    }

    /// <summary>A label spanning the parent's width at <paramref name="top"/>, wrapping and cut at its height.</summary>
    public static Text Paragraph(string name, Transform parent, string value, float top, float height, float size, Color color,
        bool bold = false, TextAnchor alignment = TextAnchor.UpperLeft, float inset = MARGIN)
    {
        Text text = UiKit.Label(name, parent, value, size, color, bold, alignment);
        UiKit.Stretch(text.RectTransform, new Vector2(0f, 1f), Vector2.One, new Vector2(inset, -top - height), new Vector2(-inset, -top));
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        return text;
    }

    /// <summary>
    /// A tappable row of a card: an icon, a label, optionally a value under it, and a chevron. The
    /// row darkens while pressed. Returns the row's plain button.
    /// </summary>
    public static Button MenuRow(Transform card, string name, string icon, string label, int index, out Text value, string valueText = null)
    {
        RectTransform row = UiKit.Element(name, card);
        float top = 20f + index * ROW_HEIGHT;
        UiKit.Stretch(row, new Vector2(0f, 1f), Vector2.One, new Vector2(16f, -top - ROW_HEIGHT), new Vector2(-16f, -top));
        Image face = row.SceneObject.AddComponent<Image>();
        face.Color = Theme.Surface;
        face.CornerRadius = 36f;
        row.SceneObject.AddComponent<PressedTint>();

        Image glyph = UiKit.Icon("Icon", row, icon, Theme.Accent, new Vector2(76f, 76f));
        UiKit.Place(glyph.RectTransform, new Vector2(0f, 0.5f), new Vector2(76f, 76f), new Vector2(80f, 0f));
        Image chevron = UiKit.Icon("Chevron", row, "chevron", Theme.Muted, new Vector2(52f, 52f));
        UiKit.Place(chevron.RectTransform, new Vector2(1f, 0.5f), new Vector2(52f, 52f), new Vector2(-56f, 0f));

        bool withValue = valueText != null;
        Text text = UiKit.Label("Label", row, label, 46f, Theme.Ink, bold: withValue, TextAnchor.MiddleLeft);
        UiKit.Stretch(text.RectTransform, withValue ? new Vector2(0f, 0.5f) : Vector2.Zero, Vector2.One, new Vector2(160f, 0f), new Vector2(-110f, 0f));
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        value = null;
        if (withValue)
        {
            value = UiKit.Label("Value", row, valueText, 40f, Theme.Muted, bold: false, TextAnchor.UpperLeft);
            UiKit.Stretch(value.RectTransform, Vector2.Zero, new Vector2(1f, 0.5f), new Vector2(160f, 0f), new Vector2(-110f, -4f));
            value.VerticalOverflow = VerticalWrapMode.Truncate;
        }
        return row.SceneObject.AddComponent<Button>();
    }

    public static Button MenuRow(Transform card, string name, string icon, string label, int index) => MenuRow(card, name, icon, label, index, out _);

    /// <summary>A one-line text field with a placeholder, at <paramref name="top"/> across the parent.</summary>
    public static InputField Field(Transform parent, string name, string placeholder, float top, InputContentType type = InputContentType.Standard)
    {
        Image box = UiKit.Panel(name, parent, Theme.Background, 28f);
        UiKit.Stretch(box.RectTransform, new Vector2(0f, 1f), Vector2.One, new Vector2(MARGIN, -top - FIELD_HEIGHT), new Vector2(-MARGIN, -top));
        box.RaycastTarget = true;
        Text hint = UiKit.Label("Placeholder", box.RectTransform, placeholder, 42f, Theme.Muted, bold: false, TextAnchor.MiddleLeft);
        UiKit.Stretch(hint.RectTransform, Vector2.Zero, Vector2.One, new Vector2(36f, 0f), new Vector2(-36f, 0f));
        Text typed = UiKit.Label("Text", box.RectTransform, "", 42f, Theme.Ink, bold: false, TextAnchor.MiddleLeft);
        UiKit.Stretch(typed.RectTransform, Vector2.Zero, Vector2.One, new Vector2(36f, 0f), new Vector2(-36f, 0f));
        InputField field = box.SceneObject.AddComponent<InputField>();
        field.TextComponent = typed;
        field.Placeholder = hint;
        field.ContentType = type;
        field.CaretColor = Theme.Accent;
        return field;
    }

    /// <summary>A wide rounded text button across the parent at a distance from the bottom.</summary>
    public static CustomButton WideButton(Transform parent, string name, string label, float bottom, bool primary = true)
    {
        CustomButton button = UiKit.TextButton(name, parent, label, primary ? Theme.Accent : Theme.SoftButton, primary ? Theme.Surface : Theme.Accent);
        UiKit.Stretch((RectTransform)button.Transform, Vector2.Zero, new Vector2(1f, 0f), new Vector2(MARGIN, bottom), new Vector2(-MARGIN, bottom + 150f));
        return button;
    }
}
