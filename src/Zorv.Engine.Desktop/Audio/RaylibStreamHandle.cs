using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zorv.Engine.Desktop.Audio;

/// <summary>
/// A long clip kept encoded in native memory and decoded while it plays: every voice is its own
/// raylib music stream over the same bytes. The bytes are freed only when the clip and all its
/// voices are gone, since a stream reads them until it is unloaded.
/// </summary>
internal sealed unsafe class RaylibStreamHandle : IDisposable
{
    private static readonly HashSet<RaylibStreamHandle> s_live = new();

    private readonly byte* m_data;
    private readonly int m_length;
    private readonly string m_extension;
    private readonly HashSet<RaylibMusicVoice> m_voices = new();
    private bool m_clipReleased;
    private bool m_freed;

    public RaylibStreamHandle(byte[] data, string extension)
    {
        m_length = data.Length;
        m_extension = extension;
        m_data = (byte*)NativeMemory.Alloc((nuint)data.Length);
        data.AsSpan().CopyTo(new Span<byte>(m_data, data.Length));
        s_live.Add(this);
    }

    public bool TryOpen(out Music music)
    {
        music = default;
        if (m_freed || m_clipReleased)
            return false;
        fixed (byte* ext = System.Text.Encoding.ASCII.GetBytes(m_extension + "\0"))
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, m_data, m_length);
        if (!Raylib.IsMusicValid(music))
            return false;
        // Loops are restarted by the audio source, which keeps the clip's time.
        music.Looping = false;
        return true;
    }

    public void Attach(RaylibMusicVoice voice) => m_voices.Add(voice);

    public void Detach(RaylibMusicVoice voice)
    {
        m_voices.Remove(voice);
        FreeWhenUnused();
    }

    public void Dispose()
    {
        m_clipReleased = true;
        FreeWhenUnused();
    }

    private void FreeWhenUnused()
    {
        if (m_freed || !m_clipReleased || m_voices.Count > 0)
            return;
        Free();
    }

    private void Free()
    {
        m_freed = true;
        s_live.Remove(this);
        NativeMemory.Free(m_data);
    }

    /// <summary>Feeds every playing stream; raylib needs this each frame.</summary>
    public static void UpdateAll()
    {
        foreach (RaylibStreamHandle handle in s_live)
        {
            foreach (RaylibMusicVoice voice in handle.m_voices)
                voice.Feed();
        }
    }

    /// <summary>Before the device closes: unload every stream and free every buffer.</summary>
    public static void CloseAll()
    {
        foreach (RaylibStreamHandle handle in s_live.ToArray())
        {
            foreach (RaylibMusicVoice voice in handle.m_voices.ToArray())
                voice.Release();
            handle.m_voices.Clear();
            handle.Free();
        }
        s_live.Clear();
    }
}
