using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Zorv.ContentServer.Storage;

/// <summary>
/// Copies what can still be read from a damaged database into the fresh one that replaces it:
/// the reports, their counts, the key-value table and the catalogue. Rows are read in the order
/// of their row IDs, and a stretch of IDs that cannot be read (a damaged page) is stepped over,
/// so one bad page costs the rows on it and no more. Indexes, and the tables of modules, which
/// hold only what can be worked out again, are not copied: the fresh database builds them anew.
/// </summary>
internal static class DatabaseSalvage
{
    private const int CHUNK = 256;
    private const string REPORTS = "reports";
    private static readonly string[] COUNT_TABLES = ["report_counts", "report_day_totals", "report_count_keys", "report_running"];

    /// <summary>The tables copied row by row, parents before children.</summary>
    private static readonly string[] TABLES =
        ["meta", "collection_groups", "collections", "group_collections", "markers", "buttons", "augmentations", REPORTS];

    private static readonly string[] CATALOGUE_TABLES = ["collection_groups", "collections", "markers", "buttons", "augmentations"];

    /// <summary>Rows of a table whose parent was lost: they are dropped so the catalogue stays whole in itself.</summary>
    private static readonly string[] ORPHANS =
    [
        "DELETE FROM group_collections WHERE group_id NOT IN (SELECT id FROM collection_groups) OR collection_id NOT IN (SELECT id FROM collections)",
        "UPDATE markers SET collection_id = NULL WHERE collection_id IS NOT NULL AND collection_id NOT IN (SELECT id FROM collections)",
        "DELETE FROM buttons WHERE marker_id NOT IN (SELECT id FROM markers)",
        "DELETE FROM augmentations WHERE marker_id NOT IN (SELECT id FROM markers)",
    ];

    /// <summary>
    /// Fills <paramref name="target"/> (a fresh, empty schema) from the damaged file and tells what
    /// was saved and what was lost, for the log.
    /// </summary>
    public static string Run(string damagedPath, ContentDatabase database, SqliteConnection target)
    {
        // Read from a copy: even a read-only connection may settle the journal files, and the
        // file set aside is kept exactly as it was found.
        string copy = damagedPath + ".reading";
        string[] journals = ["", "-wal", "-shm"];
        try
        {
            foreach (string journal in journals.Where(j => File.Exists(damagedPath + j)))
                File.Copy(damagedPath + journal, copy + journal, overwrite: true);
            return SalvageFrom(copy, database, target);
        }
        finally
        {
            foreach (string journal in journals)
                File.Delete(copy + journal);
        }
    }

    private static string SalvageFrom(string copy, ContentDatabase database, SqliteConnection target)
    {
        using var source = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = copy, Mode = SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString());
        try
        {
            source.Open();
        }
        catch (SqliteException e)
        {
            return $"Nothing could be read from it ({e.Message}).";
        }

        using (SqliteCommand off = target.CreateCommand())
        {
            // Rows come in table order, and some parents may be lost: the links are put right at the end.
            off.CommandText = "PRAGMA foreign_keys = OFF";
            off.ExecuteNonQuery();
        }
        using SqliteTransaction transaction = target.BeginTransaction();
        var saved = new List<string>();
        var lost = new List<string>();
        var copied = new Dictionary<string, long>();
        long? lastReportId = LastReportId(source);
        foreach (string table in TABLES)
        {
            (long rows, List<(long From, long To)> gaps) = CopyTable(source, target, transaction, table);
            copied[table] = rows;
            if (gaps.Count > 0)
                lost.Add(table == REPORTS ? LostReports(gaps, lastReportId) : LostRows(table, gaps));
        }
        foreach (string orphans in ORPHANS)
            ContentDatabase.Execute(target, transaction, orphans);

