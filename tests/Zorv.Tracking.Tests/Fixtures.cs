/*
 * Makes synthetic camera frames with posters at exactly known corners, so tests can measure the
 * tracker's error in pixels. View does the usual path: Background, then Paste, then ToFrame; a
 * test with several posters calls those steps itself. RecordingSink takes the tracker's reports
 * and keeps them as short texts and latest poses for the test to compare. Its list and dictionary
 * share one lock, because reports may come from a worker thread.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;
using Zorv.Tracking;

namespace Zorv.Tracking.Tests;

/// <summary>Camera frames made from posters at known places, and a sink that records what the tracker says.</summary>
internal static class Fixtures
{
    public static readonly CameraIntrinsics Intrinsics = CameraIntrinsics.FromVerticalFieldOfView(640, 480, 50);

    /// <summary>A 640×480 frame: a textured grey background with the poster warped onto the quad (TL, TR, BR, BL of its outer edges).</summary>
    public static CameraFrame View(Mat poster, Vector2[] quad, long index, double time = double.NaN, int backgroundSeed = 5)
    {
        using var frame = Background(backgroundSeed);
        if (poster != null) Paste(frame, poster, quad);
        // NaN means that no time was given, so it follows from the index at 30 frames a second:
        // index 30 is 1.0 s.
        return ToFrame(frame, index, double.IsNaN(time) ? index / 30.0 : time);
    }

    public static Mat Background(int seed)
    {
        var frame = new Mat(480, 640, MatType.CV_8UC3);
        using var noise = new Mat(30, 40, MatType.CV_8UC3);
        var rng = new Random(seed);
        var bytes = new byte[30 * 40 * 3];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)rng.Next(60, 160);
        Marshal.Copy(bytes, 0, noise.Data, bytes.Length);
        // Each noise pixel grows to 16 × 16, which leaves soft blotches instead of sharp detail.
        // The caller must dispose the returned Mat.
        Cv2.Resize(noise, frame, frame.Size(), 0, 0, InterpolationFlags.Cubic);
        return frame;
    }

    /// <summary>A 640×480 page of printed text: columns of small dark words on light paper, a few headlines.</summary>
    public static Mat TextPage(int seed)
    {
        var random = new Random(seed);
        var page = new Mat(480, 640, MatType.CV_8UC3, new Scalar(225 + random.Next(20), 225 + random.Next(20), 215 + random.Next(30)));
        for (int column = 0; column < 3; column++)
        {
            for (int y = 14; y < 480; y += 14 + random.Next(4))
            {
                bool headline = random.Next(9) == 0;
                double scale = headline ? 0.9 : 0.32 + random.NextDouble() * 0.12;
                // Columns are 213 pixels wide; the middle one starts at 219 and begins no word at
                // 396 or beyond.
                for (int x = column * 213 + 6; x < (column + 1) * 213 - 30;)
                {
                    string word = new string(Enumerable.Range(0, 2 + random.Next(7)).Select(_ => (char)((headline ? 'A' : 'a') + random.Next(26))).ToArray());
                    var size = Cv2.GetTextSize(word, HersheyFonts.HersheySimplex, scale, headline ? 2 : 1, out _);
                    // A word that would come within 6 pixels of the next column ends the line, so
                    // columns never touch.
                    if (x + size.Width > (column + 1) * 213 - 6) break;
                    int ink = random.Next(10, 70);
                    Cv2.PutText(page, word, new Point(x, y), HersheyFonts.HersheySimplex, scale, new Scalar(ink, ink, ink), headline ? 2 : 1, LineTypes.AntiAlias);
                    x += size.Width + 5;
                }
                // Headlines are taller, so they get an extra 14 pixels before the next line.
                if (headline) y += 14;
            }
        }
        return page;
    }

    public static void Paste(Mat frame, Mat poster, Vector2[] quad)
    {
        // Pixel centres are whole coordinates: the poster's outer edges are at -0.5 and size - 0.5.
        var src = new[] { new Point2f(-0.5f, -0.5f), new Point2f(poster.Width - 0.5f, -0.5f), new Point2f(poster.Width - 0.5f, poster.Height - 0.5f), new Point2f(-0.5f, poster.Height - 0.5f) };
        var dst = quad.Select(q => new Point2f(q.X, q.Y)).ToArray();
        using var h = Cv2.GetPerspectiveTransform(src, dst);
        // Transparent leaves pixels outside the quad as they were, so the background and posters
        // pasted earlier survive.
        Cv2.WarpPerspective(poster, frame, h, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
    }

    /// <summary>
    /// Expects a 640 × 480 BGR image, since the buffer size is fixed; the frame gets its own RGB
    /// copy.
    /// </summary>
    public static CameraFrame ToFrame(Mat bgr, long index, double time)
    {
        using var rgb = new Mat();
        Cv2.CvtColor(bgr, rgb, ColorConversionCodes.BGR2RGB);
        var bytes = new byte[640 * 480 * 3];
        Marshal.Copy(rgb.Data, bytes, 0, bytes.Length);
        return new CameraFrame(bytes, 640, 480, time, index, Intrinsics);
    }

    public static Vector2[] Rect(float x, float y, float w, float h) =>
        new[] { new Vector2(x, y), new Vector2(x + w, y), new Vector2(x + w, y + h), new Vector2(x, y + h) };

    /// <summary>
    /// Corners are compared by position, so both arrays must use the same order.
    /// </summary>
    public static double MeanCornerError(Vector2[] a, Vector2[] b) => Enumerable.Range(0, 4).Average(i => Vector2.Distance(a[i], b[i]));

    public static ImageTarget Load(ImageTracker tracker, string name, Mat poster, float width = 0.2f)
    {
        // Blocks until the load ends and fails the test at once, with the tracker's own error
        // text, if it did not succeed.
        var result = tracker.LoadTargetAsync(name, poster, width).GetAwaiter().GetResult();
        Assert.True(result.Ok, result.Error);
        return result.Target;
    }
}

internal sealed class RecordingSink : ITrackingSink
{
    public List<string> Events { get; } = new();
    /// <summary>
    /// Holds the latest pose per name and drops it on loss, so indexing a lost target throws.
    /// </summary>
    public Dictionary<string, TargetPose> Poses { get; } = new();
    public readonly ManualResetEventSlim FoundSignal = new(false);

    public void OnTargetFound(ImageTarget target, TargetPose pose)
    {
        lock (Events)
        {
            Events.Add($"found {target.Name} @{pose.FrameIndex}");
            Poses[target.Name] = pose;
        }
        // Set after the event is stored, so a test woken by the signal finds it in Snapshot.
        FoundSignal.Set();
    }

    public void OnTargetPose(ImageTarget target, TargetPose pose)
    {
        // Poses are not logged as events, which keeps the list down to found and lost.
        lock (Events) Poses[target.Name] = pose;
    }

    public void OnTargetLost(ImageTarget target)
    {
        lock (Events)
        {
            Events.Add($"lost {target.Name}");
            Poses.Remove(target.Name);
        }
    }

    public string[] Snapshot()
    {
        // Returns a copy, so a later report cannot change what the test compares.
        lock (Events) return Events.ToArray();
    }
}
