namespace Zorv.Engine.UI;

/// <summary>Base of the controls: an interactable flag that canvas groups above can override.</summary>
public abstract class Selectable : Component
{
    private bool m_interactable = true;

    public bool Interactable
    {
        get => m_interactable;
        set
        {
            if (m_interactable == value)
            {
                return;
            }
            m_interactable = value;
            OnInteractableChanged();
        }
    }

    /// <summary>Whether the control reacts now: active, enabled, interactable, and no canvas group above says otherwise.</summary>
    public bool IsInteractable() => m_interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    public RectTransform? RectTransform => Transform as RectTransform;

    protected virtual void OnInteractableChanged()
    {
    }
}
