namespace Zorv.Engine.Media;

/// <summary>One playing instance of a clip. Its owner keeps time, so a silent voice behaves the same.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts the clip from its beginning, also when it was already playing.</summary>
    void Play(float volume);

    void Stop();

    void SetVolume(float volume);
}
