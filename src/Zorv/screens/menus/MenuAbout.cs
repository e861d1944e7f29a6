/*
 * Opens three configured addresses in the web view and shows the app version, all read from
 * AppManager's configuration through one private property.
 */
using Zorv.Engine.UI;
using ZORV.UI;

/// <summary>About this version: the version number and the links to the edition's site, privacy policy and terms.</summary>
public class MenuAbout : ScreenBase
{
    public const string SCREEN_TITLE = "Sobre essa versão";

    // Assigned by the template.
    internal Button m_versionButton;
    internal Button m_privacyButton;
    internal Button m_termsButton;
    internal Text m_versionLabel;

    public override void SetupButtons()
    {
        base.SetupButtons();
        // The lambda reads the configuration when clicked, not when wired, so a configuration set
        // later is still used; without one, ShowWebView receives null.
        m_versionButton.OnClick.AddListener(() => m_interfaceManager.ShowWebView(Configuration?.AboutURL));
        m_privacyButton.OnClick.AddListener(() => m_interfaceManager.ShowWebView(Configuration?.PrivacyURL));
        m_termsButton.OnClick.AddListener(() => m_interfaceManager.ShowWebView(Configuration?.TermsURL));
    }

    public override void BeforeShow()
    {
        base.BeforeShow();
        // Refreshed before each show; a missing configuration or version leaves the label blank.
        if (m_versionLabel != null) m_versionLabel.Value = Configuration?.AppVersion ?? string.Empty;
        m_interfaceManager.SetScreenTitle(SCREEN_TITLE);
    }

    private static ZorvConfiguration Configuration => AppManager.Instance.ZorvConfiguration;
}
