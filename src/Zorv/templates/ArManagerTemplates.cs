using Zorv.Engine;

/// <summary>
/// The AR manager templates a configuration may name in its "ARManager" setting: the plain
/// manager, or the cover-marker variant with the sample catalogue's cover collection.
/// </summary>
public static class ArManagerTemplates
{
    public const string AR_MANAGER_QV530 = "ArManagerQV530";
    /// <summary>The cover collection of the sample catalogue.</summary>
    public const int COVER_COLLECTION_ID = 6;

    public static readonly IReadOnlyList<string> Names = new[] { AppTemplates.AR_MANAGER, AR_MANAGER_QV530 };

    /// <summary>The template of that name, or null for a name no template has.</summary>
    public static Template For(string name) => name switch
    {
        AppTemplates.AR_MANAGER => AppTemplates.ArManager(),
        AR_MANAGER_QV530 => ArManagerQV530(COVER_COLLECTION_ID),
        _ => null,
    };

    public static Template ArManagerQV530(int coverCollectionId) => new(AR_MANAGER_QV530, () =>
    {
        var root = new SceneObject(AR_MANAGER_QV530);
        root.AddComponent<Zorv.Engine.Media.AudioSource>();
        // Content waits here until the kit hands over a tracked target.
        var container = new SceneObject("AugmentationsContent", root.Transform);
        ArManagerQV530 manager = root.AddComponent<ArManagerQV530>();
        manager.m_augmentationsContentContainer = container.Transform;
        manager.QV530CoverCollectionID = coverCollectionId;
        return root;
    });
}
