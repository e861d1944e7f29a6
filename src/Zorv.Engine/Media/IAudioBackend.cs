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
    AudioClip CreateClip(byte[] data, string name = null);

    /// <summary>One playing instance of a clip; every audio source has its own.</summary>
    IAudioVoice CreateVoice(AudioClip clip);
}
