namespace Zorv.Engine.Media;

/// <summary>
/// The frames of an animated picture, each fully composed (earlier frames already blended in),
/// with how long each stays on screen.
/// </summary>
public sealed class GifAnimation : IDisposable
{
    /// <summary>
    /// Delays this short are what encoders write when they mean "as fast as you like"; viewers
    /// show them at a tenth of a second, and so do we, so such files do not spin.
    /// </summary>
    public const float MIN_FRAME_SECONDS = 0.02f;
    public const float SHORT_FRAME_SUBSTITUTE_SECONDS = 0.1f;

    private readonly Texture2D[] m_frames;
    private readonly float[] m_durations;

    /// <param name="frameDurations">Seconds per frame as written in the file.</param>
    /// <param name="repetitionCount">-1 to loop forever, otherwise how many extra times to play.</param>
    public GifAnimation(IReadOnlyList<Texture2D> frames, IReadOnlyList<float> frameDurations, int repetitionCount)
    {
        if (frames == null || frames.Count == 0)
            throw new ArgumentException("An animation needs at least one frame", nameof(frames));
        if (frameDurations == null || frameDurations.Count != frames.Count)
            throw new ArgumentException("One duration is needed per frame", nameof(frameDurations));
        m_frames = frames.ToArray();
        m_durations = new float[frames.Count];
        for (int i = 0; i < m_durations.Length; i++)
        {
            float d = frameDurations[i];
            m_durations[i] = d < MIN_FRAME_SECONDS ? SHORT_FRAME_SUBSTITUTE_SECONDS : d;
            TotalDuration += m_durations[i];
        }
        RepetitionCount = repetitionCount;
    }

    public string Name { get; set; } = string.Empty;
    public int Width => m_frames[0].Width;
    public int Height => m_frames[0].Height;
    public int FrameCount => m_frames.Length;
    /// <summary>-1 loops forever; otherwise the number of extra plays after the first.</summary>
    public int RepetitionCount { get; }
    /// <summary>Seconds of one play through every frame.</summary>
    public float TotalDuration { get; }

    public Texture2D GetFrame(int index) => m_frames[index];

    /// <summary>Seconds frame <paramref name="index"/> stays on screen.</summary>
    public float GetFrameDuration(int index) => m_durations[index];

    /// <summary>The frame shown <paramref name="seconds"/> after the start, honouring the repetition count.</summary>
    public int FrameIndexAt(float seconds)
    {
        if (seconds <= 0f || m_frames.Length == 1)
            return 0;
        if (RepetitionCount >= 0 && seconds >= TotalDuration * (RepetitionCount + 1))
            return m_frames.Length - 1;
        float t = seconds % TotalDuration;
        for (int i = 0; i < m_durations.Length; i++)
        {
            if (t < m_durations[i])
                return i;
            t -= m_durations[i];
        }
        return m_frames.Length - 1;
    }

    public void Dispose()
    {
        foreach (Texture2D frame in m_frames)
            frame.Dispose();
    }
}
