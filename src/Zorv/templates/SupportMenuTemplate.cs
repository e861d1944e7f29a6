/*
 * Builds either of two contact pages from one shared layout. Commercial and Technical each pass
 * their own name and a flag to Build, which picks the introduction and the three values by that
 * flag. The rows come from ScreenKit.MenuRow, and their buttons and value labels go into the
 * matching set of fields on a SupportScreen.
 */
using Zorv.Engine;
using Zorv.Engine.UI;

/// <summary>
/// A support contact card, commercial or technical: site, e-mail and phone rows, each showing
/// its value. The technical card carries only the technical set, the commercial only its own.
/// </summary>
public static class SupportMenuTemplate
{
    public const string COMMERCIAL_NAME = "ComercialSupportMenu";
    public const string TECHNICAL_NAME = "TechnicalSupportMenu";
    public const string COMMERCIAL_SITE = "www.zorv.example.com";
    public const string COMMERCIAL_EMAIL = "comercial@zorv.example.com";
    public const string COMMERCIAL_PHONE = "(11) 4002-8922";
    public const string TECHNICAL_SITE = "suporte.zorv.example.com";
    public const string TECHNICAL_EMAIL = "suporte@zorv.example.com";
    public const string TECHNICAL_PHONE = "(11) 3003-4455";

    /// <summary>
    /// The name serves twice, as the template's name and as the name of the root object that Build
    /// makes.
    /// </summary>
    public static Template Commercial() => new Template(COMMERCIAL_NAME, () => Build(COMMERCIAL_NAME, technical: false));

    public static Template Technical() => new Template(TECHNICAL_NAME, () => Build(TECHNICAL_NAME, technical: true));

    private static SceneObject Build(string name, bool technical)
    {
        RectTransform root = ScreenKit.Page(name);
        string intro = technical
            ? "Algo não funciona como esperado? Fale com a nossa equipe técnica."
            : "Quer levar a realidade aumentada para a sua marca? Fale com a nossa equipe comercial.";
        ScreenKit.Paragraph("Intro", root, intro, 60f, 160f, Theme.BODY_SIZE, Theme.Muted);
        // Three rows of 170 plus 40 make 550. MenuRow starts the first row 20 below the card's
        // top, so 20 are left under the last one. A further row needs a higher count here.
        RectTransform card = ScreenKit.Card("Card", root, 250f, 3 * ScreenKit.ROW_HEIGHT + 40f);
        SupportScreen screen = root.SceneObject.AddComponent<SupportScreen>();
        // MenuRow creates the value label only when it is given a value text; without one, the out
        // label would be null and the screen would receive no text to refer to.
        Button site = ScreenKit.MenuRow(card, "SiteButton", "globe", "Site", 0, out Text siteLabel, technical ? TECHNICAL_SITE : COMMERCIAL_SITE);
        Button email = ScreenKit.MenuRow(card, "EmailButton", "mail", "E-mail", 1, out Text emailLabel, technical ? TECHNICAL_EMAIL : COMMERCIAL_EMAIL);
        Button phone = ScreenKit.MenuRow(card, "PhoneButton", "phone", "Telefone", 2, out Text phoneLabel, technical ? TECHNICAL_PHONE : COMMERCIAL_PHONE);
        // Only one set of SupportScreen fields is filled and the other is not touched here, so
        // code that reads them has to allow for a missing set. Button and label order must match
        // within each tuple, as the types can't reveal a swap.
        if (technical)
        {
            (screen.m_technicalSiteButton, screen.m_technicalEmailButton, screen.m_technicalPhoneButton) = (site, email, phone);
            (screen.m_technicalSite, screen.m_technicalEmail, screen.m_technicalPhone) = (siteLabel, emailLabel, phoneLabel);
        }
        else
        {
            (screen.m_commercialSiteButton, screen.m_commercialEmailButton, screen.m_commercialPhoneButton) = (site, email, phone);
            (screen.m_commercialSite, screen.m_commercialEmail, screen.m_commercialPhone) = (siteLabel, emailLabel, phoneLabel);
        }
        return root.SceneObject;
    }
}
