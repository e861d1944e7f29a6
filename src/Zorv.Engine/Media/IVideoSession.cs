namespace Zorv.Engine.Media;

/// <summary>
/// One opened video. It decodes up to the first frame and holds there until <see cref="Play"/>.
/// Every member is called on the main thread and returns at once; the work
/// happens on the decoder's threads. Disposing releases everything the session holds.
/// </summary>
public interface IVideoSession : IDisposable
{
    /// <summary>Starts or resumes playback.</summary>
    void Play();

    void Pause();

    /// <summary>Jumps to a position in seconds.</summary>
    void Seek(double seconds);

    /// <summary>Start over at the end instead of stopping.</summary>
    bool Looping { get; set; }

    /// <summary>Volume of the sound in the engine's mix, 0 to 1.</summary>
    float Volume { get; set; }

    /// <summary>Playback position in seconds.</summary>
    double Time { get; }

    /// <summary>Length in seconds; 0 while unknown.</summary>
    double Length { get; }

    /// <summary>Frames the decoder delivered so far.</summary>
    long FramesDecoded { get; }

    /// <summary>Frames the decoder dropped because they were late.</summary>
    long FramesDropped { get; }

    /// <summary>
    /// Puts the newest decoded frame into <paramref name="texture"/> (created when null) when one
    /// arrived since the last call; false, and nothing touched, otherwise.
    /// </summary>
    bool TakeFrame(ref VideoFrameTexture? texture);
}
