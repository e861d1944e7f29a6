namespace Zorv.ContentServer.Catalogue;

/// <summary>What a recogniser needs of a marker: its name, its target image and its printed width.</summary>
public sealed class MarkerTarget
{
    public int Id { get; init; }

    /// <summary>The target name the recogniser reports; the key of /api/marker/{name}.</summary>
    public string Name { get; init; } = "";

    /// <summary>Absolute path of the stored target image (JPEG or PNG); null before the first import.</summary>
    public string? TargetImagePath { get; init; }

    /// <summary>Printed width of the target in metres.</summary>
    public float PhysicalWidth { get; init; }

    /// <summary>The marker's collection, or null.</summary>
    public int? Collection { get; init; }
}
