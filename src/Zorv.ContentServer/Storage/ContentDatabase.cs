using System.Data;
using Microsoft.Data.Sqlite;

namespace Zorv.ContentServer.Storage;

/// <summary>
/// The server's SQLite database in its data folder: the catalogue and the reports. Opened in WAL
/// mode so that report writes never block the readers, also across processes (an import run from
/// the command line while the server is up).
///
/// A file found damaged, at opening or by a statement while the server runs, is moved aside and
/// replaced by a fresh database holding what could still be read from it (<see cref="DatabaseSalvage"/>).
/// While that runs, <see cref="Open"/> refuses with <see cref="DatabaseUnavailableException"/>.
/// </summary>
public sealed class ContentDatabase
{
    public const string FILE_NAME = "content.db";

    /// <summary>The meta key saying the report counts are filled (kept by the report store).</summary>
    internal const string COUNTS_VERSION_KEY = "report_counts_version";
    internal const string COUNTS_VERSION = "1";

    private const int SQLITE_CORRUPT = 11;
    private const int SQLITE_NOTADB = 26;

    /// <summary>How long a recovery waits for the connections still open on the damaged file.</summary>
    private static readonly TimeSpan CLOSE_PATIENCE = TimeSpan.FromSeconds(10);

    // The thread that rebuilds this database may open it while others are refused.
    [ThreadStatic] private static ContentDatabase t_recovering;

    private readonly string m_connectionString;
    private int m_openConnections;
    private int m_recovering;

    public ContentDatabase(string dataDirectory)
    {
        DataDirectory = Path.GetFullPath(dataDirectory);
        FilePath = Path.Combine(DataDirectory, FILE_NAME);
        Directory.CreateDirectory(DataDirectory);
        m_connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        string problem = CheckAndCreateSchema();
        if (problem != null)
            RecoveryNote = Replace(problem);
    }

    public string DataDirectory { get; }

    public string FilePath { get; }

    /// <summary>
    /// What was done when the stored database turned out unreadable at opening (moved aside, a
    /// fresh one built), for the server to log once; null when it opened as it should.
    /// </summary>
    public string RecoveryNote { get; }

    /// <summary>
    /// Raised when the file is about to be replaced while the server runs: whoever holds a
    /// connection for long (the report writer) closes it, as the file cannot move while it is open.
    /// </summary>
    public event Action Recovering;

    /// <summary>
    /// Raised on the recovering thread once the fresh database is in place, with what was saved and
    /// lost; the handlers (counts, catalogue, modules) may use the database before anyone else does.
    /// </summary>
    public event Action<string> Recovered;

