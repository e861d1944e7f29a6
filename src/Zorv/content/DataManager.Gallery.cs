using Zorv.Engine.Media;
using Zorv.Engine.Platform;

public partial class DataManager
{
    /// <summary>Saves a copy of the video file into the device's gallery; the file itself stays. True once the copy is complete there.</summary>
    public bool SaveVideoToGallery(string videoPath)
    {
        if (!World.Services.TryGet(out IGallery gallery))
        {
            Log.Error("Data manager -> there is no gallery to save the video to");
            return false;
        }
        return gallery.SaveVideo(videoPath) != null;
    }

    /// <summary>Saves the picture into the device's gallery. True once the file is complete there.</summary>
    public bool SaveImageToGallery(Texture2D texture)
    {
        if (!World.Services.TryGet(out IGallery gallery))
        {
            Log.Error("Data manager -> there is no gallery to save the picture to");
            return false;
        }
        return gallery.SaveImage(texture) != null;
    }
}
