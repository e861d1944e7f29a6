using Raylib_cs;

namespace Zorv.Engine.Desktop.Rendering;

/// <summary>The GPU copy of an engine texture, kept in its host handle with the version it holds.</summary>
internal sealed class RaylibTexture : IDisposable
{
    public RaylibTexture(Texture2D gpu, int version)
    {
        Gpu = gpu;
        Version = version;
    }

    public Texture2D Gpu { get; }
    public int Version { get; set; }

    public void Dispose()
    {
        // After the window closed there is no GL context, and the driver freed the texture with it.
        if (Raylib.IsWindowReady())
            Raylib.UnloadTexture(Gpu);
    }
}
