namespace Zorv.Engine.UI;

/// <summary>The pointer moved past the drag threshold after going down on the object.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
