using Zorv.Engine.Media;
using Zorv.Engine.Platform;

public partial class DataManager
{
    /// <summary>
    /// Saves a copy of the video file into the device's gallery, off the main thread (a long
    /// recording takes a while to copy); the file itself stays. <paramref name="done"/> gets the
    /// copy's path once it is complete there, or null, on the main thread.
    /// </summary>
    public void SaveVideoToGallery(string videoPath, Action<string> done)
    {
        if (!World.Services.TryGet(out IGallery gallery))
        {
            Log.Error("Data manager -> there is no gallery to save the video to");
            done(null);
            return;
        }
        World.RunInBackground(() => gallery.SaveVideo(videoPath), done);
    }

    /// <summary>
    /// Saves the picture into the device's gallery, encoded off the main thread (a full-size PNG
    /// takes far longer than a frame). The picture must not change until <paramref name="done"/>
    /// runs, on the main thread, with the new file's path, or null.
    /// </summary>
    public void SaveImageToGallery(Texture2D texture, Action<string> done)
    {
        if (!World.Services.TryGet(out IGallery gallery))
        {
            Log.Error("Data manager -> there is no gallery to save the picture to");
            done(null);
            return;
        }
        World.RunInBackground(() => gallery.SaveImage(texture), done);
    }
}
