using System.Data.Common;
using System.Security.Cryptography;
using OpenCvSharp;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer.Recognition;

/// <summary>
/// The target database, a table in the server's database: one row per catalogue marker with a
/// stable uid, the marker's name and width, its target image and the image's features, so the
/// index can be rebuilt at start without decoding every image again. Servers sharing a database
/// bring it in line with a new catalogue one at a time: the later ones find the features made.
/// </summary>
public sealed class RecognitionTargetStore
{
    // Markers asked for at once in one statement: well under either database's limit of parameters.

    // What Read takes from a row of the table.
    const string TARGET_COLUMNS = "SELECT uid, marker_id, name, physical_width, feature_width, feature_height, points, descriptors FROM recognition_targets";

    readonly ContentDatabase m_database;

    public RecognitionTargetStore(ContentDatabase database)
    {
        m_database = database;
    }

    /// <summary>
    /// Makes the table hold exactly the given markers. A marker keeps its uid across imports;
    /// features are recomputed only for a changed image, on several threads. An image whose stamp
    /// is the one stored is not read at all. A marker whose image cannot be decoded is left out and
    /// reported among the failures.
    /// </summary>
    public TargetChanges Synchronise(IEnumerable<TargetSource> sources) => SynchroniseRows(sources, removedMarkers: null);

    /// <summary>
    /// Brings the rows of some markers in line: of <paramref name="changed"/> as <see cref="Synchronise(IEnumerable{TargetSource})"/>
    /// does, and the rows of <paramref name="removedMarkers"/> removed; the other rows are neither read nor written.
    /// </summary>
    public TargetChanges Synchronise(IReadOnlyList<TargetSource> changed, IReadOnlyCollection<long>? removedMarkers) =>
        SynchroniseRows(changed, removedMarkers ?? Array.Empty<long>());

