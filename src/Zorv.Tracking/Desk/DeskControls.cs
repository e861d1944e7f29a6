namespace Zorv.Tracking;

/// <summary>What the user asks of the desk camera in one frame, independent of which keys produced it.</summary>
public readonly record struct DeskControls
{
    /// <summary>-1 (left) to 1 (right).</summary>
    public float Slide { get; init; }
    /// <summary>-1 (back) to 1 (forward), along the camera's heading.</summary>
    public float Advance { get; init; }
    /// <summary>-1 (sink) to 1 (rise).</summary>
    public float Rise { get; init; }
    /// <summary>Heading change in degrees (right-mouse drag sideways).</summary>
    public float TurnDegrees { get; init; }
    /// <summary>Tilt change in degrees, positive looks further down (right-mouse drag).</summary>
    public float TiltDegrees { get; init; }
    /// <summary>Item to jump in front of (0-based), or null.</summary>
    public int? JumpToItem { get; init; }
    public bool Reset { get; init; }
    /// <summary>Jump high over the desk with every print in view.</summary>
    public bool Overview { get; init; }

    public bool IsIdle => Slide == 0 && Advance == 0 && Rise == 0 && TurnDegrees == 0 && TiltDegrees == 0 && JumpToItem == null && !Reset && !Overview;
}
