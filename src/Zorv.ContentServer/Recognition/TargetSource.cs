namespace Zorv.ContentServer.Recognition;

/// <summary>What the catalogue import hands over for one marker: the recognition target is
/// made from its image, and answers carry its name (the key the app asks the content API with)
/// and its printed width in metres.</summary>
/// <param name="ImageStamp">What identifies the image file as it is (its length and time of writing), or null. A
/// marker whose stamp matches the one stored with its target is kept without its image being read again, so an
/// import of a large catalogue reads only the images that changed.</param>
/// <param name="ReadImage">The image's bytes, or null when there are none.</param>
public sealed record TargetSource(long MarkerId, string Name, float PhysicalWidth, string? ImageContentType, string? ImageStamp, Func<byte[]?> ReadImage)
{
    public TargetSource(long markerId, string name, float physicalWidth, byte[]? image, string? imageContentType)
        : this(markerId, name, physicalWidth, imageContentType, null, () => image)
    {
    }
}
