namespace Zorv.Engine.Media;

/// <summary>
/// Decodes sound files and plays them. Registered in <c>world.Services</c> by the host; without
/// one, <see cref="HeadlessAudioBackend"/> stands in. A backend with no working sound device still
/// makes clips (with their real length) and voices that play silently.
/// </summary>
public interface IAudioBackend
{
    bool IsDeviceReady { get; }

    /// <summary>A clip from an MP3, WAV or OGG file (format told by its bytes), or null and one logged error.</summary>
    AudioClip? CreateClip(byte[] data, string? name = null);

    /// <summary>
    /// Does the slow part of <see cref="CreateClip(byte[], string)"/> (decoding) on any thread; null
    /// and one logged error when the file cannot be read. The default leaves everything to the clip's making.
    /// </summary>
    PreparedClip? PrepareClip(byte[] data, string? name = null) => new PreparedClip(data, name);

    /// <summary>The clip from a prepared file, on the main thread; quick, whatever the sound's length.</summary>
    AudioClip? CreateClip(PreparedClip? prepared) => prepared == null ? null : CreateClip(prepared.Data, prepared.Name);

    /// <summary>One playing instance of a clip; every audio source has its own.</summary>
    IAudioVoice CreateVoice(AudioClip clip);
}
