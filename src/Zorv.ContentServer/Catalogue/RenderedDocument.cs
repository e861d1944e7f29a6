namespace Zorv.ContentServer.Catalogue;

/// <summary>
/// An API document written once, with the places where the server's base address belongs
/// ("http://host:port/" in front of every media address). A request fills in the base it was
/// addressed with, so one rendering serves every host name without a cache per host.
/// </summary>
internal sealed class RenderedDocument
{
    public RenderedDocument(byte[] bytes, int[] baseOffsets)
    {
        Bytes = bytes;
        BaseOffsets = baseOffsets;
    }

    /// <summary>The document without any base address.</summary>
    public byte[] Bytes { get; }

    /// <summary>Offsets in <see cref="Bytes"/>, ascending, where the base address is inserted.</summary>
    public int[] BaseOffsets { get; }

    public long LengthWith(int baseLength) => Bytes.Length + (long)BaseOffsets.Length * baseLength;
}
