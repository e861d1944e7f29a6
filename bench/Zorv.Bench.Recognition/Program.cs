using System.Diagnostics;
using OpenCvSharp;
using Zorv.ContentServer.Recognition;
using Zorv.ContentServer.Tests.Recognition;

// Recognition latency and recall of the cloud recognition service's query path (decode,
// features, index, verification), with databases of generated posters.
// Usage: dotnet run -c Release --project bench/Zorv.Bench.Recognition [sizes...] [--views N]
//        ... photoset [FOLDER] measures the service on the photo set bench/Zorv.Bench.PhotoSet writes.
//        ... catalogue [TARGETS] [VIEWS] [CLIENTS] [IMPORT_ROUNDS] imports a generated catalogue into a content server and queries it over HTTP.
int views = 500;
if (Environment.GetEnvironmentVariable("DUMP_TEXT") is string dump)
{
    using Mat sample = SyntheticPosters.Poster(3);
    File.WriteAllBytes(dump, TextBackgroundPhotos.Jpeg(sample, 0.10, 300000));
    return;
}
if (args.Length > 0 && args[0] == "photoset")
{
    Zorv.Bench.Recognition.PhotoSetRun.Run(args.Length > 1 ? args[1] : "/tmp/zorv-photo-set", Path.Combine(AppContext.BaseDirectory, "targets"));
    return;
}
if (args.Length > 0 && args[0] == "catalogue")
{
    await Zorv.Bench.Recognition.LargeCatalogue.RunAsync(args.Length > 1 ? int.Parse(args[1]) : 100_000, args.Length > 2 ? int.Parse(args[2]) : 300, args.Length > 3 ? int.Parse(args[3]) : 16,
        args.Length > 4 ? int.Parse(args[4]) : 1);
    return;
}
var sizes = new List<int>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--views")
        views = int.Parse(args[++i]);
    else
        sizes.Add(int.Parse(args[i]));
}
if (sizes.Count == 0)
    sizes.AddRange(new[] { 10, 1000, 10000 });

Console.WriteLine($"views per database: {views}; cores: {Environment.ProcessorCount}");
foreach (int size in sizes)
{
    var build = Stopwatch.StartNew();
    var features = new FeatureSet[size];
    Parallel.For(0, size, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
    {
        using Mat poster = SyntheticPosters.Poster(i);
        using Mat grey = poster.CvtColor(ColorConversionCodes.BGR2GRAY);
        // Each iteration writes its own slot, so no lock is needed and slot i holds poster i
        // whatever order the threads finish in. The comparisons of Target with truth depend on
        // that.
        features[i] = FeatureExtractor.ExtractTarget(grey);
    });
    double extractSeconds = build.Elapsed.TotalSeconds;
    var recognizer = new TargetRecognizer(features);
    // The stopwatch keeps running through the index build, so the index time is the total now
    // minus the extraction time taken above.
    Console.WriteLine($"[{size} targets] features {extractSeconds:F1} s, index {build.Elapsed.TotalSeconds - extractSeconds:F1} s");

    var random = new Random(size);
    var queries = new (int truth, byte[] jpeg)[views];
    Parallel.For(0, views, new ParallelOptions { MaxDegreeOfParallelism = 4 }, v =>
    {
        // Seeded from v and size instead of sharing one generator, so the choice does not depend
        // on thread scheduling and repeats from run to run.
        int truth = new Random(v * 31 + size).Next(size);
        using Mat poster = SyntheticPosters.Poster(truth);
        queries[v] = (truth, SyntheticPosters.PhotoJpeg(poster, 100000 + v));
    });

    // Warm-up so the JIT and OpenCV's first-call costs stay out of the figures.
    for (int i = 0; i < Math.Min(10, views); i++)
        Query(recognizer, queries[i].jpeg);

    var latencies = new List<double>();
    int hits = 0, empty = 0;
    foreach ((int truth, byte[] jpeg) in queries)
    {
        // Rendering the JPEG is already done here; the time covers decoding, feature extraction
        // and recognition.
        var watch = Stopwatch.StartNew();
        IReadOnlyList<TargetMatch> found = Query(recognizer, jpeg);
        latencies.Add(watch.Elapsed.TotalMilliseconds);
        // Only the first match counts. Whatever is neither empty nor a hit is reported as wrong:
        // 500 views with 480 hits and 15 empty leave 5.
        if (found.Count == 0)
            empty++;
        else if (found[0].Target == truth)
            hits++;
    }
    // Views of posters that are not in the database: any answer is a false recognition.
    int falseAnswers = 0;
    // At least one, so that a small view count still runs the check; 500 views give 250 strangers.
    int strangers = Math.Max(1, views / 2);
    for (int v = 0; v < strangers; v++)
    {
        using Mat stranger = SyntheticPosters.Poster(1_000_000 + v);
        if (Query(recognizer, SyntheticPosters.PhotoJpeg(stranger, 200000 + v)).Count > 0)
            falseAnswers++;
    }
    // Posters small in the picture on a page of printed text, whose letters offer far more corners than the poster.
    foreach (double coverage in new[] { 0.10, 0.18 })
    {
        int textViews = Math.Max(1, views / 4), textHits = 0;
        for (int v = 0; v < textViews; v++)
        {
            // Depends on v and size but not on coverage, so both coverages are tried with the same
            // posters and differ only in how large the poster appears.
            int truth = new Random(v * 17 + size).Next(size);
            using Mat poster = SyntheticPosters.Poster(truth);
            IReadOnlyList<TargetMatch> found = Query(recognizer, TextBackgroundPhotos.Jpeg(poster, coverage, 300000 + v));
            if (found.Count > 0 && found[0].Target == truth)
                textHits++;
        }
        Console.WriteLine($"[{size} targets] on a text background at {coverage:P0} of the picture: recognised {textHits}/{textViews} ({(double)textHits / textViews:P0})");
    }
    int textFalse = 0, textStrangers = Math.Max(1, views / 4);
    for (int v = 0; v < textStrangers; v++)
    {
        using Mat stranger = SyntheticPosters.Poster(2_000_000 + v);
        // Coverage cycles through 0.10, 0.20 and 0.30 as v grows.
        if (Query(recognizer, TextBackgroundPhotos.Jpeg(stranger, 0.10 + 0.1 * (v % 3), 400000 + v)).Count > 0)
            textFalse++;
    }
    Console.WriteLine($"[{size} targets] answers for unknown posters on text backgrounds {textFalse}/{textStrangers}");

    latencies.Sort();
    Console.WriteLine($"[{size} targets] latency median {Percentile(latencies, 0.5):F1} ms, p95 {Percentile(latencies, 0.95):F1} ms; " +
                      $"recall@1 {(double)hits / views:F3} ({hits}/{views}, {empty} with no result, {views - hits - empty} wrong); " +
                      $"answers for unknown posters {falseAnswers}/{strangers}");
}

static IReadOnlyList<TargetMatch> Query(TargetRecognizer recognizer, byte[] jpeg)
{
    using Mat grey = QueryImage.DecodeGrey(jpeg, out string failure) ?? throw new InvalidOperationException(failure);
    return recognizer.Recognize(FeatureExtractor.ExtractQuery(grey));
}

// Nearest-rank percentile; the list must be sorted ascending and hold at least one value. For 500
// values, p = 0.5 gives index 249 and p = 0.95 gives index 474.
static double Percentile(List<double> sorted, double p)
{
    int index = (int)Math.Ceiling(p * sorted.Count) - 1;
    return sorted[Math.Clamp(index, 0, sorted.Count - 1)];
}
