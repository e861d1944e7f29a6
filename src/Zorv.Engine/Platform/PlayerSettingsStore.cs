using System.Text.Json;

namespace Zorv.Engine.Platform;

/// <summary>
/// Stored integer settings in one JSON file. A change is in memory at once and written behind the
/// caller, on a pool thread, to a temporary file that is synced and then replaces the old one, so
/// a set never waits for the disk and a crash mid-write never leaves a half-written file. Changes
/// made while a write runs are gathered into the next one. <see cref="Save"/> waits until the file
/// holds every change (the app calls it on exit). A file that cannot be read is logged, kept
/// beside as <c>.corrupt</c>, and the settings start from defaults.
/// </summary>
public sealed class PlayerSettingsStore
{
    private static readonly JsonSerializerOptions s_writeOptions = new() { WriteIndented = true };
    private static readonly byte[] s_utf8ByteOrderMark = [0xEF, 0xBB, 0xBF];

    private readonly object m_lock = new();
    // Held by whoever writes the file, so writes never overlap and each takes the latest values.
    private readonly object m_fileLock = new();
    private readonly Dictionary<string, int> m_values = new(StringComparer.Ordinal);
    private bool m_dirty;
    private bool m_writeQueued;
    private Task m_writing = Task.CompletedTask;

    public PlayerSettingsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Completes when the writes asked for so far have ended (tests wait on it).</summary>
    public Task WhenWritten
    {
        get { lock (m_lock) return m_writing; }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_lock)
            return m_values.TryGetValue(key, out int value) ? value : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_lock)
        {
            if (m_values.TryGetValue(key, out int old) && old == value && !m_dirty)
                return;
            m_values[key] = value;
            WriteBehind();
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_lock)
            return m_values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_lock)
        {
            if (!m_values.Remove(key) && !m_dirty)
                return;
            WriteBehind();
        }
    }

    public void DeleteAll()
    {
        lock (m_lock)
        {
            m_values.Clear();
            WriteBehind();
        }
    }

    /// <summary>Writes every change not yet in the file (also what a failed write left) before returning.</summary>
    public void Save()
    {
        WriteFile();
    }

    // Under m_lock: marks the values changed and queues one write, unless one is already queued.
    private void WriteBehind()
    {
        m_dirty = true;
        if (m_writeQueued)
            return;
        m_writeQueued = true;
        m_writing = Task.Run(WriteFile);
    }

    private void Load()
    {
        // A leftover of a write that was cut short; the real file is still the previous one.
        TryDelete(FilePath + ".tmp");
        if (!File.Exists(FilePath))
            return;
        try
        {
            ReadOnlySpan<byte> json = File.ReadAllBytes(FilePath);
            // Editors on some systems put a byte-order mark in front of UTF-8; the JSON after it is what counts.
            if (json.StartsWith(s_utf8ByteOrderMark))
                json = json[s_utf8ByteOrderMark.Length..];
            var values = JsonSerializer.Deserialize<Dictionary<string, int>>(json)
                ?? throw new JsonException("the file holds null");
            foreach (KeyValuePair<string, int> pair in values)
                m_values[pair.Key] = pair.Value;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            m_values.Clear();
            string? kept = KeepCorruptFile();
            Log.Error(kept != null
                ? $"PlayerSettings -> could not read {FilePath} ({e.Message}); kept it as {kept} and started from defaults"
                : $"PlayerSettings -> could not read {FilePath} ({e.Message}); started from defaults");
        }
    }

    private string? KeepCorruptFile()
    {
        string target = FilePath + ".corrupt";
        for (int n = 1; File.Exists(target); n++)
            target = $"{FilePath}.{n}.corrupt";
        try
        {
            File.Move(FilePath, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"PlayerSettings -> could not move the unreadable settings file aside: {e.Message}");
            return null;
        }
    }

    // Writes the values as they are when it starts; changes made meanwhile queue the next write.
    private void WriteFile()
    {
        lock (m_fileLock)
        {
            byte[] json;
            lock (m_lock)
            {
                m_writeQueued = false;
                if (!m_dirty)
                    return;
                json = JsonSerializer.SerializeToUtf8Bytes(m_values, s_writeOptions);
                m_dirty = false;
            }
            string temporary = FilePath + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(json);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temporary, FilePath, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Kept in memory and marked dirty again: the next change or Save() tries again.
                lock (m_lock)
                    m_dirty = true;
                Log.Error($"PlayerSettings -> could not write {FilePath}: {e.Message}");
                TryDelete(temporary);
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"PlayerSettings -> could not remove {path}: {e.Message}");
        }
    }
}
