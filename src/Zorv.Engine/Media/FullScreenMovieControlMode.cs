namespace Zorv.Engine.Media;

/// <summary>What the full-screen movie player lets the user do.</summary>
public enum FullScreenMovieControlMode
{
    /// <summary>Play/pause, the position bar (tap to jump) and a close button.</summary>
    Minimal,

    /// <summary>No controls; a tap anywhere ends the movie.</summary>
    CancelOnInput,

    /// <summary>No controls; only the back key ends the movie before its end.</summary>
    Hidden,
}
