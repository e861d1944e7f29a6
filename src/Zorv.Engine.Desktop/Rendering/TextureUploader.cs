using Raylib_cs;
using EngineTexture = Zorv.Engine.Media.Texture;
using EngineTexture2D = Zorv.Engine.Media.Texture2D;

namespace Zorv.Engine.Desktop.Rendering;

/// <summary>
/// Keeps each engine texture's GPU copy in step with its pixels: uploaded the first time it is
/// drawn, updated in place when its version changes, recreated when its size changes.
/// </summary>
internal static unsafe class TextureUploader
{
    /// <summary>The GPU texture to draw, or false when there is nothing drawable.</summary>
    public static bool TryGet(EngineTexture texture, out Texture2D gpu)
    {
        gpu = default;
        if (texture == null || texture.IsDisposed)
            return false;
        if (texture.HostHandle is RaylibTexture cached && cached.Version == texture.Version
            && cached.Gpu.Width == texture.Width && cached.Gpu.Height == texture.Height)
        {
            gpu = cached.Gpu;
            return true;
        }
        if (texture is not EngineTexture2D cpu)
            return false;

        byte[] pixels = cpu.Pixels;
        if (texture.HostHandle is RaylibTexture same && same.Gpu.Width == cpu.Width && same.Gpu.Height == cpu.Height)
        {
            fixed (byte* p = pixels)
                Raylib.UpdateTexture(same.Gpu, p);
            same.Version = cpu.Version;
            gpu = same.Gpu;
            return true;
        }

        fixed (byte* p = pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = cpu.Width,
                Height = cpu.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        texture.HostHandle = new RaylibTexture(gpu, cpu.Version);
        return true;
    }
}
