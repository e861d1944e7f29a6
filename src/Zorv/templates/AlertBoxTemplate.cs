using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.UI;
using ZORV.UI;

/// <summary>The alert banner, a built-in resource: a rounded bar across the top with the message in white.</summary>
public static class AlertBoxTemplate
{
    public const float HEIGHT = 190f;

    public static Template Create() => new Template(Alert.PREFAB_NAME, Build);

    private static SceneObject Build()
    {
        RectTransform banner = UiKit.Element(Alert.PREFAB_NAME, null);
        banner.AnchorMin = new Vector2(0f, 1f);
        banner.AnchorMax = new Vector2(1f, 1f);
        banner.Pivot = new Vector2(0.5f, 0.5f);
        banner.SizeDelta = new Vector2(-64f, HEIGHT);
        Image face = banner.SceneObject.AddComponent<Image>();
        face.CornerRadius = 40f;
        face.Color = Alert.ALERT_COLOR;

        // The label must be the banner's first child.
        Text label = UiKit.Label("Label", banner, "", 42f, Color.White, bold: true);
        UiKit.Stretch(label.RectTransform, Vector2.Zero, Vector2.One, new Vector2(48f, 20f), new Vector2(-48f, -20f));

        banner.SceneObject.AddComponent<Alert>();
        return banner.SceneObject;
    }
}
