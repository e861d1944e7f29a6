using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.UI;
using ZORV;

/// <summary>The start-up splash: its own canvas above the interface, the brand colour and the edition's splash picture with its name.</summary>
public static class SplashTemplate
{
    public const string NAME = "SplashScreen";
    public const int SORTING_ORDER = 100;

    public static Template Create(ScreenType goToScene = ScreenType.AR_CAMERA) => new Template(NAME, () => Build(goToScene));

    private static SceneObject Build(ScreenType goToScene)
    {
        var root = new SceneObject(NAME, typeof(RectTransform));
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SORTING_ORDER;
        Image face = root.AddComponent<Image>();
        face.Color = Theme.Accent;

        RectTransform logoArea = UiKit.Element("Logo", root.Transform);
        UiKit.Place(logoArea, new Vector2(0.5f, 0.5f), new Vector2(420f, 420f), new Vector2(0f, 120f));
        Image logo = logoArea.SceneObject.AddComponent<Image>();
        logo.Sprite = UiKit.LoadPicture(root.World, Edition.Current.SplashPath);
        // Without the shipped picture (no decoder) a white tile stands in.
        logo.CornerRadius = 90f;
        logo.PreserveAspect = true;
        Text brand = UiKit.Label("Brand", logoArea, Edition.Current.Name.ToUpperInvariant(), 96f, Theme.Surface, bold: true);
        UiKit.Stretch(brand.RectTransform, Vector2.Zero, new Vector2(1f, 0f), new Vector2(-200f, -200f), new Vector2(200f, -50f));

        SplashScreen splash = root.AddComponent<SplashScreen>();
        splash.m_logo = logo;
        splash.m_goToScene = goToScene;
        return root;
    }
}
