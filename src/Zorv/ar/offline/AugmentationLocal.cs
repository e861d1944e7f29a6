using Zorv.Engine;
using Zorv.Engine.Platform;

/// <summary>A receiver of built-in target events that only writes them down.</summary>
public class AugmentationLocal : Component, IARLocalEvents
{
    public void LocalTargetFound(ARLocalEventData arData)
    {
        Log.Info(string.Format("<color=ff44aa> Local Augmentation -> Targer {0} found </color>", arData.targetName));
    }

    public void LocalTargetLost(bool persistentTrack)
    {
    }
}
