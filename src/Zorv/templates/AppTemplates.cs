/*
 * Collects the templates the app builds its interface from, and makes the plain AR manager.
 * UIPrefabs calls the factory of each screen, popup and presenter and stores the result in the
 * PrefabsObjects member that stands for it. ArManager stays apart from that set: it returns its
 * own template, which ArManagerTemplates.For also hands out by name.
 */
using Zorv.Engine;

/// <summary>The build's template set: the UI templates of <see cref="PrefabsObjects"/> and the AR manager.</summary>
public static class AppTemplates
{
    public const string AR_MANAGER = "ArManager";

    /// <summary>
    /// The UI template set of this edition. Entries whose screens are not in this edition stay
    /// empty; asking for such a screen is logged and changes nothing.
    /// </summary>
    public static PrefabsObjects UIPrefabs()
    {
        // Some factory classes fill several members, such as CollectionsScreenTemplate with
        // Collections and Groups or SupportMenuTemplate with Commercial and Technical, so an edit
        // to one class can change two screens.
        return new PrefabsObjects
        {
            MainInterface = MainInterfaceTemplate.Create(),
            SplashScreen = SplashTemplate.Create(),
            LoadingScreen = LoadingScreenTemplate.Create(),
            CameraScreen = CameraScreenTemplate.Create(),
            MainMenu = MainMenuTemplate.Create(),
            NavigationBar = NavigationBarTemplate.Create(),
            MessagePopup = MessagePopupTemplate.Create(),
            AlertBox = AlertBoxTemplate.Create(),
            Augmentation3D = AugmentationTemplates.Model3D(),
            AugmentationImage = AugmentationTemplates.Image(),
            AugmentationVideo = AugmentationVideoTemplate.Create(),
            AugmentationButton = AugmentationTemplates.Button(),
            AugmentationGIF = AugmentationTemplates.Gif(),
            ImagePreviewScreen = ImagePreviewTemplate.Create(),
            ExploreMainScreen = ModulesMenuTemplate.Create(),
            TutorialScreen = TutorialScreenTemplate.Create(),
            CollectionsScreen = CollectionsScreenTemplate.Collections(),
            CollectionItem = CollectionItemTemplate.Collection(),
            CollectionsGroupScreen = CollectionsScreenTemplate.Groups(),
            CollectionGroupItem = CollectionItemTemplate.Group(),
            CollectionsGroupInfoScreen = CollectionGroupInfoTemplate.Create(),
            HelpMenu = HelpMenuTemplate.Create(),
            ComercialSupportMenu = SupportMenuTemplate.Commercial(),
            TechnicalSupportMenu = SupportMenuTemplate.Technical(),
            ConfigurationMenu = ConfigurationMenuTemplate.Create(),
            AboutMenu = AboutMenuTemplate.Create(),
            VersionMenu = VersionMenuTemplate.Create(),
            WebView = WebViewTemplate.Create(),
            CreateAccount1 = CreateAccountTemplate.Step1(),
            CreateAccount2 = CreateAccountTemplate.Step2(),
            ForgotPassword = ForgotPasswordTemplate.Create(),
            ChangePassword = ChangePasswordTemplate.Create(),
            VideoPreviewScreen = VideoPreviewTemplate.Create(),
        };
    }

    public static Template ArManager()
    {
        // ArManagerTemplates.ArManagerQV530 assembles the same tree around another manager
        // component, so a change to the objects here usually has to be repeated there.
        return new Template(AR_MANAGER, () =>
        {
            var root = new SceneObject(AR_MANAGER);
            root.AddComponent<Zorv.Engine.Media.AudioSource>();
            // Content waits here until the kit hands over a tracked target.
            var container = new SceneObject("AugmentationsContent", root.Transform);
            // The manager gets the container by reference, not by its name, and as a child of the
            // root the container goes wherever the manager's object goes.
            root.AddComponent<ArManager>().m_augmentationsContentContainer = container.Transform;
            return root;
        });
    }
}
