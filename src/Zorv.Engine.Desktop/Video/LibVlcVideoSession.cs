using System.Diagnostics;
using System.Runtime.CompilerServices;
using LibVLCSharp.Shared;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using VlcMedia = LibVLCSharp.Shared.Media;

namespace Zorv.Engine.Desktop.Video;

/// <summary>
/// One video decoded by libvlc into memory: pictures through the video callbacks into a
/// <see cref="VideoFrameExchange"/>, sound through the audio callbacks into a
/// <see cref="VideoAudioTrack"/> of the engine's mix. Calls into libvlc can wait (stopping joins
/// its threads), so they all run one after another on a worker task, never on the main thread
/// and never inside libvlc's own callbacks.
/// </summary>
internal sealed unsafe class LibVlcVideoSession : IVideoSession
{
    /// <summary>Ending this much before the stated length means the file is incomplete.</summary>
    private const double CUT_SHORT_SECONDS = 1.0;
    /// <summary>
    /// How long the format callback waits for the worker to hand over the track's visible size.
    /// The worker reads it as soon as the stream is found, well before the first picture; the
    /// bound only matters while the worker is stopping the player, which waits for this callback.
    /// </summary>
    private static readonly TimeSpan s_visibleSizeWait = TimeSpan.FromMilliseconds(200);

    private readonly LibVlcVideoBackend m_backend;
    private readonly string m_url;
    private readonly VideoSessionOptions m_options;
    private readonly VideoFrameExchange m_frames = new();
    private readonly VideoAudioTrack? m_track;
    private readonly object m_chainLock = new();
    private Task m_chain = Task.CompletedTask;

    // Kept in fields so the delegates libvlc calls stay alive as long as the player.
    private readonly MediaPlayer.LibVLCVideoFormatCb m_formatCallback;
    private readonly MediaPlayer.LibVLCVideoCleanupCb m_cleanupCallback;
    private readonly MediaPlayer.LibVLCVideoLockCb m_lockCallback;
    private readonly MediaPlayer.LibVLCVideoDisplayCb m_displayCallback;
    private readonly MediaPlayer.LibVLCAudioPlayCb m_audioPlayCallback;
    private readonly MediaPlayer.LibVLCAudioPauseCb m_audioPauseCallback;
    private readonly MediaPlayer.LibVLCAudioResumeCb m_audioResumeCallback;
    private readonly MediaPlayer.LibVLCAudioFlushCb m_audioFlushCallback;
    private readonly MediaPlayer.LibVLCAudioDrainCb m_audioDrainCallback;

    private volatile IVideoSessionListener? m_listener;
    private VlcMedia? m_media;
    private MediaPlayer? m_player;
    private volatile bool m_wantPlaying;
    private volatile bool m_looping;
    private volatile bool m_disposed;
    private volatile bool m_running;
    private int m_firstFrameSeen;
    private long m_timeMs;
    private long m_showPausedUntil;
    private long m_timeStamp;
    private long m_lengthMs;
    private long m_framesDecoded;
    private long m_framesDropped;
    private long m_statsStamp;
    private long m_lostBefore;
    private long m_lostThisRun;
    // The video track's visible size (width in the high half, height in the low), read by the worker.
    private long m_visibleSize;
    private readonly ManualResetEventSlim m_visibleSizeKnown = new();

    public LibVlcVideoSession(LibVlcVideoBackend backend, string url, VideoSessionOptions options, IVideoSessionListener listener)
    {
        m_backend = backend;
        m_url = url;
        m_options = options;
        m_listener = listener;
        m_formatCallback = OnVideoFormat;
        m_cleanupCallback = OnVideoCleanup;
        m_lockCallback = OnVideoLock;
        m_displayCallback = OnVideoDisplay;
        m_audioPlayCallback = OnAudioPlay;
        m_audioPauseCallback = (_, _) => m_track?.SetPaused(true);
        m_audioResumeCallback = (_, _) => m_track?.SetPaused(false);
        m_audioFlushCallback = (_, _) => m_track?.Flush();
        m_audioDrainCallback = _ => { };
        if (options.WithAudio)
            m_track = backend.Mixer.CreateTrack();
        Enqueue(Open);
    }

    public bool Looping
    {
        get => m_looping;
        set => m_looping = value;
    }

    public float Volume
    {
        get => m_track?.Volume ?? 0f;
        set
        {
            if (m_track != null)
                m_track.Volume = value;
        }
    }

