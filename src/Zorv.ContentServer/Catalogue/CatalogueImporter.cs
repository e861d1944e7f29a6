using System.Data.Common;
using System.Globalization;
using Zorv.ContentServer.Media;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer.Catalogue;

/// <summary>
/// Replaces the stored catalogue with a catalogue folder (catalogue.json and media/). The manifest
/// is checked whole before anything changes; the referenced media are placed in a fresh folder
/// of the data directory (files unchanged since the served version shared with it, not copied)
/// and the tables are brought in line in one transaction, so a failed import leaves the previous
/// catalogue serving as it was.
/// </summary>
public sealed class CatalogueImporter
{
    internal const string META_VERSION = "catalogue_version";
    internal const string META_MEDIA_DIRECTORY = "media_directory";
    internal const string META_SOURCE = "catalogue_source";
    private static readonly TimeSpan IMPORT_LOCK_PATIENCE = TimeSpan.FromSeconds(1);
    /// <summary>Room left between the places of markers written one after the other.</summary>
    private const int POSITION_STEP = 1024;
    private static readonly int DIGEST_THREADS = Math.Max(1, Environment.ProcessorCount / 2);

    private readonly ContentDatabase m_database;

    public CatalogueImporter(ContentDatabase database)
    {
        m_database = database;
    }

