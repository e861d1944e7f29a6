namespace Zorv.Engine;

/// <summary>Draws a mesh with a material at its object's transform while active and enabled.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>Drawn by the host in ascending order among transparent renderers; equal values keep scene order.</summary>
    public int SortingOrder { get; set; }
}
