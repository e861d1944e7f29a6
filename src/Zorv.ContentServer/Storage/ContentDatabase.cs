using System.Data;
using System.Data.Common;
using Zorv.ContentServer.Reports;

namespace Zorv.ContentServer.Storage;

/// <summary>
/// Where the server keeps its catalogue, media index, recognition targets and reports: the
/// embedded SQLite file in its data folder, or a PostgreSQL database that several servers share.
/// The SQL the rest of the server writes is what both speak (named parameters as "@name"); what
/// differs (transactions, locks, change notices, the report writer, the schema) lives here.
/// Media files stay in <see cref="DataDirectory"/> on either.
/// </summary>
public abstract class ContentDatabase : IDisposable
{
    /// <summary>The name of an address given by --database when it means PostgreSQL.</summary>
    public const string POSTGRES_SCHEME = "postgres";

    protected ContentDatabase(string dataDirectory)
    {
        DataDirectory = Path.GetFullPath(dataDirectory);
        Directory.CreateDirectory(DataDirectory);
    }

    /// <summary>The folder of the media of every catalogue version (shared by all servers on one database).</summary>
    public string DataDirectory { get; }

    /// <summary>Where the data is, for log lines: never holds a password.</summary>
    public abstract string Description { get; }

    /// <summary>
    /// What was done when the stored database turned out unreadable at opening, for the server to
    /// log once; null when it opened as it should.
    /// </summary>
    public virtual string? RecoveryNote => null;

    /// <summary>
    /// True when other processes learn of a catalogue import by a notice from the database (see
    /// <see cref="WaitForCatalogueChangeAsync"/>); false when they must look at the stored version.
    /// </summary>
    public virtual bool NotifiesCatalogueChanges => false;

    /// <summary>
    /// The database, or the way to it, is away for the moment (not a fault of the request): the
    /// server answers 503 with Retry-After and tries again on the next request.
    /// </summary>
    public virtual bool IsUnavailable(Exception e) => e is DatabaseUnavailableException;

    /// <summary>True for the errors of a damaged store, which <see cref="RecoverFrom"/> puts right.</summary>
    public virtual bool IsDamage(Exception e) => false;

    /// <summary>A statement met damage: the store is replaced, on a thread of its own; requests meanwhile are refused.</summary>
    public virtual void RecoverFrom(Exception damage)
    {
    }

    /// <summary>
    /// Raised when the store is about to be replaced while the server runs: whoever holds a
    /// connection for long (the report writer) closes it, as the file cannot move while it is open.
    /// </summary>
    public event Action? Recovering;

    /// <summary>
    /// Raised on the recovering thread once the fresh store is in place, with what was saved and
    /// lost; the handlers (counts, catalogue, modules) may use the database before anyone else does.
    /// </summary>
    public event Action<string>? Recovered;

    protected void RaiseRecovering() => Recovering?.Invoke();

    protected void RaiseRecovered(string note) => Recovered?.Invoke(note);

    /// <summary>Opens a new connection; the caller disposes it (it goes back to the pool).</summary>
    public abstract DbConnection Open();

    /// <summary>A transaction that sees one committed state of every table for its whole life.</summary>
    public abstract DbTransaction BeginRead(DbConnection connection);

    /// <summary>A transaction that will write.</summary>
    public abstract DbTransaction BeginWrite(DbConnection connection);

    /// <summary>
    /// Holds <paramref name="name"/> until the transaction ends, across every server on the database,
    /// so that writers that read before they write (the catalogue version) take turns.
    /// </summary>
    public abstract void Lock(DbConnection connection, DbTransaction transaction, DatabaseLock name);

    /// <summary>Tells the other servers, once the transaction commits, that catalogue <paramref name="version"/> is stored.</summary>
    public virtual void AnnounceCatalogue(DbConnection connection, DbTransaction transaction, int version)
    {
    }

    /// <summary>
    /// Completes when another server may have stored a new catalogue, or after <paramref name="patience"/>;
    /// only for a database that <see cref="NotifiesCatalogueChanges"/>.
    /// </summary>
    public virtual Task WaitForCatalogueChangeAsync(TimeSpan patience, CancellationToken cancellationToken) =>
        throw new NotSupportedException();

    /// <summary>
    /// True for a database over the network. A request's thread may be one that polls the server's
    /// sockets, and a wait there for the database's answer would stall every socket it polls: the
    /// work that waits on such a database leaves the request's thread (the report commit, the sweep
    /// of old media), where on the local file it runs in place and saves a handover.
    /// </summary>
    internal virtual bool WaitsOnNetwork => false;

    /// <summary>A writer for the group commit of reports, on a connection of its own.</summary>
    internal abstract IReportWriter CreateReportWriter();

    /// <summary>Closes what the database keeps open beyond its pooled connections.</summary>
    public virtual void Dispose()
    {
    }

