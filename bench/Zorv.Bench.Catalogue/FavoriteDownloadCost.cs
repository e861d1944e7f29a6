using System.Diagnostics;
using Zorv.ContentServer;
using Zorv.Engine.Platform;
using Zorv.Launcher;
using ZORV;

/// <summary>
/// Favouring a collection of 50 markers with 3 augmentations each (about 200 MB) from the embedded
/// content server, started as the app starts it on a free port with a generated catalogue imported
/// into its own data folder: wall time, the peak of resident memory above the idle app (server
/// included, since it runs in the app's process), and the frame p99 during the download against the
/// idle p99 (wall time and the main thread's own CPU time). The app's log goes to its file as in a
/// real run. Frames are paced at 60 a second; each also fills a 540 × 960 picture as a stand-in for
/// what the host draws, as the content benchmark does, so the ratio compares frames of a realistic size.
/// </summary>
internal static class FavoriteDownloadCost
{
    private const int MARKERS = 50;
    private const int AUGMENTATIONS = 3;
    private const int FILE_BYTES = 1_400_000;
    private const int ROUNDS = 5;
    // As long as a favouring window (about 60 frames), so both p99s come from as many frames.
    private const int IDLE_FRAMES = 60;
    private const int SETTLING_FRAMES = 120;
    // Port 0: the embedded server takes a free port and the app is pointed at it.
    private const string ENDPOINT_PREFIX = "http://127.0.0.1:0/api/";

