namespace Zorv.Engine.UI;

/// <summary>The pointer that was dragging the object was released.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
