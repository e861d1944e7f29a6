using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using ZORV;

/// <summary>
/// The looping sound of an image, GIF or 3D augmentation: fetched from the record's MP3 address
/// and handed to the AR manager's one audio source as soon as it arrives, when its poster is the
/// one the user aims at.
/// </summary>
public static class AugmentationSound
{
    public static void Request(AugmentationData augmentationData)
    {
        string url = augmentationData.MP3;
        if (string.IsNullOrEmpty(url)) return;
        Log.Info(string.Format("Will get augmentation MP3 from URL {0}", url));
        ZORV.WebServices.WebServices.Instance.GetAudioFromURL(url, clip =>
        {
            Log.Info(string.Format("MP3 Downloaded {0} ", clip?.Name));
            augmentationData.AugmentationSound = clip;
            // One audio source plays the focus's sound; another poster's starts when it is aimed at.
            if (ArManager.Instance.SoundMayPlay(augmentationData)) ArManager.Instance.PlaySound(clip, true);
        }, error => Log.Error(string.Format("Error {0} when trying do download audio from augmentation", error)), null);
    }
}
