using Zorv.Engine.UI;

/// <summary>Receiver of built-in (offline) target tracking events.</summary>
public interface IARLocalEvents : IEventSystemHandler
{
    void LocalTargetFound(ARLocalEventData arData);

    void LocalTargetLost(bool persistentTrack);
}