    /// <summary>A value of the key-value table, or null.</summary>
    public string? GetMeta(DbConnection connection, string key, DbTransaction? transaction = null)
    {
        using DbCommand command = Command(connection, transaction, "SELECT value FROM meta WHERE key = @key", ("key", key));
        return command.ExecuteScalar() as string;
    }

    public void SetMeta(DbConnection connection, string key, string value, DbTransaction? transaction = null)
    {
        using DbCommand command = Command(connection, transaction,
            "INSERT INTO meta(key, value) VALUES(@key, @value) ON CONFLICT(key) DO UPDATE SET value = excluded.value",
            ("key", key), ("value", value));
        command.ExecuteNonQuery();
    }

    /// <summary>A command with its parameters bound (null goes as SQL NULL).</summary>
    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql,
        params (string Name, object? Value)[] parameters)
    {
        DbCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach ((string name, object? value) in parameters)
        {
            DbParameter parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public static int Execute(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using DbCommand command = Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    /// <summary>Most IDs bound in one statement's IN list.</summary>
    private const int IDS_PER_STATEMENT = 500;

    /// <summary>IDs as lists of parameters (for "column IN (list)") both databases read alike, in statements of a bounded size.</summary>
    public static IEnumerable<(string List, (string, object?)[] Parameters)> IdLists(IEnumerable<long> ids)
    {
        foreach (long[] chunk in ids.Distinct().Chunk(IDS_PER_STATEMENT))
        {
            var parameters = chunk.Select((id, i) => ("m" + i, (object?)(int)id)).ToArray();
            yield return (string.Join(", ", parameters.Select(p => "@" + p.Item1)), parameters);
        }
    }

    /// <summary>The rows of a query, read one at a time; the reader is valid until the next row.</summary>
    public static IEnumerable<DbDataReader> Rows(DbConnection connection, DbTransaction? transaction, string sql,
        params (string Name, object? Value)[] parameters)
    {
        using DbCommand command = Command(connection, transaction, sql, parameters);
        using DbDataReader reader = command.ExecuteReader();
        while (reader.Read())
            yield return reader;
    }

    /// <summary>Whether the database has the table (some are made by the code that first needs them).</summary>
    internal abstract bool HasTable(DbConnection connection, DbTransaction? transaction, string table);

    /// <summary>The single value of a statement that always yields one (a count, the ID of an inserted row).</summary>
    internal static T Scalar<T>(DbCommand command) where T : struct =>
        command.ExecuteScalar() is T value ? value : throw new InvalidOperationException($"No {typeof(T).Name} came back from: {command.CommandText}");

    /// <summary>
    /// The database for a --database value: null or empty is the SQLite file in the data folder,
    /// postgres://user@host:port/db a PostgreSQL database (its password from the environment or a file).
    /// </summary>
    public static ContentDatabase Open(string dataDirectory, string? database, string? passwordFile = null) =>
        string.IsNullOrEmpty(database)
            ? new SqliteContentDatabase(dataDirectory)
            : new PostgresContentDatabase(dataDirectory, PostgresAddress.Parse(database, passwordFile));

    /// <summary>The schema version of the stored database (0 before the first), as the server left it at start.</summary>
    public int SchemaVersion { get; private set; }

    /// <summary>
    /// Brings the stored schema to the last of <paramref name="migrations"/> (script N makes
    /// version N), all in one transaction that one server at a time runs; a database whose version
    /// is beyond them was made by a newer server and is refused, naming both versions.
    /// </summary>
    protected void Migrate(IReadOnlyList<string> migrations)
    {
        using DbConnection connection = Open();
        using DbTransaction transaction = BeginWrite(connection);
        Lock(connection, transaction, DatabaseLock.Schema);
        Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL)");
        int stored = int.TryParse(GetMeta(connection, SCHEMA_VERSION_KEY, transaction), out int version) ? version : 0;
        if (stored > migrations.Count)
            throw new SchemaTooNewException(
                $"The database {Description} has schema version {stored}, newer than this server's {migrations.Count}; run a newer server on it.");
        for (int next = stored; next < migrations.Count; next++)
            Execute(connection, transaction, migrations[next]);
        SetMeta(connection, SCHEMA_VERSION_KEY, migrations.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), transaction);
        transaction.Commit();
        SchemaVersion = migrations.Count;
    }

    internal const string SCHEMA_VERSION_KEY = "schema_version";

    /// <summary>The meta key saying the report counts are filled (kept by the report store).</summary>
    internal const string COUNTS_VERSION_KEY = "report_counts_version";
    internal const string COUNTS_VERSION = "1";

    /// <summary>The meta key saying the dashboard's counts (per-day and running totals) are filled.</summary>
    internal const string DASHBOARD_COUNTS_VERSION_KEY = "dashboard_counts_version";
    internal const string DASHBOARD_COUNTS_VERSION = "1";
}
