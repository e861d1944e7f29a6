using System.Diagnostics;
using OpenCvSharp;
using Zorv.Bench.PhotoSet;
using Zorv.ContentServer.Tests.Recognition;
using Zorv.Tracking;

namespace Zorv.Bench.Tracking;

/// <summary>
/// The tracker on the photo set (bench/Zorv.Bench.PhotoSet) with the sample posters loaded: each photo is shown as a
/// still camera for up to <see cref="FRAMES"/> frames. A poster counts when it is reported found within 3 frames
/// with its corners where the photo has them; a report of a poster the photo does not show there is a false one.
/// Grey frames between photos let everything be lost again.
/// </summary>
internal static class PhotoSetRun
{
    const int FRAMES = 5;
    const int WITHIN = 3;

    public static void Run(string folder, string targetsFolder)
    {
        var sink = new RecordingSink();
        using var tracker = new ImageTracker(sink, useWorkerThread: false);
        foreach (string path in Directory.GetFiles(targetsFolder, "*.jpg").Order())
        {
            var r = tracker.LoadTargetAsync(Path.GetFileNameWithoutExtension(path), path, 0.21f).Result;
            if (!r.Ok) throw new InvalidOperationException(r.Error);
        }
        float f = (float)PosterPhoto.FocalLength();
        var intrinsics = new CameraIntrinsics(f, f, (PosterPhoto.WIDTH - 1) / 2f, (PosterPhoto.HEIGHT - 1) / 2f, PosterPhoto.WIDTH, PosterPhoto.HEIGHT);
        var grey = Enumerable.Repeat((byte)128, PosterPhoto.WIDTH * PosterPhoto.HEIGHT * 3).ToArray();
        long index = 0;
        CameraFrame Frame(byte[] rgb) => new(rgb, PosterPhoto.WIDTH, PosterPhoto.HEIGHT, index / 30.0, index++, intrinsics);

        var tally = new Dictionary<string, (int Posters, int First, int Within, int Photos, int False)>();
        var misses = new List<string>();
        var watch = Stopwatch.StartNew();
        // CLASSES=a,b runs only those classes (while tuning one of them).
        string[] only = Environment.GetEnvironmentVariable("CLASSES")?.Split(',');
        foreach (PhotoCase photo in PhotoCase.ReadSet(folder))
        {
            if (only != null && !only.Contains(photo.Class)) continue;
            for (int k = 0; k < 4; k++)
                tracker.ProcessFrame(Frame(grey));
            byte[] rgb = Rgb(Path.Combine(folder, photo.File));
            var foundAt = new Dictionary<string, int>();
            bool falseReport = false;
            for (int k = 0; k < FRAMES; k++)
            {
                int before = sink.Found.Count;
                tracker.ProcessFrame(Frame(rgb));
                foreach ((string name, _) in sink.Found.Skip(before))
                {
                    PosterTruth truth = photo.Posters.FirstOrDefault(p => p.Name == name);
                    if (truth != null && InPlace(sink.Latest[name], truth))
                        foundAt.TryAdd(name, k + 1);
                    else
                        falseReport = true;
                }
            }
            tally.TryGetValue(photo.Class, out var t);
            int first = foundAt.Values.Count(v => v == 1), within = foundAt.Values.Count(v => v <= WITHIN);
            tally[photo.Class] = (t.Posters + photo.Posters.Count, t.First + first, t.Within + within, t.Photos + 1, t.False + (falseReport ? 1 : 0));
            if (within < photo.Posters.Count || falseReport)
                misses.Add($"{photo.File} {photo.Class}: found {within}/{photo.Posters.Count} within {WITHIN} frames{(falseReport ? ", a false report" : "")}");
        }

        Console.WriteLine($"tracker on {folder}: {tracker.Targets.Count} targets, {watch.Elapsed.TotalSeconds:F1} s");
        Console.WriteLine($"class\tposters\tfound in frame 1\tfound within {WITHIN} frames\tphotos with a false report");
        foreach ((string kind, var t) in tally)
            Console.WriteLine($"{kind}\t{t.Posters}\t{t.First}\t{t.Within}\t{t.False}");
        var positives = tally.Where(t => t.Key != PhotoCase.UNKNOWN_CLASS).Select(t => t.Value).ToList();
        Console.WriteLine($"all positives\t{positives.Sum(t => t.Posters)}\t{positives.Sum(t => t.First)}\t{positives.Sum(t => t.Within)}\t{positives.Sum(t => t.False)}");
        if (Environment.GetEnvironmentVariable("MISSES") != null)
            misses.ForEach(Console.WriteLine);
    }

    /// <summary>Every reported corner within a tenth of the poster's longer diagonal (at least 8 px) of the truth.</summary>
    static bool InPlace(TargetPose pose, PosterTruth truth)
    {
        var c = truth.Corners;
        double diagonal = Math.Max(Math.Sqrt(Sq(c[0].X - c[2].X) + Sq(c[0].Y - c[2].Y)), Math.Sqrt(Sq(c[1].X - c[3].X) + Sq(c[1].Y - c[3].Y)));
        double tolerance = Math.Max(8, diagonal * 0.1);
        for (int i = 0; i < 4; i++)
        {
            if (Math.Sqrt(Sq(pose.Corners[i].X - c[i].X) + Sq(pose.Corners[i].Y - c[i].Y)) > tolerance)
                return false;
        }
        return true;
    }

    static double Sq(double v) => v * v;

    static byte[] Rgb(string jpeg)
    {
        using Mat bgr = Cv2.ImRead(jpeg);
        using Mat rgb = bgr.CvtColor(ColorConversionCodes.BGR2RGB);
        var bytes = new byte[rgb.Rows * rgb.Cols * 3];
        System.Runtime.InteropServices.Marshal.Copy(rgb.Data, bytes, 0, bytes.Length);
        return bytes;
    }
}
