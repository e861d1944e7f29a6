using Zorv.Engine;
using Zorv.Engine.Platform;
using ZORV.UI;

namespace ZORV
{
    public partial class InterfaceManager
    {
        private ScreenBase m_changePassword;

        /// <summary>A new forgotten-password popup in the popups layer; it removes itself when closed.</summary>
        private ScreenBase ShowForgotPasswordPopup()
        {
            if (m_prefabObjects.ForgotPassword == null)
            {
                Log.Error("Interface manager -> no template for the screen " + ScreenType.FORGOT_PASSWORD);
                return null;
            }
            return SceneObject.Instantiate(m_prefabObjects.ForgotPassword, m_popupsContainer).GetComponent<ScreenBase>();
        }
    }
}
