namespace Zorv.Engine.Media;

/// <summary>What a video session reports; every call may come from a decoder thread.</summary>
public interface IVideoSessionListener
{
    /// <summary>The first frame is ready: its size, and the length in seconds (0 when unknown).</summary>
    void Prepared(int width, int height, double length);

    /// <summary>The video cannot be played (or stopped playing) for the given reason.</summary>
    void Failed(string message);

    /// <summary>Playback reached the end; a looping session has already started over.</summary>
    void ReachedEnd(bool looped);
}
