/*
 * Runs the virtual desk camera and the image tracker in real time for six seconds, then prints
 * frames submitted against the reports that came back. The loop moves the camera, updates the
 * source and submits its latest frame, while the tracker answers through a counting sink.
 */
using System.Diagnostics;
using Zorv.Tracking;

namespace Zorv.Bench.Tracking;

/// <summary>The desk and the tracker on their own threads as the app runs them, for a few seconds of wall time.</summary>
internal static class Live
{
    public static void Run()
    {
        var choice = CameraSourceFactory.Create("desk");
        using var source = (VirtualDeskSource)choice.Source;
        var sink = new CountingSink();
        using var tracker = new ImageTracker(sink);
        foreach (var item in source.Layout.Items.Take(5))
            Console.WriteLine(tracker.LoadTargetAsync(item.Name, item.Image, item.PhysicalWidth).Result);
        var clock = Stopwatch.StartNew();
        long submitted = -1, frames = 0;
        int jump = 0;
        while (clock.Elapsed.TotalSeconds < 6)
        {
            double t = clock.Elapsed.TotalSeconds;
            // Jumps once per whole second: the first comes at 1 s to item 1, and at 5 s the
            // remainder wraps to item 0.
            if ((int)t != jump) { jump = (int)t; source.Controller.Apply(new DeskControls { JumpToItem = jump % 5 }, 0); }
            source.Controller.Apply(new DeskControls { Slide = 0.3f }, 1 / 60f);
            source.Update(t);
            var f = source.LatestFrame;
            // LatestFrame can be null or unchanged between passes, so the index check submits each
            // frame once.
            if (f != null && f.Index != submitted) { submitted = f.Index; frames++; tracker.SubmitFrame(f); }
            Thread.Sleep(16);
        }
        Console.WriteLine($"{frames} frames in 6 s; found {sink.Found}, poses {sink.Poses}, lost {sink.Lost}");
    }

    private sealed class CountingSink : ITrackingSink
    {
        /// <summary>
        /// Interlocked needs fields, not properties, and keeps counts right when reports come from
        /// another thread.
        /// </summary>
        public int Found, Poses, Lost;
        public void OnTargetFound(ImageTarget target, TargetPose pose) => Interlocked.Increment(ref Found);
        public void OnTargetPose(ImageTarget target, TargetPose pose) => Interlocked.Increment(ref Poses);
        public void OnTargetLost(ImageTarget target) => Interlocked.Increment(ref Lost);
    }
}
