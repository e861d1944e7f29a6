/*
 * Runs one benchmark per start, picked by the first argument, and returns before the next test.
 * Further arguments are optional and fall back to a default in their branch. A first argument that
 * matches no mode is read as a picture size for the general tracking benchmark, so a new mode
 * needs its own branch ahead of that.
 */
namespace Zorv.Bench.Tracking;

internal static class Program
{
    private static void Main(string[] args)
    {
        // Set before any benchmark starts, so it holds for the whole run; a value that is not a
        // whole number throws.
        if (Environment.GetEnvironmentVariable("CV_THREADS") is string t) OpenCvSharp.Cv2.SetNumThreads(int.Parse(t));
        if (args.Length > 0 && args[0] == "probe")
        {
            Probe.Run(args.Length > 1 ? args[1] : "/tmp/zorv-desk");
            return;
        }
        if (args.Length > 0 && args[0] == "photoset")
        {
            PhotoSetRun.Run(args.Length > 1 ? args[1] : "/tmp/zorv-photo-set", System.IO.Path.Combine(AppContext.BaseDirectory, "targets"));
            return;
        }
        if (args.Length > 0 && args[0] == "far")
        {
            FarEdge.Run();
            return;
        }
        if (args.Length > 0 && args[0] == "live")
        {
            Live.Run();
            return;
        }
        if (args.Length > 0 && args[0] == "memory")
        {
            // Parsed without regard to the machine's language, so 0.5 is half a minute everywhere.
            MemoryBenchmark.Run(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10);
            return;
        }
        if (args.Length > 0 && args[0] == "many")
        {
            ManyTargets.Run(args.Length > 1 ? int.Parse(args[1]) : 100);
            return;
        }
        if (args.Length > 0 && args[0] == "pairs")
        {
            Confusion.Pairs(args.Length > 1 ? int.Parse(args[1]) : 2, args.Length > 2 ? args[2] : null);
            return;
        }
        if (args.Length > 0 && args[0] == "confusion")
        {
            Confusion.Run(args.Length > 1 ? int.Parse(args[1]) : 4);
            return;
        }
        if (args.Length > 0 && args[0] == "parts")
        {
            Parts.Run();
            return;
        }
        // "WxH" picks the desk picture size (default 540x960, the app's default window).
        var size = (args.Length > 0 ? args[0] : "540x960").Split('x');
        TrackingBenchmark.Run(int.Parse(size[0]), int.Parse(size[1]));
    }
}
