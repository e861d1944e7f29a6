using Zorv.Engine.Media;

namespace Zorv.Engine.Platform;

/// <summary>
/// The device's picture and video gallery. A save either puts a complete file under a new name
/// that no earlier save used, or leaves nothing behind. Saves take longer than a frame: callers run
/// them off the main thread, so implementations are safe on any thread.
/// </summary>
public interface IGallery
{
    /// <summary>Saves the picture; returns the new file's path, or null when it could not be written whole.</summary>
    string? SaveImage(Texture2D picture);

    /// <summary>Saves a copy of the video file (the source stays); returns the copy's path, or null.</summary>
    string? SaveVideo(string videoPath);
}
