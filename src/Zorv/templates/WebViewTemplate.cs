using Zorv.Engine;

/// <summary>The in-app page slot: an empty page, since this edition draws no web pages.</summary>
public static class WebViewTemplate
{
    public const string NAME = "WebView";

    public static Template Create() => new Template(NAME, () =>
    {
        var root = ScreenKit.Page(NAME);
        root.SceneObject.AddComponent<WebViewScreen>();
        return root.SceneObject;
    });
}
