using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using System.Text;
using Zorv.Engine.Desktop.Audio;

namespace Zorv.Engine.Desktop.Recording;

/// <summary>
/// One recording's encoder: the system ffmpeg, fed raw frames on its standard input by a video
/// thread and the sound mix through a named pipe by an audio thread, writing H.264 + AAC into an
/// MP4 with its index at the front. The file is timed by one clock: frame k of the file shows the
/// last window frame drawn before k / rate seconds (repeated when the window was slower), and the
/// sound is the engine's sound timeline rendered on that same clock, a short moment behind it.
/// </summary>
internal sealed class FfmpegEncoder : IDisposable
{
    public const int CHANNELS = 2;
    private const int QUEUE_CAPACITY = 8;
    private const int STDERR_KEEP = 4000;
    // Sound is rendered this far behind the clock, so plays and video sound of that moment have arrived.
    private const double AUDIO_DELAY_SECONDS = 0.05;
    private static readonly TimeSpan s_audioTick = TimeSpan.FromMilliseconds(10);
    private static readonly TimeSpan s_exitTimeout = TimeSpan.FromSeconds(60);

    private readonly string m_program;
    private readonly string m_outputPath;
    private readonly string m_audioPipe;
    private readonly int m_width;
    private readonly int m_height;
    private readonly int m_framesPerSecond;
    private readonly int m_sampleRate = SoundTimeline.SAMPLE_RATE;
    private readonly SoundTimeline? m_timeline;
    private readonly Stopwatch m_clock;
    private readonly Action<string> m_broken;
    private readonly BlockingCollection<CapturedFrame> m_frames = new(QUEUE_CAPACITY);
    private readonly StringBuilder m_stderr = new();
    private Process? m_process;
    private Thread? m_videoThread;
    private Thread? m_audioThread;
    private volatile bool m_finishing;
    private double m_endSeconds = double.MaxValue;
    private string? m_failure;
    private int m_disposed;

    /// <param name="program">The ffmpeg program (a name on the PATH or a path).</param>
    /// <param name="outputPath">Where ffmpeg writes the MP4 while recording.</param>
    /// <param name="width">Width of the frames handed over; later frames of another size are scaled to it.</param>
    /// <param name="timeline">The engine's sound; null for a silent sound track.</param>
    /// <param name="broken">Told (on a worker thread) when ffmpeg stops or refuses data before the end.</param>
    public FfmpegEncoder(string program, string outputPath, string audioPipe, int width, int height, int framesPerSecond,
        SoundTimeline? timeline, Stopwatch clock, Action<string> broken)
    {
        m_program = program;
        m_outputPath = outputPath;
        m_audioPipe = audioPipe;
        m_width = width;
        m_height = height;
        m_framesPerSecond = framesPerSecond;
        m_timeline = timeline;
        m_clock = clock;
        m_broken = broken;
    }

    /// <summary>Output frames that repeated the previous window frame because no new one was drawn in time.</summary>
    public long RepeatedFrames { get; private set; }

    /// <summary>Output frames written.</summary>
    public long WrittenFrames { get; private set; }

    /// <summary>Window frames that arrived while the queue was full and were left out.</summary>
    public long LostFrames { get; private set; }

    // Everything past a successful start works on the running ffmpeg.
    private Process Process => m_process ?? throw new InvalidOperationException("ffmpeg was not started");

    /// <summary>The command line, for the log.</summary>
    public IReadOnlyList<string> Arguments => BuildArguments();

