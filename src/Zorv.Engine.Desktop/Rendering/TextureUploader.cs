using Raylib_cs;
using EngineTexture = Zorv.Engine.Media.Texture;
using EngineTexture2D = Zorv.Engine.Media.Texture2D;
using EngineVideoFrame = Zorv.Engine.Media.VideoFrameTexture;

namespace Zorv.Engine.Desktop.Rendering;

/// <summary>
/// Keeps each engine texture's GPU copy in step with its pixels: uploaded the first time it is
/// drawn, updated in place when its version changes, recreated when its size changes. A video
/// frame goes up as its one-byte YUV buffer; the video shaders turn it into colour.
/// </summary>
internal static unsafe class TextureUploader
{
    /// <summary>The GPU texture to draw, or false when there is nothing drawable.</summary>
    public static bool TryGet(EngineTexture? texture, out Texture2D gpu)
    {
        gpu = default;
        if (texture == null || texture.IsDisposed)
            return false;
        (int gpuWidth, int gpuHeight) = texture is EngineVideoFrame video ? (video.BufferWidth, video.BufferHeight) : (texture.Width, texture.Height);
        if (texture.HostHandle is RaylibTexture cached && cached.Version == texture.Version
            && cached.Gpu.Width == gpuWidth && cached.Gpu.Height == gpuHeight)
        {
            gpu = cached.Gpu;
            return true;
        }
        (byte[]? pixels, PixelFormat format) = texture switch
        {
            EngineTexture2D cpu => (cpu.Pixels, PixelFormat.UncompressedR8G8B8A8),
            EngineVideoFrame frame => (frame.Buffer, PixelFormat.UncompressedGrayscale),
            _ => (null, default),
        };
        if (pixels == null)
            return false;
        if (texture.HostHandle is RaylibTexture same && same.Gpu.Width == gpuWidth && same.Gpu.Height == gpuHeight)
        {
            fixed (byte* p = pixels)
                Raylib.UpdateTexture(same.Gpu, p);
            same.Version = texture.Version;
            gpu = same.Gpu;
            return true;
        }

        fixed (byte* p = pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = gpuWidth,
                Height = gpuHeight,
                Mipmaps = 1,
                Format = format,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        texture.HostHandle = new RaylibTexture(gpu, texture.Version);
        return true;
    }
}
