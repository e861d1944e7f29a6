using System.Numerics;

namespace Zorv.Tracking;

/// <summary>Where a print truly is in one rendered desk frame (the camera's space, as the tracker reports poses).</summary>
public sealed class DeskItemTruth
{
    internal DeskItemTruth(int index, string name, Vector3 position, Quaternion rotation, float scale, Vector2[] corners, bool inFront, double coverage)
    {
        Index = index;
        Name = name;
        Position = position;
        Rotation = rotation;
        Scale = scale;
        Corners = corners;
        InFront = inFront;
        Coverage = coverage;
    }

    /// <summary>Position of the item in the layout.</summary>
    public int Index { get; }
    public string Name { get; }
    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    /// <summary>Printed width.</summary>
    public float Scale { get; }
    /// <summary>Picture corners in pixels (TL, TR, BR, BL of the print's image); meaningful when <see cref="InFront"/>.</summary>
    public Vector2[] Corners { get; }
    /// <summary>Every corner lies in front of the camera.</summary>
    public bool InFront { get; }
    /// <summary>Share of the frame the print covers (0 to 1), counting only what lies inside the frame.</summary>
    public double Coverage { get; }
}
