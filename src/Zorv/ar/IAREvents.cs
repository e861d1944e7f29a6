using Zorv.Engine.UI;

/// <summary>Receiver of cloud-target tracking events, delivered through the event system.</summary>
public interface IAREvents : IEventSystemHandler
{
    void ARSessionStarted();

    void ARSessionEnded();

    void CloudTargetCreated(AREventData arData);

    void CloudTargetFound(AREventData arData);

    void CloudTargetLost(bool persistentTrack);
}
