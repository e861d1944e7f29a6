using System.Data;
using System.Data.Common;
using System.Globalization;
using Npgsql;
using Zorv.ContentServer.Reports;

namespace Zorv.ContentServer.Storage;

/// <summary>
/// A PostgreSQL database that any number of servers share. An import commits with a notice on
/// <see cref="CATALOGUE_CHANNEL"/>, which the other servers listen for; writers that read before
/// they write take advisory locks, so two imports never hand out the same catalogue version.
/// Media files stay in the data folder, which the servers on one database share.
/// </summary>
public sealed class PostgresContentDatabase : ContentDatabase
{
    public const string CATALOGUE_CHANNEL = "zorv_catalogue";

    // Advisory locks are one number wide for the whole database: ours sit under a prefix of their own.
    private const long LOCK_PREFIX = 0x5A6F_7276L << 16;

    private readonly NpgsqlDataSource m_source;
    private readonly PostgresAddress m_address;
    private NpgsqlConnection? m_listener;

    public PostgresContentDatabase(string dataDirectory, PostgresAddress address) : base(dataDirectory)
    {
        m_address = address;
        m_source = NpgsqlDataSource.Create(address.ConnectionString());
        try
        {
            Migrate(PostgresSchema.Migrations);
        }
        catch
        {
            m_source.Dispose();
            throw;
        }
    }

    public override string Description => m_address.ToString();

    public override bool NotifiesCatalogueChanges => true;

    /// <summary>
    /// Refused or broken connections, and the server shutting down or starting up. The pool's idle
    /// connections died with the server then, so they are dropped here rather than failing one
    /// request each.
    /// </summary>
    public override bool IsUnavailable(Exception e)
    {
        if (base.IsUnavailable(e))
            return true;
        for (Exception? inner = e; inner != null; inner = inner.InnerException)
        {
            bool away = inner switch
            {
                // 08: connection exceptions (not 08P01, a protocol violation: a fault of ours); 57P: the
                // server shut down, is starting or cannot connect now; 53: out of resources.
                PostgresException postgres => (postgres.SqlState.StartsWith("08", StringComparison.Ordinal) && postgres.SqlState != "08P01")
                    || postgres.SqlState.StartsWith("57P", StringComparison.Ordinal)
                    || postgres.SqlState.StartsWith("53", StringComparison.Ordinal),
                NpgsqlException => true,
                _ => false,
            };
            if (away)
            {
                m_source.Clear();
                return true;
            }
        }
        return false;
    }

    public override DbConnection Open() => m_source.OpenConnection();

    public override DbTransaction BeginRead(DbConnection connection) => connection.BeginTransaction(IsolationLevel.RepeatableRead);

    public override DbTransaction BeginWrite(DbConnection connection) => connection.BeginTransaction(IsolationLevel.ReadCommitted);

    internal override bool HasTable(DbConnection connection, DbTransaction? transaction, string table)
    {
        using DbCommand command = Command(connection, transaction,
            "SELECT count(*) FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = @name", ("name", table));
        return Scalar<long>(command) > 0;
    }

    public override void Lock(DbConnection connection, DbTransaction transaction, DatabaseLock name)
    {
        using DbCommand command = Command(connection, transaction, "SELECT pg_advisory_xact_lock(@key)", ("key", LOCK_PREFIX + (long)name));
        command.ExecuteNonQuery();
    }

    public override void AnnounceCatalogue(DbConnection connection, DbTransaction transaction, int version)
    {
        using DbCommand command = Command(connection, transaction, "SELECT pg_notify(@channel, @version)",
            ("channel", CATALOGUE_CHANNEL), ("version", version.ToString(CultureInfo.InvariantCulture)));
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Waits on a listening connection of its own, opened on the first call and again after one
    /// broke (the caller then looks at the stored version, as notices sent meanwhile are lost).
    /// </summary>
    public override async Task WaitForCatalogueChangeAsync(TimeSpan patience, CancellationToken cancellationToken)
    {
        try
        {
            if (m_listener == null)
            {
                m_listener = await m_source.OpenConnectionAsync(cancellationToken);
                await using NpgsqlCommand listen = new($"LISTEN {CATALOGUE_CHANNEL}", m_listener);
                await listen.ExecuteNonQueryAsync(cancellationToken);
                return;
            }
            await m_listener.WaitAsync(patience, cancellationToken);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            await DropListenerAsync();
            throw;
        }
    }

    internal override bool WaitsOnNetwork => true;

    internal override IReportWriter CreateReportWriter() => new PostgresReportWriter(this);

    internal NpgsqlConnection OpenNpgsql() => m_source.OpenConnection();

    public override void Dispose()
    {
        m_listener?.Dispose();
        m_source.Dispose();
    }

    private async Task DropListenerAsync()
    {
        NpgsqlConnection? listener = m_listener;
        m_listener = null;
        if (listener != null)
            await listener.DisposeAsync();
    }
}
