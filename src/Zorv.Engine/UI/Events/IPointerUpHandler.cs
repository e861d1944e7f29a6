namespace Zorv.Engine.UI;

/// <summary>The pointer that went down on the object was released, wherever it is now.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
