using System.Diagnostics;
using Zorv.Bench.Stalls;
using Zorv.Engine;
using Zorv.Engine.Desktop;
using Zorv.Engine.Desktop.Platform;
using Zorv.Engine.Media;
using Zorv.Engine.Net;
using Zorv.Engine.Platform;

// Main-thread time of each frame in the real window while work that used to stall it runs:
// saving and sharing a screenshot, a GIF poster and a sound poster shown for the first time, and
// 1 000 log lines in one frame. Run under xvfb-run when there is no display; figures go to stderr,
// so the log lines can be sent elsewhere (> /dev/null).
const int idleFrames = 600, rounds = 12, framesPerRound = 40;

string folder = Directory.CreateTempSubdirectory("zorv-bench-stalls-").FullName;
AppPaths.PersistentDataPath = folder;
Log.AttachFile(folder);
using var world = new World();
using var host = new DesktopHost(world, 540, 960, unlimitedFrameRate: true);
Zorv.Bench.Frame.BenchScene.Build(world);
var gallery = new DesktopGallery(Path.Combine(folder, "Pictures"), Path.Combine(folder, "Videos"));
using var sharing = new DesktopFileSharing(gallery, dataFolder: () => folder);
string media = Path.Combine(AppContext.BaseDirectory, "media");
byte[] mp3 = File.ReadAllBytes(Path.Combine(media, "paisagem-loop.mp3"));
world.Services.Set<HttpMessageHandler>(new FixedAnswer(mp3));

for (int i = 0; i < 120; i++)
    host.RunFrame();

var results = new List<(string Name, double[] Frames)>();
results.Add(("idle", Measure(idleFrames, _ => { })));
foreach ((int w, int h) in new[] { (540, 960), (1080, 1920) })
{
    Texture2D picture = StallScene.Screenshot(w, h);
    results.Add(($"screenshot {w}x{h} saved and shared", Rounds(() =>
    {
        world.RunInBackground(() => gallery.SaveImage(picture), _ => { });
        world.RunInBackground(() => sharing.WritePicture(picture), _ => { });
    })));
}
string gif = Path.Combine(folder, "poster.gif");
File.Copy(Path.Combine(media, "animacao.gif"), gif);
results.Add(("GIF poster first shown (200x200, 24 frames)", Rounds(() => StallScene.ShowGif(world, gif))));
results.Add(("sound poster first shown (4 s MP3)", Rounds(() => WebRequest.GetAudioClip("http://media.test/paisagem-loop.mp3", world).Send())));
results.Add(("1 000 log lines in one frame", Rounds(() =>
{
    for (int i = 0; i < 1000; i++)
        Log.Info("Bench -> a log line of the kind a catalogue fetch writes, number " + i);
})));

double idleP99 = Percentile(results[0].Frames, 0.99);
Console.Error.WriteLine($"Zorv stall benchmark: main-thread time a frame (update + draw) over the frame benchmark's busy canvas, 540x960 window; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
foreach ((string name, double[] frames) in results)
{
    double p99 = Percentile(frames, 0.99);
    Console.Error.WriteLine($"{name,-44} median {Percentile(frames, 0.5),6:0.00} ms  p99 {p99,6:0.00} ms ({p99 / idleP99:0.00} x idle)  worst {frames.Max(),6:0.00} ms");
}
Log.DetachFile();
Directory.Delete(folder, recursive: true);

// Starts the work at the start of each round and measures every frame of the round.
double[] Rounds(Action start)
{
    var frames = new List<double>();
    for (int r = 0; r < rounds; r++)
        frames.AddRange(Measure(framesPerRound, i => { if (i == 0) start(); }));
    return frames.ToArray();
}

double[] Measure(int count, Action<int> beforeFrame)
{
    var frames = new double[count];
    for (int i = 0; i < count; i++)
    {
        long start = Stopwatch.GetTimestamp();
        beforeFrame(i);
        host.RunFrame();
        FrameStats s = host.LastFrame;
        // The work started before the frame counts as the frame's, as it would inside an update.
        frames[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds - s.Present.TotalMilliseconds;
    }
    return frames;
}

static double Percentile(double[] samples, double share)
{
    double[] sorted = samples.OrderBy(x => x).ToArray();
    return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * share) - 1)];
}
