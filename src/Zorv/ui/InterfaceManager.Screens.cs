using Zorv.Engine;
using Zorv.Engine.Platform;
using ZORV.UI;

namespace ZORV
{
    public partial class InterfaceManager
    {
        /// <summary>
        /// Brings in the screen of a type and returns it, or null for the types that have no
        /// screen. The current screen slides out first; the new one slides in when it is gone.
        /// </summary>
        public ScreenBase ShowScreen(ScreenType screenType)
        {
            if (!interfaceReady)
            {
                Log.Error("Interface not ready. Returning...");
                return null;
            }

            bool? barVisible = null, backButton = null, menuButton = null;
            bool fadeBackgroundIn = false;
            ScreenBase screen = null;
            switch (screenType)
            {
                case ScreenType.INTRO:
                    // A fresh intro every time; it is not a screen of the stack.
                    if (m_prefabObjects.IntroScreen != null)
                        SceneObject.Instantiate(m_prefabObjects.IntroScreen, m_screensContainer);
                    break;
                case ScreenType.MAIN_MENU:
                case ScreenType.MODULES:
                    if (!TryGetScreen(ref m_modulesScreen, m_prefabObjects.ExploreMainScreen, screenType, out screen)) return null;
                    (barVisible, backButton, menuButton) = (false, true, false);
                    break;
                case ScreenType.TUTORIAL:
                    if (!TryGetScreen(ref m_tutorialScreen, m_prefabObjects.TutorialScreen, screenType, out screen)) return null;
                    (barVisible, backButton, menuButton) = (true, true, false);
                    break;
                case ScreenType.AR_CAMERA:
                case ScreenType.MARKERS:
                    if (!TryGetScreen(ref m_arScreen, m_prefabObjects.CameraScreen, screenType, out screen)) return null;
                    (barVisible, backButton, menuButton) = (true, false, true);
                    break;
                case ScreenType.COLLECTIONS:
                    if (!TryGetScreen(ref m_collectionScreen, m_prefabObjects.CollectionsScreen, screenType, out screen)) return null;
                    (barVisible, backButton, menuButton) = (true, true, false);
                    // Refilled on every request, the current screen included.
                    AppManager.Instance.InitializeCollectionScreen(screen, m_prefabObjects.CollectionItem);
                    break;
                case ScreenType.COLLECTIONS_GROUP:
                    if (!TryGetScreen(ref m_collectionsGroupScreen, m_prefabObjects.CollectionsGroupScreen, screenType, out screen)) return null;
                    (barVisible, backButton, menuButton) = (true, true, false);
                    AppManager.Instance.InitializeCollectionGroupScreen(screen, m_prefabObjects.CollectionGroupItem);
                    break;
                case ScreenType.COLLECTIONS_GROUP_INFO:
                    if (!TryGetScreen(ref m_collectionsGroupInfoScreen, m_prefabObjects.CollectionsGroupInfoScreen, screenType, out screen)) return null;
                    (barVisible, backButton, menuButton) = (true, true, false);
                    break;
                case ScreenType.HELP:
                    if (!TryGetScreen(ref m_helpScreen, m_prefabObjects.HelpMenu, screenType, out screen)) return null;
                    (barVisible, backButton, menuButton, fadeBackgroundIn) = (true, true, false, true);
                    break;
                case ScreenType.COMMERCIAL_SUPPORT:
                    if (!TryGetScreen(ref m_commercialSupportScreen, m_prefabObjects.ComercialSupportMenu, screenType, out screen)) return null;
                    (barVisible, backButton, menuButton, fadeBackgroundIn) = (true, true, false, true);
                    break;
                case ScreenType.TECHNICAL_SUPPORT:
                    if (!TryGetScreen(ref m_technicaSupportScreen, m_prefabObjects.TechnicalSupportMenu, screenType, out screen)) return null;
                    (barVisible, backButton, menuButton, fadeBackgroundIn) = (true, true, false, true);
                    break;
                case ScreenType.CONFIGURATION:
                    if (!TryGetScreen(ref m_configScreen, m_prefabObjects.ConfigurationMenu, screenType, out screen)) return null;
                    (barVisible, backButton, menuButton, fadeBackgroundIn) = (true, true, false, true);
                    break;
                case ScreenType.ABOUT:
                    if (!TryGetScreen(ref m_aboutScreen, m_prefabObjects.AboutMenu, screenType, out screen)) return null;
                    (barVisible, backButton, menuButton, fadeBackgroundIn) = (true, true, false, true);
                    break;
                case ScreenType.IMAGE_PREVIEW:
                    if (!TryGetScreen(ref m_imagePreviewScreen, m_prefabObjects.ImagePreviewScreen, screenType, out screen)) return null;
                    (barVisible, backButton, menuButton, fadeBackgroundIn) = (true, true, false, true);
                    break;
                case ScreenType.VIDEO_PREVIEW:
                    if (!TryGetScreen(ref m_videoPreviewScreen, m_prefabObjects.VideoPreviewScreen, screenType, out screen)) return null;
                    (barVisible, backButton, menuButton, fadeBackgroundIn) = (true, true, false, true);
                    break;
                case ScreenType.LOGIN:
                    if (!TryGetScreen(ref m_loginScreen, m_prefabObjects.LoginScreen, screenType, out screen)) return null;
                    (barVisible, backButton, menuButton) = (false, true, false);
                    break;
                case ScreenType.CREATE_ACCOUNT1:
                    if (!TryGetScreen(ref m_createAccount1, m_prefabObjects.CreateAccount1, screenType, out screen)) return null;
                    (barVisible, backButton, menuButton) = (true, true, false);
                    break;
                case ScreenType.CREATE_ACCOUNT2:
                    if (!TryGetScreen(ref m_createAccount2, m_prefabObjects.CreateAccount2, screenType, out screen)) return null;
                    (barVisible, backButton, menuButton) = (true, true, false);
                    break;
                case ScreenType.WEB_VIEW:
                    if (!TryGetScreen(ref m_webViewScreen, m_prefabObjects.WebView, screenType, out screen)) return null;
                    (barVisible, backButton, menuButton) = (true, true, false);
                    break;
                case ScreenType.CHANGE_PASSWORD:
                    if (!TryGetScreen(ref m_changePassword, m_prefabObjects.ChangePassword, screenType, out screen)) return null;
                    (barVisible, backButton, menuButton) = (true, true, false);
                    break;
                case ScreenType.FORGOT_PASSWORD:
                    // A popup over the current screen, which stays.
                    return ShowForgotPasswordPopup();
                    // AR_CONTENT has no screen of its own.
            }
            m_newScreen = screen;

            if (barVisible.HasValue)
                ToggleNavigationBar(barVisible.Value, NAVIGATION_BAR_ANIMATION_TIME, backButton.Value, menuButton.Value);
            if (fadeBackgroundIn) ToggleBackgroundVisibility(true);

            if (m_currentScreen != null && m_currentScreen == m_newScreen) return m_newScreen;

            if (m_currentScreen != null)
                m_currentScreen.HideScreen(ScreenBase.SCREEN_ANIMATION_DURATION, AnimateNewScreenIn);
            else
                AnimateNewScreenIn();
            return m_newScreen;
        }

