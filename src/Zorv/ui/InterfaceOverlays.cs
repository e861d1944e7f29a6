using Zorv.Engine;
using Zorv.Engine.Net;
using Zorv.Engine.Platform;

namespace ZORV.UI
{
    /// <summary>
    /// What shows over the screens: the loading overlay, alerts in the notification layer and
    /// popups in the popups layer.
    /// </summary>
    public sealed class InterfaceOverlays
    {
        private readonly Transform m_popupsContainer;
        private readonly Transform m_notificationContainer;
        private readonly LoadingScreen m_loading;

        public InterfaceOverlays(Transform popupsContainer, Transform notificationContainer, LoadingScreen loading)
        {
            m_popupsContainer = popupsContainer;
            m_notificationContainer = notificationContainer;
            m_loading = loading;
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

        public void ShowAlert(string message, AlertParameters? parameters)
        {
            Log.Info(string.Format("Interface manager -> Show alert message: {0}", message));
            Alert.Create(m_notificationContainer, message, parameters);
            Log.Info(string.Format("Interface manager -> Show alert message 2: {0}", message));
        }

        /// <summary>An alert without the log lines of <see cref="ShowAlert"/>.</summary>
        public void ShowBareAlert(string message)
        {
            Alert.Create(m_notificationContainer, message);
        }

        public void ShowPopup(PopupDefaultParameters parameters)
        {
            Log.Info("Interface Manager -> show popup with parameters");
            PopupBase.Create(m_popupsContainer, parameters);
        }

        public void ShowPopup(string title, string message, Action confirmAction, Action cancelAction)
        {
            PopupBase.Create(m_popupsContainer, title, message, confirmAction, cancelAction);
        }

        public void ShowPopup<T>(string title, string message, Action<T> confirmAction, T parameter, Action cancelAction)
        {
            PopupBase.CreateWithParameter(m_popupsContainer, title, message, confirmAction, parameter, cancelAction);
        }

        /// <summary>A screen made from a template in the popups layer, over the current screen, which stays.</summary>
        public ScreenBase ShowPopupScreen(Template template)
        {
            return SceneObject.Instantiate(template, m_popupsContainer).GetComponent<ScreenBase>();
        }

        /// <summary>The popup drawn on top that is not already on its way out, or null.</summary>
        public PopupBase TopPopup()
        {
            if (m_popupsContainer == null) return null;
            for (int i = m_popupsContainer.ChildCount - 1; i >= 0; i--)
            {
                PopupBase popup = m_popupsContainer.GetChild(i).SceneObject.GetComponent<PopupBase>();
                if (popup != null && popup.SceneObject.ActiveSelf && !popup.IsClosing) return popup;
            }
            return null;
        }
    }
}
