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
//   focus-switch, focus-frame, crowded: several posters in view (see FocusBench; by name only, not in "all")
string mode = args.FirstOrDefault() ?? "all";
Log.ConsoleEnabled = false;
string dir = Path.Combine(Path.GetTempPath(), "zorv-bench-markers-" + Guid.NewGuid().ToString("N"));
string serverData = Path.Combine(dir, "server");
AppPaths.PersistentDataPath = Path.Combine(dir, "data");
await using RunningContentServer server = await ContentServerHost.StartAsync(new ContentServerOptions { DataDirectory = serverData, Port = 0, ConfigureLogging = _ => { } });
using DeskLayout layout = DeskLayout.Default();
try
{
    if (mode == "latency-run") LatencyRun(int.Parse(args[1]));
    if (mode is "latency" or "all") Latency();
    if (mode is "frame" or "all") FrameCost();
    if (mode is "cycles" or "all") Cycles();
    if (mode == "focus-switch") FocusBench.Switch(server);
    if (mode == "focus-frame") FocusBench.Frame(server);
    if (mode == "crowded") await FocusBench.Crowded(dir);
}
finally
{
    Directory.Delete(dir, recursive: true);
}

// One process per run: the kit loads a recognised print once per run of the app, and raylib
// does not take many windows opened and closed in one process.
void Latency()
{
    var samples = new List<double>();
    int failed = 0;
    string self = typeof(MarkerApp).Assembly.Location;
    for (int run = 0; run < 20; run++)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(self);
        info.ArgumentList.Add("latency-run");
        info.ArgumentList.Add(run.ToString());
        using Process child = Process.Start(info);
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        string line = child.StandardOutput.ReadToEnd().Split('\n').FirstOrDefault(l => l.StartsWith("LATENCY ")) ?? "LATENCY none";
        child.WaitForExit();
        string value = line.Substring("LATENCY ".Length).Trim();
        if (double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double ms)) samples.Add(ms);
        else failed++;
        Console.Error.WriteLine($"  run {run + 1}: {value}");
    }
    samples.Sort();
    Console.WriteLine($"covered 10 % -> image drawn ({samples.Count} runs, {failed} never drawn within 20 s): median {Percentiles.Of(samples, 0.5):0} ms, p95 {Percentiles.Of(samples, 0.95):0} ms, min {samples.FirstOrDefault():0} ms, max {samples.LastOrDefault():0} ms");
}

void LatencyRun(int run)
{
    (string Poster, int Augmentation)[] posters = { ("zorv-galeria-png", 105), ("zorv-galeria-jpeg", 106), ("zorv-sem-captura", 110), ("zorv-desconhecido", 113) };
    (string poster, int augmentation) = posters[run % posters.Length];
    using var app = new MarkerApp(server, layout);
    app.LookAway();
    app.LookAt(poster);
    Stopwatch covered = null;
    bool drawn = app.RunUntil(() =>
    {
        if (covered == null && app.Coverage(poster) >= 0.10) covered = Stopwatch.StartNew();
        return covered != null && app.Shows(augmentation);
    }, 20);
    Console.WriteLine(drawn ? FormattableString.Invariant($"LATENCY {covered.Elapsed.TotalMilliseconds:0.0}") : "LATENCY none");
}

void FrameCost()
{
    (string Poster, int Augmentation)[] posters = { ("zorv-galeria-png", 105), ("zorv-galeria-jpeg", 106), ("zorv-animacao", 107), ("zorv-sem-captura", 110), ("zorv-desconhecido", 113) };
    // A desk of just these five, so that one view holds them all near enough to track.
    string targets = Path.Combine(AppContext.BaseDirectory, "assets", "sample-catalogue", "media", "targets");
    using DeskLayout five = DeskLayout.FromFiles(posters.Select(p => (p.Poster, Path.Combine(targets, p.Poster + ".jpg"), 0.21f)));
    using var app = new MarkerApp(server, five);
    // Each print is recognised on its own (the recogniser asks only while nothing is tracked)...
    foreach ((string poster, int augmentation) in posters)
    {
        app.LookAway();
        app.LookAt(poster);
        if (!app.RunUntil(() => app.Shows(augmentation), 20)) Console.WriteLine($"  {poster} was not recognised");
    }
    // ...then all five are held in view together.
    app.Desk.Controller.Pose = app.Desk.Controller.OverviewPose();
    app.RunUntil(() => posters.All(p => app.Shows(p.Augmentation)), 20);
    var cpu = new List<double>();
    int shownSamples = 0;
    for (int i = 0; i < 600; i++)
    {
        app.Frame();
        cpu.Add(app.Host.LastFrame.Update.TotalMilliseconds + app.Host.LastFrame.Draw.TotalMilliseconds);
        if (i % 60 == 0 && posters.All(p => app.Shows(p.Augmentation))) shownSamples++;
    }
    int shown = posters.Count(p => app.Shows(p.Augmentation));
    cpu.Sort();
    Console.WriteLine($"main-thread CPU per frame over 600 frames, {shown} of {posters.Length} image/GIF posters shown at the end ({shownSamples} of 10 samples with all five): median {Percentiles.Of(cpu, 0.5):0.00} ms, p95 {Percentiles.Of(cpu, 0.95):0.00} ms, p99 {Percentiles.Of(cpu, 0.99):0.00} ms");
}

void Cycles()
{
    const string poster = "zorv-galeria-jpeg";
    const int augmentation = 106;
    int fetches = 0;
    Action<LogEntry> count = e =>
    {
        if (e.Message.StartsWith("Web services -> Download texture from URL") || e.Message.StartsWith("Will get augmentation MP3 from URL")
            || e.Message.StartsWith("WebServices -> GetDataFromEndPoint with string URL"))
            Interlocked.Increment(ref fetches);
    };
    Log.LineLogged += count;
    using var app = new MarkerApp(server, layout);
    long after10 = 0, managed10 = 0;
    int fetchesAfterFirst = 0, missed = 0;
    for (int cycle = 1; cycle <= 200; cycle++)
    {
        app.LookAt(poster);
        if (!app.RunUntil(() => app.Shows(augmentation), 20)) missed++;
        if (cycle == 1)
        {
            // The first build's record, picture and sound (and whatever else the first view recognised).
            app.RunUntilNetworkIdle(20);
            fetchesAfterFirst = fetches;
        }
        app.LookAway();
        if (!app.RunUntil(() => !app.Shows(augmentation), 20)) missed++;
        app.Frames(10);
        if (cycle == 10) (after10, managed10) = (Resident(), GC.GetTotalMemory(true));
        if (cycle % 50 == 0) Console.Error.WriteLine($"  cycle {cycle}: resident {Resident() / 1048576.0:0.0} MB, managed {GC.GetTotalMemory(true) / 1048576.0:0.0} MB");
    }
    long after200 = Resident(), managed200 = GC.GetTotalMemory(true);
    Log.LineLogged -= count;
    Console.WriteLine($"200 found/lost cycles of {poster}: {fetches - fetchesAfterFirst} fetches after the first build ({fetchesAfterFirst} up to it), {missed} waits missed; resident memory after 10 cycles {after10 / 1048576.0:0.0} MB, after 200 {after200 / 1048576.0:0.0} MB, growth {(after200 - after10) / 1048576.0:0.0} MB (managed heap {managed10 / 1048576.0:0.0} -> {managed200 / 1048576.0:0.0} MB)");
}

static long Resident()
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    using Process self = Process.GetCurrentProcess();
    return self.WorkingSet64;
}
