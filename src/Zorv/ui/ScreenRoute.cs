using Zorv.Engine;

namespace ZORV.UI
{
    /// <summary>
    /// What a request for a screen type brings in: the slot the screen lives in (types that share
    /// a screen share a slot), the template it is made from on first request, and the navigation
    /// bar and background it asks for. A type without a template has no screen.
    /// </summary>
    public readonly record struct ScreenRoute(
        ScreenType Slot, Func<PrefabsObjects, Template> Template,
        bool? BarVisible, bool BackButton, bool MenuButton, bool FadeBackgroundIn)
    {
        public bool HasScreen => Template != null;

        public static ScreenRoute For(ScreenType type) => type switch
        {
            ScreenType.MAIN_MENU or ScreenType.MODULES => Plain(ScreenType.MAIN_MENU, p => p.ExploreMainScreen, bar: false),
            ScreenType.TUTORIAL => Plain(type, p => p.TutorialScreen),
            ScreenType.AR_CAMERA or ScreenType.MARKERS => new ScreenRoute(ScreenType.AR_CAMERA, p => p.CameraScreen, true, false, true, false),
            ScreenType.COLLECTIONS => Plain(type, p => p.CollectionsScreen),
            ScreenType.COLLECTIONS_GROUP => Plain(type, p => p.CollectionsGroupScreen),
            ScreenType.COLLECTIONS_GROUP_INFO => Plain(type, p => p.CollectionsGroupInfoScreen),
            ScreenType.HELP => OverBackground(type, p => p.HelpMenu),
            ScreenType.COMMERCIAL_SUPPORT => OverBackground(type, p => p.ComercialSupportMenu),
            ScreenType.TECHNICAL_SUPPORT => OverBackground(type, p => p.TechnicalSupportMenu),
            ScreenType.CONFIGURATION => OverBackground(type, p => p.ConfigurationMenu),
            ScreenType.ABOUT => OverBackground(type, p => p.AboutMenu),
            ScreenType.IMAGE_PREVIEW => OverBackground(type, p => p.ImagePreviewScreen),
            ScreenType.VIDEO_PREVIEW => OverBackground(type, p => p.VideoPreviewScreen),
            ScreenType.LOGIN => Plain(type, p => p.LoginScreen, bar: false),
            ScreenType.CREATE_ACCOUNT1 => Plain(type, p => p.CreateAccount1),
            ScreenType.CREATE_ACCOUNT2 => Plain(type, p => p.CreateAccount2),
            ScreenType.WEB_VIEW => Plain(type, p => p.WebView),
            ScreenType.CHANGE_PASSWORD => Plain(type, p => p.ChangePassword),
            // INTRO, AR_CONTENT and FORGOT_PASSWORD have no screen of the stack.
            _ => new ScreenRoute(type, null, null, false, false, false),
        };

        // A back button and no menu button: every screen but the camera's.
        private static ScreenRoute Plain(ScreenType slot, Func<PrefabsObjects, Template> template, bool bar = true)
            => new ScreenRoute(slot, template, bar, true, false, false);

        private static ScreenRoute OverBackground(ScreenType slot, Func<PrefabsObjects, Template> template)
            => new ScreenRoute(slot, template, true, true, false, true);
    }
}
