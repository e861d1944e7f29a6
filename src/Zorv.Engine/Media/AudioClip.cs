namespace Zorv.Engine.Media;

/// <summary>
/// A sound file in memory (MP3, WAV or OGG) with what the engine needs to know about it.
/// Made by <see cref="IAudioBackend.CreateClip"/>, which also prepares the host's playable copy.
/// </summary>
public sealed class AudioClip : IDisposable
{
    private object m_hostHandle;

    public AudioClip(string name, AudioFormat format, byte[] data, float length, int frequency, int channels)
    {
        Name = name ?? string.Empty;
        Format = format;
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Length = length;
        Frequency = frequency;
        Channels = channels;
    }

    public string Name { get; set; }
    public AudioFormat Format { get; }
    /// <summary>The encoded file.</summary>
    public byte[] Data { get; }
    /// <summary>Seconds of sound.</summary>
    public float Length { get; }
    /// <summary>Samples per second of each channel.</summary>
    public int Frequency { get; }
    public int Channels { get; }

    /// <summary>The host's decoded copy; the engine never looks inside. A disposable handle is disposed with the clip.</summary>
    public object HostHandle
    {
        get => m_hostHandle;
        set
        {
            if (!ReferenceEquals(m_hostHandle, value))
                (m_hostHandle as IDisposable)?.Dispose();
            m_hostHandle = value;
        }
    }

    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        HostHandle = null;
    }

    public override string ToString() => $"{Name} ({Format}, {Length:0.###} s)";
}
