namespace Zorv.Engine.UI;

/// <summary>The pointer went down on the object (or on a child with no down handler of its own).</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
