namespace Zorv.Engine.UI;

/// <summary>Marks the interfaces the event system delivers through <see cref="ExecuteEvents"/>.</summary>
public interface IEventSystemHandler
{
}
