/*
 * Plays one clip on five surfaces at once and compares memory and frame counters from before and
 * after to get the cost of playback. Run reads memory on the idle scene, adds the players, lets
 * them warm up, and only then takes the counter baselines and times the frames. The players are
 * destroyed at the end, followed by one more frame.
 */
using System.Diagnostics;
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Desktop;
using Zorv.Engine.Media;

namespace Zorv.Bench.Video;

/// <summary>
/// Five 720p videos with sound playing at once, as over five tracked posters: the main thread's
/// time per frame (world update with the frame copies, drawing with the uploads), the share of
/// the videos' frames the decoder dropped, and resident memory per playing video.
/// </summary>
internal static class FiveVideos
{
    private const int COUNT = 5;

    public static void Run(DesktopHost host, World world, string clip, int seconds)
    {
        for (int i = 0; i < 30; i++)
            host.RunFrame();
        GC.Collect();
        long before = Resident();
        var players = new List<VideoPlayer>();
        for (int i = 0; i < COUNT; i++)
            players.Add(Surfaces.Add("Video " + i, clip, new Vector3(-0.8f + 0.4f * i, -0.6f + 0.3f * i, 3f), 0.7f, looping: true));
        var warm = Stopwatch.StartNew();
        // Needs at least five seconds and a shown frame from every player, so the clip must be
        // playable.
        while (warm.Elapsed < TimeSpan.FromSeconds(5) || players.Any(p => p.FramesShown == 0))
            host.RunFrame();
        long playing = Resident();
        // The counters include the warm-up, so these values are subtracted later.
        long decodedStart = players.Sum(p => p.FramesDecoded), droppedStart = players.Sum(p => p.FramesDropped), shownStart = players.Sum(p => p.FramesShown);

        var cpu = new List<double>();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            host.RunFrame();
            FrameStats s = host.LastFrame;
            cpu.Add((s.Update + s.Draw).TotalMilliseconds);
        }
        double elapsed = clock.Elapsed.TotalSeconds;
        long decoded = players.Sum(p => p.FramesDecoded) - decodedStart;
        long dropped = players.Sum(p => p.FramesDropped) - droppedStart;
        long shown = players.Sum(p => p.FramesShown) - shownStart;
        // Late frames as a share of decoded plus dropped: 45 dropped and 4455 decoded give 1 %.
        // The zero case avoids 0 / 0.
        double dropShare = decoded + dropped == 0 ? 0 : 100.0 * dropped / (decoded + dropped);
        // Assumes clips of 30 frames per second: 5 * 30 * 30 s = 4500.
        double expected = COUNT * 30 * elapsed;
        double median = Clips.Median(cpu);

        Console.WriteLine($"five 720p videos, {elapsed:0} s, {cpu.Count} frames ({cpu.Count / elapsed:0} per second)");
        Console.WriteLine($"  main thread per frame (update + draw)   median {median:0.00} ms, p99 {Clips.Percentile(cpu, 0.99):0.00} ms (goal <= 8 ms: {(median <= 8 ? "met" : "NOT met")})");
        Console.WriteLine($"  decoded {decoded} of about {expected:0} frames, dropped as late {dropped} ({dropShare:0.00} %; goal <= 1 %: {(dropShare <= 1 ? "met" : "NOT met")}), copied to textures {shown}");
        // Growth since the idle reading divided by five, so anything shared between the players is
        // spread over them.
        Console.WriteLine($"  resident memory per playing video        {(playing - before) / COUNT / 1048576.0:0.0} MB (goal <= 40 MB)");
        foreach (VideoPlayer player in players)
            SceneObject.DestroyImmediate(player.SceneObject);
        host.RunFrame();
    }

    private static long Resident()
    {
        using Process self = Process.GetCurrentProcess();
        self.Refresh();
        return self.WorkingSet64;
    }
}
