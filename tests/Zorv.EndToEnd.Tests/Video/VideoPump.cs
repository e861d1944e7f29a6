using System.Diagnostics;
using Zorv.Engine;

namespace Zorv.EndToEnd.Tests.Video;

/// <summary>
/// Runs a world's frames in real time while a real decoder works on its own threads, until a
/// condition holds. The limit only guards against a hang; it is no measure of speed.
/// </summary>
internal static class VideoPump
{
    public static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(20);

    public static void Until(World world, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        TimeSpan last = TimeSpan.Zero;
        while (!condition())
        {
            if (clock.Elapsed > HangLimit)
                throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}");
            Thread.Sleep(4);
            TimeSpan now = clock.Elapsed;
            world.Step((float)(now - last).TotalSeconds);
            last = now;
        }
    }

    /// <summary>Runs frames for a stretch of real time.</summary>
    public static void For(World world, TimeSpan duration)
    {
        var clock = Stopwatch.StartNew();
        Until(world, () => clock.Elapsed >= duration, $"{duration.TotalSeconds} s to pass");
    }
}
