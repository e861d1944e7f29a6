using System.Data.Common;
using Microsoft.Data.Sqlite;
using Zorv.ContentServer.Reports;

namespace Zorv.ContentServer.Storage;

/// <summary>
/// The embedded database: one SQLite file in the data folder. Opened in WAL mode so that report
/// writes never block the readers, also across processes (an import run from the command line
/// while the server is up). Another process learns of an import by looking at the stored version.
/// </summary>
public sealed class SqliteContentDatabase : ContentDatabase
{
    public const string FILE_NAME = "content.db";

    private const int SQLITE_CORRUPT = 11;
    private const int SQLITE_NOTADB = 26;

    private readonly string m_connectionString;
    private readonly string m_recoveryNote;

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
        string problem = CheckAndCreateSchema();
        if (problem != null)
        {
            m_recoveryNote = $"The database {FilePath} cannot be read ({problem}); it was moved aside as {MoveAside()} and a new one was built.";
            CreateSchema();
        }
    }

    public string FilePath { get; }

    public override string Description => FilePath;

    /// <summary>Moved aside and built anew when the stored file was unreadable at opening.</summary>
    public override string RecoveryNote => m_recoveryNote;

    public override DbConnection Open() => OpenSqlite();

    public override DbTransaction BeginRead(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: true);

    public override DbTransaction BeginWrite(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: false);

    /// <summary>Nothing to take: a write transaction here holds the whole file from its start.</summary>
    public override void Lock(DbConnection connection, DbTransaction transaction, DatabaseLock name)
    {
    }

    internal override IReportWriter CreateReportWriter() => new SqliteReportWriter(this);

    /// <summary>A connection with the pragmas every connection of the server has.</summary>
    internal SqliteConnection OpenSqlite()
    {
        var connection = new SqliteConnection(m_connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Null when the stored file is a sound database (now with every table), else what is wrong with it.</summary>
    private string CheckAndCreateSchema()
    {
        try
        {
            using (SqliteConnection connection = OpenSqlite())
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
        using (SqliteConnection connection = OpenSqlite())
        using (SqliteCommand wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL";
            wal.ExecuteNonQuery();
        }
        Migrate(SqliteSchema.Migrations);
    }
}
