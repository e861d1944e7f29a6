/*
 * Measures the same world twice for 600 frames, first idle and then with twenty downloads kept in
 * flight, and prints both distributions and the ratio of their p99 values. RunAsync starts the
 * throttled server, builds the app and hands MeasureFrames a callback that runs before each frame;
 * in the loaded pass that callback tops the downloads up. The counters are captured locals,
 * changed by the download callbacks as well.
 */
using System.Diagnostics;
using Zorv.Engine;
using Zorv.Engine.Net;
using Zorv.Engine.UI;
using ZORV;

/// <summary>
/// Frame time of the app's frame while 20 augmentation downloads run through the web services
/// client (shared download overlay and its percentage included), against the idle frame.
/// Frames are paced at 60 per second like the desktop loop; each frame also does a fixed
/// stand-in for drawing, so the figure compares frames of a realistic size.
/// </summary>
internal static class FrameTimeUnderDownloads
{
    private const int DOWNLOADS = 20;
    private const int FRAMES = 600;
    private const float FRAME_SECONDS = 1f / 60f;
    // Filling a 540 x 960 picture stands in for what the host draws each frame.
    private const int CANVAS_PIXELS = 540 * 960;

    public static async Task RunAsync()
    {
        // Locals are disposed in reverse order, so the world, with downloads still in flight, goes
        // before the server that feeds them.
        await using ThrottledMediaServer server = await ThrottledMediaServer.StartAsync();
        using var world = new World();
        ZORV.WebServices.WebServices web = CreateApp(world);
        var canvas = new uint[CANVAS_PIXELS];

        // The idle pass has to come before the first Start, because from then on download work
        // runs beside the frames.
        double[] idle = MeasureFrames(world, canvas, FRAMES, () => { });

        int running = 0;
        int finished = 0;
        int failed = 0;
        void Start(int index)
        {
            // Counted before the request goes out, so a callback that arrives at once finds its
            // own download in the total.
            running++;
            // A body of the wrong length adds to both finished and failed, an error to failed
            // alone. Either way running drops, which lets a later frame start a replacement.
            web.GetDataFromURL(server.BaseUrl + "file" + index + ".mp4",
                data => { running--; finished++; if (data.Length != ThrottledMediaServer.FILE_BYTES) failed++; },
                error => { running--; failed++; });
        }
        for (int i = 0; i < DOWNLOADS; i++) Start(i);
        int next = DOWNLOADS;
        int minRunning = DOWNLOADS;
        // Keep 20 in flight for the whole measurement: each finished download is replaced at once.
        double[] loaded = MeasureFrames(world, canvas, FRAMES, () =>
        {
            // Sampled before the refill, so it shows how far the load sagged since the previous
            // frame's top-up.
            minRunning = Math.Min(minRunning, running);
            while (running < DOWNLOADS) Start(next++);
        });

        Array.Sort(idle);
        Array.Sort(loaded);
        // For 600 sorted samples p99 is index ceil(0.99 * 600) - 1 = 593, which leaves six samples
        // above it.
        double idleP99 = MarkerListParsing.Percentile(idle, 0.99);
        double loadedP99 = MarkerListParsing.Percentile(loaded, 0.99);
        Console.WriteLine($"Frame time idle: median {MarkerListParsing.Percentile(idle, 0.5):F2} ms, p99 {idleP99:F2} ms, max {idle[^1]:F2} ms");
        Console.WriteLine($"Frame time with {DOWNLOADS} downloads: median {MarkerListParsing.Percentile(loaded, 0.5):F2} ms, p99 {loadedP99:F2} ms, max {loaded[^1]:F2} ms");
        Console.WriteLine($"p99 ratio {loadedP99 / idleP99:F2} (goal < 1.5); {finished} downloads of {ThrottledMediaServer.FILE_BYTES / (1024 * 1024)} MiB finished, {failed} failed, never fewer than {minRunning} still in flight at the start of a frame");
    }

    private static double[] MeasureFrames(World world, uint[] canvas, int frames, Action beforeFrame)
    {
        var times = new double[frames];
        var pace = Stopwatch.StartNew();
        for (int frame = 0; frame < frames; frame++)
        {
            beforeFrame();
            // The clock starts after beforeFrame and stops before the pacing sleep, so neither
            // starting downloads nor waiting is charged to the frame.
            long start = Stopwatch.GetTimestamp();
            world.Update(FRAME_SECONDS);
            Draw(canvas, frame);
            world.EndFrame();
            times[frame] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;

            // Due times count from the start of the pass, so a late frame shortens the following
            // waits instead of shifting the schedule: frame 59 is due at about 1 s.
            TimeSpan due = TimeSpan.FromSeconds((frame + 1) * (double)FRAME_SECONDS);
            TimeSpan wait = due - pace.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        return times;
    }

    private static void Draw(uint[] canvas, int frame)
    {
        // The multiplication wraps at 32 bits, which gives each frame a different pattern to
        // write.
        uint colour = (uint)frame * 2654435761u;
        for (int i = 0; i < canvas.Length; i++) canvas[i] = colour ^ (uint)i;
    }

    private static ZORV.WebServices.WebServices CreateApp(World world)
    {
        var root = new SceneObject("Application");
        AppManager app = root.AddComponent<AppManager>();
        ZorvConfiguration configuration = ZorvConfiguration.Load(ZorvConfiguration.DefaultPath);
        configuration.UIPrefabs = new PrefabsObjects
        {
            MainInterface = MainInterfaceTemplate.Create(),
            LoadingScreen = new Template("LoadingScreen", () =>
            {
                var overlay = new SceneObject("LoadingScreen", typeof(RectTransform));
                overlay.AddComponent<CanvasGroup>();
                LoadingScreen loading = overlay.AddComponent<LoadingScreen>();
                loading.m_TitleObj = new SceneObject("Title", overlay.Transform, typeof(RectTransform)).AddComponent<Text>();
                loading.m_MessageObj = new SceneObject("Message", overlay.Transform, typeof(RectTransform)).AddComponent<Text>();
                loading.m_StatusObj = new SceneObject("Status", overlay.Transform, typeof(RectTransform)).AddComponent<Text>();
                return overlay;
            }),
        };
        app.m_zorvConfiguration = configuration;
        // WebServices is not added by hand here: it is looked up on the root only after a step has
        // run with the configuration in place.
        world.Step(FRAME_SECONDS);
        return root.GetComponent<ZORV.WebServices.WebServices>();
    }
}