        /// <summary>
        /// The screen in a slot, created from its template on first request. A build whose
        /// template set lacks the template gets an error and no change, rather than a broken screen.
        /// </summary>
        private bool TryGetScreen(ref ScreenBase slot, Template template, ScreenType screenType, out ScreenBase screen)
        {
            if (slot == null)
            {
                if (template == null)
                {
                    Log.Error("Interface manager -> no template for the screen " + screenType);
                    screen = null;
                    return false;
                }
                SceneObject instance = SceneObject.Instantiate(template, m_screensContainer, false);
                slot = instance.GetComponent<ScreenBase>();
                if (slot == null)
                {
                    Log.Error("Interface manager -> the template " + template.Name + " has no screen on its root");
                    screen = null;
                    return false;
                }
            }
            screen = slot;
            return true;
        }

        /// <summary>Completion of a forward exchange: the waiting screen slides in and pushes itself.</summary>
        public void AnimateNewScreenIn()
        {
            if (m_newScreen == null) return;
            m_newScreen.ShowScreen(false);
            m_currentScreen = m_newScreen;
        }

        /// <summary>Completion of a back step: the waiting screen slides in without pushing itself.</summary>
        public void AnimateNewScreenInBack()
        {
            if (m_newScreen == null) return;
            m_newScreen.ShowScreen(true);
            m_currentScreen = m_newScreen;
        }

        public void ShowPreviousScreen()
        {
            if (m_currentScreenIndex < 2)
            {
                ShowScreen(ScreenType.MAIN_MENU);
                return;
            }
            ScreenBase top = screenStack[m_currentScreenIndex - 1];
            if (m_currentScreen != null && m_currentScreen != top && screenStack.Contains(m_currentScreen))
            {
                // The current screen was shown again from deeper in the stack: back is the screen
                // it was opened from, the top one, and the stack is left as it is. Taking the entry
                // below the top would make the current screen hide itself and never return.
                m_newScreen = top;
                m_currentScreen.HideScreen(ScreenBase.SCREEN_ANIMATION_DURATION, AnimateNewScreenInBack);
                return;
            }
            m_newScreen = screenStack[m_currentScreenIndex - 2];
            screenStack.RemoveAt(m_currentScreenIndex - 1);
            m_currentScreen.HideScreen(ScreenBase.SCREEN_ANIMATION_DURATION, AnimateNewScreenInBack);
            m_currentScreenIndex--;
        }

        /// <summary>Forward navigation; the manager keeps no forward history, so there is nothing to go to.</summary>
        public void ShowNextScreen()
        {
        }

        public void AddScreenToStack(ScreenBase screen)
        {
            if (screenStack.Contains(screen)) return;
            Log.Info("Interface manager -> add screen to stack -> " + screen.SceneObject.Name);
            screenStack.Add(screen);
            m_currentScreenIndex++;
        }

        /// <summary>Adopts a screen created elsewhere into the stack.</summary>
        public void AddScreenToStack(ScreenBase screen, bool setCurrentScreen, bool animateScreen, bool navigationBarVisibility, bool backgroundVisibility)
        {
            if (setCurrentScreen)
            {
                m_newScreen = screen;
                screen.Transform.SetParent(m_screensContainer, false);
            }
            AddScreenToStack(screen);
            ToggleNavigationBar(navigationBarVisibility, NAVIGATION_BAR_ANIMATION_TIME, true, false);
            ToggleBackgroundVisibility(backgroundVisibility);
            if (animateScreen) AnimateNewScreenIn();
        }

        /// <summary>Shows or hides the AR camera screen's capture button, once that screen exists.</summary>
        public void AllowScreenshot(bool allow)
        {
            if (m_arScreen is ARScreen arScreen) arScreen.SetRecordingButtonVisible(allow);
        }
    }
}
