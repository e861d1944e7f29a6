using System.Collections;
using Zorv.Engine;
using Zorv.Engine.Net;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;

/// <summary>
/// The full-screen overlay shown while something slow runs: a title, a message and, for
/// downloads, the percentage of the tracked request. There is one, made by the interface manager
/// and toggled through it; hiding it only makes it transparent and lets touches through.
/// </summary>
public class LoadingScreen : Component
{
    // Set by the overlay's template.
    internal Text m_TitleObj;
    internal Text m_MessageObj;
    internal Text m_StatusObj;
    internal SceneObject m_spinner;

    private string m_Title;
    private string m_Message;
    private WebRequest m_WWWStatus;
    private bool m_following;
    private int m_shownPercent = -1;
    private string m_shownText;
    private CanvasGroup m_group;

    public event Action LoadStart;
    public event Action LoadFinish;
    public event Action LoadError;

    public string Title
    {
        get => m_Title;
        set
        {
            m_Title = value;
            if (m_TitleObj != null) m_TitleObj.Value = value;
        }
    }

    public string Message
    {
        get => m_Message;
        set
        {
            m_Message = value;
            if (m_MessageObj != null) m_MessageObj.Value = value;
        }
    }

    /// <summary>The request whose progress the percentage shows. Writing null keeps the one tracked.</summary>
    public WebRequest WWWStatus
    {
        get => m_WWWStatus;
        set
        {
            if (value == null) return;
            Log.Info(string.Format("<color=magenta>Loading -> SetStatus: {0} </color>", value.Url));
            m_WWWStatus = value;
            SetStatusVisible(true);
            if (!m_following) StartCoroutine(FollowProgress());
        }
    }

    private CanvasGroup Group => m_group ??= ZORV.UI.Helpers.AddOrGetComponent<CanvasGroup>(SceneObject);

    public void ShowLoading(bool showStatus)
    {
        SetStatusVisible(showStatus);
        SceneObject.SetActive(true);
        Group.Alpha = 1f;
        Group.BlocksRaycasts = true;
    }

    public void HideLoading()
    {
        Group.Alpha = 0f;
        Group.BlocksRaycasts = false;
    }

    public void LoadStartEvent()
    {
        ShowLoading(false);
        LoadStart?.Invoke();
    }

    public void LoadFinishEvent()
    {
        HideLoading();
        LoadFinish?.Invoke();
    }

    public void LoadErrorEvent()
    {
        LoadError?.Invoke();
    }

    private void SetStatusVisible(bool visible)
    {
        if (m_StatusObj != null) m_StatusObj.Color = m_StatusObj.Color.WithAlpha(visible ? 1f : 0f);
    }

    // One routine shows the percentage of whichever request is tracked now, however many are handed
    // over (a favourite's download hands over every file); the text is made anew only when the
    // percentage it shows changes.
    private IEnumerator FollowProgress()
    {
        m_following = true;
        try
        {
            while (!m_WWWStatus.IsDone)
            {
                int percent = Percent(m_WWWStatus.DownloadProgress);
                if (percent != m_shownPercent)
                {
                    m_shownPercent = percent;
                    m_shownText = FormatPercent(percent);
                }
                if (m_StatusObj != null) m_StatusObj.Value = m_shownText;
                yield return null;
            }
        }
        finally
        {
            m_following = false;
        }
    }

    /// <summary>A progress share as the overlay shows it: at least two digits, no decimals ("05%", "46%", "100%").</summary>
    public static string FormatProgress(float progress) => FormatPercent(Percent(progress));

    private static int Percent(float progress) => (int)MathF.Round(progress * 100f, MidpointRounding.AwayFromZero);

    private static string FormatPercent(int percent) =>
        percent.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "%";
}
