/*
 * Carries a built-in target's name to IARLocalEvents handlers through one delegate, which checks
 * the record's type before calling the handler.
 */
using Zorv.Engine.UI;

/// <summary>A built-in target event: which target it is about.</summary>
public class ARLocalEventData : BaseEventData
{
    public string targetName;

    public ARLocalEventData(EventSystem eventSystem, string targetName) : base(eventSystem)
    {
        this.targetName = targetName;
    }

    /// <summary>
    /// Null data fails the cast too, and the message then reads "got null".
    /// </summary>
    public static readonly Action<IARLocalEvents, BaseEventData> TargetFound = (handler, data) => handler.LocalTargetFound(
        data as ARLocalEventData ?? throw new ArgumentException($"expected {nameof(ARLocalEventData)}, got {data?.GetType().Name ?? "null"}"));
}
