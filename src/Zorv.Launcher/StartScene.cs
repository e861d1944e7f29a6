using Zorv.Engine;
using Zorv.Engine.Platform;
using ZORV;

namespace Zorv.Launcher;

/// <summary>
/// The scene the app starts in: the application root (the orchestrator with its companion
/// managers and the build's configuration), the navigation bar, the main menu drawer and the
/// splash, with the built-in resources registered.
/// </summary>
internal static class StartScene
{
    public const string ROOT_NAME = "Application";
    public const string LOCALIZATION_FILE = "localization/localization.json";

    /// <summary>
    /// Builds the scene. Components have their first frame in creation order, so the order here
    /// matters: the bar first (its first frame hides it before anything shows it), then the
    /// application root (whose start-up builds the interface and shows the first screen), then
    /// the drawer (which measures the interface's canvas) and the splash on top.
    /// </summary>
    public static AppManager Build(World world, ZorvConfiguration configuration, bool withSplash = true)
    {
        var cameraObject = new SceneObject("Main Camera");
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Theme.Rgb(0x1F, 0x29, 0x37);
        world.MainCamera = camera;

        PrefabsObjects prefabs = configuration.UIPrefabs;
        world.Resources.Register(prefabs.AlertBox);

        SceneObject bar = SceneObject.Instantiate(prefabs.NavigationBar);
        SceneObject root = SceneObject.Instantiate(ApplicationRoot(configuration, ReadLocalization()));
        SceneObject drawer = SceneObject.Instantiate(prefabs.MainMenu);
        if (withSplash) SceneObject.Instantiate(prefabs.SplashScreen);

        InterfaceManager interfaceManager = root.GetComponent<InterfaceManager>()
            ?? throw new InvalidOperationException("the application root has no interface manager");
        interfaceManager.m_navigationBar = bar.GetComponent<ZORV.UI.NavigationBar>();
        interfaceManager.m_mainMenuDrawer = drawer.GetComponent<MainMenu>();
        return root.GetComponent<AppManager>() ?? throw new InvalidOperationException("the application root has no app manager");
    }

    internal static Template ApplicationRoot(ZorvConfiguration configuration, string? localization)
    {
        return new Template(ROOT_NAME, () =>
        {
            var root = new SceneObject(ROOT_NAME);
            AppManager app = root.AddComponent<AppManager>();
            app.m_zorvConfiguration = configuration;
            root.AddComponent<InterfaceManager>();
            root.AddComponent<DataManager>();
            root.AddComponent<ZORV.WebServices.WebServices>();
            root.AddComponent<LocalizationManager>();
            root.AddComponent<ZORV.Localization.LocalizationManager>().m_locatedData = localization;
            root.AddComponent<VideoAudioRecorder>().m_appManager = app;
            return root;
        });
    }

    private static string? ReadLocalization()
    {
        string path = Path.Combine(AppPaths.StreamingAssetsPath, LOCALIZATION_FILE);
        try
        {
            return File.ReadAllText(path);
        }
        catch (IOException e)
        {
            Log.Error($"Localization -> could not read {path}: {e.Message}");
            return null;
        }
    }
}
