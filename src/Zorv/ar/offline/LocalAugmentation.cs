using Zorv.Engine;
using ZORV;

/// <summary>
/// One built-in marker: its target image and printed size, and either its own content template
/// or the flag that takes its content from the content API. The last four fields are filled at
/// run time.
/// </summary>
[Serializable]
public class LocalAugmentation
{
    /// <summary>The target's name: reported on found, and the marker asked for when <see cref="LoadFromCloud"/> is set.</summary>
    public string TargetName;
    public string TargetID;
    /// <summary>The target image, relative to the built-in markers' folder.</summary>
    public string TargetImagePath;
    /// <summary>Printed width in metres.</summary>
    public float TargetSize;
    /// <summary>Content instantiated under the target at set-up, or none.</summary>
    public Template AugmentationObject;
    public bool LoadFromCloud;

    /// <summary>The content root under the target: the instance of <see cref="AugmentationObject"/>, or the last object placed from the content API.</summary>
    public Transform AugmentationInstance;
    /// <summary>The target's object, made at set-up.</summary>
    public Transform MarkerTransform;
    public MarkerData MarkerData;
    public bool IsFirstRun = true;
}
