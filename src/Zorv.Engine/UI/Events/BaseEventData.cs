namespace Zorv.Engine.UI;

/// <summary>What every event carries: the event system that sent it.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem)
    {
        EventSystem = eventSystem;
    }

    public EventSystem EventSystem { get; }

    public SceneObject? SelectedObject => EventSystem?.SelectedObject;
}