    /// <summary>True for the errors of a damaged file.</summary>
    public static bool IsCorruption(Exception e) =>
        e is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) is SQLITE_CORRUPT or SQLITE_NOTADB;

    /// <summary>Opens a new connection; the caller disposes it (it goes back to the pool).</summary>
    public SqliteConnection Open()
    {
        // Counted before the check, so a recovery that finds none open knows none is about to be.
        Interlocked.Increment(ref m_openConnections);
        SqliteConnection connection = null;
        try
        {
            if (Volatile.Read(ref m_recovering) != 0 && t_recovering != this)
                throw new DatabaseUnavailableException();
            connection = new SqliteConnection(m_connectionString);
            connection.Open();
            using var pragma = connection.CreateCommand();
            pragma.CommandText = "PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL;";
            pragma.ExecuteNonQuery();
            connection.StateChange += OnClosed;
            return connection;
        }
        catch
        {
            connection?.Dispose();
            Interlocked.Decrement(ref m_openConnections);
            throw;
        }
    }

    /// <summary>
    /// A statement met a damaged file: replaces it as at opening, on a thread of its own, unless a
    /// recovery runs already. Requests meanwhile are refused and told to come again.
    /// </summary>
    public void RecoverFrom(Exception corruption)
    {
        if (Interlocked.CompareExchange(ref m_recovering, 1, 0) != 0)
            return;
        Task.Run(() => Recover(corruption.Message));
    }

    private void Recover(string cause)
    {
        t_recovering = this;
        try
        {
            string note;
            try
            {
                Recovering?.Invoke();
                var waited = System.Diagnostics.Stopwatch.StartNew();
                while (Volatile.Read(ref m_openConnections) > 0 && waited.Elapsed < CLOSE_PATIENCE)
                    Thread.Sleep(10);
                ClearPool();
                string problem = CheckAndCreateSchema();
                note = problem == null
                    ? $"A statement on the database {FilePath} failed as if it were damaged ({cause}), but it checks sound; it is used on."
                    : Replace($"{cause}; {problem}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
            {
                note = $"The database {FilePath} was found damaged ({cause}) and could not be replaced: {e.Message}";
            }
            Recovered?.Invoke(note);
        }
        finally
        {
            // Whatever happened, the database is offered again: the next damage met starts another try.
            t_recovering = null;
            Volatile.Write(ref m_recovering, 0);
        }
    }

    private void OnClosed(object sender, StateChangeEventArgs change)
    {
        if (change.CurrentState != ConnectionState.Closed)
            return;
        ((SqliteConnection)sender).StateChange -= OnClosed;
        Interlocked.Decrement(ref m_openConnections);
    }

    /// <summary>A value of the key-value table, or null.</summary>
    public string GetMeta(SqliteConnection connection, string key, SqliteTransaction transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT value FROM meta WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar() as string;
    }

    public void SetMeta(SqliteConnection connection, string key, string value, SqliteTransaction transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "INSERT INTO meta(key, value) VALUES($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        command.Parameters.AddWithValue("$key", key);
        command.Parameters.AddWithValue("$value", value);
        command.ExecuteNonQuery();
    }

    /// <summary>The rows of a query, read one at a time; the reader is valid until the next row.</summary>
    public static IEnumerable<SqliteDataReader> Rows(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
            yield return reader;
    }

    /// <summary>Null when the stored file is a sound database (now with every table), else what is wrong with it.</summary>
    private string CheckAndCreateSchema()
    {
        try
        {
            using (SqliteConnection connection = Open())
            using (SqliteCommand check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                string verdict = check.ExecuteScalar() as string;
                if (verdict != "ok")
                    return "integrity check: " + OneLine(verdict);
            }
            CreateSchema();
            return null;
        }
        catch (SqliteException e) when (IsCorruption(e))
        {
            return e.Message;
        }
    }

    /// <summary>The check's first problems on one line, for the log: a badly damaged file has hundreds.</summary>
    private static string OneLine(string verdict)
    {
        const int SHOWN = 3;
        string[] lines = (verdict ?? "no answer").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string shown = string.Join("; ", lines.Take(SHOWN));
        return lines.Length > SHOWN ? $"{shown}; and {lines.Length - SHOWN} more" : shown;
    }

    /// <summary>Moves the damaged file aside, builds a fresh one from what it still holds, and says what was done.</summary>
    private string Replace(string problem)
    {
        string kept = MoveAside();
        CreateSchema();
        string salvage;
        using (SqliteConnection target = Open())
            salvage = DatabaseSalvage.Run(kept, this, target);
        return $"The database {FilePath} cannot be read ({problem}); it was moved aside as {kept} and a new one was built from it. {salvage}";
    }

    private void ClearPool()
    {
        using var connection = new SqliteConnection(m_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    /// <summary>Moves the unreadable file, with its journal files, to a free ".corrupt" name and returns that name.</summary>
    private string MoveAside()
    {
        string kept = FilePath + ".corrupt";
        for (int n = 1; File.Exists(kept); n++)
            kept = $"{FilePath}.corrupt.{n}";
        File.Move(FilePath, kept);
        // Beside it under the names SQLite looks for, so the kept copy opens with its last writes.
        foreach (string journal in new[] { "-wal", "-shm" })
        {
            if (File.Exists(FilePath + journal))
                File.Move(FilePath + journal, kept + journal, overwrite: true);
        }
        // Pooled connections still hold the old file open. Closed only now: SQLite removes, by
        // name, a log it takes for junk as its last connection closes, and the kept copy keeps it.
        ClearPool();
        return kept;
    }

    private void CreateSchema()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS meta (
                key   TEXT PRIMARY KEY,
                value TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS collection_groups (
                id            INTEGER PRIMARY KEY,
                position      INTEGER NOT NULL,
                title         TEXT NOT NULL,
                icon          TEXT,
                module        TEXT NOT NULL,
                enabled       INTEGER NOT NULL,
                description   TEXT NOT NULL,
                how_it_works  TEXT NOT NULL,
                where_to_find TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS collections (
                id       INTEGER PRIMARY KEY,
                position INTEGER NOT NULL,
                name     TEXT NOT NULL,
                icon     TEXT,
                enabled  INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS group_collections (
                group_id      INTEGER NOT NULL REFERENCES collection_groups(id) ON DELETE CASCADE,
                collection_id INTEGER NOT NULL REFERENCES collections(id) ON DELETE CASCADE,
                position      INTEGER NOT NULL,
                PRIMARY KEY (group_id, collection_id)
            );
            CREATE TABLE IF NOT EXISTS markers (
                id                   INTEGER PRIMARY KEY,
                position             INTEGER NOT NULL,
                name                 TEXT NOT NULL UNIQUE,
                cloud_id             TEXT NOT NULL,
                augmentation_type    TEXT NOT NULL,
                target               TEXT NOT NULL,
                physical_width       REAL NOT NULL,
                collection_id        INTEGER REFERENCES collections(id) ON DELETE SET NULL,
                geo_localized        INTEGER NOT NULL,
                screenshot           INTEGER NOT NULL,
                persistent_track     INTEGER NOT NULL,
                current_month_recos  INTEGER NOT NULL,
                previous_month_recos INTEGER NOT NULL,
                total_recos          INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS buttons (
                id           INTEGER PRIMARY KEY,
                marker_id    INTEGER NOT NULL REFERENCES markers(id) ON DELETE CASCADE,
                position     INTEGER NOT NULL,
                texture      TEXT NOT NULL,
                texture_size INTEGER NOT NULL,
                action       TEXT NOT NULL,
                type         TEXT NOT NULL,
                web_view     INTEGER NOT NULL,
                deep_link    INTEGER NOT NULL,
                transform    TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS augmentations (
                id                INTEGER PRIMARY KEY,
                marker_id         INTEGER NOT NULL REFERENCES markers(id) ON DELETE CASCADE,
                position          INTEGER NOT NULL,
                type              TEXT NOT NULL,
                file              TEXT NOT NULL,
                file_size         INTEGER NOT NULL,
                mp3               TEXT,
                full_screen_video INTEGER NOT NULL,
                transparent_video INTEGER NOT NULL,
                streaming_video   INTEGER NOT NULL,
                loop_video        INTEGER NOT NULL,
                animated          INTEGER NOT NULL,
                loop_animation    INTEGER NOT NULL,
                transform         TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS reports (
                id              INTEGER PRIMARY KEY AUTOINCREMENT,
                kind            TEXT NOT NULL,
                received_at     TEXT NOT NULL,
                body            TEXT NOT NULL,
                event           TEXT,
                id_marker       INTEGER,
                botao_id        TEXT,
                event_int_value INTEGER,
                geolocation     TEXT,
                model           TEXT,
                collection_id   INTEGER
            );
            CREATE INDEX IF NOT EXISTS reports_by_marker ON reports(id_marker);
            CREATE INDEX IF NOT EXISTS reports_by_collection ON reports(collection_id);
            -- Kept with every report write, in its transaction: the summary reads these, never the reports.
            -- subject is the marker of a usage event and the collection of a favourite change.
            CREATE TABLE IF NOT EXISTS report_counts (
                kind      TEXT NOT NULL,
                event     TEXT NOT NULL,
                subject   INTEGER NOT NULL,
                count     INTEGER NOT NULL,
                value_sum INTEGER NOT NULL,
                PRIMARY KEY (kind, event, subject)
            ) WITHOUT ROWID;
            """;
        command.ExecuteNonQuery();
    }
}
