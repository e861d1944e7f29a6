using System.Runtime.InteropServices;
using SkiaSharp;
using EngineTexture2D = Zorv.Engine.Media.Texture2D;

namespace Zorv.Engine.Desktop.Imaging;

/// <summary>Saves a texture's pixels as a PNG file (screenshots, saved pictures).</summary>
public static class PngWriter
{
    public static byte[] Encode(EngineTexture2D texture)
    {
        var info = new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(texture.Pixels, GCHandleType.Pinned);
        try
        {
            using SKImage image = SKImage.FromPixels(info, handle.AddrOfPinnedObject(), info.RowBytes);
            using SKData data = image.Encode(SKEncodedImageFormat.Png, 100);
            return data.ToArray();
        }
        finally
        {
            handle.Free();
        }
    }

    public static void Write(EngineTexture2D texture, string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Written beside and moved into place, so a reader never sees half a file.
        string temporary = full + ".tmp";
        File.WriteAllBytes(temporary, Encode(texture));
        File.Move(temporary, full, overwrite: true);
    }
}