    /// <summary>
    /// Imports the folder and returns the new catalogue version. With <paramref name="onlyIntoEmpty"/>
    /// (a first start's seed) it does nothing and returns 0 once a catalogue is stored, as when
    /// several servers start together on one new database. Throws <see cref="CatalogueImportException"/>.
    /// </summary>
    public int Import(string catalogueDirectory, bool onlyIntoEmpty = false)
    {
        using FileStream importLock = TakeImportLock();
        if (onlyIntoEmpty && CatalogueSnapshot.ReadVersion(m_database) != 0)
            return 0;
        string source = Path.GetFullPath(catalogueDirectory);
        CatalogueManifest manifest = CatalogueManifest.Load(source);
        string mediaSource = Path.Combine(source, CatalogueManifest.MEDIA_FOLDER);
        List<string> files = CatalogueValidator.Validate(manifest, mediaSource, out Dictionary<string, long> sizes);

        string mediaName = MediaLeases.MEDIA_DIRECTORY_PREFIX + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture)
            + "-" + Guid.NewGuid().ToString("N")[..8];
        string mediaTarget = Path.Combine(m_database.DataDirectory, mediaName);
        string? servedName;
        using (DbConnection connection = m_database.Open())
            servedName = m_database.GetMeta(connection, META_MEDIA_DIRECTORY);
        int version;
        try
        {
            // The media folder is filled while the tables are written with the sizes the checks saw; the tables are
            // committed once the folder is whole and holds those sizes.
            Task<Dictionary<string, long>> filling = Task.Run(() =>
                MediaFolderWriter.Write(files, mediaSource, m_database.DataDirectory, servedName, mediaTarget));
            try
            {
                version = WriteTables(manifest, sizes, mediaName, source, beforeCommit: () => CheckSizes(filling.GetAwaiter().GetResult(), sizes));
            }
            catch
            {
                // The folder is removed below: not while it is still being filled.
                Task.WhenAny(filling).Wait();
                throw;
            }
        }
        catch
        {
            MediaLeases.TryDelete(mediaTarget);
            MediaChanges.Delete(m_database.DataDirectory, mediaName);
            throw;
        }
        // A spare of a folder no longer served would never be taken.
        MediaSpare.RemoveAllBut(m_database.DataDirectory, keep: null);
        // Folders that servers still serve from stay until those servers have moved on.
        MediaLeases.Sweep(m_database, holdingImportLock: true);
        return version;
    }

    /// <summary>
    /// One import at a time per data folder, across processes too: an import sweeps away the
    /// media folders nobody serves, which would pull the files from under a second one still
    /// filling its own. Servers hold the same lock for the moment of their own sweeps, so a short
    /// wait tells those apart from an import that is running.
    /// </summary>
    private FileStream TakeImportLock()
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // The open stream is the lock: FileShare.None makes a second open fail until this
                // one is disposed. OpenOrCreate accepts a file left behind by a process that has
                // ended, so a leftover does not block the next import.
                return new FileStream(Path.Combine(m_database.DataDirectory, MediaLeases.IMPORT_LOCK), FileMode.OpenOrCreate,
                    FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (waited.Elapsed < IMPORT_LOCK_PATIENCE)
            {
                // Tries again every 10 ms while less than a second has passed; after that the
                // filter is false and the next clause reports a running import.
                Thread.Sleep(10);
            }
            catch (IOException)
            {
                throw new CatalogueImportException("Another catalogue import is running on this data folder; try again when it is done.");
            }
        }
    }

    /// <summary>
    /// Writes what the new catalogue changes: its collections and groups (few), and the markers that are new, changed
    /// or moved; a marker stored as the manifest has it is left as it is, so an import of a large catalogue that
    /// changes one marker writes one. Markers keep the places they are stored at while the catalogue's order allows.
    /// </summary>
    /// <param name="beforeCommit">Runs last, inside the transaction; what it throws rolls the import back.</param>
    private int WriteTables(CatalogueManifest manifest, Dictionary<string, long> sizes, string mediaName, string source, Action beforeCommit)
    {
        using DbConnection connection = m_database.Open();
        using DbTransaction transaction = m_database.BeginWrite(connection);
        // Two imports through two servers must not both take the next version.
        m_database.Lock(connection, transaction, DatabaseLock.Catalogue);

        // The digests are the importer's own record, kept beside the markers in the same transactions; a database
        // without them (made before, or copied) has every marker written once.
        Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS marker_digests (marker_id INTEGER PRIMARY KEY, digest TEXT NOT NULL)");
        var stored = new Dictionary<int, (int Position, string? Digest)>();
        foreach (DbDataReader r in ContentDatabase.Rows(connection, transaction,
            "SELECT m.id, m.position, d.digest FROM markers m LEFT JOIN marker_digests d ON d.marker_id = m.id"))
            stored[r.GetInt32(0)] = (r.GetInt32(1), r.IsDBNull(2) ? null : r.GetString(2));
        var storedCollections = ContentDatabase.Rows(connection, transaction, "SELECT id FROM collections").Select(r => r.GetInt32(0)).ToList();

        var built = new MarkerRows[manifest.Markers.Count];
        Parallel.For(0, built.Length, new ParallelOptions { MaxDegreeOfParallelism = DIGEST_THREADS },
            i => built[i] = MarkerRows.Of(manifest.Markers[i], sizes));
        var writes = new List<(MarkerRows Rows, int Position)>();
        var kept = new HashSet<int>();
        int last = -1;
        for (int i = 0; i < built.Length; i++)
        {
            MarkerRows marker = built[i];
            if (stored.TryGetValue(marker.Id, out var before) && before.Position > last && before.Digest == marker.Digest)
            {
                kept.Add(marker.Id);
                last = before.Position;
                continue;
            }
            // Halfway to the next marker's place when it stays where it is, so that a marker put in between does
            // not move every one after it; a step further on at the end, leaving room for the next import.
            int next = i + 1 < built.Length && stored.TryGetValue(built[i + 1].Id, out var after) && after.Digest == built[i + 1].Digest
                ? after.Position : int.MaxValue;
            long room = (next == int.MaxValue ? 2L * POSITION_STEP : (long)next - last) / 2;
            last += (int)Math.Clamp(room, 1, Math.Max(1, (int.MaxValue - (long)last) / 2));
            writes.Add((marker, last));
        }

        Execute(connection, transaction, "DELETE FROM group_collections; DELETE FROM collection_groups;");
        // Removed and rewritten markers go first: a name or a button may pass from one marker to another.
        foreach (int gone in stored.Keys.Where(id => !kept.Contains(id)))
            MarkerRows.Delete(connection, transaction, gone);

        // Collections are updated in place: deleting one would clear it from the markers that stay.
        var collectionIds = manifest.Collections.Select(c => c.Id).ToHashSet();
        foreach (int gone in storedCollections.Where(id => !collectionIds.Contains(id)))
            Execute(connection, transaction, "DELETE FROM collections WHERE id = @id", ("@id", gone));
        for (int i = 0; i < manifest.Collections.Count; i++)
        {
            CollectionEntry c = manifest.Collections[i];
            Execute(connection, transaction, """
                INSERT INTO collections(id, position, name, icon, enabled) VALUES(@id, @position, @name, @icon, @enabled)
                ON CONFLICT(id) DO UPDATE SET position = excluded.position, name = excluded.name, icon = excluded.icon,
                    enabled = excluded.enabled
                """,
                ("@id", c.Id), ("@position", i), ("@name", c.Name ?? ""), ("@icon", MediaPaths.Normalize(c.Icon)), ("@enabled", c.Enabled));
        }

        for (int i = 0; i < manifest.CollectionGroups.Count; i++)
        {
            GroupEntry g = manifest.CollectionGroups[i];
            Execute(connection, transaction, """
                INSERT INTO collection_groups(id, position, title, icon, module, enabled, description, how_it_works, where_to_find)
                VALUES(@id, @position, @title, @icon, @module, @enabled, @description, @how, @where)
                """,
                ("@id", g.Id), ("@position", i), ("@title", g.Title ?? ""), ("@icon", MediaPaths.Normalize(g.Icon)),
                ("@module", g.Module ?? ""), ("@enabled", g.Enabled), ("@description", g.Description ?? ""),
                ("@how", g.HowItWorks ?? ""), ("@where", g.WhereToFind ?? ""));
            for (int j = 0; j < g.Collections.Count; j++)
            {
                Execute(connection, transaction,
                    "INSERT INTO group_collections(group_id, collection_id, position) VALUES(@group, @collection, @position)",
                    ("@group", g.Id), ("@collection", g.Collections[j]), ("@position", j));
            }
        }

        foreach ((MarkerRows rows, int position) in writes)
            rows.Insert(connection, transaction, position);

        int version = CatalogueSnapshot.ReadVersion(m_database, connection, transaction) + 1;
        m_database.SetMeta(connection, META_VERSION, version.ToString(CultureInfo.InvariantCulture), transaction);
        m_database.SetMeta(connection, META_MEDIA_DIRECTORY, mediaName, transaction);
        m_database.SetMeta(connection, META_SOURCE, source, transaction);
        m_database.AnnounceCatalogue(connection, transaction, version);
        beforeCommit();
        transaction.Commit();
        return version;
    }

    /// <summary>A file written into the catalogue folder while it was imported would be served with another size
    /// than the catalogue tells the app.</summary>
    private static void CheckSizes(Dictionary<string, long> placed, Dictionary<string, long> checkedSizes)
    {
        foreach ((string path, long size) in placed)
        {
            if (checkedSizes[path] != size)
                throw new CatalogueImportException($"{CatalogueManifest.MEDIA_FOLDER}/{path} changed while the catalogue was imported; import it again.");
        }
    }

    private static void Execute(DbConnection connection, DbTransaction transaction, string sql,
        params (string Name, object? Value)[] parameters) =>
        ContentDatabase.Execute(connection, transaction, sql, parameters);
}
