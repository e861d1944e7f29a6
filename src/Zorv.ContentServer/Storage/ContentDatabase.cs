using Microsoft.Data.Sqlite;

namespace Zorv.ContentServer.Storage;

/// <summary>
/// The server's SQLite database in its data folder: the catalogue and the reports. Opened in WAL
/// mode so that report writes never block the readers, also across processes (an import run from
/// the command line while the server is up).
/// </summary>
public sealed class ContentDatabase
{
    public const string FILE_NAME = "content.db";

    private const int SQLITE_CORRUPT = 11;
    private const int SQLITE_NOTADB = 26;

    private readonly string m_connectionString;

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
        {
            RecoveryNote = $"The database {FilePath} cannot be read ({problem}); it was moved aside as {MoveAside()} and a new one was built.";
            CreateSchema();
        }
    }

    public string DataDirectory { get; }

    public string FilePath { get; }

    /// <summary>
    /// What was done when the stored database turned out unreadable at opening (moved aside, a
    /// fresh one built), for the server to log once; null when it opened as it should.
    /// </summary>
    public string RecoveryNote { get; }

    /// <summary>Opens a new connection; the caller disposes it (it goes back to the pool).</summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(m_connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL;";
        pragma.ExecuteNonQuery();
        return connection;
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
                    return "integrity check: " + verdict;
            }
            CreateSchema();
            return null;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLITE_CORRUPT or SQLITE_NOTADB)
        {
            return e.Message;
        }
    }

    /// <summary>Moves the unreadable file, with its journal files, to a free ".corrupt" name and returns that name.</summary>
    private string MoveAside()
    {
        // Pooled connections still hold the old file open.
        using (var connection = new SqliteConnection(m_connectionString))
            SqliteConnection.ClearPool(connection);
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
            -- The operator's dashboard: running totals of each counted key (a marker's event, a click on one
            -- button, a collection's favourite change) through each day (UTC) it was reported on; a period's
            -- figure is the total through its last day less the total before its first, two seeks a key.
            -- button is the botao_id of a click, else ''.
            CREATE TABLE IF NOT EXISTS report_keys (
                kind    TEXT NOT NULL,
                event   TEXT NOT NULL,
                subject INTEGER NOT NULL,
                button  TEXT NOT NULL,
                PRIMARY KEY (kind, event, subject, button)
            ) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS report_running (
                kind      TEXT NOT NULL,
                event     TEXT NOT NULL,
                subject   INTEGER NOT NULL,
                button    TEXT NOT NULL,
                day       TEXT NOT NULL,
                count     INTEGER NOT NULL,
                value_sum INTEGER NOT NULL,
                PRIMARY KEY (kind, event, subject, button, day)
            ) WITHOUT ROWID;
            -- Per day and event over every subject: the dashboard's time series, a few rows a day.
            CREATE TABLE IF NOT EXISTS report_day_totals (
                day       TEXT NOT NULL,
                kind      TEXT NOT NULL,
                event     TEXT NOT NULL,
                count     INTEGER NOT NULL,
                value_sum INTEGER NOT NULL,
                PRIMARY KEY (day, kind, event)
            ) WITHOUT ROWID;
            """;
        command.ExecuteNonQuery();
    }
}
