namespace Zorv.Engine.Media;

/// <summary>
/// A picture the host can draw. <see cref="Version"/> changes whenever the pixels change, so the
/// host knows when to upload again; <see cref="HostHandle"/> is where the host keeps its GPU copy.
/// </summary>
public abstract class Texture : HostResource
{
    public abstract int Width { get; }
    public abstract int Height { get; }

    public string Name { get; set; } = string.Empty;

    /// <summary>Bumped on every change of the pixels.</summary>
    public int Version { get; protected set; }
}
