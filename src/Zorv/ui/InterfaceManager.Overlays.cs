using Zorv.Engine.Net;
using ZORV.UI;

namespace ZORV
{
    public partial class InterfaceManager
    {
        public static string WEB_VIEW_NOTICE_TITLE => Edition.Current.Named("Zorv versão SDK");
        public const string WEB_VIEW_NOTICE_MESSAGE = "A exibição de páginas no modo WebView não está disponível esta versão do SDK.";
        public const string ALERT_TEST_MESSAGE = "Teste de mensagem de alerta";

        public void ShowLoading(string title, string message, bool showStatus) => m_overlays?.ShowLoading(title, message, showStatus);

        public void HideLoading() => m_overlays?.HideLoading();

        /// <summary>Hands a request in progress to the overlay so it shows the request's percentage.</summary>
        public void UpdateLoadingStatus(WebRequest request) => m_overlays?.UpdateLoadingStatus(request);

        public void ShowAlert(string message)
        {
            ShowAlert(message, null);
        }

        public void ShowAlert(string message, AlertParameters? parameters) => m_overlays?.ShowAlert(message, parameters);

        public void AlertTest() => m_overlays?.ShowBareAlert(ALERT_TEST_MESSAGE);

        public void ShowPopupDefault(PopupDefaultParameters parameters) => m_overlays?.ShowPopup(parameters);

        public void ShowPopupDefault(string title, string message)
        {
            ShowPopupDefault(title, message, null, null);
        }

        public void ShowPopupDefault(string title, string message, Action confirmAction, Action cancelAction)
            => m_overlays?.ShowPopup(title, message, confirmAction, cancelAction);

        public void ShowPopupDefault<T>(string title, string message, Action<T> confirmAction, T parameter, Action cancelAction)
            => m_overlays?.ShowPopup(title, message, confirmAction, parameter, cancelAction);

        /// <summary>Pages are not shown inside the app in this edition; the address is ignored and a notice says so.</summary>
        public void ShowWebView(string url)
        {
            ShowPopupDefault(WEB_VIEW_NOTICE_TITLE, WEB_VIEW_NOTICE_MESSAGE);
        }

        /// <summary>The popup drawn on top that is not already on its way out, or null.</summary>
        public PopupBase TopPopup() => m_overlays?.TopPopup();
    }
}
