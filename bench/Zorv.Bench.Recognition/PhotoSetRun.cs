using System.Diagnostics;
using OpenCvSharp;
using Zorv.Bench.PhotoSet;
using Zorv.ContentServer.Tests.Recognition;
using Zorv.ContentServer.Recognition;

namespace Zorv.Bench.Recognition;

/// <summary>
/// The service's query path on the photo set (bench/Zorv.Bench.PhotoSet), against a database of the sample posters
/// built as the server builds it. A photo is right when the best answer is its poster (both posters for a photo of
/// two); a photo of unknown posters is right when nothing is answered. A query that throws would be a 500.
/// </summary>
internal static class PhotoSetRun
{
    public static void Run(string folder, string targetsFolder)
    {
        var names = new List<string>();
        var features = new List<FeatureSet>();
        foreach (string path in Directory.GetFiles(targetsFolder, "*.jpg").Order())
        {
            using Mat grey = Cv2.ImDecode(File.ReadAllBytes(path), ImreadModes.Grayscale);
            names.Add(Path.GetFileNameWithoutExtension(path));
            features.Add(FeatureExtractor.ExtractTarget(grey));
        }
        var recognizer = new TargetRecognizer(features);
        var tally = new Dictionary<string, (int Count, int Right, int Wrong, int Thrown)>();
        var misses = new List<string>();
        var watch = Stopwatch.StartNew();
        foreach (PhotoCase photo in PhotoCase.ReadSet(folder))
        {
            var expected = photo.Posters.Select(p => p.Name).ToHashSet();
            bool right, wrong;
            try
            {
                using Mat grey = QueryImage.DecodeGrey(File.ReadAllBytes(Path.Combine(folder, photo.File)), out string failure)
                    ?? throw new InvalidOperationException(failure);
                var answered = recognizer.Recognize(FeatureExtractor.ExtractQuery(grey)).Select(m => names[m.Target]).ToList();
                right = expected.Count == 0 ? answered.Count == 0
                    : expected.Count == 1 ? answered.Count > 0 && answered[0] == expected.First()
                    : expected.All(answered.Contains);
                wrong = answered.Any(a => !expected.Contains(a));
            }
            catch (Exception e)
            {
                misses.Add($"{photo.File} {photo.Class}: throws {e.GetType().Name}");
                Add(photo.Class, right: false, wrong: false, thrown: true);
                continue;
            }
            if (!right)
                misses.Add($"{photo.File} {photo.Class}: {(wrong ? "wrong answer" : "missed")}");
            Add(photo.Class, right, wrong, thrown: false);
        }

        void Add(string kind, bool right, bool wrong, bool thrown)
        {
            tally.TryGetValue(kind, out var t);
            tally[kind] = (t.Count + 1, t.Right + (right ? 1 : 0), t.Wrong + (wrong ? 1 : 0), t.Thrown + (thrown ? 1 : 0));
        }

        Console.WriteLine($"service on {folder}: {names.Count} targets, {watch.Elapsed.TotalSeconds:F1} s");
        Console.WriteLine("class\tphotos\tright\twrong answers\tthrown");
        foreach ((string kind, var t) in tally)
            Console.WriteLine($"{kind}\t{t.Count}\t{t.Right}\t{t.Wrong}\t{t.Thrown}");
        var positives = tally.Where(t => t.Key != PhotoCase.UNKNOWN_CLASS).Select(t => t.Value).ToList();
        Console.WriteLine($"all positives\t{positives.Sum(t => t.Count)}\t{positives.Sum(t => t.Right)}\t{positives.Sum(t => t.Wrong)}\t{positives.Sum(t => t.Thrown)}");
        if (Environment.GetEnvironmentVariable("MISSES") != null)
            misses.ForEach(Console.WriteLine);
    }
}
