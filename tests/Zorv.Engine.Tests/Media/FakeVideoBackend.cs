using Zorv.Engine.Media;

namespace Zorv.Engine.Tests.Media;

/// <summary>
/// A video backend the test drives by hand: it records what the player asks of each session and
/// lets the test report preparation, frames, time, errors and the end as a decoder would (the
/// reports then reach the player through the world's main-thread queue, like real ones).
/// </summary>
public sealed class FakeVideoBackend : IVideoBackend
{
    public List<FakeVideoSession> Sessions { get; } = new();

    public FakeVideoSession Last => Sessions.Count == 0 ? null : Sessions[^1];

    public IVideoSession Open(string url, VideoSessionOptions options, IVideoSessionListener listener)
    {
        var session = new FakeVideoSession(url, options, listener);
        Sessions.Add(session);
        return session;
    }

    public int OpenCount => Sessions.Count(s => !s.Disposed);
}

public sealed class FakeVideoSession : IVideoSession
{
    private readonly IVideoSessionListener m_listener;
    private bool m_framePending;
    private int m_width = 16;
    private int m_height = 8;

    public FakeVideoSession(string url, VideoSessionOptions options, IVideoSessionListener listener)
    {
        Url = url;
        Options = options;
        m_listener = listener;
    }

    public string Url { get; }
    public VideoSessionOptions Options { get; }
    public bool Playing { get; private set; }
    public int PlayCalls { get; private set; }
    public int PauseCalls { get; private set; }
    public bool Disposed { get; private set; }
    public bool Looping { get; set; }
    public float Volume { get; set; }
    public double Time { get; set; }
    public double Length { get; set; }
    public long FramesDecoded { get; private set; }
    public long FramesDropped => 0;

    /// <summary>The first frame is ready (as the decoder reports it, from its own thread).</summary>
    public void ReportPrepared(int width = 16, int height = 8, double length = 10)
    {
        m_width = width;
        m_height = height;
        Length = length;
        NewFrame();
        m_listener.Prepared(width, height, length);
    }

    public void NewFrame()
    {
        m_framePending = true;
        FramesDecoded++;
    }

    public void ReportError(string message) => m_listener.Failed(message);

    public void ReportEnd(bool looped) => m_listener.ReachedEnd(looped);

    public void Play()
    {
        PlayCalls++;
        Playing = true;
    }

    public void Pause()
    {
        PauseCalls++;
        Playing = false;
    }

    public void Seek(double seconds) => Time = seconds;

    public bool TakeFrame(ref VideoFrameTexture texture)
    {
        if (!m_framePending || Disposed)
            return false;
        m_framePending = false;
        var frame = new byte[VideoFrameTexture.BufferSize(m_width, m_height)];
        Array.Fill(frame, (byte)(FramesDecoded % 2 == 0 ? 16 : 235));
        if (texture == null)
            texture = new VideoFrameTexture(m_width, m_height, frame);
        else
            texture.Exchange(m_width, m_height, frame);
        return true;
    }

    public void Dispose()
    {
        Disposed = true;
        Playing = false;
    }
}
