using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zorv.Engine.Desktop.Audio;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Desktop.Video;

/// <summary>
/// Brings the sound of every playing video into raylib's mix as one audio stream, so videos are
/// heard with the app's other sounds, on whatever device raylib opened, and the recorder takes
/// them from the same mix. Raylib pulls the stream on its own audio thread; each pull adds up
/// the tracks whose sound is due. Create and dispose on the main thread, after the audio device
/// started and before it closes.
/// </summary>
internal sealed unsafe class VideoAudioMixer : IDisposable
{
    private static readonly object s_lock = new();
    private static readonly List<VideoAudioTrack> s_tracks = new();
    /// <summary>A device never has more than this much sound queued ahead of the clock.</summary>
    private const long MAX_AHEAD_US = 100_000;

    private static long s_pulls;
    private static long s_lastPullHeardAtUs;
    // When the first sample of the next pull will be heard, on libvlc's clock.
    private static double s_playHeadUs;
    private static double s_peak;

    private readonly AudioStream m_stream;
    private readonly bool m_running;
    private readonly SoundTimeline m_timeline;

    /// <param name="timeline">Where recordings take video sound from; null for none.</param>
    public VideoAudioMixer(SoundTimeline timeline)
    {
        m_timeline = timeline;
        if (!Raylib.IsAudioDeviceReady())
            return;
        m_stream = Raylib.LoadAudioStream(VideoAudioTrack.SAMPLE_RATE, 32, VideoAudioTrack.CHANNELS);
        if (!Raylib.IsAudioStreamValid(m_stream))
        {
            Log.Warning("Video -> could not open an audio stream for video sound; videos play silently");
            return;
        }
        Raylib.SetAudioStreamCallback(m_stream, &Fill);
        Raylib.PlayAudioStream(m_stream);
        m_running = true;
    }

    /// <summary>True when video sound reaches the device.</summary>
    public bool IsRunning => m_running;

    /// <summary>How often raylib pulled video sound, and the loudest sample it got, for checks.</summary>
    internal static long Pulls => Interlocked.Read(ref s_pulls);

    /// <summary>
    /// When the sound of the latest pull starts to be heard, on libvlc's clock (microseconds), to set
    /// sound against pictures. A mixed-audio processor of the device, which raylib calls on the same
    /// thread right after the pull, gets that sound.
    /// </summary>
    internal static long LastPullHeardAtUs => Interlocked.Read(ref s_lastPullHeardAtUs);

    internal static double Peak
    {
        get
        {
            lock (s_lock)
                return s_peak;
        }
    }

    public VideoAudioTrack CreateTrack()
    {
        var track = new VideoAudioTrack(m_timeline);
        lock (s_lock)
            s_tracks.Add(track);
        m_timeline?.AddSource(track);
        return track;
    }

    public void RemoveTrack(VideoAudioTrack track)
    {
        lock (s_lock)
            s_tracks.Remove(track);
        m_timeline?.RemoveSource(track);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * VideoAudioTrack.CHANNELS);
        output.Clear();
        long now;
        lock (s_lock)
        {
            if (s_tracks.Count == 0)
                return;
            // Each pull is heard right after the sound already handed out. A device that fell behind
            // starts again from now; one that pulls faster than real time (a null device) is held
            // to a short lead, so the sound is handed out at the pace of the clock either way.
            long clock = LibVlcNative.Clock();
            s_playHeadUs = Math.Clamp(s_playHeadUs, clock, clock + MAX_AHEAD_US);
            now = (long)s_playHeadUs;
            s_playHeadUs += frames * 1e6 / VideoAudioTrack.SAMPLE_RATE;
            Interlocked.Exchange(ref s_lastPullHeardAtUs, now);
            foreach (VideoAudioTrack track in s_tracks)
                track.MixInto(output, now);
        }
        float peak = 0f;
        foreach (ref float sample in output)
        {
            sample = Math.Clamp(sample, -1f, 1f);
            peak = Math.Max(peak, Math.Abs(sample));
        }
        Interlocked.Increment(ref s_pulls);
        lock (s_lock)
            s_peak = Math.Max(s_peak, peak);
    }

    public void Dispose()
    {
        if (!m_running)
            return;
        Raylib.StopAudioStream(m_stream);
        Raylib.UnloadAudioStream(m_stream);
    }
}
