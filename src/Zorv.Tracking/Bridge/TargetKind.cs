namespace Zorv.Tracking.Bridge;

/// <summary>Where a target comes from, which decides whom its found and lost reports reach.</summary>
public enum TargetKind
{
    /// <summary>Created from a cloud recognition result; reports go to the AR manager.</summary>
    CLOUD,

    /// <summary>An image file packaged with the app; reports go to the offline manager.</summary>
    LOCAL_IMAGE,

    /// <summary>A pre-built target file; tracked, but its reports reach nobody.</summary>
    LOCAL_TARGET_DATA,
}
