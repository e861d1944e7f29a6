using System.Numerics;
using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>A print lying on the virtual desk: its picture, its printed width and where it lies.</summary>
public sealed class DeskItem : IDisposable
{
    /// <param name="image">BGR picture of the print; the item keeps its own copy.</param>
    /// <param name="physicalWidth">Printed width in metres.</param>
    /// <param name="center">Centre on the desk surface (x, z) in metres, desk centre at the origin.</param>
    /// <param name="yawDegrees">Turn about the desk's up axis.</param>
    public DeskItem(string name, Mat image, float physicalWidth, Vector2 center, float yawDegrees = 0)
    {
        if (image == null || image.Empty()) throw new ArgumentException("desk item needs a picture", nameof(image));
        if (!(physicalWidth > 0)) throw new ArgumentOutOfRangeException(nameof(physicalWidth));
        Name = name;
        Image = image.Clone();
        PhysicalWidth = physicalWidth;
        Center = center;
        YawDegrees = yawDegrees;
    }

    public string Name { get; }
    /// <summary>The print's picture (BGR).</summary>
    public Mat Image { get; }
    public float PhysicalWidth { get; }
    public float PhysicalHeight => PhysicalWidth * Image.Height / Image.Width;
    public Vector2 Center { get; internal set; }
    public float YawDegrees { get; }

    /// <summary>Rotation of the print in desk space (desk surface = XZ plane, +Y up out of the print).</summary>
    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, YawDegrees * MathF.PI / 180f);

    /// <summary>Desk-space corners: top-left, top-right, bottom-right, bottom-left of the picture.</summary>
    public Vector3[] Corners()
    {
        var corners = new Vector3[4];
        Corners(corners);
        return corners;
    }

    /// <summary>The print's corners on the desk (TL, TR, BR, BL of its picture) into <paramref name="corners"/>.</summary>
    public void Corners(Span<Vector3> corners)
    {
        float hw = PhysicalWidth / 2, hh = PhysicalHeight / 2;
        var c = new Vector3(Center.X, 0, Center.Y);
        corners[0] = Vector3.Transform(new Vector3(-hw, 0, hh), Rotation) + c;
        corners[1] = Vector3.Transform(new Vector3(hw, 0, hh), Rotation) + c;
        corners[2] = Vector3.Transform(new Vector3(hw, 0, -hh), Rotation) + c;
        corners[3] = Vector3.Transform(new Vector3(-hw, 0, -hh), Rotation) + c;
    }

    public void Dispose() => Image.Dispose();
}
