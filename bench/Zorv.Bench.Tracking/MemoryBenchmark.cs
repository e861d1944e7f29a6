using System.Diagnostics;
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Tracking;
using Zorv.Tracking.Bridge;

namespace Zorv.Bench.Tracking;

/// <summary>
/// The camera path as the app runs it, without a window: the desk rendering at the default window's 540×960 on its
/// worker, the kit's session handing frames to the tracker (on its worker) and to the camera-image renderer, the
/// sample posters loaded as targets, at 60 frames a second of real time. The camera jumps to another poster every
/// few seconds. Prints the managed allocation rate in steady state and the resident memory over the run.
/// </summary>
internal static class MemoryBenchmark
{
    public static void Run(double minutes)
    {
        string catalogue = TrackingBenchmark.FindCatalogue() ?? throw new InvalidOperationException("no sample catalogue");
        var prints = TrackingBenchmark.CataloguePrints(catalogue).ToList();
        using var log = Log.Capture();
        // ALLOC_TYPES=1 prints which types (and on which threads) the steady state allocates.
        using var sampler = Environment.GetEnvironmentVariable("ALLOC_TYPES") != null ? new AllocationSampler() : null;
        using var world = new World();
        world.Screen.SetSize(540, 960);
        using var desk = new VirtualDeskSource(DeskLayout.FromFiles(prints));
        world.Services.Set<ICameraSource>(desk);

        var kit = new SceneObject("kit");
        var tracker = kit.AddComponent<ImageTrackerBehaviour>();
        // NO_TRACKER=1 leaves the tracker out, to tell its share of the allocations from the rest's.
        if (Environment.GetEnvironmentVariable("NO_TRACKER") == null) tracker.Engine = new ImageTrackerEngine();
        var session = kit.AddComponent<KitSession>();
        session.Tracker = tracker;
        var cameraObject = new SceneObject("Main Camera");
        world.MainCamera = cameraObject.AddComponent<Camera>();
        session.CameraBackgroundRenderer = cameraObject.AddComponent<CameraImageRenderer>();
        foreach (var (name, path, width) in tracker.Engine == null ? new List<(string, string, float)>() : prints)
        {
            var target = new SceneObject(name).AddComponent<TargetController>();
            target.Kind = TargetKind.LOCAL_IMAGE;
            target.TargetName = name;
            target.Path = path;
            target.PhysicalSize = width;
            target.Tracker = tracker;
        }

        const double frame = 1 / 60.0;
        const double jumpEvery = 5;
        const double warmUp = 20;
        var clock = Stopwatch.StartNew();
        double next = 0, nextJump = 0, nextSample = warmUp;
        int poster = 0;
        long allocatedAtWarmUp = 0;
        var resident = new List<(double Seconds, long Bytes)>();
        using var process = Process.GetCurrentProcess();
        double end = warmUp + minutes * 60;
        while (clock.Elapsed.TotalSeconds < end)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now < next)
            {
                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(next - now, 0.005)));
                continue;
            }
            next += frame;
            if (now >= nextJump)
            {
                desk.Controller.Pose = desk.Controller.PoseInFrontOf(poster++ % prints.Count);
                nextJump += jumpEvery;
            }
            world.Step((float)frame);
            if (allocatedAtWarmUp == 0 && now >= warmUp)
            {
                allocatedAtWarmUp = GC.GetTotalAllocatedBytes(precise: true);
                sampler?.Start();
            }
            if (now >= nextSample)
            {
                process.Refresh();
                resident.Add((now, process.WorkingSet64));
                nextSample += 10;
            }
        }
        double steadySeconds = clock.Elapsed.TotalSeconds - warmUp;
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedAtWarmUp;
        int found = log.Entries.Count(e => e.Message.Contains("Target found"));
        Console.WriteLine($"camera path at 540x960 for {steadySeconds / 60:F1} min after a {warmUp:F0} s warm-up, a jump every {jumpEvery:F0} s, {found} found reports");
        Console.WriteLine($"managed allocation: {allocated / steadySeconds / (1024 * 1024):F3} MB/s ({allocated / (1024.0 * 1024):F1} MB in all), gen0/1/2 collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
        sampler?.Print(steadySeconds);
        long min = resident.Min(r => r.Bytes), max = resident.Max(r => r.Bytes);
        Console.WriteLine($"resident memory: {min / (1024 * 1024)}–{max / (1024 * 1024)} MB (swing {(max - min) / (1024 * 1024)} MB) over {resident.Count} samples; first {resident[0].Bytes / (1024 * 1024)} MB, last {resident[^1].Bytes / (1024 * 1024)} MB");
    }
}
