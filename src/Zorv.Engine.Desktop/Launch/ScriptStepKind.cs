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
}
