namespace Zorv.Engine.UI;

/// <summary>The pointer went down on something this object could drag (scroll views stop gliding here).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
