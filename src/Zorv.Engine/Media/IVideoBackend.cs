namespace Zorv.Engine.Media;

/// <summary>
/// Decodes videos for <see cref="VideoPlayer"/>s (the desktop host registers one in
/// <c>world.Services</c>). Opening never blocks: the session reports to its listener, from the
/// decoder's own threads, once it knows the video or has failed.
/// </summary>
public interface IVideoBackend
{
    /// <param name="url">An http or https address or a file path.</param>
    /// <param name="options">How the session decodes.</param>
    /// <param name="listener">Told about preparation, errors and the end; called from any thread.</param>
    IVideoSession Open(string url, VideoSessionOptions options, IVideoSessionListener listener);
}
