using Zorv.Engine;

/// <summary>
/// The offline manager's template: the manager with the parent object of the built-in targets
/// and its list of built-in markers, read from the packaged list when the template is made into
/// an object (content templates are taken from the world's resources).
/// </summary>
public static class OfflineTemplates
{
    public const string AR_MANAGER_LOCAL = "ArManagerLocal";

    /// <param name="listPath">The built-in marker list; the packaged one by default.</param>
    public static Template ArManagerLocal(string listPath = null) => new(AR_MANAGER_LOCAL, () =>
    {
        var root = new SceneObject(AR_MANAGER_LOCAL);
        var container = new SceneObject("LocalTargets", root.Transform);
        ArManagerLocal manager = root.AddComponent<ArManagerLocal>();
        manager.m_augmentationsContentContainer = container.Transform;
        manager.m_localAugmentationList = LocalAugmentationData.Load(listPath ?? LocalAugmentationData.DefaultPath, World.Current.Resources);
        return root;
    });
}
