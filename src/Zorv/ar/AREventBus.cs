using Zorv.Engine;
using Zorv.Engine.UI;

/// <summary>
/// How the AR managers deliver tracking events to the objects in their handler lists: in
/// registration order, each object through the event system, which reaches every active, enabled
/// component implementing the interface, skips inactive or destroyed objects and logs a handler's
/// exception without stopping the others. The lists hold objects, so an object registered twice is
/// called twice. With several posters in view the AR manager names the audience of an event:
/// the content of the poster it is about, plus the interface when the poster is the focus.
/// </summary>
public static class AREventBus
{
    /// <summary>Appends the component's object; nothing is checked.</summary>
    public static void Register(List<SceneObject> handlers, Component component)
    {
        handlers.Add(component.SceneObject);
    }

    /// <summary>One record for the whole dispatch, handed to every object.</summary>
    public static void RaiseCloudTargetFound(List<SceneObject> handlers, string targetName, Func<SceneObject, bool> audience = null)
    {
        var record = new AREventData(CurrentEventSystem(), targetName);
        foreach (SceneObject handler in Audience(handlers, audience))
            ExecuteEvents.Execute<IAREvents>(handler, h => AREventData.TargetFound(h, record));
    }

    /// <summary>A fresh record for each object.</summary>
    public static void RaiseCloudTargetCreated(List<SceneObject> handlers, string targetName)
    {
        foreach (SceneObject handler in handlers.ToArray())
        {
            var record = new AREventData(CurrentEventSystem(), targetName);
            ExecuteEvents.Execute<IAREvents>(handler, h => AREventData.TargetCreated(h, record));
        }
    }

    /// <summary>The persistence flag is asked anew for each object: a handler may change the
    /// current marker before the next one is called.</summary>
    public static void RaiseCloudTargetLost(List<SceneObject> handlers, Func<bool> persistentTrack, Func<SceneObject, bool> audience = null)
    {
        foreach (SceneObject handler in Audience(handlers, audience))
            ExecuteEvents.Execute<IAREvents>(handler, h => h.CloudTargetLost(persistentTrack()));
    }

    public static void RaiseLocalTargetFound(List<SceneObject> handlers, string targetName, Func<SceneObject, bool> audience = null)
    {
        var record = new ARLocalEventData(CurrentEventSystem(), targetName);
        foreach (SceneObject handler in Audience(handlers, audience))
            ExecuteEvents.Execute<IARLocalEvents>(handler, h => ARLocalEventData.TargetFound(h, record));
    }

    public static void RaiseLocalTargetLost(List<SceneObject> handlers)
    {
        foreach (SceneObject handler in handlers.ToArray())
            ExecuteEvents.Execute<IARLocalEvents>(handler, h => h.LocalTargetLost(false));
    }

    static SceneObject[] Audience(List<SceneObject> handlers, Func<SceneObject, bool> audience) =>
        audience == null ? handlers.ToArray() : handlers.Where(audience).ToArray();

    static EventSystem CurrentEventSystem() => World.Current?.EventSystem;
}
