using Raylib_cs;

namespace Zorv.Engine.Desktop.Audio;

/// <summary>
/// A clip's decoded samples in raylib. Voices are aliases of it; the samples are freed only when
/// the clip and all its voices are gone, since an alias playing freed samples would crash.
/// </summary>
internal sealed class RaylibSoundHandle : IDisposable
{
    private static readonly HashSet<RaylibSoundHandle> s_live = new();

    private readonly Sound m_sound;
    private readonly HashSet<RaylibVoice> m_voices = new();
    private bool m_clipReleased;
    private bool m_unloaded;

    public RaylibSoundHandle(Sound sound)
    {
        m_sound = sound;
        s_live.Add(this);
    }

    public bool TryCreateAlias(out Sound alias)
    {
        alias = default;
        if (m_unloaded || m_clipReleased)
            return false;
        alias = Raylib.LoadSoundAlias(m_sound);
        return true;
    }

    public void Attach(RaylibVoice voice) => m_voices.Add(voice);

    public void Detach(RaylibVoice voice)
    {
        m_voices.Remove(voice);
        UnloadWhenUnused();
    }

    /// <summary>The clip was disposed.</summary>
    public void Dispose()
    {
        m_clipReleased = true;
        UnloadWhenUnused();
    }

    private void UnloadWhenUnused()
    {
        if (m_unloaded || !m_clipReleased || m_voices.Count > 0)
            return;
        m_unloaded = true;
        s_live.Remove(this);
        Raylib.UnloadSound(m_sound);
    }

    /// <summary>Before the device closes: silence every voice and free every sample buffer.</summary>
    public static void CloseAll()
    {
        foreach (RaylibSoundHandle handle in s_live.ToArray())
        {
            foreach (RaylibVoice voice in handle.m_voices.ToArray())
                voice.Release();
            handle.m_voices.Clear();
            handle.m_unloaded = true;
            Raylib.UnloadSound(handle.m_sound);
        }
        s_live.Clear();
    }
}
