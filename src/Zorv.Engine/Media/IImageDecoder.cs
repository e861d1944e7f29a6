namespace Zorv.Engine.Media;

/// <summary>
/// Turns image files into textures. Registered in <c>world.Services</c> by the host; safe to call
/// from any thread. Bad, truncated or unsupported data gives null and one logged error, never an
/// exception.
/// </summary>
public interface IImageDecoder
{
    /// <summary>A PNG or JPEG (a GIF gives its first frame) as a texture, or null.</summary>
    Texture2D? DecodeImage(byte[] data, string? name = null);

    /// <summary>Every frame of a GIF with its duration, or null. A still image gives one frame.</summary>
    GifAnimation? DecodeGif(byte[] data, string? name = null);
}
