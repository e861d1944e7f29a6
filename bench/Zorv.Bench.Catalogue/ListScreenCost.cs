using System.Diagnostics;
using System.Net;
using Zorv.Engine.UI;
using ZORV;

/// <summary>
/// A collections screen of 1 000 cells: time from the request to the first frame that shows it,
/// main-thread CPU per frame while the list scrolls (update, layout, cell culling and the paint
/// walk), and one search keystroke (the filter and the frame after it).
/// </summary>
internal static class ListScreenCost
{
    private const int CELLS = 1000;
    private const int SCROLL_FRAMES = 600;

    public static void Run()
    {
        // Icons answer 404 at once: the benchmark measures the screen, not the network.
        var icons = new NotFoundHandler();
        string folder = Directory.CreateTempSubdirectory("zorv-bench-catalogue-").FullName;
        try
        {
            using var app = new BenchApp(folder, "http://bench.test/api/", icons);
            Measure(app);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Measure(BenchApp app)
    {
        CollectionData[] records = Enumerable.Range(1, CELLS)
            .Select(i => new CollectionData { ID = i, Name = $"Coleção de pôsteres {i}", Markers = new[] { i }, IconURL = $"http://bench.test/icons/{i}.png", Size = i * 1024f })
            .ToArray();

        // A first, unmeasured opening loads the code paths the measured ones use.
        app.App.ShowCollectionsScreen(records.Take(10).ToArray());
        for (int i = 0; i < 60; i++) app.Frame();

        var openTimes = new List<double>();
        for (int run = 0; run < 5; run++)
        {
            long start = Stopwatch.GetTimestamp();
            app.App.ShowCollectionsScreen(records);
            app.Frame();
            openTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            for (int i = 0; i < 60; i++) app.Frame();
        }
        var screen = app.Interface.CurrentScreen.GetComponent<CollectionsScreen>();
        ScrollRect scroll = screen.GetComponentInChildren<ScrollRect>();

        var frames = new double[SCROLL_FRAMES];
        int drawCalls = 0;
        for (int f = 0; f < SCROLL_FRAMES; f++)
        {
            // Down the whole list and back up once.
            float t = f / (float)(SCROLL_FRAMES - 1);
            scroll.VerticalNormalizedPosition = t < 0.5f ? 1f - 2f * t : 2f * t - 1f;
            long start = Stopwatch.GetTimestamp();
            drawCalls = Math.Max(drawCalls, app.Frame());
            frames[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(frames);

        var keystrokes = new List<double>();
        InputField field = screen.SearchBar.SearchInputField;
        foreach (string text in new[] { "c", "co", "col", "cole", "coleç", "coleção 9", "coleção 99", "coleção 999", "", "1" })
        {
            long start = Stopwatch.GetTimestamp();
            field.Text = text;
            app.Frame();
            keystrokes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        keystrokes.Sort();

        int drawn = screen.Items.Count(c => c.m_body.ActiveSelf);
        Console.WriteLine($"List screen, {CELLS} cells ({drawn} drawn at a time, at most {drawCalls} draw calls a frame):");
        Console.WriteLine($"  open: median {openTimes.OrderBy(x => x).ElementAt(2):F1} ms, worst {openTimes.Max():F1} ms of 5 (goal <= 300 ms)");
        Console.WriteLine($"  scrolling frame: median {BenchApp.Percentile(frames, 0.5):F2} ms, p99 {BenchApp.Percentile(frames, 0.99):F2} ms (goal median <= 4 ms)");
        Console.WriteLine($"  search keystroke with its frame: median {keystrokes[keystrokes.Count / 2]:F2} ms, worst {keystrokes[^1]:F2} ms (goal <= 5 ms)");
        Console.WriteLine($"  icon downloads started: {IconCache.For(app.World).DownloadCount} for {CELLS} distinct addresses over 6 openings");
    }

    private sealed class NotFoundHandler : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("") });
    }
}