        saved.Add($"{copied[REPORTS]} reports");
        if (CopyCounts(source, target, transaction))
        {
            // Whole, they also count the reports that were lost: kept as they are, even when the key-value table was lost.
            database.SetMeta(target, ContentDatabase.COUNTS_VERSION_KEY, ContentDatabase.COUNTS_VERSION, transaction);
            database.SetMeta(target, ContentDatabase.DASHBOARD_COUNTS_VERSION_KEY, ContentDatabase.DASHBOARD_COUNTS_VERSION, transaction);
            saved.Add("their counts");
        }
        else
        {
            // Counted again from the saved reports by the report store.
            ContentDatabase.Execute(target, transaction, string.Concat(COUNT_TABLES.Select(t => $"DELETE FROM {t}; ")) + "DELETE FROM meta WHERE key IN ($key, $dashboard)",
                ("$key", ContentDatabase.COUNTS_VERSION_KEY), ("$dashboard", ContentDatabase.DASHBOARD_COUNTS_VERSION_KEY));
            lost.Add("the report counts, counted again from the saved reports");
        }
        saved.Add(SaveCatalogue(database, target, transaction, copied, lost));
        if (lastReportId is long last)
            KeepReportIds(target, transaction, last);
        transaction.Commit();
        using (SqliteCommand on = target.CreateCommand())
        {
            on.CommandText = "PRAGMA foreign_keys = ON";
            on.ExecuteNonQuery();
        }
        return $"Saved: {string.Join("; ", saved)}. Lost: {(lost.Count == 0 ? "nothing" : string.Join("; ", lost))}. "
            + "Built again: the indexes and the recognition targets.";
    }

    /// <summary>Copies every readable row; returns how many, and the row IDs that could not be read.</summary>
    private static (long Rows, List<(long From, long To)> Gaps) CopyTable(SqliteConnection source, SqliteConnection target,
        SqliteTransaction transaction, string table)
    {
        string[] columns = Columns(target, transaction, table);
        string list = string.Join(", ", columns);
        using SqliteCommand insert = target.CreateCommand();
        insert.Transaction = transaction;
        // A table's own key (its integer ID, or the key of a pair) comes with the columns; the hidden row ID need not.
        // The fresh schema has stamped its own version in the key-value table already: that row stays.
        string verb = table == "meta" ? "INSERT OR IGNORE" : "INSERT";
        insert.CommandText = $"{verb} INTO {table}({list}) VALUES({string.Join(", ", columns.Select((_, i) => "$c" + i))})";
        SqliteParameter[] values = columns.Select((_, i) => insert.Parameters.Add(new SqliteParameter("$c" + i, null))).ToArray();

        var gaps = new List<(long From, long To)>();
        long rows = 0;
        long next = long.MinValue;
        while (true)
        {
            bool failed = false;
            int read = 0;
            try
            {
                using SqliteCommand select = source.CreateCommand();
                select.CommandText = $"SELECT rowid, {list} FROM {table} NOT INDEXED WHERE rowid >= $from ORDER BY rowid LIMIT {CHUNK}";
                select.Parameters.AddWithValue("$from", next);
                using SqliteDataReader reader = select.ExecuteReader();
                while (reader.Read())
                {
                    long rowid = reader.GetInt64(0);
                    for (int i = 0; i < values.Length; i++)
                        values[i].Value = reader.GetValue(i + 1);
                    insert.ExecuteNonQuery();
                    rows++;
                    read++;
                    if (rowid == long.MaxValue)
                        return (rows, gaps);
                    next = rowid + 1;
                }
            }
            catch (SqliteException)
            {
                failed = true;
            }
            if (!failed && read < CHUNK)
                return (rows, gaps);
            if (!failed)
                continue;
            long resume = NextReadable(source, table, next);
            gaps.Add((next, resume == long.MaxValue ? long.MaxValue : resume - 1));
            if (resume == long.MaxValue)
                return (rows, gaps);
            next = resume;
        }
    }

    /// <summary>
    /// The first row ID after <paramref name="from"/> from which the table reads again: larger and
    /// larger steps until one reads, then halving back to the edge of the damage. long.MaxValue
    /// when nothing after it reads at all.
    /// </summary>
    private static long NextReadable(SqliteConnection source, string table, long from)
    {
        long failing = from;
        long step = 1;
        long readable;
        while (true)
        {
            if (failing > long.MaxValue - step)
                return long.MaxValue;
            readable = failing + step;
            if (Reads(source, table, readable))
                break;
            failing = readable;
            step = step > long.MaxValue / 2 ? long.MaxValue : step * 2;
        }
        while (readable - failing > 1)
        {
            long middle = failing + (readable - failing) / 2;
            if (Reads(source, table, middle))
                readable = middle;
            else
                failing = middle;
        }
        return readable;
    }

    private static bool Reads(SqliteConnection source, string table, long from)
    {
        try
        {
            using SqliteCommand probe = source.CreateCommand();
            probe.CommandText = $"SELECT rowid FROM {table} NOT INDEXED WHERE rowid >= $from ORDER BY rowid LIMIT 1";
            probe.Parameters.AddWithValue("$from", from);
            probe.ExecuteScalar();
            return true;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    /// <summary>
    /// The counts (the summary's, the per-day totals and the dashboard's running totals), only when
    /// they all read whole: a part of them would be wrong for every subject on a lost page.
    /// </summary>
    private static bool CopyCounts(SqliteConnection source, SqliteConnection target, SqliteTransaction transaction)
    {
        var tables = new List<(string Table, string[] Columns, List<object[]> Rows)>();
        try
        {
            foreach (string table in COUNT_TABLES)
            {
                string[] columns = Columns(target, transaction, table);
                var rows = new List<object[]>();
                using SqliteCommand select = source.CreateCommand();
                select.CommandText = $"SELECT {string.Join(", ", columns)} FROM {table}";
                using SqliteDataReader reader = select.ExecuteReader();
                while (reader.Read())
                {
                    var row = new object[columns.Length];
                    reader.GetValues(row);
                    rows.Add(row);
                }
                tables.Add((table, columns, rows));
            }
        }
        catch (SqliteException)
        {
            // Unreadable, or from before a table was kept.
            return false;
        }
        foreach ((string table, string[] columns, List<object[]> rows) in tables)
        {
            string sql = $"INSERT INTO {table}({string.Join(", ", columns)}) VALUES({string.Join(", ", columns.Select((_, i) => "$c" + i))})";
            foreach (object[] row in rows)
                ContentDatabase.Execute(target, transaction, sql, row.Select((value, i) => ("$c" + i, (object?)value)).ToArray());
        }
        return true;
    }

    /// <summary>
    /// The catalogue as saved, with the media folder it is served from. When the key-value table
    /// was lost with the folder's name, it is the newest folder holding every file the catalogue names.
    /// </summary>
    private static string SaveCatalogue(ContentDatabase database, SqliteConnection target, SqliteTransaction transaction,
        Dictionary<string, long> copied, List<string> lost)
    {
        long markers = Count(target, transaction, "markers");
        if (markers == 0 && copied["collection_groups"] == 0 && copied["collections"] == 0)
        {
            ContentDatabase.Execute(target, transaction, "DELETE FROM meta WHERE key IN ($version, $media)",
                ("$version", Catalogue.CatalogueImporter.META_VERSION), ("$media", Catalogue.CatalogueImporter.META_MEDIA_DIRECTORY));
            return "no catalogue";
        }
        foreach (string table in CATALOGUE_TABLES.Where(t => Count(target, transaction, t) < copied[t]))
            lost.Add($"{table}: {copied[table] - Count(target, transaction, table)} rows whose parent was lost");

        string? media = database.GetMeta(target, Catalogue.CatalogueImporter.META_MEDIA_DIRECTORY, transaction);
        if (media == null || !Directory.Exists(Path.Combine(database.DataDirectory, media)))
        {
            media = NewestFolderHolding(target, transaction, database.DataDirectory);
            if (media != null)
                database.SetMeta(target, Catalogue.CatalogueImporter.META_MEDIA_DIRECTORY, media, transaction);
            else
                lost.Add("the catalogue's media folder");
        }
        string? version = database.GetMeta(target, Catalogue.CatalogueImporter.META_VERSION, transaction);
        if (version == null)
        {
            // Any version but 0, which would mean no catalogue and bring the sample one in.
            version = "1";
            database.SetMeta(target, Catalogue.CatalogueImporter.META_VERSION, version, transaction);
        }
        return $"the catalogue (version {version}, {markers} markers) with its media in {media ?? "no folder"}";
    }

    private static string? NewestFolderHolding(SqliteConnection target, SqliteTransaction transaction, string dataDirectory)
    {
        var files = new List<string>();
        foreach (string sql in new[] { "SELECT target FROM markers", "SELECT texture FROM buttons", "SELECT file FROM augmentations" })
        {
            foreach (SqliteDataReader r in ContentDatabase.Rows(target, transaction, sql))
                files.Add(r.GetString(0));
        }
        return Directory.EnumerateDirectories(dataDirectory, Media.MediaLeases.MEDIA_DIRECTORY_PREFIX + "*")
            .OrderByDescending(d => Path.GetFileName(d), StringComparer.Ordinal)
            .Where(d => files.All(f => Media.MediaPaths.Resolve(d, f) is string path && File.Exists(path)))
            .Select(Path.GetFileName)
            .FirstOrDefault();
    }

    /// <summary>The last report ID given out, or null when that cannot be read.</summary>
    private static long? LastReportId(SqliteConnection source)
    {
        try
        {
            using SqliteCommand read = source.CreateCommand();
            read.CommandText = "SELECT seq FROM sqlite_sequence WHERE name = 'reports'";
            return read.ExecuteScalar() as long?;
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    /// <summary>Report IDs already given out are not given again, even when the last reports were lost.</summary>
    private static void KeepReportIds(SqliteConnection target, SqliteTransaction transaction, long last)
    {
        ContentDatabase.Execute(target, transaction, "UPDATE sqlite_sequence SET seq = MAX(seq, $last) WHERE name = 'reports'", ("$last", last));
        ContentDatabase.Execute(target, transaction, "INSERT INTO sqlite_sequence(name, seq) SELECT 'reports', $last WHERE NOT EXISTS (SELECT 1 FROM sqlite_sequence WHERE name = 'reports')",
            ("$last", last));
    }

    /// <summary>
    /// The lost reports by ID. Report IDs are given out one after another and never again, so with
    /// the last one known the stretches stepped over tell how many were lost.
    /// </summary>
    private static string LostReports(List<(long From, long To)> gaps, long? lastReportId)
    {
        if (lastReportId is not long last)
            return LostRows(REPORTS, gaps);
        List<(long From, long To)> bounded = gaps
            .Select(g => (From: Math.Max(g.From, 1), To: Math.Min(g.To, last)))
            .Where(g => g.From <= g.To)
            .ToList();
        long count = bounded.Sum(g => g.To - g.From + 1);
        return string.Create(CultureInfo.InvariantCulture, $"{count} reports (IDs {string.Join(", ", bounded.Select(Range))})");
    }

    private static string LostRows(string table, List<(long From, long To)> gaps) =>
        gaps is [(long.MinValue, long.MaxValue)]
            ? $"{table}: every row"
            : $"{table}: the rows with row IDs {string.Join(", ", gaps.Select(Range))}";

    private static string[] Columns(SqliteConnection connection, SqliteTransaction transaction, string table) =>
        ContentDatabase.Rows(connection, transaction, $"SELECT name FROM pragma_table_info('{table}')").Select(r => r.GetString(0)).ToArray();

    private static long Count(SqliteConnection connection, SqliteTransaction transaction, string table)
    {
        using DbCommand count = ContentDatabase.Command(connection, transaction, $"SELECT COUNT(*) FROM {table}");
        return ContentDatabase.Scalar<long>(count);
    }

    private static string Range((long From, long To) gap) =>
        gap.From == long.MinValue ? string.Create(CultureInfo.InvariantCulture, $"up to {gap.To}")
        : gap.To == long.MaxValue ? string.Create(CultureInfo.InvariantCulture, $"{gap.From} and above")
        : gap.From == gap.To ? gap.From.ToString(CultureInfo.InvariantCulture)
        : string.Create(CultureInfo.InvariantCulture, $"{gap.From}-{gap.To}");
}
