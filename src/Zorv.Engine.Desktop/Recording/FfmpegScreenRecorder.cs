using System.Diagnostics;
using Raylib_cs;
using Zorv.Engine.Desktop.Audio;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Desktop.Recording;

/// <summary>
/// The desktop's screen recorder. While recording, the host gives it each finished frame (before
/// the window-only overlays); it reads the frames it needs back without waiting and hands them,
/// with the engine's sound mix, to ffmpeg, which writes the MP4 into a folder of its own under the
/// temporary folder. The recording keeps the window's size at its start (later sizes are scaled
/// into it). The file gets its final name only once ffmpeg has finished it.
/// </summary>
public sealed class FfmpegScreenRecorder : IScreenRecorder, IDisposable
{
    public const int FRAMES_PER_SECOND = 30;
    public const string DEFAULT_PROGRAM = "ffmpeg";
    private const string PARTIAL_SUFFIX = ".partial.mp4";
    private const int TAP_SECONDS = 2;

    private readonly World m_world;
    private readonly RaylibAudioBackend m_audio;
    private readonly string m_program;
    private readonly Func<(int Width, int Height)> m_windowSize;
    private readonly Stopwatch m_clock = new();
    private string m_folder;
    private GlFunctions m_gl;
    private FrameReadback m_readback;
    private FfmpegEncoder m_encoder;
    private Task m_finishing;
    private Action<string> m_finished;
    private Action<string> m_failed;
    private string m_finalPath;
    private string m_partialPath;
    private double m_nextCapture;
    private int m_session;
    private bool m_disposed;

    /// <param name="audio">The sound backend whose mix goes into the recording; null for silent recordings.</param>
    /// <param name="program">The ffmpeg program.</param>
    public FfmpegScreenRecorder(World world, RaylibAudioBackend audio, string program = DEFAULT_PROGRAM)
    {
        m_world = world;
        m_audio = audio;
        m_program = program;
        m_windowSize = () => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    public bool IsRecording { get; private set; }

    /// <summary>Record a sound track from the tap even without a sound device (benchmarks write into the tap themselves).</summary>
    internal bool MixWithoutSoundDevice { get; set; }

    /// <summary>Seconds since the current recording started.</summary>
    public double ElapsedSeconds => m_clock.Elapsed.TotalSeconds;

    /// <summary>Figures of the last recording, for benchmarks.</summary>
    public RecordingStats LastStats { get; private set; }

    /// <summary>The size of the recording's frames (the window's at the start).</summary>
    public (int Width, int Height) FrameSize { get; private set; }

    public void Start(string fileName, Action<string> finished, Action<string> failed)
    {
        if (IsRecording || m_finishing is { IsCompleted: false })
        {
            failed?.Invoke(IsRecording ? "a recording is already running" : "the previous recording is still being finished");
            return;
        }
        string name = Path.GetFileName(fileName ?? string.Empty);
        if (string.IsNullOrWhiteSpace(name) || name.StartsWith('.'))
            name = DateTime.Now.Ticks + ".mp4";
        if (!name.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase))
            name += ".mp4";

        var (width, height) = m_windowSize();
        if (width < 2 || height < 2)
        {
            failed?.Invoke($"the window is too small to record ({width} × {height})");
            return;
        }
        if (m_gl == null)
        {
            m_gl = GlFunctions.Load(out string missing);
            if (m_gl == null)
            {
                failed?.Invoke("the graphics driver cannot read frames back: " + missing);
                return;
            }
        }
        try
        {
            m_folder ??= Directory.CreateTempSubdirectory("zorv-recordings-").FullName;
            // Recordings the app has taken over are copies; what is left here is of no further use.
            foreach (string old in Directory.GetFiles(m_folder))
                File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failed?.Invoke("the recording folder could not be prepared: " + e.Message);
            return;
        }

        m_session++;
        int session = m_session;
        m_finalPath = Path.Combine(m_folder, name);
        m_partialPath = Path.Combine(m_folder, "." + Path.GetFileNameWithoutExtension(name) + PARTIAL_SUFFIX);
        bool deviceRuns = m_audio != null && m_audio.IsDeviceReady;
        bool mixRuns = deviceRuns || MixWithoutSoundDevice;
        int sampleRate = m_audio?.SampleRate ?? 48000;
        m_clock.Restart();
        var encoder = new FfmpegEncoder(m_program, m_partialPath, Path.Combine(m_folder, $".sound-{session}.pcm"),
            width, height, FRAMES_PER_SECOND, sampleRate, mixRuns, m_clock,
            reason => m_world.MainThread.Post(() => BrokeOff(session, reason)));
        if (!encoder.Start(out string error))
        {
            encoder.Dispose();
            failed?.Invoke(error);
            return;
        }
        if (deviceRuns)
            MixedAudioTap.Attach(sampleRate * TAP_SECONDS);
        else if (mixRuns)
            MixedAudioTap.Open(sampleRate * TAP_SECONDS);
        m_encoder = encoder;
        m_readback = new FrameReadback(m_gl);
        m_finished = finished;
        m_failed = failed;
        m_nextCapture = 0;
        FrameSize = (width, height);
        LastStats = new RecordingStats();
        IsRecording = true;
        Log.Info($"Recorder -> recording {width} × {height} at {FRAMES_PER_SECOND} frames a second{(mixRuns ? $", sound at {sampleRate} Hz" : ", silent (no sound device)")} into {m_finalPath}");
    }

