using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer.Catalogue;

/// <summary>
/// The stored catalogue read whole into memory, with the sizes the API reports. It never changes;
/// an import produces a new one.
/// </summary>
internal sealed class CatalogueSnapshot
{
    private CatalogueSnapshot(int version, string? mediaDirectory)
    {
        Version = version;
        MediaDirectory = mediaDirectory;
    }

    public int Version { get; }

    /// <summary>Absolute path of the folder the catalogue's media are served from; null before the first import.</summary>
    public string? MediaDirectory { get; }

    public List<GroupEntry> Groups { get; } = new();
    public List<CollectionEntry> Collections { get; } = new();
    public List<MarkerEntry> Markers { get; } = new();
    public Dictionary<int, MarkerEntry> MarkersById { get; } = new();

    /// <summary>Each marker's stored digest (see <see cref="MarkerRows.Digest"/>), where it has one.</summary>
    public Dictionary<int, string> Digests { get; } = new();

    /// <summary>Marker IDs of each collection, in catalogue order.</summary>
    public Dictionary<int, List<int>> CollectionMarkers { get; } = new();

    /// <summary>
    /// The size dictionaries are keyed by entry ID. Button sizes stay out of the collection and
    /// group totals, which count augmentations only.
    /// </summary>
    public Dictionary<int, long> AugmentationSizes { get; } = new();
    public Dictionary<int, long> ButtonSizes { get; } = new();
    public Dictionary<int, long> CollectionSizes { get; } = new();
    public Dictionary<int, long> GroupSizes { get; } = new();

    public static int ReadVersion(ContentDatabase database, DbConnection connection, DbTransaction? transaction = null) =>
        int.Parse(database.GetMeta(connection, CatalogueImporter.META_VERSION, transaction) ?? "0", CultureInfo.InvariantCulture);

    /// <summary>The stored version, on a connection of its own.</summary>
    public static int ReadVersion(ContentDatabase database)
    {
        using DbConnection connection = database.Open();
        return ReadVersion(database, connection);
    }

    /// <summary>Beyond this many changed markers, all of them are read again.</summary>
    private const int MOST_MARKERS_READ_ALONE = 2000;

    /// <summary>
    /// The stored catalogue. Markers whose stored digest is the one they had in <paramref name="previous"/> are stored
    /// as they were then (the importer writes a marker's rows and its digest together): their records are taken from
    /// it, and only the others are read, so an import that changes a few of many markers is taken in a moment.
    /// </summary>
    public static CatalogueSnapshot Load(ContentDatabase database, CatalogueSnapshot? previous = null)
    {
        using DbConnection connection = database.Open();
        // One read transaction, so an import committing meanwhile cannot tear the picture.
        using DbTransaction transaction = database.BeginRead(connection);
        int version = ReadVersion(database, connection, transaction);
        string? mediaName = database.GetMeta(connection, CatalogueImporter.META_MEDIA_DIRECTORY, transaction);
        var snapshot = new CatalogueSnapshot(version, mediaName == null ? null : Path.Combine(database.DataDirectory, mediaName));

        var collectionsById = new Dictionary<int, CollectionEntry>();
        foreach (DbDataReader r in ContentDatabase.Rows(connection, transaction, "SELECT id, name, icon, enabled FROM collections ORDER BY position"))
        {
            var c = new CollectionEntry { Id = r.GetInt32(0), Name = r.GetString(1), Icon = NullableText(r, 2), Enabled = r.GetBoolean(3) };
            snapshot.Collections.Add(c);
            collectionsById[c.Id] = c;
            snapshot.CollectionMarkers[c.Id] = new List<int>();
            snapshot.CollectionSizes[c.Id] = 0;
        }

        var groupsById = new Dictionary<int, GroupEntry>();
        foreach (DbDataReader r in ContentDatabase.Rows(connection, transaction,
            "SELECT id, title, icon, module, enabled, description, how_it_works, where_to_find FROM collection_groups ORDER BY position"))
        {
            var g = new GroupEntry
            {
                Id = r.GetInt32(0), Title = r.GetString(1), Icon = NullableText(r, 2), Module = r.GetString(3),
                Enabled = r.GetBoolean(4), Description = r.GetString(5), HowItWorks = r.GetString(6), WhereToFind = r.GetString(7),
            };
            snapshot.Groups.Add(g);
            groupsById[g.Id] = g;
        }
        foreach (DbDataReader r in ContentDatabase.Rows(connection, transaction,
            "SELECT group_id, collection_id FROM group_collections ORDER BY group_id, position"))
        {
            groupsById[r.GetInt32(0)].Collections.Add(r.GetInt32(1));
        }

        bool digested = database.HasTable(connection, transaction, MarkerRows.DIGEST_TABLE);
        if (digested)
        {
            foreach (DbDataReader r in ContentDatabase.Rows(connection, transaction, $"SELECT marker_id, digest FROM {MarkerRows.DIGEST_TABLE}"))
                snapshot.Digests[r.GetInt32(0)] = r.GetString(1);
        }
        // Stored as in the previous snapshot: the same digest as then.
        var kept = new Dictionary<int, MarkerEntry>();
        if (previous != null && digested)
        {
            foreach ((int id, string digest) in snapshot.Digests)
            {
                if (previous.Digests.TryGetValue(id, out string? before) && before == digest && previous.MarkersById.TryGetValue(id, out MarkerEntry? marker))
                    kept[id] = marker;
            }
        }

        var order = new List<int>();
        foreach (DbDataReader r in ContentDatabase.Rows(connection, transaction, "SELECT id FROM markers ORDER BY position"))
            order.Add(r.GetInt32(0));
        List<int> changed = order.Where(id => !kept.ContainsKey(id)).ToList();
        bool readAll = changed.Count > MOST_MARKERS_READ_ALONE;
        if (readAll)
            kept.Clear();
        Dictionary<int, MarkerEntry> read = ReadMarkers(connection, transaction, readAll ? null : changed, snapshot);

        foreach (int id in order)
        {
            if (previous != null && kept.TryGetValue(id, out MarkerEntry? marker))
            {
                foreach (ButtonEntry b in marker.Buttons)
                    snapshot.ButtonSizes[b.Id] = previous.ButtonSizes[b.Id];
                foreach (AugmentationEntry a in marker.Augmentations)
                    snapshot.AugmentationSizes[a.Id] = previous.AugmentationSizes[a.Id];
            }
            else
            {
                marker = read[id];
            }
            snapshot.Markers.Add(marker);
            snapshot.MarkersById[id] = marker;
            if (marker.Collection is int collection)
            {
                snapshot.CollectionMarkers[collection].Add(id);
                snapshot.CollectionSizes[collection] += marker.Augmentations.Sum(a => snapshot.AugmentationSizes[a.Id]);
            }
        }

        foreach (GroupEntry g in snapshot.Groups)
            snapshot.GroupSizes[g.Id] = g.Collections.Sum(id => snapshot.CollectionSizes[id]);

        transaction.Commit();
        return snapshot;
    }

