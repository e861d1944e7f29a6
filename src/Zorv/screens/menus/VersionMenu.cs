using Zorv.Engine.UI;
using ZORV.UI;

/// <summary>The version number alone.</summary>
public class VersionMenu : ScreenBase
{
    // Assigned by the template.
    internal Text m_versionLabel;

    public override void BeforeShow()
    {
        base.BeforeShow();
        if (m_versionLabel != null) m_versionLabel.Value = AppManager.Instance.ZorvConfiguration?.AppVersion ?? string.Empty;
    }
}
