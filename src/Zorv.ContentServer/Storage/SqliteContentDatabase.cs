using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Zorv.ContentServer.Reports;

namespace Zorv.ContentServer.Storage;

/// <summary>
/// The embedded database: one SQLite file in the data folder. Opened in WAL mode so that report
/// writes never block the readers, also across processes (an import run from the command line
/// while the server is up). Another process learns of an import by looking at the stored version.
///
/// A file found damaged, at opening or by a statement while the server runs, is moved aside and
/// replaced by a fresh database holding what could still be read from it (<see cref="DatabaseSalvage"/>).
/// While that runs, <see cref="Open"/> refuses with <see cref="DatabaseUnavailableException"/>.
/// </summary>
public sealed class SqliteContentDatabase : ContentDatabase
{
    public const string FILE_NAME = "content.db";

    private const int SQLITE_CORRUPT = 11;
    private const int SQLITE_NOTADB = 26;

    /// <summary>How long a recovery waits for the connections still open on the damaged file.</summary>
    private static readonly TimeSpan CLOSE_PATIENCE = TimeSpan.FromSeconds(10);

    // The thread that rebuilds this database may open it while others are refused.
    [ThreadStatic] private static SqliteContentDatabase? t_recovering;

    private readonly string m_connectionString;
    private readonly string? m_recoveryNote;
    private int m_openConnections;
    private int m_recovering;

    public SqliteContentDatabase(string dataDirectory) : base(dataDirectory)
    {
        FilePath = Path.Combine(DataDirectory, FILE_NAME);
        m_connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        string? problem = CheckAndCreateSchema();
        if (problem != null)
            m_recoveryNote = Replace(problem);
    }

    public string FilePath { get; }

    public override string Description => FilePath;

    /// <summary>Moved aside and built anew from what it held when the stored file was unreadable at opening.</summary>
    public override string? RecoveryNote => m_recoveryNote;

    /// <summary>True for the errors of a damaged file.</summary>
    public static bool IsCorruption(Exception e) =>
        e is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) is SQLITE_CORRUPT or SQLITE_NOTADB;

    public override bool IsDamage(Exception e) => IsCorruption(e);

    public override DbConnection Open() => OpenSqlite();

    public override DbTransaction BeginRead(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: true);

    public override DbTransaction BeginWrite(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: false);

    /// <summary>Nothing to take: a write transaction here holds the whole file from its start.</summary>
    public override void Lock(DbConnection connection, DbTransaction transaction, DatabaseLock name)
    {
    }

    internal override IReportWriter CreateReportWriter() => new SqliteReportWriter(this);

    internal override bool HasTable(DbConnection connection, DbTransaction? transaction, string table)
    {
        using DbCommand command = Command(connection, transaction, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = @name", ("@name", table));
        return Scalar<long>(command) > 0;
    }

    /// <summary>Opens a new connection with the server's pragmas; the caller disposes it (it goes back to the pool).</summary>
    internal SqliteConnection OpenSqlite()
    {
        // Counted before the check, so a recovery that finds none open knows none is about to be.
        Interlocked.Increment(ref m_openConnections);
        SqliteConnection? connection = null;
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
    public override void RecoverFrom(Exception corruption)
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
                RaiseRecovering();
                var waited = System.Diagnostics.Stopwatch.StartNew();
                while (Volatile.Read(ref m_openConnections) > 0 && waited.Elapsed < CLOSE_PATIENCE)
                    Thread.Sleep(10);
                ClearPool();
                string? problem = CheckAndCreateSchema();
                note = problem == null
                    ? $"A statement on the database {FilePath} failed as if it were damaged ({cause}), but it checks sound; it is used on."
                    : Replace($"{cause}; {problem}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
            {
                note = $"The database {FilePath} was found damaged ({cause}) and could not be replaced: {e.Message}";
            }
            RaiseRecovered(note);
        }
        finally
        {
            // Whatever happened, the database is offered again: the next damage met starts another try.
            t_recovering = null;
            Volatile.Write(ref m_recovering, 0);
        }
    }

    private void OnClosed(object? sender, StateChangeEventArgs change)
    {
        if (change.CurrentState != ConnectionState.Closed)
            return;
        if (sender is SqliteConnection connection)
            connection.StateChange -= OnClosed;
        Interlocked.Decrement(ref m_openConnections);
    }

    /// <summary>Null when the stored file is a sound database (now with every table), else what is wrong with it.</summary>
    private string? CheckAndCreateSchema()
    {
        try
        {
            using (SqliteConnection connection = OpenSqlite())
            using (SqliteCommand check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                string? verdict = check.ExecuteScalar() as string;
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
    private static string OneLine(string? verdict)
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
        using (SqliteConnection target = OpenSqlite())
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
        using (SqliteConnection connection = OpenSqlite())
        using (SqliteCommand wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL";
            wal.ExecuteNonQuery();
        }
        Migrate(SqliteSchema.Migrations);
        AddImageStamps();
    }

    /// <summary>
    /// Files from before schema versions made the targets' table with or without its image stamps
    /// (version 1 finds the table there and leaves it): a table without them gets the column, whose
    /// stamps stay empty until the next import.
    /// </summary>
    private void AddImageStamps()
    {
        using SqliteConnection connection = OpenSqlite();
        if (Rows(connection, null, "SELECT name FROM pragma_table_info('recognition_targets') WHERE name = 'image_stamp'").Any())
            return;
        Execute(connection, null, "ALTER TABLE recognition_targets ADD COLUMN image_stamp TEXT");
    }
}
