namespace Zorv.Engine.UI;

/// <summary>The pointer went down and up on the same object without starting a drag.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
