using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;
using OpenCvSharp;
using Zorv.ContentServer;
using Zorv.ContentServer.Recognition;
using Zorv.ContentServer.Tests.Recognition;

namespace Zorv.Bench.Recognition;

/// <summary>
/// The recognition service with a catalogue of <c>count</c> generated posters, through the way a deployment gets
/// there: a catalogue folder imported by the content server, queries signed as the app signs them over HTTP. Reports
/// the time to build the target database and the index, the resident memory per target, query latency sequential
/// and from many clients at once, recall@1, answers for posters not in the catalogue, and how soon a poster added or
/// removed by a later import is answered so.
/// </summary>
internal static class LargeCatalogue
{
    public static async Task RunAsync(int count, int views, int clients, int importRounds)
    {
        string folder = Path.Combine(Path.GetTempPath(), $"zorv-recognition-catalogue-{count}");
        var generate = Stopwatch.StartNew();
        WriteCatalogue(folder, Enumerable.Range(1, count));
        Console.WriteLine($"[{count} targets] catalogue folder ready in {generate.Elapsed.TotalSeconds:F0} s ({folder}); load average {Load()}");

        // KEEP_DATA=FOLDER keeps the server's data folder for the next run, which then skips the first start.
        string kept = Environment.GetEnvironmentVariable("KEEP_DATA");
        string data = kept ?? Path.Combine(Path.GetTempPath(), "zorv-recognition-bench-" + Guid.NewGuid().ToString("N"));
        var log = new CapturedLog();
        try
        {
            long before = Resident();
            var watch = Stopwatch.StartNew();
            RunningContentServer server;
            if (!Directory.Exists(data))
            {
                server = await ContentServerHost.StartAsync(new ContentServerOptions
                {
                    DataDirectory = data, Port = 0, CatalogueDirectory = folder, ConfigureLogging = logging => logging.AddProvider(log),
                });
                Console.WriteLine($"[{count} targets] first start (catalogue import, target features, index): {watch.Elapsed.TotalSeconds:F0} s; {log.Last("Recognition database")}; load average {Load()}");
                await server.DisposeAsync();
            }

            // A second start finds the database made: what is left is loading it and building the index.
            watch.Restart();
            server = await ContentServerHost.StartAsync(new ContentServerOptions { DataDirectory = data, Port = 0, CatalogueDirectory = folder, ConfigureLogging = logging => logging.AddProvider(log) });
            Console.WriteLine($"[{count} targets] restart (database read, index built): {watch.Elapsed.TotalSeconds:F1} s; {log.Last("Recognition database")}; load average {Load()}");
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long after = Resident();
            Console.WriteLine($"[{count} targets] resident memory {after / 1048576} MiB, {(after - before) / 1024.0 / count:F1} KiB per target");

            await using (server)
            {
                // A run stopped between its two imports leaves a kept data folder without the catalogue the folder holds.
                if (server.Catalogue.GetMarkerTargets().Count != count || server.Catalogue.FindTarget(Name(count + 1)) != null)
                    await server.ImportCatalogueAsync(folder);
                var client = new QueryClient(server.BaseAddress, RecognitionCredentials.TryLoad(RecognitionModule.CredentialsPath(data)));
                var random = new Random(count);
                var known = Enumerable.Range(0, views).Select(v => (Truth: 1 + random.Next(count), Seed: 100000 + v)).ToList();
                var photos = known.Select(k => (k.Truth, Jpeg: Photo(k.Truth, k.Seed))).ToList();
                var strangers = Enumerable.Range(0, Math.Max(1, views / 3)).Select(v => Photo(count + 1_000_000 + v, 200000 + v)).ToList();
                for (int i = 0; i < 10; i++)
                    await client.QueryAsync(photos[i].Jpeg);

                var latencies = new List<double>();
                int hits = 0, none = 0;
                foreach ((int truth, byte[] jpeg) in photos)
                {
                    var timer = Stopwatch.StartNew();
                    string[] names = await client.QueryAsync(jpeg);
                    latencies.Add(timer.Elapsed.TotalMilliseconds);
                    if (names.Length == 0) none++;
                    else if (names[0] == Name(truth)) hits++;
                }
                int falseAnswers = 0;
                foreach (byte[] jpeg in strangers)
                    if ((await client.QueryAsync(jpeg)).Length > 0) falseAnswers++;
                Console.WriteLine($"[{count} targets] sequential: median {Percentile(latencies, 0.5):F1} ms, p95 {Percentile(latencies, 0.95):F1} ms; recall@1 {(double)hits / views:F3} " +
                                  $"({hits}/{views}, {none} unanswered, {views - hits - none} wrong); answers for unknown posters {falseAnswers}/{strangers.Count}; load average {Load()}");

                var concurrent = new ConcurrentBag<double>();
                var wall = Stopwatch.StartNew();
                await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
                {
                    var own = new QueryClient(server.BaseAddress, client.Credentials);
                    for (int i = c; i < photos.Count; i += clients)
                    {
                        var timer = Stopwatch.StartNew();
                        await own.QueryAsync(photos[i].Jpeg);
                        concurrent.Add(timer.Elapsed.TotalMilliseconds);
                    }
                })));
                var sorted = concurrent.ToList();
                Console.WriteLine($"[{count} targets] {clients} clients: median {Percentile(sorted, 0.5):F1} ms, p95 {Percentile(sorted, 0.95):F1} ms, " +
                                  $"{sorted.Count / wall.Elapsed.TotalSeconds:F0} queries/s; load average {Load()}");

