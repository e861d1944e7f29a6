/*
 * Checks the byte layout and version count of a texture, and that disposing it also disposes the
 * host object it holds.
 */
using Zorv.Engine;
using Zorv.Engine.Media;

namespace Zorv.Engine.Tests.Media;

public class Texture2DTests
{
    private sealed class HostCopy : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void Pixels_are_rgba_rows_top_first_and_apply_bumps_the_version()
    {
        var texture = new Texture2D(2, 2);
        texture.SetPixel(1, 0, new Color(1f, 0.5f, 0f, 1f));
        int before = texture.Version;

        texture.Apply();

        // Pixel (1, 0) in a texture 2 wide starts at byte (0 * 2 + 1) * 4 = 4, and a channel of
        // 0.5 is stored as 128.
        Assert.Equal(new byte[] { 255, 128, 0, 255 }, texture.Pixels.AsSpan(4, 4).ToArray());
        Assert.Equal(before + 1, texture.Version);
        // A 2 by 2 texture takes 16 bytes, so an array of 3 is refused.
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new byte[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(2, 0));
    }

    [Fact]
    public void Disposing_releases_the_host_copy()
    {
        var texture = new Texture2D(1, 1);
        var host = new HostCopy();
        texture.HostHandle = host;

        texture.Dispose();

        Assert.True(host.Disposed);
        Assert.True(texture.IsDisposed);
        Assert.Null(texture.HostHandle);
    }
}
