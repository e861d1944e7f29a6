namespace Zorv.Engine.Media;

/// <summary>How the full-screen movie player fits the picture into the window.</summary>
public enum FullScreenMovieScalingMode
{
    /// <summary>As large as fits whole, keeping its aspect (bars on two sides).</summary>
    AspectFit,

    /// <summary>Covers the window, keeping its aspect (edges cut off).</summary>
    AspectFill,

    /// <summary>Stretched to the window.</summary>
    Fill,
}
