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
    readonly ContentDatabase m_database;

    public RecognitionTargetStore(ContentDatabase database)
    {
        m_database = database;
    }

    /// <summary>
    /// Makes the table hold exactly the given markers. A marker keeps its uid across imports;
    /// features are recomputed only for a changed image. A marker whose image cannot be decoded
    /// is left out and reported in the returned list of failures.
    /// </summary>
    public IReadOnlyList<string> Synchronise(IEnumerable<TargetSource> sources)
    {
        var failures = new List<string>();
        using DbConnection connection = m_database.Open();
        using DbTransaction transaction = m_database.BeginWrite(connection);
        m_database.Lock(connection, transaction, DatabaseLock.RecognitionTargets);
        var existing = new Dictionary<long, (string Uid, string Hash, long Version)>();
        foreach (DbDataReader reader in ContentDatabase.Rows(connection, transaction,
            "SELECT marker_id, uid, image_hash, feature_version FROM recognition_targets"))
        {
            existing[reader.GetInt64(0)] = (reader.GetString(1), reader.GetString(2), reader.GetInt64(3));
        }

        var kept = new HashSet<long>();
        var extracted = new Dictionary<string, FeatureSet>(StringComparer.Ordinal);
        foreach (TargetSource source in sources)
        {
            if (source.Image == null || source.Image.Length == 0 || string.IsNullOrEmpty(source.Name))
            {
                failures.Add($"marker {source.MarkerId}: no name or no target image");
                continue;
            }
            string hash = Convert.ToHexStringLower(SHA256.HashData(source.Image));
            existing.TryGetValue(source.MarkerId, out var row);
            if (row.Uid != null && row.Hash == hash && row.Version == FeatureExtractor.VERSION)
            {
                UpdateMetadata(connection, transaction, source);
                kept.Add(source.MarkerId);
                continue;
            }

            // Markers that share a target image (a campaign's series) share its features.
            if (!extracted.TryGetValue(hash, out FeatureSet features))
                extracted[hash] = features = ExtractFromImage(source.Image);
            if (features == null)
            {
                failures.Add($"marker {source.MarkerId}: target image cannot be decoded");
                continue;
            }
            string uid = row.Uid ?? Guid.NewGuid().ToString("N");
            ContentDatabase.Execute(connection, transaction, @"INSERT INTO recognition_targets
                (uid, marker_id, name, physical_width, image, image_type, image_hash, feature_version, feature_width, feature_height, points, descriptors)
                VALUES (@uid, @marker, @name, @width, @image, @type, @hash, @version, @fw, @fh, @points, @descriptors)
                ON CONFLICT(marker_id) DO UPDATE SET name = excluded.name, physical_width = excluded.physical_width,
                    image = excluded.image, image_type = excluded.image_type, image_hash = excluded.image_hash,
                    feature_version = excluded.feature_version, feature_width = excluded.feature_width,
                    feature_height = excluded.feature_height, points = excluded.points, descriptors = excluded.descriptors",
                ("uid", uid), ("marker", (int)source.MarkerId), ("name", source.Name), ("width", (double)source.PhysicalWidth),
                ("image", source.Image), ("type", source.ImageContentType ?? "application/octet-stream"), ("hash", hash),
                ("version", FeatureExtractor.VERSION), ("fw", features.Width), ("fh", features.Height),
                ("points", features.PointsToBytes()), ("descriptors", features.Descriptors));
            kept.Add(source.MarkerId);
        }

        foreach (long gone in existing.Keys.Where(id => !kept.Contains(id)))
            ContentDatabase.Execute(connection, transaction, "DELETE FROM recognition_targets WHERE marker_id = @marker", ("marker", (int)gone));
        transaction.Commit();
        return failures;
    }

    public IReadOnlyList<StoredTarget> LoadAll()
    {
        var targets = new List<StoredTarget>();
        using DbConnection connection = m_database.Open();
        foreach (DbDataReader reader in ContentDatabase.Rows(connection, null,
            @"SELECT uid, marker_id, name, physical_width, feature_width, feature_height, points, descriptors
            FROM recognition_targets ORDER BY marker_id"))
        {
            var features = new FeatureSet(FeatureSet.PointsFromBytes((byte[])reader[6]), (byte[])reader[7], reader.GetInt32(4), reader.GetInt32(5));
            targets.Add(new StoredTarget(reader.GetString(0), reader.GetInt64(1), reader.GetString(2), (float)reader.GetDouble(3), features));
        }
        return targets;
    }

    /// <summary>The target image of a uid, or null when there is no such target.</summary>
    public byte[] LoadImage(string uid, out string contentType)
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

    static FeatureSet ExtractFromImage(byte[] image)
    {
        using Mat grey = Cv2.ImDecode(image, ImreadModes.Grayscale);
        if (grey.Empty())
            return null;
        return FeatureExtractor.ExtractTarget(grey);
    }

    static void UpdateMetadata(DbConnection connection, DbTransaction transaction, TargetSource source) =>
        ContentDatabase.Execute(connection, transaction,
            "UPDATE recognition_targets SET name = @name, physical_width = @width, image_type = @type WHERE marker_id = @marker",
            ("name", source.Name), ("width", (double)source.PhysicalWidth), ("type", source.ImageContentType ?? "application/octet-stream"),
            ("marker", (int)source.MarkerId));
}
