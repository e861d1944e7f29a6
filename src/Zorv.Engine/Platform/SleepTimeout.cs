namespace Zorv.Engine.Platform;

/// <summary>Whether the screen may dim and sleep; the values are the engine's usual constants.</summary>
public enum SleepTimeout
{
    /// <summary>Keep the screen awake (the AR camera screen while it is shown).</summary>
    NeverSleep = -1,
    /// <summary>Follow the system's own setting.</summary>
    SystemSetting = -2,
}
