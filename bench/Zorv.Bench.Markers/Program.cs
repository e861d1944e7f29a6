using System.Diagnostics;
using Zorv.Bench.Markers;
using Zorv.ContentServer;
using Zorv.Engine.Platform;
using Zorv.Tracking;

// The road of a recognised marker, measured in the real window over the virtual desk with an
// embedded content server (run under xvfb-run when there is no display):
//   latency  first frame a poster covers 10 % of the picture -> first frame its image is drawn, 20 runs
//   frame    main-thread CPU per frame with 5 image and GIF posters tracked at once
//   cycles   200 found/lost cycles of one poster: media fetched again, resident memory
string mode = args.FirstOrDefault() ?? "all";
Log.ConsoleEnabled = false;
string dir = Path.Combine(Path.GetTempPath(), "zorv-bench-markers-" + Guid.NewGuid().ToString("N"));
string serverData = Path.Combine(dir, "server");
AppPaths.PersistentDataPath = Path.Combine(dir, "data");
await using RunningContentServer server = await ContentServerHost.StartAsync(new ContentServerOptions { DataDirectory = serverData, Port = 0, ConfigureLogging = _ => { } });
using DeskLayout layout = DeskLayout.Default();
try
{
    if (mode is "latency" or "all") Latency();
    if (mode is "frame" or "all") FrameCost();
    if (mode is "cycles" or "all") Cycles();
}
finally
{
    Directory.Delete(dir, recursive: true);
}

void Latency()
{
    (string Poster, int Augmentation)[] posters = { ("zorv-galeria-png", 105), ("zorv-galeria-jpeg", 106), ("zorv-sem-captura", 110), ("zorv-desconhecido", 113) };
    var samples = new List<double>();
    int failed = 0;
    for (int run = 0; run < 20; run++)
    {
        (string poster, int augmentation) = posters[run % posters.Length];
        // A new app each run: the kit loads a recognised print once per run of the app.
        using var app = new MarkerApp(server, serverData, layout);
        app.LookAway();
        app.Frames(30);
        app.LookAt(poster);
        Stopwatch covered = null;
        bool drawn = app.RunUntil(() =>
        {
            if (covered == null && app.Coverage(poster) >= 0.10) covered = Stopwatch.StartNew();
            return covered != null && app.Shows(augmentation);
        }, 20);
        if (drawn) samples.Add(covered.Elapsed.TotalMilliseconds);
        else failed++;
    }
    samples.Sort();
    Console.WriteLine($"covered 10 % -> image drawn ({samples.Count} runs, {failed} never drawn within 20 s): median {Percentile(samples, 0.5):0} ms, p95 {Percentile(samples, 0.95):0} ms, min {samples.FirstOrDefault():0} ms, max {samples.LastOrDefault():0} ms");
}

void FrameCost()
{
    (string Poster, int Augmentation)[] posters = { ("zorv-galeria-png", 105), ("zorv-galeria-jpeg", 106), ("zorv-animacao", 107), ("zorv-sem-captura", 110), ("zorv-desconhecido", 113) };
    using var app = new MarkerApp(server, serverData, layout);
    // Each print is recognised on its own (the recogniser asks only while nothing is tracked)...
    foreach ((string poster, int augmentation) in posters)
    {
        app.LookAway();
        app.Frames(30);
        app.LookAt(poster);
        if (!app.RunUntil(() => app.Shows(augmentation), 20)) Console.WriteLine($"  {poster} was not recognised");
    }
    // ...then all five are held in view together, as a ring over the middle of the desk.
    int shown = 0;
    foreach (var pose in CandidatePoses(app, posters.Select(p => p.Poster).ToArray()))
    {
        app.Desk.Controller.Pose = pose;
        app.Frames(90);
        shown = posters.Count(p => app.Shows(p.Augmentation));
        if (shown == posters.Length) break;
    }
    var cpu = new List<double>();
    for (int i = 0; i < 600; i++)
    {
        app.Frame();
        cpu.Add(app.Host.LastFrame.Update.TotalMilliseconds + app.Host.LastFrame.Draw.TotalMilliseconds);
    }
    shown = posters.Count(p => app.Shows(p.Augmentation));
    cpu.Sort();
    Console.WriteLine($"main-thread CPU per frame, {shown} of {posters.Length} image/GIF posters shown at once (600 frames): median {Percentile(cpu, 0.5):0.00} ms, p95 {Percentile(cpu, 0.95):0.00} ms, p99 {Percentile(cpu, 0.99):0.00} ms");
}

IEnumerable<Zorv.Tracking.DeskCameraPose> CandidatePoses(MarkerApp app, string[] posters)
{
    var centres = posters.Select(p => app.Desk.Layout.Items[app.Index(p)].Center).ToArray();
    var middle = new System.Numerics.Vector2(centres.Average(c => c.X), centres.Average(c => c.Y));
    Zorv.Tracking.DeskCameraPose overview = app.Desk.Controller.OverviewPose();
    foreach (float height in new[] { 0.55f, 0.65f, 0.75f, 0.9f })
        yield return new Zorv.Tracking.DeskCameraPose(new System.Numerics.Vector3(middle.X, height, middle.Y - 0.05f), 0f, 85f).Clamped();
    yield return overview;
}

void Cycles()
{
    const string poster = "zorv-galeria-jpeg";
    const int augmentation = 106;
    using var app = new MarkerApp(server, serverData, layout);
    int fetches = 0;
    Action<LogEntry> count = e =>
    {
        if (e.Message.StartsWith("Web services -> Download texture from URL") || e.Message.StartsWith("Will get augmentation MP3 from URL")
            || e.Message.StartsWith("WebServices -> GetDataFromEndPoint with string URL"))
            Interlocked.Increment(ref fetches);
    };
    Log.LineLogged += count;
    long after10 = 0;
    int fetchesAfterFirst = 0, missed = 0;
    for (int cycle = 1; cycle <= 200; cycle++)
    {
        app.LookAt(poster);
        if (!app.RunUntil(() => app.Shows(augmentation), 20)) missed++;
        if (cycle == 1) fetchesAfterFirst = fetches;
        app.LookAway();
        if (!app.RunUntil(() => !app.Shows(augmentation), 20)) missed++;
        if (cycle == 10) after10 = Resident();
    }
    long after200 = Resident();
    Log.LineLogged -= count;
    Console.WriteLine($"200 found/lost cycles of {poster}: {fetches - fetchesAfterFirst} fetches after the first build ({fetchesAfterFirst} for it), {missed} waits missed; resident memory after 10 cycles {after10 / 1048576.0:0.0} MB, after 200 {after200 / 1048576.0:0.0} MB, growth {(after200 - after10) / 1048576.0:0.0} MB");
}

static long Resident()
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    using Process self = Process.GetCurrentProcess();
    return self.WorkingSet64;
}

static double Percentile(List<double> sorted, double p) =>
    sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(sorted.Count * p) - 1)];
