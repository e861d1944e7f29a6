using Zorv.Engine;
using Zorv.Engine.Desktop;
using Zorv.Engine.Desktop.Launch;
using Zorv.Engine.Platform;
using Zorv.Launcher;
using Zorv.Tracking;

// Options other parts of the app read are accepted here and handed on through LaunchOptions.Extensions.
const string CONFIG_OPTION = "--config";
// "--scene sample" shows the window check scene instead of the app (used by the host's own tests);
// "--scene bundle-test" runs the bundle test game.
const string SCENE_OPTION = "--scene";
// "--camera desk|webcam[:N]|video:PATH|image:PATH" picks the AR camera; the virtual desk by default.
const string CAMERA_OPTION = "--camera";
// "--location LAT,LON" gives the location service a fixed position; without it there is no fix.
const string LOCATION_OPTION = "--location";
// "--edition DIR" runs a customer edition (a folder, or the name of one under assets/editions); the stock one by default.
const string EDITION_OPTION = "--edition";
string[] extensionOptions = { CONFIG_OPTION, SCENE_OPTION, CAMERA_OPTION, LOCATION_OPTION, EDITION_OPTION };

LaunchOptions options;
IReadOnlyList<ScriptStep>? script = null;
try
{
    options = LaunchOptions.Parse(args, extensionOptions);
    if (options.ShowHelp)
    {
        Console.WriteLine(LaunchOptions.Usage + " [--config FILE] [--edition DIR] [--scene app|sample|bundle-test] [--camera desk|webcam[:N]|video:PATH|image:PATH] [--location LAT,LON]");
        return 0;
    }
    if (options.ScriptPath != null)
        script = ScriptParser.Parse(File.ReadAllText(options.ScriptPath));
}
catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"Zorv: {e.Message}");
    return 2;
}

string scene = options.Extensions.TryGetValue(SCENE_OPTION, out string? chosenScene) ? chosenScene : "app";
if (scene != "app" && scene != "sample" && scene != "bundle-test")
{
    Console.Error.WriteLine($"Zorv: Option '{SCENE_OPTION}' needs 'app', 'sample' or 'bundle-test', not '{scene}'.");
    return 2;
}

float? latitude = null, longitude = null;
if (options.Extensions.TryGetValue(LOCATION_OPTION, out string? location))
{
    if (!LocationService.TryParsePosition(location, out float lat, out float lon))
    {
        Console.Error.WriteLine($"Zorv: Option '{LOCATION_OPTION}' needs LAT,LON in degrees (for example -23.55,-46.63), not '{location}'.");
        return 2;
    }
    (latitude, longitude) = (lat, lon);
}

if (options.DataDirectory != null)
    AppPaths.PersistentDataPath = options.DataDirectory;
Log.AttachFile(AppPaths.PersistentDataPath);

// The edition and the configuration are read before anything starts: an app on settings or a
// look it did not choose must not start, and nothing of a broken edition is used.
ZorvConfiguration? configuration = null;
Edition? edition = null;
if (scene == "app")
{
    edition = EditionChoice.Load(options.Extensions.GetValueOrDefault(EDITION_OPTION), out string editionError);
    if (edition == null)
    {
        return NotStarting(editionError);
    }
    string configPath = options.Extensions.TryGetValue(CONFIG_OPTION, out string? chosenConfig)
        ? Path.GetFullPath(chosenConfig)
        : ZorvConfiguration.DefaultPath;
    configuration = ZorvConfiguration.Load(configPath);
    if (configuration != null && edition.ConfigurationPath != null)
        configuration = ZorvConfiguration.Load(configPath = edition.ConfigurationPath, configuration);
    if (configuration == null)
    {
        return NotStarting($"the configuration file {configPath} is missing or unreadable.");
    }
    if (ArManagerTemplates.For(configuration.ARManagerName) == null)
    {
        return NotStarting($"the configuration file {configPath} names the AR manager '{configuration.ARManagerName}'; it must be one of {string.Join(", ", ArManagerTemplates.Names)}.");
    }
    Edition.Use(edition);
}

