using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using OpenCvSharp;

namespace Zorv.ContentServer.Recognition;

/// <summary>
/// The target database, a table in the server's SQLite database: one row per catalogue marker
/// with a stable uid, the marker's name and width, its target image and the image's features, so
/// the index can be rebuilt at start without decoding every image again.
/// </summary>
public sealed class RecognitionTargetStore
{
    readonly Func<SqliteConnection> m_open;

    /// <param name="open">Opens a connection to the database the table lives in.</param>
    public RecognitionTargetStore(Func<SqliteConnection> open)
    {
        m_open = open;
        using SqliteConnection connection = Open();
        CreateTable(connection);
    }

    /// <summary>Also before each synchronisation: a database rebuilt after damage starts without the table.</summary>
    static void CreateTable(SqliteConnection connection)
    {
        using SqliteCommand create = connection.CreateCommand();
        create.CommandText = @"CREATE TABLE IF NOT EXISTS recognition_targets (
            uid TEXT PRIMARY KEY,
            marker_id INTEGER NOT NULL UNIQUE,
            name TEXT NOT NULL,
            physical_width REAL NOT NULL,
            image BLOB NOT NULL,
            image_type TEXT NOT NULL,
            image_hash TEXT NOT NULL,
            feature_version INTEGER NOT NULL,
            feature_width INTEGER NOT NULL,
            feature_height INTEGER NOT NULL,
            points BLOB NOT NULL,
            descriptors BLOB NOT NULL)";
        create.ExecuteNonQuery();
    }

    /// <summary>
    /// Makes the table hold exactly the given markers. A marker keeps its uid across imports;
    /// features are recomputed only for a changed image. A marker whose image cannot be decoded
    /// is left out and reported in the returned list of failures.
    /// </summary>
    public IReadOnlyList<string> Synchronise(IEnumerable<TargetSource> sources)
    {
        var failures = new List<string>();
        using SqliteConnection connection = Open();
        CreateTable(connection);
        using SqliteTransaction transaction = connection.BeginTransaction();
        var existing = new Dictionary<long, (string Uid, string Hash, long Version)>();
        using (SqliteCommand read = connection.CreateCommand())
        {
            read.CommandText = "SELECT marker_id, uid, image_hash, feature_version FROM recognition_targets";
            using SqliteDataReader reader = read.ExecuteReader();
            while (reader.Read())
                existing[reader.GetInt64(0)] = (reader.GetString(1), reader.GetString(2), reader.GetInt64(3));
        }

        var kept = new HashSet<long>();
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
                UpdateMetadata(connection, source);
                kept.Add(source.MarkerId);
                continue;
            }

            FeatureSet features = ExtractFromImage(source.Image);
            if (features == null)
            {
                failures.Add($"marker {source.MarkerId}: target image cannot be decoded");
                continue;
            }
            string uid = row.Uid ?? Guid.NewGuid().ToString("N");
            using SqliteCommand upsert = connection.CreateCommand();
            upsert.CommandText = @"INSERT INTO recognition_targets
                (uid, marker_id, name, physical_width, image, image_type, image_hash, feature_version, feature_width, feature_height, points, descriptors)
                VALUES ($uid, $marker, $name, $width, $image, $type, $hash, $version, $fw, $fh, $points, $descriptors)
                ON CONFLICT(marker_id) DO UPDATE SET name = excluded.name, physical_width = excluded.physical_width,
                    image = excluded.image, image_type = excluded.image_type, image_hash = excluded.image_hash,
                    feature_version = excluded.feature_version, feature_width = excluded.feature_width,
                    feature_height = excluded.feature_height, points = excluded.points, descriptors = excluded.descriptors";
            upsert.Parameters.AddWithValue("$uid", uid);
            upsert.Parameters.AddWithValue("$marker", source.MarkerId);
            upsert.Parameters.AddWithValue("$name", source.Name);
            upsert.Parameters.AddWithValue("$width", source.PhysicalWidth);
            upsert.Parameters.AddWithValue("$image", source.Image);
            upsert.Parameters.AddWithValue("$type", source.ImageContentType ?? "application/octet-stream");
            upsert.Parameters.AddWithValue("$hash", hash);
            upsert.Parameters.AddWithValue("$version", FeatureExtractor.VERSION);
            upsert.Parameters.AddWithValue("$fw", features.Width);
            upsert.Parameters.AddWithValue("$fh", features.Height);
            upsert.Parameters.AddWithValue("$points", features.PointsToBytes());
            upsert.Parameters.AddWithValue("$descriptors", features.Descriptors);
            upsert.ExecuteNonQuery();
            kept.Add(source.MarkerId);
        }

        foreach (long gone in existing.Keys.Where(id => !kept.Contains(id)))
        {
            using SqliteCommand delete = connection.CreateCommand();
            delete.CommandText = "DELETE FROM recognition_targets WHERE marker_id = $marker";
            delete.Parameters.AddWithValue("$marker", gone);
            delete.ExecuteNonQuery();
        }
        transaction.Commit();
        return failures;
    }

    public IReadOnlyList<StoredTarget> LoadAll()
    {
        var targets = new List<StoredTarget>();
        using SqliteConnection connection = Open();
        using SqliteCommand read = connection.CreateCommand();
        read.CommandText = @"SELECT uid, marker_id, name, physical_width, feature_width, feature_height, points, descriptors
            FROM recognition_targets ORDER BY marker_id";
        using SqliteDataReader reader = read.ExecuteReader();
        while (reader.Read())
        {
            var features = new FeatureSet(FeatureSet.PointsFromBytes((byte[])reader[6]), (byte[])reader[7], reader.GetInt32(4), reader.GetInt32(5));
            targets.Add(new StoredTarget(reader.GetString(0), reader.GetInt64(1), reader.GetString(2), reader.GetFloat(3), features));
        }
        return targets;
    }

    /// <summary>The target image of a uid, or null when there is no such target.</summary>
    public byte[] LoadImage(string uid, out string contentType)
    {
        contentType = null;
        using SqliteConnection connection = Open();
        using SqliteCommand read = connection.CreateCommand();
        read.CommandText = "SELECT image, image_type FROM recognition_targets WHERE uid = $uid";
        read.Parameters.AddWithValue("$uid", uid);
        using SqliteDataReader reader = read.ExecuteReader();
        if (!reader.Read())
            return null;
        contentType = reader.GetString(1);
        return (byte[])reader[0];
    }

    static FeatureSet ExtractFromImage(byte[] image)
    {
        using Mat grey = Cv2.ImDecode(image, ImreadModes.Grayscale);
        if (grey.Empty())
            return null;
        return FeatureExtractor.ExtractTarget(grey);
    }

    void UpdateMetadata(SqliteConnection connection, TargetSource source)
    {
        using SqliteCommand update = connection.CreateCommand();
        update.CommandText = "UPDATE recognition_targets SET name = $name, physical_width = $width, image_type = $type WHERE marker_id = $marker";
        update.Parameters.AddWithValue("$name", source.Name);
        update.Parameters.AddWithValue("$width", source.PhysicalWidth);
        update.Parameters.AddWithValue("$type", source.ImageContentType ?? "application/octet-stream");
        update.Parameters.AddWithValue("$marker", source.MarkerId);
        update.ExecuteNonQuery();
    }

    SqliteConnection Open() => m_open();
}
