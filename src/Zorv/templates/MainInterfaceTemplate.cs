using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.UI;
using ZORV.UI;

/// <summary>
/// The interface root: the canvas and its seven layers. Drawn from the bottom up: background,
/// screens, menu drawer, navigation bar (so its menu button also closes the drawer), popups,
/// alerts, loading overlay.
/// </summary>
public static class MainInterfaceTemplate
{
    public const string NAME = "MainInterface";

    public static Template Create() => new Template(NAME, Build);

    private static SceneObject Build()
    {
        var root = new SceneObject(NAME, typeof(RectTransform));
        root.AddComponent<Canvas>();
        MainInterface main = root.AddComponent<MainInterface>();

        RectTransform background = Layer("BackgroundContainer", root.Transform);
        RawImage backdrop = UiKit.Element("Background", background).SceneObject.AddComponent<RawImage>();
        UiKit.Stretch(backdrop.RectTransform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        backdrop.Color = Theme.Background;
        backdrop.RaycastTarget = false;

        RectTransform screens = Layer("ScreensContainer", root.Transform);
        // Pivot at the top, so moving it down and shrinking it by the bar's offset keeps its bottom edge.
        screens.Pivot = new Vector2(0.5f, 1f);
        RectTransform menu = Layer("MenuContainer", root.Transform);
        RectTransform navigationBar = Layer("NavigationBarContainer", root.Transform);
        RectTransform popups = Layer("PopupsContainer", root.Transform);
        RectTransform notification = Layer("NotificationContainer", root.Transform);
        // Alerts are placed relative to the top edge.
        notification.Pivot = new Vector2(0.5f, 1f);
        RectTransform loading = Layer("LoadingContainer", root.Transform);

        main.m_backgroundContainer = background;
        main.m_menuContainer = menu;
        main.m_navigationBarContainer = navigationBar;
        main.m_screensContainer = screens;
        main.m_popupsContainer = popups;
        main.m_notificationContainer = notification;
        main.m_loadingContainer = loading;
        return root;
    }

    private static RectTransform Layer(string name, Transform parent)
    {
        RectTransform rect = UiKit.Fill(name, parent);
        // Recordings keep what a screenshot keeps: the camera picture and its content, no interface.
        UiKit.Group(rect).HiddenInRecordings = true;
        return rect;
    }
}
