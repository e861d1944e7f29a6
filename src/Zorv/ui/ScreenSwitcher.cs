using Zorv.Engine;
using Zorv.Engine.Platform;

namespace ZORV.UI
{
    /// <summary>
    /// Brings screens in and out. Each screen is made from its template on its first request and
    /// kept in its slot for the rest of the run; the current screen slides out first and the next
    /// one slides in when it is gone, pushing itself onto the history as it comes (a back step
    /// pops at once instead).
    /// </summary>
    public sealed class ScreenSwitcher
    {
        private readonly PrefabsObjects m_templates;
        private readonly Transform m_screensContainer;
        private readonly InterfaceChrome m_chrome;
        private readonly InterfaceOverlays m_overlays;
        private readonly NavigationHistory<ScreenBase> m_history;
        // Runs on every request of a screen, the current one included, once the screen exists.
        private readonly Action<ScreenType, ScreenBase> m_requested;
        private readonly Dictionary<ScreenType, ScreenBase> m_slots = new Dictionary<ScreenType, ScreenBase>();
        private ScreenBase m_currentScreen;
        private ScreenBase m_newScreen;

        public ScreenSwitcher(PrefabsObjects templates, Transform screensContainer, InterfaceChrome chrome,
            InterfaceOverlays overlays, NavigationHistory<ScreenBase> history, Action<ScreenType, ScreenBase> requested)
        {
            m_templates = templates;
            m_screensContainer = screensContainer;
            m_chrome = chrome;
            m_overlays = overlays;
            m_history = history;
            m_requested = requested;
        }

        /// <summary>The screen on display, or sliding out while the next one waits.</summary>
        public ScreenBase Current => m_currentScreen;

        /// <summary>The screen of a type once it was made, else null; nothing is made here.</summary>
        public ScreenBase Existing(ScreenType screenType) => m_slots.GetValueOrDefault(ScreenRoute.For(screenType).Slot);

        /// <summary>
        /// Brings in the screen of a type and returns it, or null for the types that have no
        /// screen; the current screen then still slides out and nothing takes its place.
        /// </summary>
        public ScreenBase Show(ScreenType screenType)
        {
            ScreenBase screen = null;
            ScreenRoute route = ScreenRoute.For(screenType);
            switch (screenType)
            {
                case ScreenType.INTRO:
                    // A fresh intro every time; it is not a screen of the stack.
                    if (m_templates.IntroScreen != null)
                        SceneObject.Instantiate(m_templates.IntroScreen, m_screensContainer);
                    break;
                case ScreenType.FORGOT_PASSWORD:
                    // A popup over the current screen, which stays.
                    return ShowForgotPasswordPopup();
                default:
                    if (!route.HasScreen) break;
                    if (!TryGetScreen(route, screenType, out screen)) return null;
                    m_requested(screenType, screen);
                    break;
            }
            m_newScreen = screen;

            if (route.BarVisible.HasValue)
                m_chrome.ToggleNavigationBar(route.BarVisible.Value, InterfaceManager.NAVIGATION_BAR_ANIMATION_TIME, route.BackButton, route.MenuButton);
            if (route.FadeBackgroundIn) m_chrome.ToggleBackgroundVisibility(true);

            if (m_currentScreen != null && m_currentScreen == m_newScreen) return m_newScreen;

            if (m_currentScreen != null)
                m_currentScreen.HideScreen(ScreenBase.SCREEN_ANIMATION_DURATION, AnimateNewScreenIn);
            else
                AnimateNewScreenIn();
            return m_newScreen;
        }

        /// <summary>The back step: the screen below the top comes back, or the main menu when there is none.</summary>
        public void ShowPrevious()
        {
            if (m_history.Count < 2)
            {
                Show(ScreenType.MAIN_MENU);
                return;
            }
            m_newScreen = m_history.Back(m_currentScreen);
            m_currentScreen.HideScreen(ScreenBase.SCREEN_ANIMATION_DURATION, AnimateNewScreenInBack);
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

        /// <summary>Makes a screen created elsewhere the one waiting to slide in, under the screens layer.</summary>
        public void Stage(ScreenBase screen)
        {
            m_newScreen = screen;
            screen.Transform.SetParent(m_screensContainer, false);
        }

        /// <summary>
        /// The screen in a slot, created from its template on first request. A build whose
        /// template set lacks the template gets an error and no change, rather than a broken screen.
        /// </summary>
        private bool TryGetScreen(ScreenRoute route, ScreenType screenType, out ScreenBase screen)
        {
            if (m_slots.TryGetValue(route.Slot, out screen)) return true;
            Template template = route.Template(m_templates);
            if (template == null)
            {
                Log.Error("Interface manager -> no template for the screen " + screenType);
                return false;
            }
            SceneObject instance = SceneObject.Instantiate(template, m_screensContainer, false);
            screen = instance.GetComponent<ScreenBase>();
            if (screen == null)
            {
                Log.Error("Interface manager -> the template " + template.Name + " has no screen on its root");
                return false;
            }
            m_slots[route.Slot] = screen;
            return true;
        }

        /// <summary>A new forgotten-password popup in the popups layer; it removes itself when closed.</summary>
        private ScreenBase ShowForgotPasswordPopup()
        {
            if (m_templates.ForgotPassword == null)
            {
                Log.Error("Interface manager -> no template for the screen " + ScreenType.FORGOT_PASSWORD);
                return null;
            }
            return m_overlays.ShowPopupScreen(m_templates.ForgotPassword);
        }
    }
}
