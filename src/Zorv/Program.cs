using Zorv.Engine;
using Zorv.Engine.Desktop;
using Zorv.Engine.Desktop.Launch;
using Zorv.Engine.Platform;
using Zorv.Launcher;

// Options other parts of the app read (a configuration file, a camera source) are accepted here
// and handed on through LaunchOptions.Extensions.
string[] extensionOptions = Array.Empty<string>();

LaunchOptions options;
IReadOnlyList<ScriptStep> script = null;
try
{
    options = LaunchOptions.Parse(args, extensionOptions);
    if (options.ShowHelp)
    {
        Console.WriteLine(LaunchOptions.Usage);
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

if (options.DataDirectory != null)
    AppPaths.PersistentDataPath = options.DataDirectory;
Log.AttachFile(AppPaths.PersistentDataPath);

// The app talks to its content server over HTTP even when the server runs in this process.
var configuration = ZorvConfiguration.Load(ZorvConfiguration.DefaultPath);
EmbeddedContentServer.ConfigureReachability(configuration.EndpointPrefix);
await using var contentServer = await EmbeddedContentServer.StartIfLocalAsync(
    configuration.EndpointPrefix, AppPaths.PersistentDataPath,
    Path.Combine(AppPaths.StreamingAssetsPath, "sample-catalogue"));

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

int status;
try
{
    SampleScene.Build(world);
    status = host.Run();
}
finally
{
    // Objects are destroyed while the window and the sound device still exist.
    world.Dispose();
    host.Dispose();
    Log.DetachFile();
}
return status;