    /// <summary>
    /// Takes the frame just drawn, when the recording needs one, and collects frames read earlier.
    /// The host calls it once a frame, after the app's own screen reads and before window overlays.
    /// </summary>
    public void CaptureFrame()
    {
        if (m_readback == null)
            return;
        long start = Stopwatch.GetTimestamp();
        double cpuStart = ThreadCpuClock.Seconds();
        m_readback.Collect(m_encoder.Enqueue, wait: false);
        double now = m_clock.Elapsed.TotalSeconds;
        if (IsRecording)
            LastStats.WindowFrames++;
        if (IsRecording && FfmpegEncoder.SlotOf(now, FRAMES_PER_SECOND) >= FfmpegEncoder.SlotOf(m_nextCapture, FRAMES_PER_SECOND))
        {
            if (m_readback.HasFreeSlot)
            {
                var (width, height) = m_windowSize();
                m_readback.Issue(width, height, now);
                LastStats.CapturedFrames++;
            }
            else
            {
                LastStats.SkippedFrames++;
            }
            m_nextCapture = (FfmpegEncoder.SlotOf(now, FRAMES_PER_SECOND) + 1.0) / FRAMES_PER_SECOND;
        }
        LastStats.AddMainThreadTime(Stopwatch.GetElapsedTime(start), ThreadCpuClock.Seconds() - cpuStart);
    }

    /// <summary>Draws the recording indicator (window only); the host calls it after the overlays.</summary>
    public void DrawIndicator()
    {
        if (IsRecording)
            RecordingIndicator.Draw(ElapsedSeconds);
    }

    public void Stop()
    {
        if (!IsRecording)
            return;
        IsRecording = false;
        double end = m_clock.Elapsed.TotalSeconds;
        FfmpegEncoder encoder = m_encoder;
        m_readback.Collect(encoder.Enqueue, wait: true);
        ReleaseCapture();
        int session = m_session;
        string partial = m_partialPath, final = m_finalPath;
        Action<string> finished = m_finished, failed = m_failed;
        RecordingStats stats = LastStats;
        m_finishing = Task.Run(() =>
        {
            var watch = Stopwatch.StartNew();
            string error = encoder.Finish(end);
            stats.Fill(encoder, end);
            encoder.Dispose();
            if (error == null)
            {
                try
                {
                    File.Move(partial, final, overwrite: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    error = "the finished recording could not be named: " + e.Message;
                }
            }
            if (error != null)
                TryDelete(partial);
            stats.FinishSeconds = watch.Elapsed.TotalSeconds;
            m_world.MainThread.Post(() =>
            {
                if (session != m_session && error == null && !File.Exists(final))
                    return;
                if (error == null)
                {
                    Log.Info($"Recorder -> finished {final} ({stats})");
                    finished?.Invoke(final);
                }
                else
                {
                    Log.Error("Recorder -> the recording could not be finished: " + error);
                    failed?.Invoke(error);
                }
            });
        });
    }

    // A failure reported while the recording ran: it ends here, and nothing is left under the final name.
    private void BrokeOff(int session, string reason)
    {
        if (session != m_session || !IsRecording)
            return;
        IsRecording = false;
        ReleaseCapture();
        m_encoder?.Dispose();
        m_encoder = null;
        TryDelete(m_partialPath);
        Log.Error("Recorder -> the recording broke off: " + reason);
        m_failed?.Invoke(reason);
    }

    private void ReleaseCapture()
    {
        MixedAudioTap.Detach();
        m_readback?.Dispose();
        m_readback = null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (path != null && File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Recorder -> could not remove {path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        IsRecording = false;
        ReleaseCapture();
        m_encoder?.Dispose();
        try
        {
            m_finishing?.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
        }
        try
        {
            if (m_folder != null && Directory.Exists(m_folder))
                Directory.Delete(m_folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Recorder -> could not remove {m_folder}: {e.Message}");
        }
    }
}