    public double Time
    {
        get
        {
            double seconds = Interlocked.Read(ref m_timeMs) / 1000d;
            // libvlc reports the time a few times a second; in between it moves with the clock.
            if (m_running)
                seconds += Math.Min(0.5, Stopwatch.GetElapsedTime(Interlocked.Read(ref m_timeStamp)).TotalSeconds);
            double length = Length;
            return length > 0 ? Math.Min(seconds, length) : seconds;
        }
    }

    public double Length => Interlocked.Read(ref m_lengthMs) / 1000d;

    public long FramesDecoded => Interlocked.Read(ref m_framesDecoded);

    public long FramesDropped => Interlocked.Read(ref m_framesDropped);

    /// <summary>The sound's track in the mix, for measurements; null without sound.</summary>
    internal VideoAudioTrack? AudioTrack => m_track;

    public void Play()
    {
        m_wantPlaying = true;
        Enqueue(() =>
        {
            if (m_player == null || !m_wantPlaying || Volatile.Read(ref m_firstFrameSeen) == 0)
                return;
            if (m_player.State is VLCState.Ended or VLCState.Stopped)
                Restart();
            else
                m_player.SetPause(false);
        });
    }

    public void Pause()
    {
        m_wantPlaying = false;
        Enqueue(() =>
        {
            // Before the first frame the display callback holds the picture itself.
            if (m_player != null && !m_wantPlaying && Volatile.Read(ref m_firstFrameSeen) != 0)
                m_player.SetPause(true);
        });
    }

    public void Seek(double seconds)
    {
        long ms = (long)(seconds * 1000d);
        SetTime(ms);
        // A paused video shows the picture at its new place: what libvlc displays in the next
        // moment is let through as a new frame.
        if (!m_wantPlaying)
            Interlocked.Exchange(ref m_showPausedUntil, Stopwatch.GetTimestamp() + Stopwatch.Frequency);
        Enqueue(() =>
        {
            if (m_player != null)
                m_player.Time = ms;
        });
    }

