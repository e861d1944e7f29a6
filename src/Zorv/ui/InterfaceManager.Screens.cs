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
            return m_screens.Show(screenType);
        }

        /// <summary>Completion of a forward exchange: the waiting screen slides in and pushes itself.</summary>
        public void AnimateNewScreenIn() => m_screens?.AnimateNewScreenIn();

        /// <summary>Completion of a back step: the waiting screen slides in without pushing itself.</summary>
        public void AnimateNewScreenInBack() => m_screens?.AnimateNewScreenInBack();

        public void ShowPreviousScreen()
        {
            if (m_screens == null)
            {
                // Nothing was ever pushed: the main menu is asked for, and refused until the interface is ready.
                ShowScreen(ScreenType.MAIN_MENU);
                return;
            }
            m_screens.ShowPrevious();
        }

        /// <summary>Forward navigation; the manager keeps no forward history, so there is nothing to go to.</summary>
        public void ShowNextScreen()
        {
        }

        public void AddScreenToStack(ScreenBase screen)
        {
            if (m_history.Contains(screen)) return;
            Log.Info("Interface manager -> add screen to stack -> " + screen.SceneObject.Name);
            m_history.Push(screen);
        }

        /// <summary>Adopts a screen created elsewhere into the stack.</summary>
        public void AddScreenToStack(ScreenBase screen, bool setCurrentScreen, bool animateScreen, bool navigationBarVisibility, bool backgroundVisibility)
        {
            if (setCurrentScreen) m_screens?.Stage(screen);
            AddScreenToStack(screen);
            ToggleNavigationBar(navigationBarVisibility, NAVIGATION_BAR_ANIMATION_TIME, true, false);
            ToggleBackgroundVisibility(backgroundVisibility);
            if (animateScreen) AnimateNewScreenIn();
        }

        /// <summary>Shows or hides the AR camera screen's capture button, once that screen exists.</summary>
        public void AllowScreenshot(bool allow)
        {
            if (m_screens?.Existing(ScreenType.AR_CAMERA) is ARScreen arScreen) arScreen.SetRecordingButtonVisible(allow);
        }
    }
}
