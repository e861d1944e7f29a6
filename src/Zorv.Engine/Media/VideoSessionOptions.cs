namespace Zorv.Engine.Media;

/// <summary>How a video session decodes.</summary>
public sealed record VideoSessionOptions
{
    /// <summary>Frames are scaled down so that neither side exceeds this many pixels.</summary>
    public const int DEFAULT_MAX_FRAME_SIZE = 1280;

    /// <summary>Neither side of a decoded frame exceeds this (the aspect is kept).</summary>
    public int MaxFrameSize { get; init; } = DEFAULT_MAX_FRAME_SIZE;

    /// <summary>Drop late frames rather than let the picture fall behind the sound.</summary>
    public bool SkipFrames { get; init; } = true;

    /// <summary>Decode the sound too and send it to the engine's mix.</summary>
    public bool WithAudio { get; init; } = true;
}
