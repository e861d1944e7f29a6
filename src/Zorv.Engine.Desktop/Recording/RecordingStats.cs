namespace Zorv.Engine.Desktop.Recording;

/// <summary>Figures of one recording: what the window gave, what the file got, what it cost the main thread.</summary>
public sealed class RecordingStats
{
    private readonly List<double> m_mainThreadMilliseconds = new();
    private readonly List<double> m_mainThreadCpuMilliseconds = new();

    /// <summary>Window frames drawn while recording.</summary>
    public long WindowFrames { get; internal set; }

    /// <summary>Window frames read back for the recording.</summary>
    public long CapturedFrames { get; internal set; }

    /// <summary>Window frames not read because every read-back was still in flight.</summary>
    public long SkippedFrames { get; internal set; }

    /// <summary>Frames in the file.</summary>
    public long WrittenFrames { get; private set; }

    /// <summary>Frames of the file that repeat the one before because the window drew none in time.</summary>
    public long RepeatedFrames { get; private set; }

    /// <summary>Frames read back that the encoder could not take in time.</summary>
    public long LostFrames { get; private set; }

    /// <summary>Seconds from the start to the window frame that opens the file (its first frame shows it).</summary>
    public double FirstFrameSeconds { get; internal set; } = double.NaN;

    /// <summary>Length of the recording on its clock.</summary>
    public double Seconds { get; private set; }

    /// <summary>Seconds from the stop until the file was finished.</summary>
    public double FinishSeconds { get; internal set; }

    /// <summary>
    /// The recorder's own time on the main thread per frame, in milliseconds. With a software
    /// renderer it includes waiting for the frame's drawing to finish, which showing it would wait
    /// for anyway.
    /// </summary>
    public IReadOnlyList<double> MainThreadMilliseconds => m_mainThreadMilliseconds;

    /// <summary>The main thread's CPU time spent in the recorder per frame, in milliseconds.</summary>
    public IReadOnlyList<double> MainThreadCpuMilliseconds => m_mainThreadCpuMilliseconds;

    internal void AddMainThreadTime(TimeSpan time, double cpuSeconds)
    {
        m_mainThreadMilliseconds.Add(time.TotalMilliseconds);
        m_mainThreadCpuMilliseconds.Add(cpuSeconds * 1000);
    }

    internal void Fill(FfmpegEncoder encoder, double seconds)
    {
        WrittenFrames = encoder.WrittenFrames;
        RepeatedFrames = encoder.RepeatedFrames;
        LostFrames = encoder.LostFrames;
        Seconds = seconds;
    }

    public override string ToString()
    {
        double[] cpu = m_mainThreadCpuMilliseconds.OrderBy(x => x).ToArray();
        string cost = cpu.Length == 0 ? "" : $", recorder CPU on the main thread median {cpu[cpu.Length / 2]:F2} ms p95 {cpu[(int)(cpu.Length * 0.95)]:F2} ms";
        double windowRate = Seconds > 0 ? WindowFrames / Seconds : 0;
        return $"{Seconds:F1} s, first frame {FirstFrameSeconds * 1000:F0} ms after the start, {WrittenFrames} frames, {RepeatedFrames} repeated, {LostFrames + SkippedFrames} left out, "
            + $"window {windowRate:F1} frames/s{cost}, finished in {FinishSeconds * 1000:F0} ms";
    }
}
