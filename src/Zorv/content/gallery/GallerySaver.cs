using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;

/// <summary>
/// Saves recordings and pictures into the device's gallery off the main thread (a long recording
/// takes a while to copy, a full-size PNG far longer than a frame to encode); the answer, the
/// saved copy's path or null, comes back on the main thread.
/// </summary>
public sealed class GallerySaver
{
    private readonly World m_world;

    /// <param name="world">The world whose gallery service saves and whose main thread gets the answer.</param>
    public GallerySaver(World world)
    {
        m_world = world ?? throw new ArgumentNullException(nameof(world));
    }

    /// <summary>Saves a copy of the video file; the file itself stays.</summary>
    public void SaveVideo(string videoPath, Action<string> done) => Save("video", gallery => gallery.SaveVideo(videoPath), done);

    /// <summary>Saves the picture, which must not change until <paramref name="done"/> runs.</summary>
    public void SaveImage(Texture2D texture, Action<string> done) => Save("picture", gallery => gallery.SaveImage(texture), done);

    private void Save(string what, Func<IGallery, string> save, Action<string> done)
    {
        if (!m_world.Services.TryGet(out IGallery gallery))
        {
            Log.Error($"Data manager -> there is no gallery to save the {what} to");
            done(null);
            return;
        }
        m_world.RunInBackground(() => save(gallery), done);
    }
}
