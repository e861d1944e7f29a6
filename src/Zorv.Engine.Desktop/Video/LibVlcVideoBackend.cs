using LibVLCSharp.Shared;
using Zorv.Engine.Desktop.Audio;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Desktop.Video;

/// <summary>
/// Videos decoded by the system libvlc. Starting libvlc loads its plugins, which takes a moment,
/// so it starts in the background when the backend is made; sessions opened before that wait
/// on their own worker. Create and dispose on the main thread (the sound stream is raylib's).
/// </summary>
public sealed class LibVlcVideoBackend : IVideoBackend, IDisposable
{
    private static readonly string[] s_options =
    {
        "--quiet", "--intf=dummy", "--no-video-title-show", "--no-osd", "--no-snapshot-preview",
        "--no-lua", "--no-sub-autodetect-file", "--no-metadata-network-access", "--no-xlib",
        // Decoding is into memory: no hardware decoder, which would open display connections of its own.
        "--avcodec-hw=none",
    };

    private readonly Task<LibVLC?> m_libVlc;
    private readonly HashSet<LibVlcVideoSession> m_sessions = new();
    private bool m_disposed;

    /// <param name="timeline">Where screen recordings take video sound from; null for none.</param>
    internal LibVlcVideoBackend(SoundTimeline timeline)
    {
        Mixer = new VideoAudioMixer(timeline);
        m_libVlc = Task.Run(StartLibVlc);
    }

    internal VideoAudioMixer Mixer { get; }

    /// <summary>Sessions not yet closed.</summary>
    public int OpenSessions
    {
        get
        {
            lock (m_sessions)
                return m_sessions.Count;
        }
    }

    public IVideoSession Open(string url, VideoSessionOptions options, IVideoSessionListener listener)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ObjectDisposedException.ThrowIf(m_disposed, this);
        var session = new LibVlcVideoSession(this, url, options ?? new VideoSessionOptions(), listener);
        lock (m_sessions)
            m_sessions.Add(session);
        return session;
    }

    internal LibVLC? WaitForLibVlc() => m_libVlc.Result;

    internal void SessionClosed(LibVlcVideoSession session)
    {
        lock (m_sessions)
            m_sessions.Remove(session);
    }

    private static LibVLC? StartLibVlc()
    {
        try
        {
            LibVlcNative.EnsureInitialized();
            return new LibVLC(s_options);
        }
        catch (Exception e) when (e is VLCException or DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            Log.Error("Video -> libvlc could not start (are libvlc5 and vlc-plugin-base installed?); videos will not play", e);
            return null;
        }
    }

    /// <summary>Closes every session, waiting for libvlc to let go of them, then libvlc itself.</summary>
    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        LibVlcVideoSession[] sessions;
        lock (m_sessions)
            sessions = m_sessions.ToArray();
        foreach (LibVlcVideoSession session in sessions)
        {
            session.Dispose();
            session.WaitClosed(TimeSpan.FromSeconds(5));
        }
        if (m_libVlc.Wait(TimeSpan.FromSeconds(10)))
            m_libVlc.Result?.Dispose();
        Mixer.Dispose();
    }
}
