namespace Zorv.Engine.Media;

/// <summary>
/// Records what the window shows, with the engine's sound, into a video file. One recording at a
/// time; every recording ends in exactly one of its two callbacks, on the main thread.
/// </summary>
public interface IScreenRecorder
{
    /// <summary>True from <see cref="Start"/> until <see cref="Stop"/> or a failure.</summary>
    bool IsRecording { get; }

    /// <summary>
    /// Starts recording into a file of the given name (no folder) in the recorder's own folder.
    /// <paramref name="finished"/> receives the complete file's path some time after <see cref="Stop"/>;
    /// <paramref name="failed"/> receives the reason when the recording cannot start, breaks off or
    /// cannot be finished (it may run inside this call). A start while recording is refused through
    /// <paramref name="failed"/>.
    /// </summary>
    void Start(string fileName, Action<string> finished, Action<string> failed);

    /// <summary>Ends the recording; the file is finished in the background. Does nothing when not recording.</summary>
    void Stop();
}
