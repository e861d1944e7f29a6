using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Engine.Tweening;
using Zorv.Engine.UI;
using ZORV;
using ZORV.UI;

/// <summary>
/// The start-up logo: grows and fades in, then opens the tutorial for a first-time user or the
/// configured screen for a returning one, and removes itself.
/// </summary>
public class SplashScreen : Component
{
    public const string IS_FIRST_TIME_KEY = "isFirstTime";
    public const float START_SCALE = 0.7f;
    public const float GROW_TIME = 3f;
    public const float GROW_DELAY = 0.2f;
    public const float FADE_TIME = 1f;
    public const float REMOVE_DELAY = 0.1f;

    // Set in the start scene.
    internal Image m_logo;
    internal ScreenType m_goToScene = ScreenType.AR_CAMERA;

    protected override void Start()
    {
        m_logo.Color = Color.White.WithAlpha(0f);
        m_logo.Transform.LocalScale = new System.Numerics.Vector3(START_SCALE);
        m_logo.Transform.DOScale(1f, GROW_TIME).SetEase(Ease.OutQuad).SetDelay(GROW_DELAY).OnComplete(EndSplash);
        m_logo.DOFade(1f, FADE_TIME);
        // What the logo carries (the brand word) comes in with it: the word never shows without its logo.
        foreach (Graphic part in m_logo.GetComponentsInChildren<Graphic>())
        {
            if (part == m_logo) continue;
            part.Color = part.Color.WithAlpha(0f);
            part.DOFade(1f, FADE_TIME);
        }
    }

    private void EndSplash()
    {
        InterfaceManager interfaceManager = InterfaceManager.Instance;
        if (PlayerSettings.GetInt(IS_FIRST_TIME_KEY, 1) == 1)
        {
            PlayerSettings.SetInt(IS_FIRST_TIME_KEY, 0);
            interfaceManager.ShowScreen(ScreenType.TUTORIAL);
        }
        else
        {
            interfaceManager.ShowScreen(m_goToScene);
        }
        SceneObject splash = SceneObject;
        Helpers.WaitSecondsAndDo(() => SceneObject.Destroy(splash), REMOVE_DELAY);
    }
}
