/*
 * Plays one copy of a clip through its own sound alias, which it registers with the handle on
 * construction and unloads once, after which Play, Stop and SetVolume do nothing.
 */
using Raylib_cs;
using Zorv.Engine.Media;

namespace Zorv.Engine.Desktop.Audio;

/// <summary>One audio source's playing copy of a clip: a raylib sound alias.</summary>
internal sealed class RaylibVoice : IAudioVoice
{
    private readonly RaylibSoundHandle m_handle;
    private readonly Sound m_alias;
    private bool m_released;

    public RaylibVoice(RaylibSoundHandle handle, Sound alias)
    {
        m_handle = handle;
        m_alias = alias;
        handle.Attach(this);
    }

    public void Play(float volume)
    {
        if (m_released)
            return;
        Raylib.StopSound(m_alias);
        Raylib.SetSoundVolume(m_alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(m_alias);
    }

    public void Stop()
    {
        if (!m_released)
            Raylib.StopSound(m_alias);
    }

    public void SetVolume(float volume)
    {
        if (!m_released)
            Raylib.SetSoundVolume(m_alias, Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>Frees the alias; called by its owner or when the device closes.</summary>
    internal void Release()
    {
        if (m_released)
            return;
        // Set before the native calls, so a second Release or a later Dispose returns early and
        // cannot unload the alias twice.
        m_released = true;
        Raylib.StopSound(m_alias);
        Raylib.UnloadSoundAlias(m_alias);
    }

    public void Dispose()
    {
        if (m_released)
            return;
        // The alias is unloaded before the handle drops this voice, because an alias shares the
        // sample data of its source sound.
        Release();
        m_handle.Detach(this);
    }
}
