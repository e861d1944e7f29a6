namespace Zorv.Engine.UI;

/// <summary>
/// Fades and disables a whole branch of the UI: <see cref="Alpha"/> multiplies down the tree,
/// <see cref="Interactable"/> false makes controls below ignore touches, and
/// <see cref="BlocksRaycasts"/> false lets touches fall through to what lies underneath.
/// A group with <see cref="IgnoreParentGroups"/> starts afresh, ignoring the groups above it.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float m_alpha = 1f;

    public float Alpha
    {
        get => m_alpha;
        set => m_alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    /// <summary>
    /// The branch is interface, not picture: screen recordings leave it out, as a screenshot does
    /// when the app hides its interface. The window still shows it.
    /// </summary>
    public bool HiddenInRecordings { get; set; }

    /// <summary>Whether every enabled group from <paramref name="target"/> up (stopping at one that ignores its parents) lets controls work.</summary>
    public static bool AllowsInteraction(SceneObject target)
    {
        for (Transform? t = target?.Transform; t != null; t = t.Parent)
        {
            CanvasGroup? group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group == null || !group.Enabled)
            {
                continue;
            }
            if (!group.Interactable)
            {
                return false;
            }
            if (group.IgnoreParentGroups)
            {
                break;
            }
        }
        return true;
    }

    /// <summary>The alpha that reaches <paramref name="target"/>: every enabled group from it up, multiplied.</summary>
    public static float EffectiveAlpha(SceneObject target)
    {
        float alpha = 1f;
        for (Transform? t = target?.Transform; t != null; t = t.Parent)
        {
            CanvasGroup? group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group == null || !group.Enabled)
            {
                continue;
            }
            alpha *= group.Alpha;
            if (group.IgnoreParentGroups)
            {
                break;
            }
        }
        return alpha;
    }
}
