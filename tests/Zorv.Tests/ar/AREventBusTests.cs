/*
 * Checks how AREventBus delivers events to a list of registered scene objects. Each test registers
 * listeners in m_handlers, raises events on that list and compares the lines the listeners added
 * to s_heard, so both the order and the number of deliveries count. Delivery goes by object, not
 * by component: registering one component makes the other handlers on its object hear the event as
 * well.
 */
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;

namespace Zorv.Tests.ar;

public sealed class AREventBusTests : IDisposable
{
    /// <summary>
    /// Created before any scene object, because the listeners are placed in this world and the
    /// found event carries its EventSystem.
    /// </summary>
    readonly World m_world = new();
    readonly List<SceneObject> m_handlers = new();
    /// <summary>
    /// Static so that the nested listeners can write to it without a reference to the test. The
    /// constructor clears it, as xUnit runs that before each test and lines from an earlier one
    /// would otherwise remain.
    /// </summary>
    static readonly List<string> s_heard = new();

    public AREventBusTests()
    {
        s_heard.Clear();
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>A handler that writes down what it heard, under its object's name.</summary>
    sealed class Listener : Component, IAREvents, IARLocalEvents
    {
        /// <summary>
        /// Runs after the lost line is written, letting a test change state between two deliveries
        /// of the same raise.
        /// </summary>
        public Action OnLost;
        public List<BaseEventData> Records { get; } = new();

        public void ARSessionStarted() => s_heard.Add(Name + " started");
        public void ARSessionEnded() => s_heard.Add(Name + " ended");
        /// <summary>
        /// Created and found keep their record in order of arrival, so tests can compare record
        /// identity by index. The local events write just a line.
        /// </summary>
        public void CloudTargetCreated(AREventData arData) { Records.Add(arData); s_heard.Add($"{Name} created {arData.targetName}"); }
        public void CloudTargetFound(AREventData arData) { Records.Add(arData); s_heard.Add($"{Name} found {arData.targetName}"); }
        public void CloudTargetLost(bool persistentTrack) { s_heard.Add($"{Name} lost {persistentTrack}"); OnLost?.Invoke(); }
        public void LocalTargetFound(ARLocalEventData arData) => s_heard.Add($"{Name} local found {arData.targetName}");
        public void LocalTargetLost(bool persistentTrack) => s_heard.Add($"{Name} local lost {persistentTrack}");
    }

    /// <summary>
    /// Fails on the cloud target events and stays silent on the session events.
    /// </summary>
    sealed class Thrower : Component, IAREvents
    {
        public void ARSessionStarted() { }
        public void ARSessionEnded() { }
        public void CloudTargetCreated(AREventData arData) => throw new InvalidOperationException("broken handler");
        public void CloudTargetFound(AREventData arData) => throw new InvalidOperationException("broken handler");
        public void CloudTargetLost(bool persistentTrack) => throw new InvalidOperationException("broken handler");
    }

    Listener Register(string name)
    {
        Listener listener = new SceneObject(name).AddComponent<Listener>();
        AREventBus.Register(m_handlers, listener);
        return listener;
    }

    [Fact]
    public void AnInactiveObjectHearsNothingButStaysRegistered()
    {
        Register("a");
        Listener hidden = Register("hidden");
        // Deactivating does not remove the object from the list: it misses the found event below,
        // but hears the lost event once it is active again, with no new registration.
        hidden.SceneObject.SetActive(false);

        AREventBus.RaiseCloudTargetFound(m_handlers, "poster");
        hidden.SceneObject.SetActive(true);
        AREventBus.RaiseCloudTargetLost(m_handlers, () => false);

        Assert.Equal(new[] { "a found poster", "a lost False", "hidden lost False" }, s_heard);
    }

    [Fact]
    public void AnObjectRegisteredTwiceHearsEveryEventTwice()
    {
        Listener twice = Register("twice");
        // The list is not checked for duplicates, so the object is visited twice per raise.
        AREventBus.Register(m_handlers, twice);

        AREventBus.RaiseCloudTargetCreated(m_handlers, "poster");
        AREventBus.RaiseLocalTargetFound(m_handlers, "built-in");

        Assert.Equal(new[] { "twice created poster", "twice created poster", "twice local found built-in", "twice local found built-in" }, s_heard);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOthersStillHear()
    {
        var mixed = new SceneObject("mixed");
        // The thrower is added before the listener on the same object. "mixed found poster"
        // therefore shows that a failure stops neither the remaining handlers of that object nor
        // the objects after it.
        mixed.AddComponent<Thrower>();
        mixed.AddComponent<Listener>();
        AREventBus.Register(m_handlers, mixed.GetComponent<Thrower>());
        Register("after");
        using LogCapture log = Log.Capture();

        AREventBus.RaiseCloudTargetFound(m_handlers, "poster");

        Assert.Equal(new[] { "mixed found poster", "after found poster" }, s_heard);
        Assert.Equal(1, log.Count(LogLevel.Error));
    }

    [Fact]
    public void TheLostFlagIsAskedAgainForEveryHandler()
    {
        bool persistent = true;
        Listener first = Register("first");
        Register("second");
        // The flag is passed as a function and not as a value. The first listener hears True and
        // then flips the variable, so the second, asked afresh, hears False.
        first.OnLost = () => persistent = false;

        AREventBus.RaiseCloudTargetLost(m_handlers, () => persistent);

        Assert.Equal(new[] { "first lost True", "second lost False" }, s_heard);
    }

    [Fact]
    public void FoundSharesOneRecordWhileCreatedMakesOneForEachObject()
    {
        Listener a = Register("a");
        Listener b = Register("b");

        AREventBus.RaiseCloudTargetFound(m_handlers, "poster");
        AREventBus.RaiseCloudTargetCreated(m_handlers, "poster");

        // Index 0 holds the record of the found event and index 1 that of the created event,
        // following the order of the two raises above.
        Assert.Same(a.Records[0], b.Records[0]);
        Assert.NotSame(a.Records[1], b.Records[1]);
        Assert.Same(m_world.EventSystem, a.Records[0].EventSystem);
    }

    [Fact]
    public void TheEventFunctorsRefuseARecordOfAnotherKind()
    {
        Listener a = Register("a");
        // The functors check the record's type before calling the handler, hence the empty list at
        // the end. An AREventData is refused for a local event too, so the two kinds are not
        // interchangeable.
        Assert.Throws<ArgumentException>(() => AREventData.TargetFound(a, new BaseEventData(null)));
        Assert.Throws<ArgumentException>(() => ARLocalEventData.TargetFound(a, new AREventData(null, "x")));
        Assert.Empty(s_heard);
    }
}