    /// <summary>Starts ffmpeg; false (with the reason) when it cannot be started.</summary>
    public bool Start([NotNullWhen(false)] out string? error)
    {
        error = null;
        if (mkfifo(m_audioPipe, 0x180) != 0)
        {
            error = $"the sound pipe {m_audioPipe} could not be made (error {Marshal.GetLastPInvokeError()})";
            return false;
        }
        var info = new ProcessStartInfo(m_program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string argument in BuildArguments())
            info.ArgumentList.Add(argument);
        try
        {
            m_process = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            error = $"{m_program} could not be started ({e.Message}); is ffmpeg installed?";
            return false;
        }
        if (m_process == null)
        {
            error = $"{m_program} could not be started";
            return false;
        }
        m_process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null)
                return;
            lock (m_stderr)
            {
                m_stderr.AppendLine(e.Data);
                if (m_stderr.Length > STDERR_KEEP)
                    m_stderr.Remove(0, m_stderr.Length - STDERR_KEEP);
            }
        };
        m_process.OutputDataReceived += (_, _) => { };
        m_process.BeginErrorReadLine();
        m_process.BeginOutputReadLine();
        m_process.EnableRaisingEvents = true;
        m_process.Exited += (_, _) =>
        {
            if (!m_finishing)
                Break($"ffmpeg stopped while recording (status {SafeExitCode()}): {ErrorText()}");
        };

        m_videoThread = new Thread(WriteVideo) { IsBackground = true, Name = "Recorder video" };
        m_audioThread = new Thread(WriteAudio) { IsBackground = true, Name = "Recorder sound" };
        m_videoThread.Start();
        m_audioThread.Start();
        return true;
    }

    /// <summary>Hands a frame to the video thread; a full queue leaves it out (and returns its pixels to the pool).</summary>
    public void Enqueue(CapturedFrame frame)
    {
        bool taken;
        try
        {
            taken = !(m_finishing && frame.Seconds > m_endSeconds) && m_frames.TryAdd(frame);
        }
        catch (InvalidOperationException)
        {
            // The encoder has broken off; the frame has nowhere to go.
            taken = false;
        }
        if (!taken)
        {
            LostFrames++;
            ArrayPool<byte>.Shared.Return(frame.Pixels);
        }
    }

    /// <summary>
    /// Ends the file at <paramref name="endSeconds"/> on the clock: the last frames and the sound up to
    /// then are written, ffmpeg finishes the file, and the result is null or the reason it failed.
    /// Blocks; run it off the main thread.
    /// </summary>
    public string? Finish(double endSeconds)
    {
        m_endSeconds = endSeconds;
        m_finishing = true;
        m_frames.CompleteAdding();
        m_videoThread?.Join();
        // A sound thread still waiting for ffmpeg to open the pipe is freed once ffmpeg has gone.
        while (m_audioThread != null && !m_audioThread.Join(100))
        {
            if (Process.HasExited)
                UnblockAudioPipe();
        }
        if (m_failure != null)
            return m_failure;
        if (!Process.WaitForExit(s_exitTimeout))
        {
            TryKill();
            return "ffmpeg did not finish the file in time";
        }
        Process.WaitForExit();
        if (Process.ExitCode != 0)
            return $"ffmpeg failed to finish the file (status {Process.ExitCode}): {ErrorText()}";
        if (!File.Exists(m_outputPath) || new FileInfo(m_outputPath).Length == 0)
            return "ffmpeg wrote no file";
        return null;
    }

    private List<string> BuildArguments()
    {
        int evenWidth = m_width & ~1, evenHeight = m_height & ~1;
        string rate = m_framesPerSecond.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new List<string>
        {
            "-hide_banner", "-nostdin", "-loglevel", "error", "-y",
            // Raw inputs need no probing; without it ffmpeg starts taking frames at once.
            "-probesize", "32", "-analyzeduration", "0",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-video_size", $"{m_width}x{m_height}", "-framerate", rate,
            "-thread_queue_size", "64", "-i", "pipe:0",
            "-probesize", "32", "-analyzeduration", "0",
            "-f", "f32le", "-ar", m_sampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-ac", CHANNELS.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-thread_queue_size", "1024", "-i", m_audioPipe,
            // OpenGL rows come bottom first; H.264 in 4:2:0 needs even sides.
            "-vf", $"vflip,crop={evenWidth}:{evenHeight}:0:0",
            "-c:v", "libx264", "-preset", "veryfast", "-crf", "23", "-pix_fmt", "yuv420p", "-r", rate,
            "-c:a", "aac", "-b:a", "128k",
            "-movflags", "+faststart", "-f", "mp4", m_outputPath,
        };
    }

    private void WriteVideo()
    {
        Stream input = Process.StandardInput.BaseStream;
        byte[] last = new byte[m_width * m_height * 4];
        bool haveLast = false;
        long next = 0;
        try
        {
            foreach (CapturedFrame frame in m_frames.GetConsumingEnumerable())
            {
                try
                {
                    long index = SlotOf(frame.Seconds, m_framesPerSecond);
                    if (index < next)
                        continue;
                    // Slots the window drew nothing for show the frame before (the first frame, before it).
                    if (!haveLast)
                        FrameScaler.Fit(frame.Pixels, frame.Width, frame.Height, last, m_width, m_height);
                    for (; next < index; next++)
                    {
                        input.Write(last);
                        RepeatedFrames++;
                        WrittenFrames++;
                    }
                    if (haveLast)
                        FrameScaler.Fit(frame.Pixels, frame.Width, frame.Height, last, m_width, m_height);
                    haveLast = true;
                    input.Write(last);
                    WrittenFrames++;
                    next = index + 1;
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(frame.Pixels);
                }
            }
            long end = SlotOf(m_endSeconds, m_framesPerSecond);
            for (; next <= end && haveLast; next++)
            {
                input.Write(last);
                RepeatedFrames++;
                WrittenFrames++;
            }
            input.Close();
        }
        catch (IOException e)
        {
            Break("ffmpeg stopped taking frames: " + e.Message + " " + ErrorText());
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void WriteAudio()
    {
        try
        {
            using var pipe = new FileStream(m_audioPipe, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1 << 16);
            float[] samples = new float[m_sampleRate / 10 * CHANNELS];
            // The Stopwatch timestamp of the recording's zero.
            long origin = Stopwatch.GetTimestamp() - (long)(m_clock.Elapsed.TotalSeconds * Stopwatch.Frequency);
            long written = 0;
            while (true)
            {
                bool ending = m_finishing;
                double now = ending ? m_endSeconds : m_clock.Elapsed.TotalSeconds - AUDIO_DELAY_SECONDS;
                long target = (long)(now * m_sampleRate);
                while (written < target)
                {
                    int count = (int)Math.Min(target - written, samples.Length / CHANNELS);
                    Span<float> block = samples.AsSpan(0, count * CHANNELS);
                    block.Clear();
                    m_timeline?.Render(block, origin + (long)(written * (double)Stopwatch.Frequency / m_sampleRate));
                    pipe.Write(MemoryMarshal.AsBytes(block));
                    written += count;
                }
                if (ending)
                    break;
                Thread.Sleep(s_audioTick);
            }
        }
        catch (IOException e)
        {
            Break("ffmpeg stopped taking sound: " + e.Message + " " + ErrorText());
        }
    }

    /// <summary>
    /// The output frame a window frame drawn at <paramref name="seconds"/> fills: the first frame
    /// drawn at or after the slot's time, so a change shows in the slot it happened in; a frame
    /// a hair early (timer jitter) still counts.
    /// </summary>
    public static long SlotOf(double seconds, int framesPerSecond) => (long)Math.Floor(seconds * framesPerSecond + 0.06);

    private void Break(string reason)
    {
        if (m_failure != null)
            return;
        m_failure = reason.Trim();
        m_frames.CompleteAdding();
        m_broken?.Invoke(m_failure);
    }

    private string ErrorText()
    {
        lock (m_stderr)
        {
            string text = m_stderr.ToString().Trim();
            return text.Length == 0 ? "no message" : text.Replace('\n', ' ');
        }
    }

    private int SafeExitCode()
    {
        try
        {
            return Process.ExitCode;
        }
        catch (InvalidOperationException)
        {
            return -1;
        }
    }

    private void TryKill()
    {
        try
        {
            if (!Process.HasExited)
                Process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
        }
    }

    /// <summary>Stops at once: ffmpeg is ended and its pipes closed (an abandoned recording).</summary>
    public void Dispose()
    {
        // The finishing task and a closing app may both end it.
        if (Interlocked.Exchange(ref m_disposed, 1) != 0)
            return;
        m_finishing = true;
        m_frames.CompleteAdding();
        if (m_process != null)
        {
            TryKill();
            m_process.WaitForExit(5000);
        }
        if (m_audioThread != null && m_audioThread.IsAlive)
            UnblockAudioPipe();
        m_videoThread?.Join(2000);
        m_audioThread?.Join(2000);
        m_process?.Dispose();
        m_frames.Dispose();
        try
        {
            File.Delete(m_audioPipe);
        }
        catch (IOException)
        {
        }
    }

    // The sound thread may wait for a reader on the pipe: opening it for reading frees it.
    private void UnblockAudioPipe()
    {
        try
        {
            using var unblock = new FileStream(m_audioPipe, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
