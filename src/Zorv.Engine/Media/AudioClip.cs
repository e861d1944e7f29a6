namespace Zorv.Engine.Media;

/// <summary>
/// A sound file in memory (MP3, WAV or OGG) with what the engine needs to know about it.
/// Made by <see cref="IAudioBackend.CreateClip"/>, which also prepares the host's playable copy.
/// </summary>
public sealed class AudioClip : HostResource
{
    public AudioClip(string? name, AudioFormat format, byte[] data, float length, int frequency, int channels)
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

    public override string ToString() => $"{Name} ({Format}, {Length:0.###} s)";
}
