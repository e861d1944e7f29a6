/*
 * Plays a long clip by streaming it, with Feed refilling the buffers while it plays. The voice
 * owns its stream and registers with the handle on creation; once released, its calls do nothing.
 */
using Raylib_cs;
using Zorv.Engine.Media;

namespace Zorv.Engine.Desktop.Audio;

/// <summary>One audio source's playing copy of a long clip: its own raylib music stream.</summary>
internal sealed class RaylibMusicVoice : IAudioVoice
{
    private readonly RaylibStreamHandle m_handle;
    private readonly Music m_music;
    private bool m_released;

    public RaylibMusicVoice(RaylibStreamHandle handle, Music music)
    {
        m_handle = handle;
        m_music = music;
        handle.Attach(this);
    }

    public void Play(float volume)
    {
        if (m_released)
            return;
        // Stopping rewinds the stream, so play starts from the beginning.
        Raylib.StopMusicStream(m_music);
        // raylib's full volume is 1, so 1.5 plays as 1.
        Raylib.SetMusicVolume(m_music, Math.Clamp(volume, 0f, 1f));
        Raylib.PlayMusicStream(m_music);
    }

    public void Stop()
    {
        if (!m_released)
            Raylib.StopMusicStream(m_music);
    }

    public void SetVolume(float volume)
    {
        if (!m_released)
            Raylib.SetMusicVolume(m_music, Math.Clamp(volume, 0f, 1f));
    }

    internal void Feed()
    {
        if (!m_released && Raylib.IsMusicStreamPlaying(m_music))
            Raylib.UpdateMusicStream(m_music);
    }

    /// <summary>
    /// Frees the stream without telling the handle; the flag prevents a second unload, and a later
    /// Dispose does nothing.
    /// </summary>
    internal void Release()
    {
        if (m_released)
            return;
        m_released = true;
        Raylib.StopMusicStream(m_music);
        Raylib.UnloadMusicStream(m_music);
    }

    public void Dispose()
    {
        if (m_released)
            return;
        // Released before detaching, so the stream is gone when the handle drops this voice.
        Release();
        m_handle.Detach(this);
    }
}
