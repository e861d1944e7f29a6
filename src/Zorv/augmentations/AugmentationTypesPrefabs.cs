using Zorv.Engine;

/// <summary>Presenter templates by kind; carried by the configuration, read by nothing.</summary>
public class AugmentationTypesPrefabs
{
    public Template Prefab3D;
    public Template PrefabImage;
    public Template PrefabVideo;
    public Template PrefabButton;
    public Template PrefabBundle;
    public Template PrefabGIF;
    public Template ARCamera;
}
