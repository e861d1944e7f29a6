namespace Zorv.Tracking;

/// <summary>The kit's log lines; they go to the engine's log.</summary>
internal static class KitLog
{
    public static void Info(string line) => Console.WriteLine(line);
    public static void Warning(string line) => Console.WriteLine(line);
    public static void Error(string line) => Console.Error.WriteLine(line);
}
