using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Tweening;
using Zorv.Engine.UI;
using ZORV;
using ZORV.UI;

/// <summary>
/// The main menu drawer: slides in from the left over a darkened backdrop and out again. The
/// backdrop closes it; the library, settings and help entries close it and open their screens.
/// </summary>
public class MainMenu : MenuDrawer
{
    public const float MENU_ANIMATION_TIME = 0.5f;
    public const float OVERLAY_ALPHA = 0.7f;

    // Assigned by the drawer's template.
    internal Button m_profileButton;
    internal Button m_libraryButton;
    internal Button m_configButton;
    internal Button m_helpButton;
    internal Button m_backDropButton;
    internal Image m_blackOverlay;
    internal RectTransform m_contentObject;
    internal Image m_profilePic;
    internal CustomButton m_profilePicButton;
    internal Text m_profileLabel;
    private CanvasGroup m_canvasGroup;
    private Vector2 m_contentOutsideScreen;
    private Vector2 m_contentInsideScreen;
    private bool isOpen;

    public bool IsOpen => isOpen;
    /// <summary>True while any of the drawer shows: open, or still sliding in or out.</summary>
    public bool IsOnScreen => isOpen || World.Tweens.IsTweening(m_contentObject);

    protected override void Start()
    {
        m_canvasGroup = Helpers.AddOrGetComponent<CanvasGroup>(SceneObject);
        Canvas root = InterfaceManager.Instance.RootCanvas ?? Canvas.FindRootCanvas(Transform);
        float referenceWidth = root != null ? root.ReferenceResolution.X : Canvas.DEFAULT_REFERENCE_RESOLUTION.X;
        m_contentOutsideScreen = new Vector2(-referenceWidth, 0f);
        m_contentInsideScreen = Vector2.Zero;
        m_contentObject.AnchoredPosition = m_contentOutsideScreen;
        CloseMenu(0f);
        m_backDropButton?.OnClick.AddListener(() => CloseMenu(MENU_ANIMATION_TIME));
        m_helpButton?.OnClick.AddListener(() => CloseAndShow(ScreenType.HELP));
        m_configButton?.OnClick.AddListener(() => CloseAndShow(ScreenType.CONFIGURATION));
        m_libraryButton?.OnClick.AddListener(OpenLibrary);
        // The account forms have no other way in; the profile entry leads to them.
        m_profileButton?.OnClick.AddListener(() => CloseAndShow(ScreenType.CREATE_ACCOUNT1));
    }

    private void CloseAndShow(ScreenType screen)
    {
        CloseMenu(MENU_ANIMATION_TIME);
        InterfaceManager.Instance.ShowScreen(screen);
    }

    private void OpenLibrary()
    {
        CloseMenu(MENU_ANIMATION_TIME);
        DataManager.Instance.GetCollectionGroupData(AppManager.Instance.ShowCollectionsGroupScreen);
    }

    public void ToggleMenu()
    {
        if (isOpen) CloseMenu(MENU_ANIMATION_TIME);
        else OpenMenu(MENU_ANIMATION_TIME);
    }

    public void OpenMenu() => OpenMenu(MENU_ANIMATION_TIME);

    public void CloseMenu() => CloseMenu(MENU_ANIMATION_TIME);

    public void OpenMenu(float animTime)
    {
        m_contentObject.AnchoredPosition = m_contentOutsideScreen;
        World.Tweens.Kill(m_blackOverlay);
        World.Tweens.Kill(m_contentObject);
        m_blackOverlay.DOFade(OVERLAY_ALPHA, animTime).OnComplete(() => Group.BlocksRaycasts = true);
        m_contentObject.DOAnchorPos(m_contentInsideScreen, animTime).SetEase(Ease.OutQuad);
        isOpen = true;
    }

    public void CloseMenu(float animTime)
    {
        m_contentObject.AnchoredPosition = m_contentInsideScreen;
        World.Tweens.Kill(m_blackOverlay);
        World.Tweens.Kill(m_contentObject);
        m_blackOverlay.DOFade(0f, animTime).OnComplete(() => Group.BlocksRaycasts = false);
        m_contentObject.DOAnchorPos(m_contentOutsideScreen, animTime).SetEase(Ease.OutQuad);
        isOpen = false;
    }

    // The interface manager can open the drawer before the drawer's first frame.
    private CanvasGroup Group => m_canvasGroup ??= Helpers.AddOrGetComponent<CanvasGroup>(SceneObject);
}
