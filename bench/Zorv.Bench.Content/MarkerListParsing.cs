/*
 * Builds a JSON array of 1 000 markers in memory, parses it repeatedly with ContentJson and prints
 * the spread of times. Run does this for a typical and a heavy list; BuildMarkerList assembles
 * each from the Button, Augmentation and Transform fragments, and Measure handles warm-up, timing
 * and report. The values derive from running indexes, so the lists have the same content on each
 * run. FrameTimeUnderDownloads uses Percentile too.
 */
using System.Diagnostics;
using System.Text;
using ZORV;

/// <summary>Time to read a 1 000-marker list, as the catalogue's "all markers" request returns it.</summary>
internal static class MarkerListParsing
{
    public const int MARKER_COUNT = 1000;
    private const int WARMUP_RUNS = 20;
    private const int MEASURED_RUNS = 200;

    public static void Run()
    {
        // Typical: one button and two augmentations per marker, as the sample catalogue's markers carry.
        Measure("typical", BuildMarkerList(MARKER_COUNT, buttons: 1, augmentations: 2));
        // Heavy: two buttons and three augmentations on every marker.
        Measure("heavy", BuildMarkerList(MARKER_COUNT, buttons: 2, augmentations: 3));
    }

    private static void Measure(string label, string json)
    {
        // Unmeasured runs let JIT compilation and first-use set-up settle, so they weigh less on
        // the figures.
        for (int i = 0; i < WARMUP_RUNS; i++) ContentJson.Read<MarkerData[]>(json);

        var times = new double[MEASURED_RUNS];
        for (int i = 0; i < MEASURED_RUNS; i++)
        {
            long start = Stopwatch.GetTimestamp();
            MarkerData[] markers = ContentJson.Read<MarkerData[]>(json);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // Checked after the time is stored, so the check is not measured; a parse that drops
            // markers stops the benchmark instead of looking fast.
            if (markers.Length != MARKER_COUNT) throw new InvalidOperationException("wrong marker count");
        }
        Array.Sort(times);
        Console.WriteLine($"Parse {MARKER_COUNT} markers, {label} ({json.Length / 1024} KiB): min {times[0]:F2} ms, median {Percentile(times, 0.5):F2} ms, p95 {Percentile(times, 0.95):F2} ms, max {times[^1]:F2} ms (goal <= 20 ms)");
    }

    /// <summary>
    /// Nearest-rank percentile. The input must be sorted ascending and not empty, as Clamp throws
    /// when its upper bound is -1. For 200 times, p 0.95 gives 190 - 1 = index 189; p 0 gives -1,
    /// clamped to the first element.
    /// </summary>
    public static double Percentile(double[] sorted, double p)
    {
        int index = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    private static readonly string[] s_augmentationTypes = { "VIDEO", "IMAGE", "GIF" };

    // Compact, as the content server writes it.
    private static string BuildMarkerList(int count, int buttons, int augmentations)
    {
        var text = new StringBuilder();
        text.Append('[');
        for (int i = 0; i < count; i++)
        {
            if (i > 0) text.Append(',');
            // Every seventh marker, from 0 on, has a null collection; the others cycle through 0
            // to 39, so marker 45 gets 5.
            string collection = i % 7 == 0 ? "null" : (i % 40).ToString();
            text.Append($@"{{""id"":{i},""name"":""poster-{i:D4}"",""cloud_id"":""cloud-{i}"",""current_month_recos"":{i % 50},""previous_month_recos"":{i % 70},""total_recos"":{i * 3},""augmentation_type"":""video"",""target_url"":""http://127.0.0.1:5080/media/targets/{i}.jpg"",""collection"":{collection},""parameters"":{{""geo_localized"":false,""screenshot"":true,""persistent_track"":{(i % 2 == 0 ? "true" : "false")}}},""buttons"":[");
            for (int b = 0; b < buttons; b++)
            {
                if (b > 0) text.Append(',');
                // Ids run on across markers without repeats: with two buttons each, marker 3 gets
                // 6 and 7.
                text.Append(Button(i * buttons + b));
            }
            text.Append(@"],""augmentations"":[");
            for (int a = 0; a < augmentations; a++)
            {
                if (a > 0) text.Append(',');
                // The type follows the position within the marker, so the typical list holds VIDEO
                // and IMAGE and only the heavy one reaches GIF.
                text.Append(Augmentation(i * augmentations + a, s_augmentationTypes[a % s_augmentationTypes.Length]));
            }
            text.Append("]}");
        }
        text.Append(']');
        return text.ToString();
    }

    private static string Button(int id) =>
        $@"{{""id"":{id},""texture_url"":""http://127.0.0.1:5080/media/buttons/{id}.png"",""action"":""https://example.com/{id}"",""type"":""link"",""web_view"":false,""deep_link"":false,""content_lenght"":{id * 10},""transform"":{Transform(id)}}}";

    /// <summary>
    /// Only IMAGE entries get a sound address; the others keep the mp3 key with an empty string.
    /// </summary>
    private static string Augmentation(int id, string type) =>
        $@"{{""id"":{id},""type"":""{type}"",""url"":""http://127.0.0.1:5080/media/a/{id}.mp4"",""content_length"":{id * 1024 + 512},""mp3"":""{(type == "IMAGE" ? $"http://127.0.0.1:5080/media/s/{id}.mp3" : "")}"",""parameters"":{{""full_screen_video"":false,""transparent_video"":true,""streaming_video"":false,""loop_video"":true,""animated"":false,""loop_animation"":false}},""transform"":{Transform(id)}}}";

    /// <summary>
    /// Positions vary in short cycles: seed 4 gives x 1 * 0.125 = 0.125 and z 4 * -0.05 = -0.2.
    /// </summary>
    private static string Transform(int seed) =>
        $@"{{""position"":{{""x"":{seed % 3 * 0.125},""y"":0.0,""z"":{seed % 5 * -0.05}}},""rotation"":{{""x"":1.5707964,""y"":0.0,""z"":0.0}},""scale"":{{""x"":0.5,""y"":0.5,""z"":0.5}}}}";
}