    public static async Task RunAsync()
    {
        string sample = SampleCatalogue.Find() ?? throw new InvalidOperationException("Run the benchmark from the repository: its sample catalogue gives the markers' poster.");
        string folder = Directory.CreateTempSubdirectory("zorv-bench-favourite-").FullName;
        try
        {
            string catalogue = Path.Combine(folder, "catalogue");
            int[] markers = GeneratedCatalogue.Write(catalogue, Path.Combine(sample, "media", "targets", "zorv-cinema.jpg"), MARKERS, AUGMENTATIONS, FILE_BYTES);
            Log.AttachFile(BenchApp.DataFolder(folder));
            var starting = Stopwatch.StartNew();
            await using EmbeddedContentServer server = await EmbeddedContentServer.StartIfLocalAsync(ENDPOINT_PREFIX, BenchApp.DataFolder(folder), catalogue);
            if (server.BaseAddress == null) throw new InvalidOperationException("The embedded content server did not start; see " + Log.FilePath);
            Console.WriteLine($"Embedded content server on {server.BaseAddress}, generated catalogue imported in {starting.Elapsed.TotalSeconds:F1} s");
            using var app = new BenchApp(folder, ENDPOINT_PREFIX, configure: server.ApplyTo);
            Measure(app, new CollectionData { ID = GeneratedCatalogue.COLLECTION_ID, Name = GeneratedCatalogue.COLLECTION_NAME, Markers = markers });
        }
        finally
        {
            Log.DetachFile();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Measure(BenchApp app, CollectionData collection)
    {
        // A small favourite first, unmeasured, so the measured runs see warm code rather than the first-call compiles.
        var warmUp = new CollectionData { ID = collection.ID + 1, Name = "Aquecimento", Markers = collection.Markers.Take(2).ToArray() };
        app.App.SetFavoriteCollection(warmUp, true);
        Paced(app, 600, () => DataManager.Instance.IsDownloadingCollection(warmUp.ID) || app.World.Time.FrameCount < 30, out _, out _);

        // Idle and favouring windows take turns, so both see the same load, warmth and drawing; each
        // round starts from an empty store with the last round's leftovers settled.
        var idle = new List<double>();
        var idleCpu = new List<double>();
        var during = new List<double>();
        var duringCpu = new List<double>();
        var clicks = new List<double>();
        var walls = new List<double>();
        long peakAbove = 0, stored = 0;
        int collections = 0;
        TimeSpan paused = TimeSpan.Zero;
        for (int round = 0; round < ROUNDS; round++)
        {
            app.App.DeleteAllCollectionGroups();
            Paced(app, SETTLING_FRAMES, () => true, out _, out _);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            idle.AddRange(Paced(app, IDLE_FRAMES, () => true, out _, out double[] idleCpuRound));
            idleCpu.AddRange(idleCpuRound);
            long baseline = Process.GetCurrentProcess().WorkingSet64;

            TimeSpan pausedBefore = GC.GetTotalPauseDuration();
            int collectionsBefore = GC.CollectionCount(0);
            var wall = Stopwatch.StartNew();
            double clickStart = ThreadClock.NowMilliseconds();
            app.App.SetFavoriteCollection(collection, true);
            clicks.Add(ThreadClock.NowMilliseconds() - clickStart);
            bool started = false;
            during.AddRange(Paced(app, int.MaxValue, () =>
            {
                started |= DataManager.Instance.IsDownloadingCollection(collection.ID);
                return !started || DataManager.Instance.IsDownloadingCollection(collection.ID);
            }, out long peak, out double[] duringCpuRound));
            duringCpu.AddRange(duringCpuRound);
            walls.Add(wall.Elapsed.TotalSeconds);
            paused += GC.GetTotalPauseDuration() - pausedBefore;
            collections += GC.CollectionCount(0) - collectionsBefore;
            peakAbove = Math.Max(peakAbove, peak - baseline);
            string store = Path.Combine(AppPaths.PersistentDataPath, DataManager.LOCAL_CONTENT_FOLDER);
            stored = Directory.GetFiles(store, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        }

        string slowIdle = SlowFrames(idle), slow = SlowFrames(during);
        string costliest = string.Join(", ", duringCpu.OrderByDescending(t => t).Take(3).Select(t => $"{t:F2} ms"));
        double[] idleSorted = Sorted(idle), duringSorted = Sorted(during), idleCpuSorted = Sorted(idleCpu), duringCpuSorted = Sorted(duringCpu);
        double idleP99 = BenchApp.Percentile(idleSorted, 0.99), duringP99 = BenchApp.Percentile(duringSorted, 0.99);
        double idleCpuP99 = BenchApp.Percentile(idleCpuSorted, 0.99), duringCpuP99 = BenchApp.Percentile(duringCpuSorted, 0.99);
        Console.WriteLine($"Favouring {collection.Markers.Length} markers x {AUGMENTATIONS} augmentations ({stored / 1e6:F0} MB stored), {ROUNDS} rounds:");
        Console.WriteLine($"  wall time {walls.Min():F1}-{walls.Max():F1} s, {during.Count} frames in all against {idle.Count} idle frames");
        Console.WriteLine($"  peak resident memory above idle: {peakAbove / (1024.0 * 1024.0):F0} MB (goal <= 100 MB)");
        Console.WriteLine($"  frame p99 idle {idleP99:F2} ms, during {duringP99:F2} ms, ratio {duringP99 / idleP99:F2} (goal < 1.5); medians {BenchApp.Percentile(idleSorted, 0.5):F2} / {BenchApp.Percentile(duringSorted, 0.5):F2} ms");
        Console.WriteLine($"  main-thread CPU per frame p99 idle {idleCpuP99:F2} ms, during {duringCpuP99:F2} ms, ratio {duringCpuP99 / idleCpuP99:F2}");
        Console.WriteLine($"  the favourite's click itself (its 50 record requests, outside the frames above): {clicks.Min():F2}-{clicks.Max():F2} ms of CPU");
        Console.WriteLine($"  frames over 4 ms idle: {slowIdle}; during: {slow}; costliest main-thread CPU during: {costliest}");
        Console.WriteLine($"  garbage collections during: {collections}, pausing every thread {paused.TotalMilliseconds:F1} ms in all");
    }

    private static double[] Sorted(List<double> times)
    {
        double[] sorted = times.ToArray();
        Array.Sort(sorted);
        return sorted;
    }

    private static string SlowFrames(List<double> frames)
    {
        string slow = string.Join(", ", frames.Where(t => t > 4).Select(t => $"{t:F1} ms"));
        return slow.Length == 0 ? "none" : slow;
    }

    private static readonly uint[] s_canvas = new uint[540 * 960];

    private static void Draw(uint[] canvas, int frame)
    {
        uint colour = (uint)frame * 2654435761u;
        for (int i = 0; i < canvas.Length; i++) canvas[i] = colour ^ (uint)i;
    }

    // Frames at 60 a second while the condition holds; the times are main-thread CPU per frame.
    private static double[] Paced(BenchApp app, int maxFrames, Func<bool> keepGoing, out long peakResident, out double[] cpu)
    {
        var times = new List<double>();
        var cpuTimes = new List<double>();
        var pace = Stopwatch.StartNew();
        peakResident = 0;
        using Process self = Process.GetCurrentProcess();
        for (int frame = 0; frame < maxFrames && keepGoing(); frame++)
        {
            long start = Stopwatch.GetTimestamp();
            double cpuStart = ThreadClock.NowMilliseconds();
            app.Frame();
            Draw(s_canvas, frame);
            cpuTimes.Add(ThreadClock.NowMilliseconds() - cpuStart);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (frame % 10 == 0)
            {
                self.Refresh();
                peakResident = Math.Max(peakResident, self.WorkingSet64);
            }
            TimeSpan wait = TimeSpan.FromSeconds((frame + 1) / 60.0) - pace.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        cpu = cpuTimes.ToArray();
        return times.ToArray();
    }
}
