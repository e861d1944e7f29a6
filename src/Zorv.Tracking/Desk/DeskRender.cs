namespace Zorv.Tracking;

/// <summary>One frame of the virtual desk with the truth about every print in it.</summary>
public sealed class DeskRender
{
    internal DeskRender(CameraFrame frame, DeskCameraPose pose, IReadOnlyList<DeskItemTruth> items)
    {
        Frame = frame;
        Pose = pose;
        Items = items;
    }

    public CameraFrame Frame { get; }
    public DeskCameraPose Pose { get; }
    /// <summary>One entry per layout item, in layout order.</summary>
    public IReadOnlyList<DeskItemTruth> Items { get; }
}
