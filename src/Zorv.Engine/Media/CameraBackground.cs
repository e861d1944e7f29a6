namespace Zorv.Engine.Media;

/// <summary>
/// The live camera picture the host draws behind the 3D scene, set by the AR kit each time a
/// new frame arrives. It covers the window without stretching: scaled to fill, centred, the
/// overflow cut off (the main camera's <c>ImageToScreen</c> mapping when it has intrinsics).
/// One per world, found with <see cref="For"/>.
/// </summary>
public sealed class CameraBackground
{
    /// <summary>The picture to show, or null for the camera's background colour.</summary>
    public Texture? BackgroundTexture { get; set; }

    /// <summary>The world's background holder, made on first use.</summary>
    public static CameraBackground For(World world) => world.Services.GetOrAdd(() => new CameraBackground());
}
