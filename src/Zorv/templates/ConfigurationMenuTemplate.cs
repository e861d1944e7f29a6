/*
 * Builds the settings page: one card with three menu rows, whose buttons are handed to a
 * ConfigurationScreen on the root.
 */
using Zorv.Engine;
using Zorv.Engine.UI;

/// <summary>The settings: rate the app, clean the downloaded content, about this version.</summary>
public static class ConfigurationMenuTemplate
{
    public const string NAME = "ConfigurationMenu";

    public static Template Create() => new Template(NAME, Build);

    private static SceneObject Build()
    {
        RectTransform root = ScreenKit.Page(NAME);
        // Sized for three rows plus 40 units of padding. A further row needs the next index after
        // 2 and a larger multiplier here.
        RectTransform card = ScreenKit.Card("Card", root, 60f, 3 * ScreenKit.ROW_HEIGHT + 40f);
        ConfigurationScreen screen = root.SceneObject.AddComponent<ConfigurationScreen>();
        screen.m_rateThisAppButton = ScreenKit.MenuRow(card, "RateThisAppButton", "star", "Avalie o aplicativo", 0);
        screen.m_cleanCacheButton = ScreenKit.MenuRow(card, "CleanCacheButton", "trash", "Limpar cache", 1, out _, "Apaga as coleções baixadas");
        screen.m_aboutButton = ScreenKit.MenuRow(card, "AboutButton", "info", "Sobre", 2);
        return root.SceneObject;
    }
}
