using Zorv.Engine;

namespace Zorv.Engine.Tests.Scene;

/// <summary>Where recorders write their steps ("frame:Name.Step") and what a test wants done at a given step.</summary>
public sealed class StepLog
{
    public List<string> Lines { get; } = new();
    public Dictionary<string, Action> Triggers { get; } = new();

    public string Joined => string.Join(" ", Lines);

    public void Record(World world, string name, string step)
    {
        string line = $"{world.Time.FrameCount}:{name}.{step}";
        Lines.Add(line);
        if (Triggers.Remove(line, out Action action))
            action();
    }
}

/// <summary>A component that writes every step it receives into the world's <see cref="StepLog"/>.</summary>
public sealed class StepRecorder : Component
{
    private StepLog Log => World.Services.Get<StepLog>();

    protected override void Awake() => Log.Record(World, Name, "Awake");
    protected override void OnEnable() => Log.Record(World, Name, "OnEnable");
    protected override void Start() => Log.Record(World, Name, "Start");
    protected override void Update() => Log.Record(World, Name, "Update");
    protected override void LateUpdate() => Log.Record(World, Name, "LateUpdate");
    protected override void OnDisable() => Log.Record(World, Name, "OnDisable");
    protected override void OnDestroy() => Log.Record(World, Name, "OnDestroy");
}
