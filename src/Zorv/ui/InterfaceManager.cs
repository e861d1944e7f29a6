using Zorv.Engine;
using Zorv.Engine.Net;
using Zorv.Engine.Platform;

namespace ZORV
{
    /// <summary>
    /// Owns the user interface: the only way any part of the system shows the loading overlay or
    /// an alert.
    /// </summary>
    public class InterfaceManager : PersistentSingleton<InterfaceManager>
    {
        private PrefabsObjects m_prefabObjects;
        private LoadingScreen m_loading;
        private bool interfaceReady;

        public PrefabsObjects Prefabs => m_prefabObjects;

        public LoadingScreen LoadingScreen => m_loading;

        protected override void Start()
        {
            BuildInterface();
        }

        private void BuildInterface()
        {
            m_prefabObjects = AppManager.Instance.ZorvConfiguration?.UIPrefabs;
            if (m_prefabObjects == null)
            {
                Log.Error("Interface Manager -> UI prefabs object not found");
                return;
            }

            if (m_prefabObjects.LoadingScreen != null)
            {
                SceneObject loading = SceneObject.Instantiate(m_prefabObjects.LoadingScreen);
                m_loading = loading.GetComponent<LoadingScreen>();
                HideLoading();
            }
            interfaceReady = true;
        }

        /// <summary>
        /// Brings in the screen of a type. The screen stack and its screens are not in this build
        /// yet, so a ready interface only records the request in the log.
        /// </summary>
        public Component ShowScreen(ScreenType screenType)
        {
            if (!interfaceReady)
            {
                Log.Error("Interface not ready. Returning...");
                return null;
            }
            Log.Warning("Interface manager -> no screen for " + screenType + " in this build yet");
            return null;
        }

        public void ShowLoading(string title, string message, bool showStatus)
        {
            if (m_loading == null) return;
            m_loading.Title = title;
            m_loading.Message = message;
            m_loading.ShowLoading(showStatus);
        }

        public void HideLoading()
        {
            m_loading?.HideLoading();
        }

        /// <summary>Hands a request in progress to the overlay so it shows the request's percentage.</summary>
        public void UpdateLoadingStatus(WebRequest request)
        {
            if (m_loading == null) return;
            m_loading.WWWStatus = request;
        }

        public void ShowAlert(string message)
        {
            Log.Info(string.Format("Interface manager -> Show alert message: {0}", message));
            Log.Info(string.Format("Interface manager -> Show alert message 2: {0}", message));
        }
    }
}
