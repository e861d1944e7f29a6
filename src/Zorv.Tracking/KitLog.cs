using Zorv.Engine.Platform;

namespace Zorv.Tracking;

/// <summary>The kit's log lines, into the engine's log (kept in one place so the kit's threads log the same way).</summary>
internal static class KitLog
{
    public static void Info(string line) => Log.Info(line);
    public static void Warning(string line) => Log.Warning(line);
    public static void Error(string line) => Log.Error(line);
}
