using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using Zorv.ContentServer.Media;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer.Catalogue;

/// <summary>
/// Replaces the stored catalogue with a catalogue folder (catalogue.json and media/). The manifest
/// is checked whole before anything changes; the referenced media are copied into a fresh folder
/// of the data directory and the tables are rewritten in one transaction, so a failed import
/// leaves the previous catalogue serving as it was.
/// </summary>
public sealed class CatalogueImporter
{
    internal const string META_VERSION = "catalogue_version";
    internal const string META_MEDIA_DIRECTORY = "media_directory";
    internal const string META_SOURCE = "catalogue_source";
    private static readonly TimeSpan IMPORT_LOCK_PATIENCE = TimeSpan.FromSeconds(1);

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
        List<string> files = CatalogueValidator.Validate(manifest, mediaSource);

        string mediaName = MediaLeases.MEDIA_DIRECTORY_PREFIX + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture)
            + "-" + Guid.NewGuid().ToString("N")[..8];
        string mediaTarget = Path.Combine(m_database.DataDirectory, mediaName);
        Dictionary<string, long> sizes;
        int version;
        try
        {
            sizes = CopyMedia(files, mediaSource, mediaTarget);
            version = WriteTables(manifest, sizes, mediaName, source);
        }
        catch
        {
            MediaLeases.TryDelete(mediaTarget);
            throw;
        }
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
                return new FileStream(Path.Combine(m_database.DataDirectory, MediaLeases.IMPORT_LOCK), FileMode.OpenOrCreate,
                    FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (waited.Elapsed < IMPORT_LOCK_PATIENCE)
            {
                Thread.Sleep(10);
            }
            catch (IOException)
            {
                throw new CatalogueImportException("Another catalogue import is running on this data folder; try again when it is done.");
            }
        }
    }

    private static Dictionary<string, long> CopyMedia(List<string> files, string mediaSource, string mediaTarget)
    {
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        Directory.CreateDirectory(mediaTarget);
        foreach (string file in files)
        {
            string from = MediaPaths.Resolve(mediaSource, file);
            string to = MediaPaths.Resolve(mediaTarget, file);
            Directory.CreateDirectory(Path.GetDirectoryName(to));
            File.Copy(from, to, overwrite: true);
            sizes[file] = new FileInfo(to).Length;
        }
        return sizes;
    }

    private int WriteTables(CatalogueManifest manifest, Dictionary<string, long> sizes, string mediaName, string source)
    {
        using DbConnection connection = m_database.Open();
        using DbTransaction transaction = m_database.BeginWrite(connection);
        // Two imports through two servers must not both take the next version.
        m_database.Lock(connection, transaction, DatabaseLock.Catalogue);

        Execute(connection, transaction, """
            DELETE FROM group_collections; DELETE FROM buttons; DELETE FROM augmentations;
            DELETE FROM markers; DELETE FROM collections; DELETE FROM collection_groups;
            """);

        for (int i = 0; i < manifest.Collections.Count; i++)
        {
            CollectionEntry c = manifest.Collections[i];
            Execute(connection, transaction,
                "INSERT INTO collections(id, position, name, icon, enabled) VALUES(@id, @position, @name, @icon, @enabled)",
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

        for (int i = 0; i < manifest.Markers.Count; i++)
            InsertMarker(connection, transaction, manifest.Markers[i], i, sizes);

        int version = CatalogueSnapshot.ReadVersion(m_database, connection, transaction) + 1;
        m_database.SetMeta(connection, META_VERSION, version.ToString(CultureInfo.InvariantCulture), transaction);
        m_database.SetMeta(connection, META_MEDIA_DIRECTORY, mediaName, transaction);
        m_database.SetMeta(connection, META_SOURCE, source, transaction);
        m_database.AnnounceCatalogue(connection, transaction, version);
        transaction.Commit();
        return version;
    }

    private static void InsertMarker(DbConnection connection, DbTransaction transaction, MarkerEntry m, int position,
        Dictionary<string, long> sizes)
    {
        Execute(connection, transaction, """
            INSERT INTO markers(id, position, name, cloud_id, augmentation_type, target, physical_width, collection_id,
                geo_localized, screenshot, persistent_track, current_month_recos, previous_month_recos, total_recos)
            VALUES(@id, @position, @name, @cloud, @type, @target, @width, @collection,
                @geo, @screenshot, @persistent, @current, @previous, @total)
            """,
            ("@id", m.Id), ("@position", position), ("@name", m.Name), ("@cloud", m.CloudId ?? ""),
            ("@type", m.AugmentationType ?? ""), ("@target", MediaPaths.Normalize(m.Target)), ("@width", (double)m.PhysicalWidth),
            ("@collection", m.Collection), ("@geo", m.Parameters.GeoLocalized), ("@screenshot", m.Parameters.Screenshot),
            ("@persistent", m.Parameters.PersistentTrack), ("@current", m.CurrentMonthRecos),
            ("@previous", m.PreviousMonthRecos), ("@total", m.TotalRecos));

        for (int i = 0; i < m.Buttons.Count; i++)
        {
            ButtonEntry b = m.Buttons[i];
            string texture = MediaPaths.Normalize(b.Texture);
            Execute(connection, transaction, """
                INSERT INTO buttons(id, marker_id, position, texture, texture_size, action, type, web_view, deep_link, transform)
                VALUES(@id, @marker, @position, @texture, @size, @action, @type, @webView, @deepLink, @transform)
                """,
                ("@id", b.Id), ("@marker", m.Id), ("@position", i), ("@texture", texture), ("@size", sizes[texture]),
                ("@action", b.Action ?? ""), ("@type", b.Type ?? ""), ("@webView", b.WebView), ("@deepLink", b.DeepLink),
                ("@transform", JsonSerializer.Serialize(b.Transform)));
        }

        for (int i = 0; i < m.Augmentations.Count; i++)
        {
            AugmentationEntry a = m.Augmentations[i];
            string file = MediaPaths.Normalize(a.File);
            AugmentationOptions p = a.Parameters;
            Execute(connection, transaction, """
                INSERT INTO augmentations(id, marker_id, position, type, file, file_size, mp3, full_screen_video,
                    transparent_video, streaming_video, loop_video, animated, loop_animation, transform)
                VALUES(@id, @marker, @position, @type, @file, @size, @mp3, @fullScreen,
                    @transparent, @streaming, @loop, @animated, @loopAnimation, @transform)
                """,
                ("@id", a.Id), ("@marker", m.Id), ("@position", i), ("@type", a.Type ?? ""), ("@file", file),
                ("@size", sizes[file]), ("@mp3", string.IsNullOrEmpty(a.Mp3) ? null : MediaPaths.Normalize(a.Mp3)),
                ("@fullScreen", p.FullScreenVideo), ("@transparent", p.TransparentVideo), ("@streaming", p.StreamingVideo),
                ("@loop", p.LoopVideo), ("@animated", p.Animated), ("@loopAnimation", p.LoopAnimation),
                ("@transform", JsonSerializer.Serialize(a.Transform)));
        }
    }

    private static void Execute(DbConnection connection, DbTransaction transaction, string sql,
        params (string Name, object Value)[] parameters) =>
        ContentDatabase.Execute(connection, transaction, sql, parameters);
}
