using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib = Raylib_cs.Raylib;
using Zorv.Engine;
using Zorv.Engine.Desktop;
using Zorv.Engine.Desktop.Video;
using Zorv.Engine.Media;

namespace Zorv.Bench.Video;

/// <summary>
/// Sound against picture on a clip with a white flash and a beep together at the start of every
/// second: when each flash reaches the screen (the frame that draws it) and when each beep is
/// heard (the mix's pull that carries it, at the time it plays), on libvlc's clock. The offset of
/// each pair, and how it moves over the run (drift), goal <= 40 ms.
/// </summary>
internal static unsafe class Drift
{
    private static readonly List<long> s_beeps = new();
    private static long s_lastLoud;

    public static void Run(DesktopHost host, World world, string clip, int seconds)
    {
        // A beep starts with the first loud pull after half a second of quiet; a device that pulls
        // faster than real time (ALSA's null device) then still gives one onset per beep.
        s_beeps.Clear();
        s_lastLoud = long.MinValue / 2;
        Raylib.AttachAudioMixedProcessor(&OnMix);
        var flashes = new List<long>();
        VideoPlayer player = Surfaces.Add("Flashes", clip, new Vector3(0, 0, 2), 1f, looping: false);
        bool white = false;
        long shown = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds + 2) && (player.IsPlaying || player.FramesShown == 0))
        {
            host.RunFrame();
            if (player.Texture == null || player.FramesShown == shown)
                continue;
            shown = player.FramesShown;
            Color centre = player.Texture.GetPixel(player.Texture.Width / 2, player.Texture.Height / 2);
            bool now = centre.R > 0.5f;
            if (now && !white)
                flashes.Add(LibVlcNative.Clock());
            white = now;
        }
        Raylib.DetachAudioMixedProcessor(&OnMix);
        SceneObject.DestroyImmediate(player.SceneObject);
        host.RunFrame();

        long[] heard;
        lock (s_beeps)
            heard = s_beeps.ToArray();
        var offsets = new List<double>();
        foreach (long flash in flashes)
        {
            long nearest = heard.OrderBy(b => Math.Abs(b - flash)).DefaultIfEmpty(long.MinValue).First();
            if (nearest != long.MinValue && Math.Abs(nearest - flash) < 400_000)
                offsets.Add((nearest - flash) / 1000.0);
        }
        Console.WriteLine($"picture against sound over {seconds} s: {flashes.Count} flashes seen, {heard.Length} beeps heard, {offsets.Count} paired");
        if (offsets.Count < 4)
        {
            Console.WriteLine("  too few pairs to measure (is the sound device running? without one nothing is pulled)");
            return;
        }
        int q = Math.Max(1, offsets.Count / 4);
        double early = Clips.Median(offsets.Take(q)), late = Clips.Median(offsets.Skip(offsets.Count - q));
        double drift = late - early;
        Console.WriteLine($"  sound after picture: median {Clips.Median(offsets):0.0} ms (min {offsets.Min():0.0}, max {offsets.Max():0.0}); first quarter {early:0.0} ms, last quarter {late:0.0} ms");
        Console.WriteLine($"  drift over the run {drift:0.0} ms (goal <= 40 ms: {(Math.Abs(drift) <= 40 ? "met" : "NOT met")})");
    }

    // The device's mix, on the audio thread just after raylib pulled the video sound it holds.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMix(void* buffer, uint frames)
    {
        if (buffer == null)
            return;
        float peak = 0f;
        foreach (float sample in new ReadOnlySpan<float>(buffer, (int)frames * 2))
            peak = Math.Max(peak, Math.Abs(sample));
        if (peak < 0.06f)
            return;
        long heardAt = VideoAudioMixer.LastPullHeardAtUs;
        if (heardAt - s_lastLoud > 500_000)
        {
            lock (s_beeps)
                s_beeps.Add(heardAt);
        }
        s_lastLoud = heardAt;
    }
}
