namespace Zorv.ContentServer.Recognition;

/// <summary>What the catalogue import hands over for one marker: the recognition target is
/// made from its image, and answers carry its name (the key the app asks the content API with)
/// and its printed width in metres.</summary>
public sealed record TargetSource(long MarkerId, string Name, float PhysicalWidth, byte[] Image, string ImageContentType);
