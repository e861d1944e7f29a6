using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Zorv.ContentServer.Catalogue;

namespace Zorv.ContentServer.Storage;

/// <summary>
/// Copies an embedded server's SQLite database (brought to the current schema first) into an empty
/// PostgreSQL database, in one transaction: catalogue, recognition targets, reports with their IDs
/// and counts. The media stay in the data folder, which the servers on PostgreSQL then use.
/// </summary>
public static class SqliteToPostgresCopy
{
    // Referenced tables before the ones that reference them.
    private static readonly string[] TABLES =
    [
        "collection_groups", "collections", "group_collections", "markers", "buttons", "augmentations",
        "reports", "report_counts", "report_day_totals", "report_count_keys", "report_running", "report_keys", "recognition_targets",
    ];

    /// <summary>Copies and returns the number of rows copied; throws <see cref="InvalidOperationException"/> for a target that holds data.</summary>
    public static long Copy(SqliteContentDatabase source, PostgresContentDatabase target)
    {
        using SqliteConnection from = source.OpenSqlite();
        using NpgsqlConnection to = target.OpenNpgsql();
        using NpgsqlTransaction transaction = to.BeginTransaction();
        target.Lock(to, transaction, DatabaseLock.Catalogue);
        if (HasRows(to, transaction, "reports") || HasRows(to, transaction, "markers")
            || target.GetMeta(to, CatalogueImporter.META_VERSION, transaction) != null)
            throw new InvalidOperationException($"The database {target.Description} already holds a catalogue or reports; copy into an empty one.");

        long rows = 0;
        foreach (string table in TABLES)
            rows += CopyTable(from, to, transaction, table);
        foreach (DbDataReader r in ContentDatabase.Rows(from, null, "SELECT key, value FROM meta WHERE key <> @schema",
            ("schema", ContentDatabase.SCHEMA_VERSION_KEY)))
        {
            target.SetMeta(to, r.GetString(0), r.GetString(1), transaction);
        }
        // Reports posted after the copy go on from the last copied ID.
        ContentDatabase.Execute(to, transaction,
            "SELECT setval(pg_get_serial_sequence('reports', 'id'), COALESCE(MAX(id), 0) + 1, false) FROM reports");
        string? version = target.GetMeta(to, CatalogueImporter.META_VERSION, transaction);
        if (version != null)
            target.AnnounceCatalogue(to, transaction, int.Parse(version, CultureInfo.InvariantCulture));
        transaction.Commit();
        return rows;
    }

    private static bool HasRows(NpgsqlConnection connection, NpgsqlTransaction transaction, string table)
    {
        using DbCommand command = ContentDatabase.Command(connection, transaction, $"SELECT EXISTS (SELECT 1 FROM {table})");
        return ContentDatabase.Scalar<bool>(command);
    }

    /// <summary>The table's rows by binary COPY, each value turned into the PostgreSQL column's type.</summary>
    private static long CopyTable(SqliteConnection from, NpgsqlConnection to, NpgsqlTransaction transaction, string table)
    {
        var columns = new List<(string Name, string Type)>();
        foreach (DbDataReader r in ContentDatabase.Rows(to, transaction,
            "SELECT column_name, data_type FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = @table ORDER BY ordinal_position",
            ("table", table)))
        {
            columns.Add((r.GetString(0), r.GetString(1)));
        }
        // Columns PostgreSQL has and SQLite has not (the count rows' shard) take their defaults.
        var stored = ContentDatabase.Rows(from, null, $"SELECT name FROM pragma_table_info('{table}')").Select(r => r.GetString(0)).ToHashSet();
        columns.RemoveAll(c => !stored.Contains(c.Name));
        string names = string.Join(", ", columns.Select(c => c.Name));
        long rows = 0;
        using NpgsqlBinaryImporter importer = to.BeginBinaryImport($"COPY {table} ({names}) FROM STDIN (FORMAT BINARY)");
        // Millions of reports take longer than a server's statements may.
        importer.Timeout = TimeSpan.FromHours(1);
        foreach (DbDataReader r in ContentDatabase.Rows(from, null, $"SELECT {names} FROM {table}"))
        {
            importer.StartRow();
            for (int i = 0; i < columns.Count; i++)
            {
                if (r.IsDBNull(i))
                {
                    importer.WriteNull();
                    continue;
                }
                switch (columns[i].Type)
                {
                    case "boolean": importer.Write(r.GetInt64(i) != 0, NpgsqlDbType.Boolean); break;
                    case "integer": importer.Write(checked((int)r.GetInt64(i)), NpgsqlDbType.Integer); break;
                    case "bigint": importer.Write(r.GetInt64(i), NpgsqlDbType.Bigint); break;
                    case "double precision": importer.Write(r.GetDouble(i), NpgsqlDbType.Double); break;
                    case "bytea": importer.Write((byte[])r.GetValue(i), NpgsqlDbType.Bytea); break;
                    default: importer.Write(r.GetString(i), NpgsqlDbType.Text); break;
                }
            }
            rows++;
        }
        importer.Complete();
        return rows;
    }
}