    /// <summary>The markers with these IDs (all of them when null), with their buttons and augmentations, whose sizes
    /// go into the snapshot.</summary>
    private static Dictionary<int, MarkerEntry> ReadMarkers(DbConnection connection, DbTransaction transaction, List<int>? ids, CatalogueSnapshot snapshot)
    {
        var markersById = new Dictionary<int, MarkerEntry>();
        // Every row at once, or the IDs a few hundred at a time.
        IEnumerable<(string? List, (string, object?)[] Parameters)> selections = ids == null
            ? [(null, Array.Empty<(string, object?)>())]
            : ContentDatabase.IdLists(ids.Select(id => (long)id)).Select(l => ((string?)l.List, l.Parameters));
        foreach ((string? list, (string, object?)[] parameters) in selections)
        {
            string Where(string column) => list == null ? "" : $"WHERE {column} IN ({list})";
            foreach (DbDataReader r in ContentDatabase.Rows(connection, transaction, $"""
                SELECT id, name, cloud_id, augmentation_type, target, physical_width, collection_id, geo_localized, screenshot,
                       persistent_track, current_month_recos, previous_month_recos, total_recos
                FROM markers {Where("id")}
                """, parameters))
            {
                var m = new MarkerEntry
                {
                    Id = r.GetInt32(0), Name = r.GetString(1), CloudId = r.GetString(2), AugmentationType = r.GetString(3),
                    Target = r.GetString(4), PhysicalWidth = (float)r.GetDouble(5),
                    Collection = r.IsDBNull(6) ? null : r.GetInt32(6),
                    Parameters = new MarkerOptions { GeoLocalized = r.GetBoolean(7), Screenshot = r.GetBoolean(8), PersistentTrack = r.GetBoolean(9) },
                    CurrentMonthRecos = r.GetInt32(10), PreviousMonthRecos = r.GetInt32(11), TotalRecos = r.GetInt32(12),
                };
                markersById[m.Id] = m;
            }

            foreach (DbDataReader r in ContentDatabase.Rows(connection, transaction, $"""
                SELECT id, marker_id, texture, texture_size, action, type, web_view, deep_link, transform
                FROM buttons {Where("marker_id")} ORDER BY marker_id, position
                """, parameters))
            {
                var b = new ButtonEntry
                {
                    Id = r.GetInt32(0), Texture = r.GetString(2), Action = r.GetString(4), Type = r.GetString(5),
                    WebView = r.GetBoolean(6), DeepLink = r.GetBoolean(7), Transform = StoredPlacement(r.GetString(8), $"button {r.GetInt32(0)}"),
                };
                markersById[r.GetInt32(1)].Buttons.Add(b);
                snapshot.ButtonSizes[b.Id] = r.GetInt64(3);
            }

            foreach (DbDataReader r in ContentDatabase.Rows(connection, transaction, $"""
                SELECT id, marker_id, type, file, file_size, mp3, full_screen_video, transparent_video, streaming_video,
                       loop_video, animated, loop_animation, transform
                FROM augmentations {Where("marker_id")} ORDER BY marker_id, position
                """, parameters))
            {
                var a = new AugmentationEntry
                {
                    Id = r.GetInt32(0), Type = r.GetString(2), File = r.GetString(3), Mp3 = NullableText(r, 5),
                    Parameters = new AugmentationOptions
                    {
                        FullScreenVideo = r.GetBoolean(6), TransparentVideo = r.GetBoolean(7), StreamingVideo = r.GetBoolean(8),
                        LoopVideo = r.GetBoolean(9), Animated = r.GetBoolean(10), LoopAnimation = r.GetBoolean(11),
                    },
                    Transform = StoredPlacement(r.GetString(12), $"augmentation {r.GetInt32(0)}"),
                };
                markersById[r.GetInt32(1)].Augmentations.Add(a);
                snapshot.AugmentationSizes[a.Id] = r.GetInt64(4);
            }
        }
        return markersById;
    }

    /// <summary>A stored transform; the importer only stores those the validator let through, never a null.</summary>
    private static Placement StoredPlacement(string json, string owner) =>
        JsonSerializer.Deserialize<Placement>(json) ?? throw new InvalidDataException($"The stored transform of {owner} is null.");

    private static string? NullableText(DbDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);
}
