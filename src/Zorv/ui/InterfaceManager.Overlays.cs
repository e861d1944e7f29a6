using Zorv.Engine.Net;
using Zorv.Engine.Platform;
using ZORV.UI;

namespace ZORV
{
    public partial class InterfaceManager
    {
        public static string WEB_VIEW_NOTICE_TITLE => Edition.Current.Named("Zorv versão SDK");
        public const string WEB_VIEW_NOTICE_MESSAGE = "A exibição de páginas no modo WebView não está disponível esta versão do SDK.";
        public const string ALERT_TEST_MESSAGE = "Teste de mensagem de alerta";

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
            ShowAlert(message, null);
        }

        public void ShowAlert(string message, AlertParameters? parameters)
        {
            Log.Info(string.Format("Interface manager -> Show alert message: {0}", message));
            Alert.Create(m_notificationContainer, message, parameters);
            Log.Info(string.Format("Interface manager -> Show alert message 2: {0}", message));
        }

        public void AlertTest()
        {
            Alert.Create(m_notificationContainer, ALERT_TEST_MESSAGE);
        }

        public void ShowPopupDefault(PopupDefaultParameters parameters)
        {
            Log.Info("Interface Manager -> show popup with parameters");
            PopupBase.Create(m_popupsContainer, parameters);
        }

        public void ShowPopupDefault(string title, string message)
        {
            PopupBase.Create(m_popupsContainer, title, message, null, null);
        }

        public void ShowPopupDefault(string title, string message, Action confirmAction, Action cancelAction)
        {
            PopupBase.Create(m_popupsContainer, title, message, confirmAction, cancelAction);
        }

        public void ShowPopupDefault<T>(string title, string message, Action<T> confirmAction, T parameter, Action cancelAction)
        {
            PopupBase.CreateWithParameter(m_popupsContainer, title, message, confirmAction, parameter, cancelAction);
        }

        /// <summary>Pages are not shown inside the app in this edition; the address is ignored and a notice says so.</summary>
        public void ShowWebView(string url)
        {
            ShowPopupDefault(WEB_VIEW_NOTICE_TITLE, WEB_VIEW_NOTICE_MESSAGE);
        }
    }
}
