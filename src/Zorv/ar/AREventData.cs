/*
 * Carries a target's name to IAREvents handlers, with static delegates that turn the event
 * system's untyped call into the typed handler method.
 */
using Zorv.Engine.UI;

/// <summary>A cloud-target event: which target it is about.</summary>
public class AREventData : BaseEventData
{
    public string targetName;

    public AREventData(EventSystem eventSystem, string targetName) : base(eventSystem)
    {
        this.targetName = targetName;
    }

    public static readonly Action<IAREvents, BaseEventData> TargetFound = (handler, data) => handler.CloudTargetFound(Validate(data));

    public static readonly Action<IAREvents, BaseEventData> TargetCreated = (handler, data) => handler.CloudTargetCreated(Validate(data));

    /// <summary>
    /// Null or another event type throws here, so a handler never receives a null record through
    /// these delegates.
    /// </summary>
    static AREventData Validate(BaseEventData data) =>
        data as AREventData ?? throw new ArgumentException($"expected {nameof(AREventData)}, got {data?.GetType().Name ?? "null"}");
}