    public bool TakeFrame(ref VideoFrameTexture? texture) => !m_disposed && m_frames.TakeInto(ref texture);

    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        m_listener = null;
        Enqueue(Close);
    }

    /// <summary>Waits until the session released everything (the backend's own shutdown).</summary>
    internal void WaitClosed(TimeSpan timeout)
    {
        Task chain;
        lock (m_chainLock)
            chain = m_chain;
        chain.Wait(timeout);
    }

    private void Enqueue(Action step)
    {
        lock (m_chainLock)
        {
            m_chain = m_chain.ContinueWith(_ =>
            {
                try
                {
                    if (!m_disposed || step == Close)
                        step();
                }
                catch (Exception e)
                {
                    Log.Error($"Video -> {m_url}: the decoder failed", e);
                    Fail("the decoder failed: " + e.Message);
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private void Open()
    {
        LibVLC? vlc = m_backend.WaitForLibVlc();
        if (vlc == null)
        {
            Fail("libvlc is not available on this machine");
            return;
        }
        // Addresses come from content records: only web addresses are opened as such, anything
        // else is a file path, so no other libvlc input (devices, screen, shares) can be named.
        if (!IsAddress(m_url) && m_url.Contains("://", StringComparison.Ordinal))
        {
            Fail("only http and https addresses and files can be played");
            return;
        }
        m_media = IsAddress(m_url) ? new VlcMedia(vlc, new Uri(m_url)) : new VlcMedia(vlc, m_url, FromType.FromPath);
        // Several videos play at once, and every decoded picture waiting to be shown costs
        // 1.4 MB at 720p: one decoding thread keeps pace with 720p and holds no frames for other
        // threads, and a tenth of a second decoded ahead of a local file (a third by default)
        // is enough for a disk.
        m_media.AddOption(":avcodec-threads=1");
        m_media.AddOption(":file-caching=100");
        if (!m_options.SkipFrames)
        {
            m_media.AddOption(":no-skip-frames");
            m_media.AddOption(":no-drop-late-frames");
        }
        if (!m_options.WithAudio)
            m_media.AddOption(":no-audio");
        m_player = new MediaPlayer(m_media);
        m_player.SetVideoFormatCallbacks(m_formatCallback, m_cleanupCallback);
        m_player.SetVideoCallbacks(m_lockCallback, null, m_displayCallback);
        if (m_options.WithAudio)
        {
            m_player.SetAudioFormat("S16N", VideoAudioTrack.SAMPLE_RATE, VideoAudioTrack.CHANNELS);
            m_player.SetAudioCallbacks(m_audioPlayCallback, m_audioPauseCallback, m_audioResumeCallback, m_audioFlushCallback, m_audioDrainCallback);
        }
        m_player.ESAdded += OnStreamAdded;
        m_player.TimeChanged += OnTimeChanged;
        m_player.LengthChanged += OnLengthChanged;
        m_player.Playing += OnPlaying;
        m_player.Paused += OnStopped;
        m_player.Stopped += OnStopped;
        m_player.EndReached += OnEndReached;
        m_player.EncounteredError += OnError;
        if (!m_player.Play())
            Fail("libvlc could not start playback");
    }

    private void Close()
    {
        if (m_player != null)
        {
            m_player.ESAdded -= OnStreamAdded;
            m_player.TimeChanged -= OnTimeChanged;
            m_player.LengthChanged -= OnLengthChanged;
            m_player.Playing -= OnPlaying;
            m_player.Paused -= OnStopped;
            m_player.Stopped -= OnStopped;
            m_player.EndReached -= OnEndReached;
            m_player.EncounteredError -= OnError;
            // Stopping joins the decoder threads, so no callback runs after it.
            m_player.Stop();
            m_player.Dispose();
            m_player = null;
        }
        m_media?.Dispose();
        m_media = null;
        m_visibleSizeKnown.Dispose();
        if (m_track != null)
            m_backend.Mixer.RemoveTrack(m_track);
        m_backend.SessionClosed(this);
    }

    private void Restart()
    {
        if (m_player == null)
            return;
        m_player.Stop();
        m_track?.Flush();
        SetTime(0);
        m_player.Play();
    }

    private void Fail(string message)
    {
        m_running = false;
        m_listener?.Failed(message);
        m_listener = null;
    }

    /// <summary>
    /// Worker: the media's video track tells the picture's visible size (the decoder's buffer can
    /// be padded past it); it is handed to the format callback, which may not ask libvlc itself.
    /// </summary>
    private void ReadVisibleSize()
    {
        if (m_media == null || m_visibleSizeKnown.IsSet)
            return;
        foreach (MediaTrack track in m_media.Tracks)
        {
            if (track.TrackType != TrackType.Video)
                continue;
            uint w = track.Data.Video.Width, h = track.Data.Video.Height;
            if (w == 0 || h == 0)
                continue;
            Interlocked.Exchange(ref m_visibleSize, ((long)w << 32) | h);
            m_visibleSizeKnown.Set();
            return;
        }
    }

    private static bool IsAddress(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    private void SetTime(long ms)
    {
        Interlocked.Exchange(ref m_timeMs, ms);
        Interlocked.Exchange(ref m_timeStamp, Stopwatch.GetTimestamp());
    }

    // ---- libvlc's threads from here on: no calls back into libvlc ----

    private uint OnVideoFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        if (width == 0 || height == 0)
            return 0;
        // The decoder's buffer can be padded past the picture; the media's track tells the real
        // size. Asking for exactly that (scaled to fit) leaves libvlc to crop and scale.
        (int visibleWidth, int visibleHeight) = VisibleSize((int)width, (int)height);
        (int w, int h) = FitWithin(visibleWidth, visibleHeight, m_options.MaxFrameSize);
        // The decoder's own form: planar 4:2:0, with no conversion to RGB on the way.
        byte* fourcc = (byte*)chroma;
        fourcc[0] = (byte)'I';
        fourcc[1] = (byte)'4';
        fourcc[2] = (byte)'2';
        fourcc[3] = (byte)'0';
        width = (uint)w;
        height = (uint)h;
        // One buffer holds the planes the way the texture lays them out (see VideoFrameTexture):
        // every plane's rows are a whole buffer row apart.
        uint pitch = (uint)VideoFrameTexture.BufferWidthFor(w);
        uint* planePitches = (uint*)Unsafe.AsPointer(ref pitches);
        uint* planeLines = (uint*)Unsafe.AsPointer(ref lines);
        planePitches[0] = planePitches[1] = planePitches[2] = pitch;
        planeLines[0] = (uint)h;
        planeLines[1] = planeLines[2] = (uint)VideoFrameTexture.ChromaSize(h);
        m_frames.Allocate(w, h);
        return 1;
    }

    /// <summary>The visible size the worker handed over when it fits the buffer, else the buffer's size.</summary>
    private (int Width, int Height) VisibleSize(int width, int height)
    {
        if (!m_visibleSizeKnown.Wait(s_visibleSizeWait))
            return (width, height);
        long size = Interlocked.Read(ref m_visibleSize);
        long w = size >> 32, h = size & uint.MaxValue;
        return w <= width && h <= height ? ((int)w, (int)h) : (width, height);
    }

    private void OnStreamAdded(object? sender, MediaPlayerESAddedEventArgs e)
    {
        if (e.Type == TrackType.Video)
            Enqueue(ReadVisibleSize);
    }

    private void OnVideoCleanup(ref IntPtr opaque)
    {
    }

    private IntPtr OnVideoLock(IntPtr opaque, IntPtr planes)
    {
        m_frames.GetWritePlanes((IntPtr*)planes);
        return IntPtr.Zero;
    }

    private void OnVideoDisplay(IntPtr opaque, IntPtr picture)
    {
        // While paused libvlc shows the same picture again every few frames: no new frame,
        // unless a seek moved the picture.
        if (!m_wantPlaying && Volatile.Read(ref m_firstFrameSeen) != 0 && Stopwatch.GetTimestamp() > Interlocked.Read(ref m_showPausedUntil))
            return;
        m_frames.Publish();
        Interlocked.Increment(ref m_framesDecoded);
        if (Interlocked.Exchange(ref m_firstFrameSeen, 1) != 0)
            return;
        m_listener?.Prepared(m_frames.Width, m_frames.Height, Length);
        // Prepared but not asked to play yet: hold at this frame.
        if (!m_wantPlaying)
            Enqueue(() =>
            {
                if (!m_wantPlaying)
                    m_player?.SetPause(true);
            });
    }

    private void OnAudioPlay(IntPtr opaque, IntPtr samples, uint count, long pts)
    {
        if (m_wantPlaying)
            m_track?.Write(samples, (int)count, pts);
    }

    private void OnTimeChanged(object? sender, MediaPlayerTimeChangedEventArgs e)
    {
        SetTime(e.Time);
        if (Stopwatch.GetElapsedTime(Interlocked.Read(ref m_statsStamp)).TotalSeconds >= 1)
        {
            Interlocked.Exchange(ref m_statsStamp, Stopwatch.GetTimestamp());
            Enqueue(() =>
            {
                if (m_media == null)
                    return;
                // libvlc counts afresh when a loop starts the media over; the session's count goes on.
                long lost = m_media.Statistics.LostPictures;
                if (lost < m_lostThisRun)
                    m_lostBefore += m_lostThisRun;
                m_lostThisRun = lost;
                Interlocked.Exchange(ref m_framesDropped, m_lostBefore + lost);
            });
        }
    }

    private void OnLengthChanged(object? sender, MediaPlayerLengthChangedEventArgs e) => Interlocked.Exchange(ref m_lengthMs, e.Length);

    private void OnPlaying(object? sender, EventArgs e)
    {
        SetTime(Interlocked.Read(ref m_timeMs));
        m_running = true;
    }

    private void OnStopped(object? sender, EventArgs e)
    {
        SetTime((long)(Time * 1000));
        m_running = false;
    }

    private void OnEndReached(object? sender, EventArgs e)
    {
        m_running = false;
        Enqueue(() =>
        {
            if (Volatile.Read(ref m_firstFrameSeen) == 0)
            {
                Fail("it holds no picture that can be decoded");
                return;
            }
            // A file cut short plays what it holds and ends long before the length its header states.
            double reached = Interlocked.Read(ref m_timeMs) / 1000d, length = Length;
            if (length > 0 && reached < length - CUT_SHORT_SECONDS && reached < length * 0.9)
            {
                Fail($"it ends at {reached:0.0} s of its {length:0.0} s: the file is cut short");
                return;
            }
            if (m_looping)
            {
                Restart();
                m_listener?.ReachedEnd(true);
            }
            else
            {
                SetTime(Interlocked.Read(ref m_lengthMs));
                m_listener?.ReachedEnd(false);
            }
        });
    }

    private void OnError(object? sender, EventArgs e)
    {
        m_running = false;
        Enqueue(() => Fail("it could not be opened or decoded"));
    }

    /// <summary>The size that fits within <paramref name="limit"/> on its longer side, keeping the aspect; even numbers.</summary>
    internal static (int Width, int Height) FitWithin(int width, int height, int limit)
    {
        int longest = Math.Max(width, height);
        if (longest <= limit)
            return (width, height);
        double scale = (double)limit / longest;
        int w = Math.Max(2, (int)Math.Round(width * scale / 2) * 2);
        int h = Math.Max(2, (int)Math.Round(height * scale / 2) * 2);
        return (Math.Min(w, limit), Math.Min(h, limit));
    }
}
