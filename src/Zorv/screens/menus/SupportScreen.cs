using Zorv.Engine.Platform;
using Zorv.Engine.UI;
using ZORV.UI;

/// <summary>
/// A support contact card: the site opens in the browser, the e-mail is copied, the phone is
/// dialled. The commercial template carries the commercial set, the technical one the technical set.
/// </summary>
public class SupportScreen : ScreenBase
{
    public const string TECHNICAL_TITLE = "Suporte técnico";
    public const string COMMERCIAL_TITLE = "Suporte comercial";
    public const string EMAIL_COPIED = "E-mail copiado";
    public static string EMAIL_SUBJECT => Edition.Current.Named("Contact From Zorv App");

    // Assigned by the template; each may be absent.
    internal Button m_commercialSiteButton;
    internal Button m_commercialEmailButton;
    internal Button m_commercialPhoneButton;
    internal Button m_technicalSiteButton;
    internal Button m_technicalEmailButton;
    internal Button m_technicalPhoneButton;
    internal Text m_commercialSite;
    internal Text m_commercialEmail;
    internal Text m_commercialPhone;
    internal Text m_technicalSite;
    internal Text m_technicalEmail;
    internal Text m_technicalPhone;

    public override void SetupButtons()
    {
        base.SetupButtons();
        m_commercialSiteButton?.OnClick.AddListener(() => OpenSite(m_commercialSite));
        m_commercialEmailButton?.OnClick.AddListener(() => CopyEmail(m_commercialEmail));
        m_commercialPhoneButton?.OnClick.AddListener(() => Dial(m_commercialPhone));
        m_technicalSiteButton?.OnClick.AddListener(() => OpenSite(m_technicalSite));
        m_technicalEmailButton?.OnClick.AddListener(() => CopyEmail(m_technicalEmail));
        m_technicalPhoneButton?.OnClick.AddListener(() => Dial(m_technicalPhone));
    }

    public override void BeforeShow()
    {
        base.BeforeShow();
        m_interfaceManager.SetScreenTitle(m_technicalEmail != null ? TECHNICAL_TITLE : COMMERCIAL_TITLE);
    }

    public void OpenSite(Text site)
    {
        if (site == null || string.IsNullOrWhiteSpace(site.Value)) return;
        Device.OpenUrl("http://" + site.Value.Trim());
    }

    public void CopyEmail(Text email)
    {
        if (email == null) return;
        Device.ClipboardText = (email.Value ?? string.Empty).Trim();
        m_interfaceManager.ShowAlert(EMAIL_COPIED);
    }

    public void Dial(Text phone)
    {
        string number = PhoneAddress(phone?.Value);
        if (number != null) Device.OpenUrl(number);
    }

    /// <summary>"tel://" and the label's digits, without the blanks, dashes and parentheses of its writing; null for an empty label.</summary>
    public static string PhoneAddress(string label)
    {
        if (string.IsNullOrWhiteSpace(label)) return null;
        string digits = label.Trim().Replace("-", "").Replace(" ", "").Replace("(", "").Replace(")", "");
        return "tel://" + digits;
    }

    public void sendEmail(string address)
    {
        if (string.IsNullOrWhiteSpace(address)) return;
        Device.OpenUrl("mailto:" + address.Trim() + "?subject=" + Helpers.MyEscapeURL(EMAIL_SUBJECT) + "&body=" + Helpers.MyEscapeURL(" "));
    }

    private IDeviceServices Device => World.Services.GetOrAdd<IDeviceServices>(() => new HeadlessDeviceServices());
}
