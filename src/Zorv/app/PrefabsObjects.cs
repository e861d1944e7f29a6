/*
 * Holds template references and no logic, so a field that is not assigned stays null and its
 * reader has to cope with that. The configuration carries the set in its UIPrefabs field. JSON
 * loading skips that field, so the settings file cannot fill or replace a template here.
 */
using Zorv.Engine;

/// <summary>The build's UI template set: one template per screen, popup and presenter.</summary>
public class PrefabsObjects
{
    public Template MainInterface;
    public Template SplashScreen;
    public Template IntroScreen;
    public Template LoadingScreen;
    public Template ExploreMainScreen;
    public Template TutorialScreen;
    public Template CameraScreen;
    public Template MarkersScreen;
    public Template CollectionsScreen;
    public Template CollectionItem;
    public Template CollectionsGroupScreen;
    public Template CollectionsGroupInfoScreen;
    public Template CollectionGroupItem;
    public Template VideoPreviewScreen;
    public Template ImagePreviewScreen;
    public Template MainMenu;
    public Template ConfigurationMenu;
    public Template AboutMenu;
    public Template HelpMenu;
    public Template ComercialSupportMenu;
    public Template TechnicalSupportMenu;
    public Template VersionMenu;
    public Template LoginScreen;
    public Template ForgotPassword;
    public Template ChangePassword;
    public Template CreateAccount1;
    public Template CreateAccount2;
    public Template Background;
    public Template NavigationBar;
    public Template AlertBox;
    public Template ConfirmationPopup;
    public Template MessagePopup;
    public Template WebView;
    public Template Augmentation3D;
    public Template AugmentationVideo;
    public Template AugmentationImage;
    /// <summary>
    /// ArManager.CreateButton instantiates this once for each button in a marker's record; if it is
    /// null, that method logs an error and the button is left out.
    /// </summary>
    public Template AugmentationButton;
    public Template AugmentationGIF;
}
