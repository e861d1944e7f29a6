namespace Zorv.Engine.UI;

/// <summary>The plain button: <see cref="OnClick"/> runs when the pointer goes down and up on it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}
