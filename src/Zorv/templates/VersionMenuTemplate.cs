/*
 * Supplies the page as a template whose Build step puts a heading and an empty label on a
 * ScreenKit page and hands the label to the VersionMenu component.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.UI;

/// <summary>The version number in the middle of the page.</summary>
public static class VersionMenuTemplate
{
    public const string NAME = "VersionMenu";

    public static Template Create() => new Template(NAME, Build);

    private static SceneObject Build()
    {
        RectTransform root = ScreenKit.Page(NAME);
        Text heading = UiKit.Label("Heading", root, "Versão", Theme.TITLE_SIZE, Theme.Ink, bold: true);
        UiKit.Place(heading.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(900f, 90f), new Vector2(0f, 60f));
        Text version = UiKit.Label("VersionLabel", root, "", 64f, Theme.Accent, bold: true);
        // This label covers -90 to 10 around the centre and the heading 15 to 105, so they do not
        // overlap.
        UiKit.Place(version.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(900f, 100f), new Vector2(0f, -40f));
        root.SceneObject.AddComponent<VersionMenu>().m_versionLabel = version;
        return root.SceneObject;
    }
}
