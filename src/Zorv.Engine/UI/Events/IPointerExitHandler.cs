namespace Zorv.Engine.UI;

/// <summary>The pointer is no longer over the object or any of its children.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