// The app talks to its content server over HTTP even when the server runs in this process;
// the window check scene needs no content.
await using var contentServer = configuration == null
    ? new EmbeddedContentServer()
    : await EmbeddedContentServer.StartIfLocalAsync(configuration.EndpointPrefix, AppPaths.PersistentDataPath,
        Path.Combine(AppPaths.StreamingAssetsPath, "sample-catalogue"));
if (configuration != null)
    contentServer.ApplyTo(configuration);

var world = new World();
DesktopHost host;
try
{
    host = new DesktopHost(world, options.Width, options.Height)
    {
        FrameLimit = options.Frames,
        FinalScreenshotPath = options.ScreenshotPath,
        Script = script == null ? null : new ScriptPlayer(script),
    };
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"Zorv: {e.Message}");
    return 3;
}

ICameraSource? cameraSource = null;
int status;
try
{
    world.Services.Set<IApplicationHost>(new DesktopApplicationHost(host));
    LocationService.For(world).SetFixedPosition(latitude, longitude);
    if (scene == "sample")
    {
        SampleScene.Build(world);
    }
    else if (scene == "bundle-test")
    {
        BundleTestScene.Build(world);
    }
    // The app, on the edition and configuration read above (the app scene does not start without them).
    else if (edition != null && configuration != null)
    {
        host.Brand(edition.Name, edition.IconPath);
        if (edition.RegularFontPath != null)
            host.UseFonts(edition.Name, File.ReadAllBytes(edition.RegularFontPath), edition.BoldFontPath == null ? null : File.ReadAllBytes(edition.BoldFontPath));
        configuration.UIPrefabs = AppTemplates.UIPrefabs();
        configuration.ARManager = ArManagerTemplates.For(configuration.ARManagerName);
        configuration.ARManagerLocal = OfflineTemplates.ArManagerLocal(edition.BuiltInMarkersPath);
        foreach (Template content in BuiltInContentTemplates.All(Path.GetDirectoryName(edition.BuiltInMarkersPath)))
            world.Resources.Register(content);
        Uri? contentRoot = contentServer.BaseAddress ?? EmbeddedContentServer.ServerRoot(configuration.EndpointPrefix);
        // The embedded server's key pair goes to the recogniser in memory: it is never read back from disk.
        configuration.AREngineBase = ARTemplates.TrackingKitEngine(RecognitionSettings.For(contentRoot, contentServer.RecognitionCredentials,
            configuration.CloudCredentialsFile));

        // The built-in markers' posters lie on the virtual desk beside the catalogue's.
        CameraSourceChoice camera = CameraSourceFactory.Create(options.Extensions.GetValueOrDefault(CAMERA_OPTION),
            () => DeskLayout.Default(LocalAugmentationData.Prints(edition.BuiltInMarkersPath)));
        cameraSource = camera.Source;
        world.Services.Set<ICameraSource>(cameraSource);
        if (cameraSource is VirtualDeskSource desk)
            desk.Controls = () => DeskInput.Read(world.Input, host.RightDrag);
        StartScene.Build(world, configuration);
        CameraOverlay.Create(world, camera);
    }
    // Every scene answers the same states; those of parts it lacks (a screen, a poster) never hold.
    if (host.Script != null) AppScriptStates.Define(host.Script.States, world);
    status = host.Run();
}
finally
{
    // Objects are destroyed while the window and the sound device still exist.
    world.Dispose();
    cameraSource?.Dispose();
    host.Dispose();
    Log.DetachFile();
}
return status;

// A refusal to start is logged (to zorv.log as well) before the log file is let go.
static int NotStarting(string reason)
{
    Log.Error($"Zorv -> not starting: {reason}");
    Log.DetachFile();
    return 2;
}
