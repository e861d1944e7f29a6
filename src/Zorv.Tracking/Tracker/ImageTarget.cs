namespace Zorv.Tracking;

/// <summary>An image the tracker can find: its printed width and the proportions of the picture.</summary>
public sealed class ImageTarget
{
    internal ImageTarget(int id, string name, float physicalWidth, int imageWidth, int imageHeight)
    {
        Id = id;
        Name = name;
        PhysicalWidth = physicalWidth;
        ImageWidth = imageWidth;
        ImageHeight = imageHeight;
    }

    /// <summary>Run-time number, unique within the process.</summary>
    public int Id { get; }
    public string Name { get; }
    /// <summary>Width of the printed image in scene units (metres); the target's local scale.</summary>
    public float PhysicalWidth { get; }
    /// <summary>Size of the source picture in pixels.</summary>
    public int ImageWidth { get; }
    public int ImageHeight { get; }
    /// <summary>Height over width of the picture; the printed height is PhysicalWidth × AspectRatio.</summary>
    public float AspectRatio => (float)ImageHeight / ImageWidth;

    public override string ToString() => $"#{Id} '{Name}'";
}
