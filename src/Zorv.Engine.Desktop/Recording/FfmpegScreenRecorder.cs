using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zorv.Engine.Desktop.Audio;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Desktop.Recording;

/// <summary>
/// The desktop's screen recorder. While recording, the host draws each frame the recording takes
/// as a screenshot shows it (camera picture and content, no interface, no window overlays) before
/// drawing it whole for the window; the recorder reads those pictures back without waiting and
/// hands them, with the engine's sound, to ffmpeg, which writes the MP4 into a folder of its own under the
/// temporary folder. The recording keeps the window's size at its start (later sizes are scaled
/// into it). The file gets its final name only once ffmpeg has finished it. The sound is the
/// engine's sound timeline rendered on the recording's own clock, so it does not depend on how
/// the output device pulls its mix. An encoder has one owner at a time: the recording while it
/// runs, then the task that finishes the file.
/// </summary>
public sealed class FfmpegScreenRecorder : IScreenRecorder, IDisposable
{
    public const int FRAMES_PER_SECOND = 30;
    public const string DEFAULT_PROGRAM = "ffmpeg";
    private const string PARTIAL_SUFFIX = ".partial.mp4";
    /// <summary>How long closing the app waits for a stopped recording's file to be finished.</summary>
    private static readonly TimeSpan s_finishWait = TimeSpan.FromSeconds(20);

    private readonly World m_world;
    private readonly RaylibAudioBackend m_audio;
    private readonly string m_program;
    private readonly Func<(int Width, int Height)> m_windowSize;
    private readonly Stopwatch m_clock = new();
    private string? m_folder;
    private readonly bool m_ownsFolder;
    private GlFunctions? m_gl;
    private FrameReadback? m_readback;
    private FfmpegEncoder? m_encoder;
    private FfmpegEncoder? m_finishingEncoder;
    private Task? m_finishing;
    private volatile bool m_closing;
    private readonly PosixSignalRegistration m_terminate;
    private Action<string>? m_finished;
    private Action<string>? m_failed;
    private string? m_finalPath;
    private string? m_partialPath;
    private double m_nextCapture;
    private double m_frameSeconds;
    private int m_session;
    private bool m_disposed;

