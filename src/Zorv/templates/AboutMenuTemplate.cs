/*
 * Builds the about page in code: logo, product name and version label stacked down from the top
 * edge, then a card of three rows. Create only wraps Build in a named template; Build ends by
 * adding MenuAbout to the root and handing it the rows and the label, and attaches no click
 * handler itself.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.UI;

/// <summary>About this version: the brand mark, the version number and the site, privacy and terms rows.</summary>
public static class AboutMenuTemplate
{
    public const string NAME = "AboutMenu";

    public static Template Create() => new Template(NAME, Build);

    private static SceneObject Build()
    {
        RectTransform root = ScreenKit.Page(NAME);
        Image logo = UiKit.Icon("Logo", root, "logo", Theme.Accent, new Vector2(220f, 220f));
        UiKit.Place(logo.RectTransform, new Vector2(0.5f, 1f), new Vector2(220f, 220f), new Vector2(0f, -190f));
        Text name = UiKit.Label("AppName", root, Edition.Current.Name, 64f, Theme.Ink, bold: true);
        UiKit.Place(name.RectTransform, new Vector2(0.5f, 1f), new Vector2(900f, 90f), new Vector2(0f, -360f));
        // The text starts empty and Build never fills it; MenuAbout gets the reference below.
        Text version = UiKit.Label("VersionLabel", root, "", Theme.BODY_SIZE, Theme.Muted);
        UiKit.Place(version.RectTransform, new Vector2(0.5f, 1f), new Vector2(900f, 70f), new Vector2(0f, -430f));

        // The height counts three rows plus 40 units, so a fourth row needs a larger factor as
        // well as index 3.
        RectTransform card = ScreenKit.Card("Card", root, 520f, 3 * ScreenKit.ROW_HEIGHT + 40f);
        MenuAbout screen = root.SceneObject.AddComponent<MenuAbout>();
        screen.m_versionButton = ScreenKit.MenuRow(card, "VersionButton", "globe", $"Site da {Edition.Current.Name}", 0);
        screen.m_privacyButton = ScreenKit.MenuRow(card, "PrivacyButton", "info", "Política de privacidade", 1);
        screen.m_termsButton = ScreenKit.MenuRow(card, "TermsButton", "help", "Termos de uso", 2);
        screen.m_versionLabel = version;
        return root.SceneObject;
    }
}
