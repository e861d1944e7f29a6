namespace Zorv.Engine.Media;

/// <summary>
/// A sound file read as far as can be done off the main thread (decoded, converted to the mix's
/// format), waiting to become an <see cref="AudioClip"/> there. Disposing one never made into a
/// clip releases what the backend decoded.
/// </summary>
public class PreparedClip : IDisposable
{
    public PreparedClip(byte[] data, string? name)
    {
        Data = data;
        Name = name;
    }

    public byte[] Data { get; }
    public string? Name { get; }

    public virtual void Dispose()
    {
    }
}
