using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using ZORV;

/// <summary>
/// Favouring a collection of 50 markers with 3 augmentations each (about 200 MB) from a content
/// server on 127.0.0.1: wall time, the peak of resident memory above the idle app, and the frame
/// p99 during the download against the idle p99 (wall time and the main thread's own CPU time). Frames are paced at 60 a second; each also fills
/// a 540 × 960 picture as a stand-in for what the host draws, as the content benchmark does, so the
/// ratio compares frames of a realistic size.
/// </summary>
internal static class FavoriteDownloadCost
{
    private const int MARKERS = 50;
    private const int AUGMENTATIONS = 3;
    private const int FILE_BYTES = 1_400_000;
    private const int IDLE_FRAMES = 300;

    public static async Task RunAsync()
    {
        byte[] file = new byte[FILE_BYTES];
        new Random(11).NextBytes(file);
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        await using WebApplication server = builder.Build();
        string root = null;
        server.MapGet("/api/markers/{id:int}", (int id) => Results.Text(MarkerJson(root, id), "application/json"));
        server.MapGet("/media/{name}", () => Results.Bytes(file, "video/mp4"));
        server.MapPost("/reports/{kind}/", () => Results.Ok());
        await server.StartAsync();
        root = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>().Addresses.First().TrimEnd('/') + "/";

        using var app = new BenchApp(root + "api/");
        var collection = new CollectionData { ID = 900, Name = "Grande", Markers = Enumerable.Range(1, MARKERS).ToArray() };

        // A small favourite first, unmeasured, so the measured run sees warm code rather than the first-call compiles.
        var warmUp = new CollectionData { ID = 901, Name = "Aquecimento", Markers = new[] { 1, 2 } };
        app.App.SetFavoriteCollection(warmUp, true);
        Paced(app, 600, () => DataManager.Instance.IsDownloadingCollection(901) || app.World.Time.FrameCount < 30, out _, out _);
        app.App.DeleteAllCollectionGroups();

        GC.Collect();
        GC.WaitForPendingFinalizers();
        double[] idle = Paced(app, IDLE_FRAMES, () => true, out _, out double[] idleCpu);
        long baseline = Process.GetCurrentProcess().WorkingSet64;

        var wall = Stopwatch.StartNew();
        app.App.SetFavoriteCollection(collection, true);
        bool started = false;
        double[] during = Paced(app, int.MaxValue, () =>
        {
            started |= DataManager.Instance.IsDownloadingCollection(collection.ID);
            return !started || DataManager.Instance.IsDownloadingCollection(collection.ID);
        }, out long peak, out double[] duringCpu);
        wall.Stop();

        string store = Path.Combine(Zorv.Engine.Platform.AppPaths.PersistentDataPath, DataManager.LOCAL_CONTENT_FOLDER);
        long stored = Directory.GetFiles(store, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        string slow = string.Join(", ", during.Select((t, i) => (t, i)).Where(x => x.t > 4).Select(x => $"#{x.i} {x.t:F1} ms"));
        Array.Sort(idle);
        Array.Sort(during);
        Array.Sort(idleCpu);
        Array.Sort(duringCpu);
        double idleP99 = BenchApp.Percentile(idle, 0.99), duringP99 = BenchApp.Percentile(during, 0.99);
        Console.WriteLine($"Favouring {MARKERS} markers x {AUGMENTATIONS} augmentations ({stored / 1e6:F0} MB stored):");
        Console.WriteLine($"  wall time {wall.Elapsed.TotalSeconds:F1} s over {during.Length} frames");
        Console.WriteLine($"  peak resident memory above idle: {(peak - baseline) / (1024.0 * 1024.0):F0} MB (goal <= 100 MB)");
        Console.WriteLine($"  frame p99 idle {idleP99:F2} ms, during {duringP99:F2} ms, ratio {duringP99 / idleP99:F2} (goal < 1.5); medians {BenchApp.Percentile(idle, 0.5):F2} / {BenchApp.Percentile(during, 0.5):F2} ms");
        Console.WriteLine($"  main-thread CPU per frame p99 idle {BenchApp.Percentile(idleCpu, 0.99):F2} ms, during {BenchApp.Percentile(duringCpu, 0.99):F2} ms, ratio {BenchApp.Percentile(duringCpu, 0.99) / BenchApp.Percentile(idleCpu, 0.99):F2}");
        Console.WriteLine($"  frames over 4 ms: {(slow.Length == 0 ? "none" : slow)}");
    }

    private static readonly uint[] s_canvas = new uint[540 * 960];

    private static void Draw(uint[] canvas, int frame)
    {
        uint colour = (uint)frame * 2654435761u;
        for (int i = 0; i < canvas.Length; i++) canvas[i] = colour ^ (uint)i;
    }

    private static string MarkerJson(string root, int id)
    {
        string augmentations = string.Join(",", Enumerable.Range(0, AUGMENTATIONS).Select(a =>
            $$"""{"id": {{id * 10 + a}}, "type": "video", "url": "{{root}}media/{{id}}-{{a}}.mp4"}"""));
        return $$"""{"id": {{id}}, "name": "m{{id}}", "collection": 900, "augmentations": [{{augmentations}}]}""";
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
