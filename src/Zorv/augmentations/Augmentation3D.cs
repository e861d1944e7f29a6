using System.Collections;
using Zorv.Engine;
using Zorv.Engine.Platform;
using ZORV;

/// <summary>
/// Presents a 3D augmentation. Its bundle is fetched into the marker's folder once and reused;
/// this edition does not open bundles, so loading tells the user so. Every swipe on the screen
/// while it is enabled is reported as 3D interaction.
/// </summary>
public class Augmentation3D : AugmentationObject, IAREvents, IAugmentationFilePresenter
{
    public static string SDK_NOTICE_TITLE => Edition.Current.Named("Zorv versão SDK");
    public static string SDK_NOTICE_MESSAGE => Edition.Current.Named("Essa versão SDK do Zorv não suporta modelos 3D");

    private AugmentationData m_augmentationData;
    private FingerSwipes m_swipes;

    public AugmentationData AugmentationData => m_augmentationData;

    public void SetAugmentationData(AugmentationData augmentationData, string localFilePath, Action<AugmentationData> callBack)
    {
        m_augmentationData = augmentationData;
        AugmentationSound.Request(augmentationData);
        if (File.Exists(localFilePath))
        {
            StartCoroutine(Load3DModelAsync(localFilePath, callBack));
            return;
        }
        if (string.IsNullOrEmpty(augmentationData.URL))
        {
            Log.Error("Error downloading model at " + augmentationData.URL);
            return;
        }
        ZORV.WebServices.WebServices.Instance.GetDataFromURL(augmentationData.URL, bytes =>
        {
            if (DataManager.WriteContentFile(localFilePath, bytes ?? Array.Empty<byte>()) && !SceneObject.IsDestroyed)
                StartCoroutine(Load3DModelAsync(localFilePath, callBack));
        }, error =>
        {
            Log.Error("Error downloading model at " + augmentationData.URL);
            InterfaceManager.Instance.HideLoading();
        });
    }

    /// <summary>Bundles are not opened in this edition: the user is told, and nothing is placed.</summary>
    public IEnumerator Load3DModelAsync(string localFilePath, Action<AugmentationData> callBack)
    {
        // A notice takes over the screen: only for the poster the user aims at.
        ArManager.Instance.WhenFocused(m_augmentationData, () => InterfaceManager.Instance.ShowPopupDefault(SDK_NOTICE_TITLE, SDK_NOTICE_MESSAGE));
        yield return new WaitForEndOfFrame();
    }

    /// <summary>Lays a loaded model out, joins the tracking events and snapshots its placement.</summary>
    public void SetTransFormation()
    {
        AugmentationPlacement.Apply3D(Transform, m_augmentationData.TransformData);
        InterfaceManager.Instance.HideLoading();
        ArManager.Instance.RegisterIAREventHandler(this);
        SaveTransformation(true);
    }

    public void HandleGestures(FingerSwipe finger)
    {
        UsageEvents.Send(UsageEvents.Create(EventName.interacao_3d));
    }

    protected override void OnEnable()
    {
        m_swipes = FingerSwipes.For(World);
        m_swipes.Swiped += HandleGestures;
    }

    protected override void OnDisable()
    {
        if (m_swipes != null) m_swipes.Swiped -= HandleGestures;
    }

    public void ARSessionStarted() { }

    public void ARSessionEnded() { }

    public void CloudTargetCreated(AREventData arData) { }

    public void CloudTargetFound(AREventData arData)
    {
        Log.Info(string.Format("<color=orange> Agumentation 3D -> {0} -> Target found </color>", Name));
        RestoreTransformation(false);
    }

    public void CloudTargetLost(bool persistentTrack)
    {
        Log.Info(string.Format("<color=orange> Agumentation 3D -> {0} -> Target lost </color>", Name));
    }
}