    /// <param name="audio">The sound backend whose mix goes into the recording; null for silent recordings.</param>
    /// <param name="program">The ffmpeg program.</param>
    /// <param name="folder">Where recordings are written, left in place on dispose; null for a folder of the recorder's own under the temporary folder, removed on dispose.</param>
    public FfmpegScreenRecorder(World world, RaylibAudioBackend audio, string program = DEFAULT_PROGRAM, string? folder = null)
    {
        m_world = world;
        m_audio = audio;
        m_program = program;
        m_folder = folder;
        m_ownsFolder = folder == null;
        m_windowSize = () => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // A terminated app runs no dispose; its recordings' folder must not stay behind.
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        m_terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, _ => OnProcessExit(this, EventArgs.Empty));
    }

    public bool IsRecording { get; private set; }

    /// <summary>Seconds since the current recording started.</summary>
    public double ElapsedSeconds => m_clock.Elapsed.TotalSeconds;

    /// <summary>Figures of the last recording, for benchmarks.</summary>
    public RecordingStats? LastStats { get; private set; }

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
            m_gl = GlFunctions.Load(out string? missing);
            if (m_gl == null)
            {
                failed?.Invoke("the graphics driver cannot read frames back: " + missing);
                return;
            }
        }
        try
        {
            m_folder ??= Directory.CreateTempSubdirectory("zorv-recordings-").FullName;
            Directory.CreateDirectory(m_folder);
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
        SoundTimeline? timeline = m_audio?.Timeline;
        m_clock.Restart();
        var encoder = new FfmpegEncoder(m_program, m_partialPath, Path.Combine(m_folder, $".sound-{session}.pcm"),
            width, height, FRAMES_PER_SECOND, timeline, m_clock,
            reason => m_world.MainThread.Post(() => BrokeOff(session, reason)));
        if (!encoder.Start(out string? error))
        {
            encoder.Dispose();
            failed?.Invoke(error);
            return;
        }
        timeline?.AddListener();
        m_encoder = encoder;
        m_readback = new FrameReadback(m_gl);
        m_finished = finished;
        m_failed = failed;
        m_nextCapture = 0;
        FrameSize = (width, height);
        LastStats = new RecordingStats();
        IsRecording = true;
        Log.Info($"Recorder -> recording {width} × {height} at {FRAMES_PER_SECOND} frames a second{(timeline != null ? $", sound at {SoundTimeline.SAMPLE_RATE} Hz" : ", silent")} into {m_finalPath}");
    }

    /// <summary>
    /// Whether the recording takes this frame. The host then draws the frame's recorded picture
    /// (without the interface) and calls <see cref="CaptureFrame"/>; otherwise <see cref="CollectFrames"/>.
    /// </summary>
    public bool BeginFrame()
    {
        if (!IsRecording || m_readback == null || LastStats is not { } stats)
            return false;
        stats.WindowFrames++;
        double now = m_clock.Elapsed.TotalSeconds;
        if (FfmpegEncoder.SlotOf(now, FRAMES_PER_SECOND) < FfmpegEncoder.SlotOf(m_nextCapture, FRAMES_PER_SECOND))
            return false;
        m_nextCapture = (FfmpegEncoder.SlotOf(now, FRAMES_PER_SECOND) + 1.0) / FRAMES_PER_SECOND;
        if (m_readback.HasFreeSlot)
        {
            m_frameSeconds = now;
            return true;
        }
        stats.SkippedFrames++;
        return false;
    }

    /// <summary>Reads the picture just drawn back (without waiting) for the recording, and collects frames read earlier.</summary>
    public void CaptureFrame()
    {
        if (m_readback == null || m_encoder == null || LastStats is not { } stats)
            return;
        long start = Stopwatch.GetTimestamp();
        double cpuStart = ThreadCpuClock.Seconds();
        m_readback.Collect(m_encoder.Enqueue, wait: false);
        var (width, height) = m_windowSize();
        m_readback.Issue(width, height, m_frameSeconds);
        if (stats.CapturedFrames++ == 0)
            stats.FirstFrameSeconds = m_frameSeconds;
        stats.AddMainThreadTime(Stopwatch.GetElapsedTime(start), ThreadCpuClock.Seconds() - cpuStart);
    }

    /// <summary>Hands frames whose read-back has finished to the encoder; the host calls it on frames the recording does not take.</summary>
    public void CollectFrames()
    {
        if (m_readback == null || m_encoder == null || LastStats is not { } stats)
            return;
        long start = Stopwatch.GetTimestamp();
        double cpuStart = ThreadCpuClock.Seconds();
        m_readback.Collect(m_encoder.Enqueue, wait: false);
        stats.AddMainThreadTime(Stopwatch.GetElapsedTime(start), ThreadCpuClock.Seconds() - cpuStart);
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
        FfmpegEncoder? encoder = m_encoder;
        string? partial = m_partialPath, final = m_finalPath;
        RecordingStats? stats = LastStats;
        if (encoder == null || partial == null || final == null || stats == null)
        {
            // A recording under way always has all of them.
            ReleaseCapture();
            return;
        }
        m_readback?.Collect(encoder.Enqueue, wait: true);
        ReleaseCapture();
        // From here the finishing task owns the encoder.
        m_encoder = null;
        m_finishingEncoder = encoder;
        int session = m_session;
        Action<string>? finished = m_finished, failed = m_failed;
        m_finishing = Task.Run(() =>
        {
            var watch = Stopwatch.StartNew();
            string? error = encoder.Finish(end);
            stats.Fill(encoder, end);
            encoder.Dispose();
            if (error != null && m_closing)
                error = "the app closed before the recording was finished (" + error + ")";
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
            if (error == null)
                Log.Info($"Recorder -> finished {final} ({stats})");
            else
                Log.Error("Recorder -> the recording could not be finished: " + error);
            m_world.MainThread.Post(() =>
            {
                if (session != m_session && error == null && !File.Exists(final))
                    return;
                if (error == null)
                    finished?.Invoke(final);
                else
                    failed?.Invoke(error);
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
        if (m_readback == null)
            return;
        m_audio?.Timeline.RemoveListener();
        m_readback.Dispose();
        m_readback = null;
    }

    private static void TryDelete(string? path)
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

    /// <summary>
    /// Ends a running recording at once (its file is abandoned), waits a bounded time for a stopped
    /// one to be finished, and removes the recordings' folder.
    /// </summary>
    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        m_terminate.Dispose();
        if (IsRecording)
        {
            IsRecording = false;
            ReleaseCapture();
            m_encoder?.Dispose();
            m_encoder = null;
            TryDelete(m_partialPath);
            Log.Warning("Recorder -> the app closed while recording; the recording is abandoned");
        }
        if (m_finishing != null && !m_finishing.Wait(s_finishWait))
        {
            m_closing = true;
            Log.Error($"Recorder -> ffmpeg did not finish the stopped recording within {s_finishWait.TotalSeconds:0} s of closing; it is abandoned");
            m_finishingEncoder?.Dispose();
            m_finishing.Wait(TimeSpan.FromSeconds(5));
        }
        RemoveFolder();
    }

    private void OnProcessExit(object? sender, EventArgs e)
    {
        m_closing = true;
        m_encoder?.Dispose();
        m_finishingEncoder?.Dispose();
        RemoveFolder();
    }

    private void RemoveFolder()
    {
        if (!m_ownsFolder)
            return;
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