    /// <param name="removedMarkers">Null: the sources are the whole catalogue, every other row goes.</param>
    TargetChanges SynchroniseRows(IEnumerable<TargetSource> markers, IReadOnlyCollection<long>? removedMarkers)
    {
        var sources = markers.ToList();
        var failures = new List<string>();
        var made = new List<string>();
        var removed = new List<string>();
        using DbConnection connection = m_database.Open();
        using DbTransaction transaction = m_database.BeginWrite(connection);
        m_database.Lock(connection, transaction, DatabaseLock.RecognitionTargets);
        const string ROWS = "SELECT marker_id, uid, image_hash, feature_version, name, physical_width, image_type, image_stamp FROM recognition_targets";
        var existing = new Dictionary<long, StoredRow>();
        void Take(IEnumerable<DbDataReader> rows)
        {
            foreach (DbDataReader reader in rows)
            {
                existing[reader.GetInt64(0)] = new StoredRow(reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetString(4),
                    (float)reader.GetDouble(5), reader.GetString(6), reader.IsDBNull(7) ? null : reader.GetString(7));
            }
        }
        if (removedMarkers == null)
        {
            Take(ContentDatabase.Rows(connection, transaction, ROWS));
        }
        else
        {
            foreach ((string list, (string, object?)[] parameters) in ContentDatabase.IdLists(sources.Select(s => s.MarkerId).Concat(removedMarkers)))
                Take(ContentDatabase.Rows(connection, transaction, $"{ROWS} WHERE marker_id IN ({list})", parameters));
        }

        var kept = new HashSet<long>();
        var changed = new List<(TargetSource Source, StoredRow? Row)>();
        foreach (TargetSource source in sources)
        {
            if (string.IsNullOrEmpty(source.Name))
            {
                failures.Add($"marker {source.MarkerId}: no name or no target image");
                continue;
            }
            existing.TryGetValue(source.MarkerId, out StoredRow? row);
            if (row != null && row.Version == FeatureExtractor.VERSION && source.ImageStamp != null && row.Stamp == source.ImageStamp)
            {
                UpdateMetadataIfChanged(connection, transaction, source, row);
                kept.Add(source.MarkerId);
                continue;
            }
            changed.Add((source, row));
        }

        // Reading, hashing and feature extraction of the changed images, at once: they are independent, and a new
        // catalogue brings every one of its images.
        var prepared = new PreparedImage?[changed.Count];
        Parallel.For(0, changed.Count, new ParallelOptions { MaxDegreeOfParallelism = EXTRACTION_THREADS }, i =>
        {
            byte[]? image = changed[i].Source.ReadImage?.Invoke();
            if (image == null || image.Length == 0)
                return;
            string hash = Convert.ToHexStringLower(SHA256.HashData(image));
            StoredRow? row = changed[i].Row;
            bool sameImage = row != null && row.Hash == hash && row.Version == FeatureExtractor.VERSION;
            prepared[i] = new PreparedImage(image, hash, sameImage ? null : ExtractFromImage(image), sameImage);
        });

        for (int i = 0; i < changed.Count; i++)
        {
            (TargetSource source, StoredRow? row) = changed[i];
            PreparedImage? image = prepared[i];
            if (image == null)
            {
                failures.Add($"marker {source.MarkerId}: no name or no target image");
                continue;
            }
            if (image.Unchanged)
            {
                // Only an image found equal to its stored row is unchanged.
                UpdateMetadataIfChanged(connection, transaction, source,
                    row ?? throw new InvalidOperationException($"marker {source.MarkerId}: an unchanged image without a stored row"));
                UpdateStamp(connection, transaction, source);
                kept.Add(source.MarkerId);
                continue;
            }
            if (image.Features == null)
            {
                failures.Add($"marker {source.MarkerId}: target image cannot be decoded");
                continue;
            }
            string uid = row?.Uid ?? Guid.NewGuid().ToString("N");
            ContentDatabase.Execute(connection, transaction, @"INSERT INTO recognition_targets
                (uid, marker_id, name, physical_width, image, image_type, image_hash, image_stamp, feature_version, feature_width, feature_height, points, descriptors)
                VALUES (@uid, @marker, @name, @width, @image, @type, @hash, @stamp, @version, @fw, @fh, @points, @descriptors)
                ON CONFLICT(marker_id) DO UPDATE SET name = excluded.name, physical_width = excluded.physical_width,
                    image = excluded.image, image_type = excluded.image_type, image_hash = excluded.image_hash, image_stamp = excluded.image_stamp,
                    feature_version = excluded.feature_version, feature_width = excluded.feature_width,
                    feature_height = excluded.feature_height, points = excluded.points, descriptors = excluded.descriptors",
                ("uid", uid), ("marker", (int)source.MarkerId), ("name", source.Name), ("width", (double)source.PhysicalWidth),
                ("image", image.Bytes), ("type", source.ImageContentType ?? "application/octet-stream"), ("hash", image.Hash),
                ("stamp", source.ImageStamp), ("version", FeatureExtractor.VERSION), ("fw", image.Features.Width), ("fh", image.Features.Height),
                ("points", image.Features.PointsToBytes()), ("descriptors", image.Features.Descriptors));
            kept.Add(source.MarkerId);
            made.Add(uid);
        }

        foreach ((long gone, StoredRow row) in existing.Where(e => !kept.Contains(e.Key)))
        {
            ContentDatabase.Execute(connection, transaction, "DELETE FROM recognition_targets WHERE marker_id = @marker", ("marker", (int)gone));
            removed.Add(row.Uid);
        }
        transaction.Commit();
        return new TargetChanges(failures, made, removed);
    }

    /// <summary>Threads that read and describe changed images during an import.</summary>
    static readonly int EXTRACTION_THREADS = Math.Max(1, Environment.ProcessorCount / 2);

    sealed record StoredRow(string Uid, string Hash, long Version, string Name, float PhysicalWidth, string ImageType, string? Stamp);

    /// <summary>A changed marker's image, read and hashed; its features, unless the image is the one stored.</summary>
    sealed record PreparedImage(byte[] Bytes, string Hash, FeatureSet? Features, bool Unchanged);

