using System.Text;
using Newtonsoft.Json;
using Zorv.Engine.Platform;

namespace ZORV
{
    /// <summary>
    /// The usage and favourite reports not yet taken by the server, in the order they were made,
    /// kept in one append-only file in the data folder: a line when a report is made, a line when
    /// the server has it. A line is in the file before its report is sent, so a killed app loses
    /// nothing; the last line of a kill mid-write is incomplete and skipped. On opening, what was
    /// already sent is dropped and the file rewritten with the rest. Each report carries a key of
    /// its own that the server recognises, so one sent again after a lost answer counts once.
    /// Used on the main thread only.
    /// </summary>
    public sealed class ReportOutbox : IDisposable
    {
        public const string FILE_NAME = "reports.outbox";
        private const string ADDED = "add";
        private const string SENT = "sent";

        private readonly List<Report> m_pending = new List<Report>();
        private FileStream m_file;

        private ReportOutbox(string filePath)
        {
            FilePath = filePath;
        }

        /// <summary>A report waiting for the server: its path under the report address, its body and its key.</summary>
        public sealed record Report(string Key, string Path, string Body);

        /// <summary>The file, or null for an outbox kept in memory only.</summary>
        public string FilePath { get; }

        public IReadOnlyList<Report> Pending => m_pending;

        /// <summary>An outbox that keeps nothing across runs (tests, or a data folder that cannot be written).</summary>
        public static ReportOutbox InMemory() => new ReportOutbox(null);

        /// <summary>
        /// Opens the outbox file, taking what it still holds. When the file cannot be opened (another
        /// copy of the app holds it, the folder is not writable) the reports are kept in memory only.
        /// </summary>
        public static ReportOutbox Open(string filePath)
        {
            var outbox = new ReportOutbox(filePath);
            try
            {
                outbox.Load();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Report outbox -> could not open {filePath} ({e.Message}); reports are kept in memory only");
                outbox.m_file?.Dispose();
                outbox.m_file = null;
            }
            return outbox;
        }

        /// <summary>Keeps a new report (on disk before this returns) and gives it its key.</summary>
        public Report Add(string path, string body)
        {
            var report = new Report(Guid.NewGuid().ToString("N"), path, body);
            m_pending.Add(report);
            Append(new Line { Op = ADDED, Key = report.Key, Path = path, Body = body });
            return report;
        }

        /// <summary>The server has the report (or refused it for good): it is not sent again.</summary>
        public void Sent(Report report)
        {
            if (!m_pending.Remove(report)) return;
            Append(new Line { Op = SENT, Key = report.Key });
        }

        public void Dispose()
        {
            m_file?.Dispose();
            m_file = null;
        }

        private void Load()
        {
            var byKey = new Dictionary<string, Report>(StringComparer.Ordinal);
            var order = new List<Report>();
            if (File.Exists(FilePath))
            {
                foreach (string text in File.ReadAllLines(FilePath, Encoding.UTF8))
                {
                    Line line = Parse(text);
                    if (line?.Key == null) continue;
                    if (line.Op == ADDED && line.Path != null && line.Body != null && !byKey.ContainsKey(line.Key))
                    {
                        var report = new Report(line.Key, line.Path, line.Body);
                        byKey[line.Key] = report;
                        order.Add(report);
                    }
                    else if (line.Op == SENT && byKey.Remove(line.Key, out Report sent))
                    {
                        order.Remove(sent);
                    }
                }
            }
            m_pending.AddRange(order);
            Rewrite();
            if (m_pending.Count > 0) Log.Info($"Report outbox -> {m_pending.Count} reports from before wait to be sent");
        }

        // The file holds only what is pending, written beside and moved over the old one.
        private void Rewrite()
        {
            string directory = System.IO.Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            string temporary = FilePath + ".tmp";
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                foreach (Report report in m_pending)
                {
                    byte[] bytes = Encode(new Line { Op = ADDED, Key = report.Key, Path = report.Path, Body = report.Body });
                    stream.Write(bytes);
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, FilePath, overwrite: true);
            // Held, locked, for the whole run: a second copy of the app on the same folder cannot read
            // it and keeps its own reports in memory.
            m_file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.None);
        }

        private void Append(Line line)
        {
            if (m_file == null) return;
            try
            {
                // One write of a whole line: what the process had handed the system survives its being killed.
                m_file.Write(Encode(line));
                m_file.Flush();
            }
            catch (IOException e)
            {
                Log.Error($"Report outbox -> could not write {FilePath}: {e.Message}");
            }
        }

        private static byte[] Encode(Line line) => Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(line) + "\n");

        private static Line Parse(string text)
        {
            if (string.IsNullOrWhiteSpace(text)) return null;
            try
            {
                return JsonConvert.DeserializeObject<Line>(text);
            }
            catch (JsonException)
            {
                // The end of a line cut off by a kill: nothing of it was sent.
                return null;
            }
        }

        private sealed class Line
        {
            [JsonProperty("op")] public string Op { get; set; }
            [JsonProperty("key")] public string Key { get; set; }
            [JsonProperty("path", NullValueHandling = NullValueHandling.Ignore)] public string Path { get; set; }
            [JsonProperty("body", NullValueHandling = NullValueHandling.Ignore)] public string Body { get; set; }
        }
    }
}
