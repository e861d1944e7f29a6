namespace Zorv.Engine.Desktop.Launch;

public enum ScriptStepKind
{
    Wait,
    WaitLog,
    Click,
    Down,
    Move,
    Up,
    Key,
    Type,
    Screenshot,
    Quit,
    /// <summary>Wheel notches for one frame (a pinch when no button is down).</summary>
    Wheel,
    /// <summary>Holds Ctrl (a drag gets the mirrored second finger) or lets it go.</summary>
    Ctrl,
    /// <summary>Waits until a state the scene defines holds (see <see cref="ScriptStates"/>).</summary>
    WaitUntil,
}