    public IReadOnlyList<StoredTarget> LoadAll()
    {
        var targets = new List<StoredTarget>();
        using DbConnection connection = m_database.Open();
        Read(ContentDatabase.Rows(connection, null, TARGET_COLUMNS + " ORDER BY marker_id"), targets);
        return targets;
    }

    /// <summary>
    /// How many targets the table holds. The count comes from an index; the table's own first row is read too (a
    /// condition no index serves makes the read walk the table itself, for a page or two), so that an import which
    /// changes no target still meets damage in the table and has it put right.
    /// </summary>
    public long Count()
    {
        using DbConnection connection = m_database.Open();
        using (DbCommand first = ContentDatabase.Command(connection, null, "SELECT marker_id FROM recognition_targets WHERE feature_version >= 0 LIMIT 1"))
            first.ExecuteScalar();
        using DbCommand command = ContentDatabase.Command(connection, null, "SELECT COUNT(*) FROM recognition_targets");
        return Convert.ToInt64(command.ExecuteScalar());
    }

    /// <summary>The targets of the given markers (those in the table), in marker order.</summary>
    public IReadOnlyList<StoredTarget> LoadMarkers(IReadOnlyCollection<long> markerIds)
    {
        var targets = new List<StoredTarget>();
        using DbConnection connection = m_database.Open();
        foreach ((string list, (string, object?)[] parameters) in ContentDatabase.IdLists(markerIds))
            Read(ContentDatabase.Rows(connection, null, $"{TARGET_COLUMNS} WHERE marker_id IN ({list})", parameters), targets);
        targets.Sort((a, b) => a.MarkerId.CompareTo(b.MarkerId));
        return targets;
    }

    static void Read(IEnumerable<DbDataReader> rows, List<StoredTarget> targets)
    {
        foreach (DbDataReader reader in rows)
        {
            var features = new FeatureSet(FeatureSet.PointsFromBytes((byte[])reader[6]), (byte[])reader[7], reader.GetInt32(4), reader.GetInt32(5));
            targets.Add(new StoredTarget(reader.GetString(0), reader.GetInt64(1), reader.GetString(2), (float)reader.GetDouble(3), features));
        }
    }

    /// <summary>The target image of a uid, or null when there is no such target.</summary>
    public byte[]? LoadImage(string uid, out string? contentType)
    {
        contentType = null;
        using DbConnection connection = m_database.Open();
        foreach (DbDataReader reader in ContentDatabase.Rows(connection, null,
            "SELECT image, image_type FROM recognition_targets WHERE uid = @uid", ("uid", uid)))
        {
            contentType = reader.GetString(1);
            return (byte[])reader[0];
        }
        return null;
    }

    static FeatureSet? ExtractFromImage(byte[] image)
    {
        using Mat grey = Cv2.ImDecode(image, ImreadModes.Grayscale);
        if (grey.Empty())
            return null;
        return FeatureExtractor.ExtractTarget(grey);
    }

    /// <summary>Name, width and image type as the catalogue has them now; nothing is written when they are unchanged
    /// (a large catalogue's import keeps most of its markers as they were).</summary>
    static void UpdateMetadataIfChanged(DbConnection connection, DbTransaction transaction, TargetSource source, StoredRow row)
    {
        string type = source.ImageContentType ?? "application/octet-stream";
        if (row.Name == source.Name && row.PhysicalWidth == source.PhysicalWidth && row.ImageType == type)
            return;
        ContentDatabase.Execute(connection, transaction,
            "UPDATE recognition_targets SET name = @name, physical_width = @width, image_type = @type WHERE marker_id = @marker",
            ("name", source.Name), ("width", (double)source.PhysicalWidth), ("type", type), ("marker", (int)source.MarkerId));
    }

    static void UpdateStamp(DbConnection connection, DbTransaction transaction, TargetSource source) =>
        ContentDatabase.Execute(connection, transaction, "UPDATE recognition_targets SET image_stamp = @stamp WHERE marker_id = @marker",
            ("stamp", source.ImageStamp), ("marker", (int)source.MarkerId));
}
