using System.Diagnostics;
using System.Numerics;
using Zorv.Bench.Video;
using Zorv.ContentServer;
using Zorv.Engine;
using Zorv.Engine.Desktop;
using Zorv.Engine.Desktop.Video;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;

// Video figures in the real window (run under xvfb-run with ALSA_CONFIG_PATH=scripts/alsa-null.conf
// when there is no display or sound card):
//   dotnet run -c Release --project bench/Zorv.Bench.Video [first-frame|five|drift|all] [--seconds N]
string mode = args.FirstOrDefault(a => !a.StartsWith("--")) ?? "all";
int seconds = args.SkipWhile(a => a != "--seconds").Skip(1).Select(int.Parse).DefaultIfEmpty(60).First();
string repository = Clips.RepositoryRoot();
string clips = Path.Combine(Path.GetTempPath(), "zorv-bench-videos");
Clips.Make(repository, clips);

Log.ConsoleEnabled = false;
using var world = new World();
using var host = new DesktopHost(world, 540, 960, shaderDirectory: Path.Combine(repository, "assets", "shaders"));
Camera camera = new SceneObject("Camera").AddComponent<Camera>();
world.MainCamera = camera;
Console.WriteLine("Zorv video benchmark (shared machine: figures are noisy)");

if (mode is "first-frame" or "all")
    await FirstFrame.Run(host, world, clips, repository);
if (mode is "five" or "all")
    FiveVideos.Run(host, world, Path.Combine(clips, "bench-720p.mp4"), seconds);
if (mode is "drift" or "all")
    Drift.Run(host, world, Path.Combine(clips, "flash-beep.mp4"), seconds);
