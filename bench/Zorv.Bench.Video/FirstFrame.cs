using System.Diagnostics;
using System.Numerics;
using Zorv.ContentServer;
using Zorv.Engine;
using Zorv.Engine.Desktop;
using Zorv.Engine.Media;

namespace Zorv.Bench.Video;

/// <summary>
/// From the moment a presenter hands its player the path or address to the frame in which the
/// first video frame is drawn: a stored file, and a video streamed from the embedded content
/// server. Goals: 300 ms stored, 1 s streamed (median of 20).
/// </summary>
internal static class FirstFrame
{
    private const int RUNS = 20;

    public static async Task Run(DesktopHost host, World world, string clips, string repository)
    {
        string stored = Path.Combine(clips, "clip.mp4");
        string dataDirectory = Path.Combine(Path.GetTempPath(), "zorv-bench-video-server-" + Guid.NewGuid().ToString("N"));
        await using RunningContentServer server = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            DataDirectory = dataDirectory, Port = 0, ConfigureLogging = _ => { },
            CatalogueDirectory = Path.Combine(repository, "assets", "sample-catalogue"),
        });
        string streamed = new Uri(server.BaseAddress, "media/videos/transmissao.mp4").ToString();

        Measure(host, world, stored, RUNS); // warm-up: libvlc's plugins and the decoder's first use
        Report("stored file", Measure(host, world, stored, RUNS), 300);
        Report("streamed from the embedded server", Measure(host, world, streamed, RUNS), 1000);
        Directory.Delete(dataDirectory, recursive: true);
    }

    private static double[] Measure(DesktopHost host, World world, string url, int runs)
    {
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var clock = Stopwatch.StartNew();
            VideoPlayer player = Surfaces.Add("First frame", url, new Vector3(0, 0, 2), 1f, looping: false);
            while (player.FramesShown == 0 && clock.Elapsed < TimeSpan.FromSeconds(10))
                host.RunFrame();
            // The frame in which the texture got it is the frame that draws it.
            times.Add(clock.Elapsed.TotalMilliseconds);
            SceneObject.DestroyImmediate(player.SceneObject);
            host.RunFrame();
        }
        return times.ToArray();
    }

    private static void Report(string what, double[] times, double goal)
    {
        double median = Clips.Median(times);
        Console.WriteLine($"first frame drawn, {what,-34} median {median,6:0} ms  (min {times.Min():0}, max {times.Max():0}; goal <= {goal:0} ms: {(median <= goal ? "met" : "NOT met")})");
    }
}
