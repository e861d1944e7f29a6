using System.Collections;
using Zorv.Engine;
using Zorv.Engine.Platform;
using ZORV.UI;

/// <summary>
/// The slot for showing a page inside the app. This edition has no page renderer: the screen
/// keeps and logs the address it is given and shows an empty page.
/// </summary>
public class WebViewScreen : ScreenBase
{
    // Set in the template; empty by default.
    public string InitialUrl = string.Empty;
    private string m_url = string.Empty;
    private Coroutine m_webViewLoader;
    // A show that comes while the previous one is still restarting replaces it.
    private Coroutine m_restart;

    public string Url => m_url;

    protected override void Start()
    {
        base.Start();
        if (!string.IsNullOrEmpty(InitialUrl)) LoadWebWiew(InitialUrl);
    }

    public void LoadWebWiew(string url)
    {
        Log.Info("WebView -> Load web view with URL: " + url);
        Log.Info("WebView -> Load web view: " + (m_webViewLoader?.ToString() ?? string.Empty));
        m_url = url ?? string.Empty;
    }

    public override void BeforeHide()
    {
        Log.Info("WebView -> before hide");
        base.BeforeHide();
    }

    public override void BeforeShow()
    {
        Log.Info("WebView -> before show");
        base.BeforeShow();
        if (m_restart != null) StopCoroutine(m_restart);
        m_restart = StartCoroutine(Restart(m_url));
    }

    private IEnumerator Restart(string url)
    {
        if (m_webViewLoader != null)
        {
            StopCoroutine(m_webViewLoader);
            m_webViewLoader = null;
            yield return new WaitForEndOfFrame();
        }
        SceneObject.SetActive(true);
        yield return new WaitForEndOfFrame();
        m_restart = null;
        m_webViewLoader = StartCoroutine(LoadUrl(url));
    }

    private IEnumerator LoadUrl(string url)
    {
        Log.Info("WebView -> Load URL: " + url);
        yield break;
    }
}
