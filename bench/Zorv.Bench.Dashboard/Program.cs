/*
 * Fills a database with generated reports, starts the content server on it and times the
 * dashboard's pages over HTTP, one request at a time. A positive --writes hands over to WriteCost
 * and ends there, leaving the data folder alone. Otherwise StoreReports runs first and closes its
 * own database before the server opens the same folder. The top-level code then calls Measure for
 * each period; Measure shares the client and the sample count with it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using Microsoft.Data.Sqlite;
using Zorv.ContentServer;
using Zorv.ContentServer.Storage;

// The dashboard's figures and CSV at 10^7 stored reports (goal: <= 50 ms a page), run by hand in
// Release. The reports (two years of them: 200 markers with two buttons each, 20 collections) are
// written straight into a database once and kept in the data folder for later runs; the server
// then fills its counts from them as it does for any database from before the counts.
// --writes: instead, what one report costs the writer (one client storing reports one after another).
// Usage: Zorv.Bench.Dashboard [--data DIR] [--reports N] [--samples N] [--writes N]
string dataDirectory = Path.Combine(Path.GetTempPath(), "zorv-bench-dashboard");
long reports = 10_000_000;
int samples = 50;
int writes = 0;
// Arguments are taken as name and value pairs: with --samples 20 --reports 1000, i is 0 and then
// 2. A name is read only when a value follows it.
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--data": dataDirectory = args[i + 1]; break;
        case "--reports": reports = long.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--samples": samples = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--writes": writes = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine($"Unknown argument {args[i]}"); return 2;
    }
}

const string KEY = "bench";
const int HISTORY_DAYS = 730;
// The day is taken in UTC because the stored times carry a +00:00 offset and the periods asked for
// are named by day.
DateOnly today = DateOnly.FromDateTime(DateTime.UtcNow);
Console.WriteLine($"Machine: {Environment.ProcessorCount} cores, load average {LoadAverage()}");
if (writes > 0)
{
    // The random name gives each run an empty folder, which WriteCost deletes when it ends.
    await WriteCost.Run(Path.Combine(Path.GetTempPath(), "zorv-bench-writes-" + Guid.NewGuid().ToString("N")), writes);
    return 0;
}

// This clock also covers the check for existing reports, so a run that finds them prints the time
// of opening and counting. The first day is today minus 729, which makes 730 days with today
// included.
var fill = Stopwatch.StartNew();
(long stored, bool written) = StoreReports(dataDirectory, reports, today.AddDays(1 - HISTORY_DAYS));
Console.WriteLine($"{stored:N0} reports {(written ? "written" : "found")} in {dataDirectory} ({fill.Elapsed.TotalSeconds:0.0} s)");

var start = Stopwatch.StartNew();
// Port 0 lets the system choose a free port, so the client below must take its address from the
// running server.
await using RunningContentServer server = await ContentServerHost.StartAsync(new ContentServerOptions
{
    DataDirectory = dataDirectory, Port = 0, OperatorKey = KEY, ConfigureLogging = _ => { },
});
Console.WriteLine($"Server up in {start.Elapsed.TotalSeconds:0.0} s (the first start on these reports fills the counts)");

using var client = new HttpClient { BaseAddress = server.BaseAddress };
client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", KEY);
Console.WriteLine();
Console.WriteLine($"== GET /dashboard/... at {stored:N0} reports, {samples} samples each (goal: <= 50 ms)");
foreach ((string name, int days) in new[] { ("1 day", 1), ("7 days", 7), ("30 days", 30), ("90 days", 90), ("365 days", 365), ("whole history", HISTORY_DAYS), ("10 years", 3653) })
{
    // Both ends are named days: 1 day gives the same date twice, and 7 days starts six days before
    // today.
    string period = $"from={Day(today.AddDays(1 - days))}&to={Day(today)}";
    Measure($"figures      {name}", $"dashboard/figures?{period}");
    if (days is 30 or 365)
        Measure($"markers.csv  {name}", $"dashboard/markers.csv?{period}");
}
Measure("page         index.html", "dashboard/");
Console.WriteLine($"Load average at the end: {LoadAverage()}");
return 0;

// The first request is not timed, which keeps connecting and first-use work out of the samples.
// Both calls throw on an error status, so a failed page ends the run instead of entering the
// figures. Each sample lasts until the whole body has been read.
void Measure(string label, string path)
{
    client.GetStringAsync(path).GetAwaiter().GetResult();
    var times = new List<double>();
    long bytes = 0;
    for (int i = 0; i < samples; i++)
    {
        long begin = Stopwatch.GetTimestamp();
        bytes = client.GetByteArrayAsync(path).GetAwaiter().GetResult().Length;
        times.Add(Stopwatch.GetElapsedTime(begin).TotalMilliseconds);
    }
    times.Sort();
    // The list is sorted, so the indexes pick ranks: with 50 samples the median is index 25 and
    // p99 is index 49, the slowest one. The size shown is that of the last answer.
    Console.WriteLine($"   {label,-28} median {times[samples / 2],7:0.00} ms  p99 {times[Math.Min(samples - 1, samples * 99 / 100)],7:0.00} ms  ({bytes / 1024.0:0} KiB)");
}

static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

// The first field is the average over the last minute. The path exists on Linux only.
static string LoadAverage() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

// Writes the reports in SQL, spread evenly over the history; kept when the folder already holds them.
static (long Stored, bool Written) StoreReports(string dataDirectory, long count, DateOnly first)
{
    using var database = new SqliteContentDatabase(dataDirectory);
    using var connection = (SqliteConnection)database.Open();
    using (SqliteCommand existing = connection.CreateCommand())
    {
        existing.CommandText = "SELECT COUNT(*) FROM reports";
        long have = (long)existing.ExecuteScalar()!;
        // One stored row is enough for the folder to be used as it stands, whatever count was
        // asked for. A different number of reports needs another folder.
        if (have > 0)
            return (have, false);
    }
    using SqliteTransaction transaction = connection.BeginTransaction();
    using SqliteCommand insert = connection.CreateCommand();
    insert.Transaction = transaction;
    // Everything is derived from the row number i with integer division, so the same count gives
    // the same mix. Of every 30 rows 27 are 'create', two 'count' and one 'uncount'. The different
    // divisors keep event, button, marker and collection from changing in step. Row 4, for
    // example, is a 'clique' on marker 1 with button 31 and value 0. The columns repeat what the
    // JSON body says, so a change to one belongs in the other.
    insert.CommandText = """
        INSERT INTO reports(kind, received_at, body, event, id_marker, botao_id, event_int_value, geolocation, model, collection_id)
        WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i < $count - 1),
        r AS (
            SELECT i,
                   CASE WHEN i % 10 = 9 THEN CASE WHEN i % 3 = 0 THEN 'uncount' ELSE 'count' END ELSE 'create' END AS kind,
                   strftime('%Y-%m-%dT%H:%M:%S.0000000+00:00', $start + i * $span / $count, 'unixepoch') AS at,
                   CASE (i / 3) % 4 WHEN 0 THEN 'visualizacao' WHEN 1 THEN 'clique' WHEN 2 THEN 'segundos_assistidos' ELSE 'interacao_3d' END AS event,
                   (i / 7) % 200 + 1 AS marker, 31 + (i / 5) % 2 AS button, (i / 11) % 20 + 1 AS collection, i % 60 AS value
            FROM n)
        SELECT kind, at,
               CASE kind WHEN 'create'
                   THEN printf('{"id_marker":%d,"geolocation":"-23.5,-46.6","model":"bench","event":"%s","botao_id":%s,"event_int_value":%d}',
                               marker, event, CASE event WHEN 'clique' THEN '"' || button || '"' ELSE 'null' END, CASE event WHEN 'segundos_assistidos' THEN value ELSE 0 END)
                   ELSE printf('{"collection_id":%d}', collection) END,
               CASE kind WHEN 'create' THEN event END,
               CASE kind WHEN 'create' THEN marker END,
               CASE WHEN kind = 'create' AND event = 'clique' THEN CAST(button AS TEXT) END,
               CASE WHEN kind = 'create' THEN CASE event WHEN 'segundos_assistidos' THEN value ELSE 0 END END,
               CASE kind WHEN 'create' THEN '-23.5,-46.6' END,
               CASE kind WHEN 'create' THEN 'bench' END,
               CASE WHEN kind <> 'create' THEN collection END
        FROM r
        """;
    insert.Parameters.AddWithValue("$count", count);
    insert.Parameters.AddWithValue("$start", new DateTimeOffset(first.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeSeconds());
    // The same number of days as HISTORY_DAYS, in seconds; the two must change together. Row i
    // lies i / count of the way through, so ten million reports stand about 6.3 seconds apart.
    insert.Parameters.AddWithValue("$span", (double)730 * 86400);
    // Zero lifts the command's time limit, since this one statement writes all the rows.
    insert.CommandTimeout = 0;
    insert.ExecuteNonQuery();
    using (SqliteCommand forget = connection.CreateCommand())
    {
        // Reports written behind the writer's back: the server must count them on its start.
        forget.Transaction = transaction;
        forget.CommandText = "DELETE FROM meta WHERE key IN ('report_counts_version', 'dashboard_counts_version')";
        forget.ExecuteNonQuery();
    }
    // The rows and the removed meta keys are committed together. A run stopped before this leaves
    // no reports behind, so the check above cannot mistake a partial fill for a finished one.
    transaction.Commit();
    return (count, true);
}