                // Later imports, one right after the other: one poster added and one removed, then the import that
                // puts the catalogue back; as many rounds as asked for.
                int added = count + 1, removedId = photos[0].Truth;
                byte[] addedPhoto = Photo(added, 300001), removedPhoto = photos[0].Jpeg;
                for (int round = 0; round < importRounds; round++)
                {
                    WriteCatalogue(folder, Enumerable.Range(1, count + 1).Where(id => id != removedId));
                    await MeasureImportAsync(() => server.ImportCatalogueAsync(folder), client, $"adding {Name(added)} and removing {Name(removedId)}", log,
                        (addedPhoto, Name(added), true), (removedPhoto, Name(removedId), false));
                    WriteCatalogue(folder, Enumerable.Range(1, count));
                    await MeasureImportAsync(() => server.ImportCatalogueAsync(folder), client, $"adding {Name(removedId)} back and removing {Name(added)}", log,
                        (removedPhoto, Name(removedId), true), (addedPhoto, Name(added), false));
                }

                // The same pair through the command line, as a deployment imports: a process of its own on the data
                // folder, whose import the running server notices by itself.
                WriteCatalogue(folder, Enumerable.Range(1, count + 1).Where(id => id != removedId));
                await MeasureImportAsync(() => ImportThroughCommandLineAsync(folder, data), client, $"through the command line adding {Name(added)} and removing {Name(removedId)}", log,
                    (addedPhoto, Name(added), true), (removedPhoto, Name(removedId), false));
                WriteCatalogue(folder, Enumerable.Range(1, count));
                await MeasureImportAsync(() => ImportThroughCommandLineAsync(folder, data), client, $"through the command line adding {Name(removedId)} back and removing {Name(added)}", log,
                    (removedPhoto, Name(removedId), true), (addedPhoto, Name(added), false));
            }
        }
        finally
        {
            if (kept == null)
                Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Runs an import of the folder and, from its start, asks for each poster until the service answers it as
    /// expected (found, or no longer found): the time from the import's start to the service answering so.
    /// </summary>
    static async Task MeasureImportAsync(Func<Task> startImport, QueryClient client, string what, CapturedLog log,
        params (byte[] Photo, string Name, bool Found)[] posters)
    {
        var watch = Stopwatch.StartNew();
        Task import = startImport();
        var answered = new double[posters.Length];
        for (int i = 0; i < posters.Length; i++)
        {
            while (true)
            {
                string[] names = await client.QueryAsync(posters[i].Photo);
                if ((names.FirstOrDefault() == posters[i].Name) == posters[i].Found)
                    break;
                if (watch.Elapsed > TimeSpan.FromMinutes(2))
                    throw new TimeoutException($"{posters[i].Name} not answered as expected two minutes after the import started");
            }
            answered[i] = watch.Elapsed.TotalSeconds;
        }
        await import;
        double importSeconds = watch.Elapsed.TotalSeconds;
        Console.WriteLine($"[import {what}] {posters[0].Name} {(posters[0].Found ? "answered" : "no longer answered")} {answered[0]:F2} s after the import's start, " +
                          $"{posters[1].Name} {(posters[1].Found ? "answered" : "no longer answered")} after {answered[1]:F2} s; the import returned after {importSeconds:F2} s; " +
                          $"{log.Last("Recognition database")}; load average {Load()}");
    }

    /// <summary>The server's own program, run as an operator runs it: <c>import FOLDER --data DATA</c>.</summary>
    static async Task ImportThroughCommandLineAsync(string folder, string data)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Zorv.ContentServer")) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in new[] { "import", folder, "--data", data })
            start.ArgumentList.Add(arg);
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("the server's program did not start");
        Task<string> output = process.StandardOutput.ReadToEndAsync(), errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"the command-line import failed ({process.ExitCode}): {await output}{await errors}");
    }

    static string Name(int id) => $"cartaz-{id}";

    static byte[] Photo(int poster, int seed)
    {
        using Mat image = SyntheticPosters.Poster(poster, 240, 320);
        return SyntheticPosters.PhotoJpeg(image, seed);
    }

    /// <summary>A catalogue folder of the given generated posters (images written once, kept between runs).</summary>
    static void WriteCatalogue(string folder, IEnumerable<int> ids)
    {
        string targets = Path.Combine(folder, "media", "targets");
        Directory.CreateDirectory(targets);
        var list = ids.ToList();
        Parallel.ForEach(list, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, id =>
        {
            string path = Path.Combine(targets, $"cartaz-{id}.jpg");
            if (File.Exists(path))
                return;
            using Mat poster = SyntheticPosters.Poster(id, 240, 320);
            Cv2.ImEncode(".jpg", poster, out byte[] jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, 85));
            File.WriteAllBytes(path, jpeg);
        });
        var markers = new JsonArray();
        foreach (int id in list)
        {
            markers.Add(new JsonObject
            {
                ["id"] = id, ["name"] = Name(id), ["cloud_id"] = $"bench-{id}", ["augmentation_type"] = "image",
                ["target"] = $"targets/cartaz-{id}.jpg", ["physical_width"] = 0.21, ["collection"] = 1,
                ["parameters"] = new JsonObject { ["geo_localized"] = false, ["screenshot"] = true, ["persistent_track"] = false },
                ["buttons"] = new JsonArray(), ["augmentations"] = new JsonArray(),
            });
        }
        var manifest = new JsonObject
        {
            ["collection_groups"] = new JsonArray(),
            ["collections"] = new JsonArray(new JsonObject { ["id"] = 1, ["name"] = "Cartazes", ["icon"] = null, ["enabled"] = true }),
            ["markers"] = markers,
        };
        File.WriteAllText(Path.Combine(folder, "catalogue.json"), manifest.ToJsonString());
    }

    static long Resident()
    {
        string status = File.ReadAllText("/proc/self/status");
        string line = status.Split('\n').First(l => l.StartsWith("VmRSS:"));
        return long.Parse(line.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
    }

    static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    static double Percentile(List<double> values, double p)
    {
        values.Sort();
        return values[Math.Clamp((int)Math.Ceiling(p * values.Count) - 1, 0, values.Count - 1)];
    }

    /// <summary>Signs and sends queries as the app does, and reads the names answered.</summary>
    sealed class QueryClient
    {
        static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromMinutes(2) };
        readonly Uri m_address;

        public QueryClient(Uri address, RecognitionCredentials credentials)
        {
            m_address = address;
            Credentials = credentials;
        }

        public RecognitionCredentials Credentials { get; }

        static readonly object s_dating = new();
        static readonly ConditionalWeakTable<byte[], StrongBox<DateTimeOffset>> s_lastDates = new();

        /// <summary>
        /// A second of its own for every request of the same picture, counted up from ten minutes ago: the service
        /// serves a signature once, and the same picture sent twice within a second would otherwise be signed alike.
        /// Different pictures may share a second, so a long run stays inside the clock skew the service allows.
        /// </summary>
        static DateTimeOffset NextDate(byte[] jpeg)
        {
            DateTimeOffset recent = DateTimeOffset.UtcNow.AddMinutes(-10);
            recent = new DateTimeOffset(recent.Ticks - recent.Ticks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
            lock (s_dating)
            {
                StrongBox<DateTimeOffset> last = s_lastDates.GetValue(jpeg, _ => new StrongBox<DateTimeOffset>(DateTimeOffset.MinValue));
                last.Value = last.Value.AddSeconds(1) > recent ? last.Value.AddSeconds(1) : recent;
                return last.Value;
            }
        }

        public async Task<string[]> QueryAsync(byte[] jpeg)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, new Uri(m_address, RecognitionEndpoints.QUERY_PATH));
            DateTimeOffset date = NextDate(jpeg);
            request.Headers.Date = date;
            string signature = RequestSignature.Sign(Credentials.Secret, "POST", RecognitionEndpoints.QUERY_PATH, date.ToString("r"), jpeg);
            request.Headers.TryAddWithoutValidation("Authorization", RequestSignature.AuthorizationValue(Credentials.AccessKey, signature));
            request.Content = new ByteArrayContent(jpeg);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
            using HttpResponseMessage response = await s_http.SendAsync(request);
            response.EnsureSuccessStatusCode();
            using JsonDocument answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            return answer.RootElement.GetProperty("results").EnumerateArray().Select(r => r.GetProperty("name").GetString()).ToArray();
        }
    }

    /// <summary>Keeps the server's log lines, so the benchmark can read what the recognition module reported.</summary>
    sealed class CapturedLog : ILoggerProvider
    {
        readonly ConcurrentQueue<string> m_lines = new();

        public string Last(string prefix) => m_lines.LastOrDefault(l => l.StartsWith(prefix)) ?? "(no such log line)";

        public ILogger CreateLogger(string categoryName) => new Logger(m_lines);

        public void Dispose()
        {
        }

        sealed class Logger(ConcurrentQueue<string> lines) : ILogger
        {
            public IDisposable BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception exception, Func<TState, Exception, string> formatter) =>
                lines.Enqueue(formatter(state, exception));
        }
    }
}
