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
            descriptors BLOB NOT NULL,
            image_stamp TEXT)";
        create.ExecuteNonQuery();
        // Tables made before image stamps were kept get the column; their stamps stay empty until the next import.
        using SqliteCommand columns = connection.CreateCommand();
        columns.CommandText = "SELECT COUNT(*) FROM pragma_table_info('recognition_targets') WHERE name = 'image_stamp'";
        if (Convert.ToInt64(columns.ExecuteScalar()) == 0)
        {
            using SqliteCommand alter = connection.CreateCommand();
            alter.CommandText = "ALTER TABLE recognition_targets ADD COLUMN image_stamp TEXT";
            alter.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Makes the table hold exactly the given markers. A marker keeps its uid across imports;
    /// features are recomputed only for a changed image, on several threads. An image whose stamp
    /// is the one stored is not read at all. A marker whose image cannot be decoded is left out and
    /// reported among the failures.
    /// </summary>
    public TargetChanges Synchronise(IEnumerable<TargetSource> sources)
    {
        var failures = new List<string>();
        var made = new List<string>();
        var removed = new List<string>();
        using SqliteConnection connection = Open();
        CreateTable(connection);
        using SqliteTransaction transaction = connection.BeginTransaction();
        var existing = new Dictionary<long, StoredRow>();
        using (SqliteCommand read = connection.CreateCommand())
        {
            read.CommandText = "SELECT marker_id, uid, image_hash, feature_version, name, physical_width, image_type, image_stamp FROM recognition_targets";
            using SqliteDataReader reader = read.ExecuteReader();
            while (reader.Read())
            {
                existing[reader.GetInt64(0)] = new StoredRow(reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetString(4),
                    reader.GetFloat(5), reader.GetString(6), reader.IsDBNull(7) ? null : reader.GetString(7));
            }
        }

        var kept = new HashSet<long>();
        var changed = new List<(TargetSource Source, StoredRow Row)>();
        foreach (TargetSource source in sources)
        {
            if (string.IsNullOrEmpty(source.Name))
            {
                failures.Add($"marker {source.MarkerId}: no name or no target image");
                continue;
            }
            existing.TryGetValue(source.MarkerId, out StoredRow row);
            if (row != null && row.Version == FeatureExtractor.VERSION && source.ImageStamp != null && row.Stamp == source.ImageStamp)
            {
                UpdateMetadataIfChanged(connection, source, row);
                kept.Add(source.MarkerId);
                continue;
            }
            changed.Add((source, row));
        }

        // Reading, hashing and feature extraction of the changed images, at once: they are independent, and a new
        // catalogue brings every one of its images.
        var prepared = new PreparedImage[changed.Count];
        Parallel.For(0, changed.Count, new ParallelOptions { MaxDegreeOfParallelism = EXTRACTION_THREADS }, i =>
        {
            byte[] image = changed[i].Source.ReadImage?.Invoke();
            if (image == null || image.Length == 0)
                return;
            string hash = Convert.ToHexStringLower(SHA256.HashData(image));
            StoredRow row = changed[i].Row;
            bool sameImage = row != null && row.Hash == hash && row.Version == FeatureExtractor.VERSION;
            prepared[i] = new PreparedImage(image, hash, sameImage ? null : ExtractFromImage(image), sameImage);
        });

        for (int i = 0; i < changed.Count; i++)
        {
            (TargetSource source, StoredRow row) = changed[i];
            PreparedImage image = prepared[i];
            if (image == null)
            {
                failures.Add($"marker {source.MarkerId}: no name or no target image");
                continue;
            }
            if (image.Unchanged)
            {
                UpdateMetadataIfChanged(connection, source, row);
                UpdateStamp(connection, source);
                kept.Add(source.MarkerId);
                continue;
            }
            if (image.Features == null)
            {
                failures.Add($"marker {source.MarkerId}: target image cannot be decoded");
                continue;
            }
            string uid = row?.Uid ?? Guid.NewGuid().ToString("N");
            using SqliteCommand upsert = connection.CreateCommand();
            upsert.CommandText = @"INSERT INTO recognition_targets
                (uid, marker_id, name, physical_width, image, image_type, image_hash, image_stamp, feature_version, feature_width, feature_height, points, descriptors)
                VALUES ($uid, $marker, $name, $width, $image, $type, $hash, $stamp, $version, $fw, $fh, $points, $descriptors)
                ON CONFLICT(marker_id) DO UPDATE SET name = excluded.name, physical_width = excluded.physical_width,
                    image = excluded.image, image_type = excluded.image_type, image_hash = excluded.image_hash, image_stamp = excluded.image_stamp,
                    feature_version = excluded.feature_version, feature_width = excluded.feature_width,
                    feature_height = excluded.feature_height, points = excluded.points, descriptors = excluded.descriptors";
            upsert.Parameters.AddWithValue("$uid", uid);
            upsert.Parameters.AddWithValue("$marker", source.MarkerId);
            upsert.Parameters.AddWithValue("$name", source.Name);
            upsert.Parameters.AddWithValue("$width", source.PhysicalWidth);
            upsert.Parameters.AddWithValue("$image", image.Bytes);
            upsert.Parameters.AddWithValue("$type", source.ImageContentType ?? "application/octet-stream");
            upsert.Parameters.AddWithValue("$hash", image.Hash);
            upsert.Parameters.AddWithValue("$stamp", (object)source.ImageStamp ?? DBNull.Value);
            upsert.Parameters.AddWithValue("$version", FeatureExtractor.VERSION);
            upsert.Parameters.AddWithValue("$fw", image.Features.Width);
            upsert.Parameters.AddWithValue("$fh", image.Features.Height);
            upsert.Parameters.AddWithValue("$points", image.Features.PointsToBytes());
            upsert.Parameters.AddWithValue("$descriptors", image.Features.Descriptors);
            upsert.ExecuteNonQuery();
            kept.Add(source.MarkerId);
            made.Add(uid);
        }

        foreach ((long gone, StoredRow row) in existing.Where(e => !kept.Contains(e.Key)))
        {
            using SqliteCommand delete = connection.CreateCommand();
            delete.CommandText = "DELETE FROM recognition_targets WHERE marker_id = $marker";
            delete.Parameters.AddWithValue("$marker", gone);
            delete.ExecuteNonQuery();
            removed.Add(row.Uid);
        }
        transaction.Commit();
        return new TargetChanges(failures, made, removed);
    }

    /// <summary>Threads that read and describe changed images during an import.</summary>
    static readonly int EXTRACTION_THREADS = Math.Max(1, Environment.ProcessorCount / 2);

    sealed record StoredRow(string Uid, string Hash, long Version, string Name, float PhysicalWidth, string ImageType, string Stamp);

    /// <summary>A changed marker's image, read and hashed; its features, unless the image is the one stored.</summary>
    sealed record PreparedImage(byte[] Bytes, string Hash, FeatureSet Features, bool Unchanged);

    public IReadOnlyList<StoredTarget> LoadAll() => Load(null);

    /// <summary>The targets of the given uids (those still in the table), in marker order.</summary>
    public IReadOnlyList<StoredTarget> Load(IReadOnlyCollection<string> uids)
    {
        var targets = new List<StoredTarget>();
        if (uids != null && uids.Count == 0)
            return targets;
        using SqliteConnection connection = Open();
        using SqliteCommand read = connection.CreateCommand();
        read.CommandText = @"SELECT uid, marker_id, name, physical_width, feature_width, feature_height, points, descriptors
            FROM recognition_targets" + (uids == null ? "" : " WHERE uid IN (SELECT value FROM json_each($uids))") + " ORDER BY marker_id";
        if (uids != null)
            read.Parameters.AddWithValue("$uids", System.Text.Json.JsonSerializer.Serialize(uids));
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

    /// <summary>Name, width and image type as the catalogue has them now; nothing is written when they are unchanged
    /// (a large catalogue's import keeps most of its markers as they were).</summary>
    static void UpdateMetadataIfChanged(SqliteConnection connection, TargetSource source, StoredRow row)
    {
        string type = source.ImageContentType ?? "application/octet-stream";
        if (row.Name == source.Name && row.PhysicalWidth == source.PhysicalWidth && row.ImageType == type)
            return;
        using SqliteCommand update = connection.CreateCommand();
        update.CommandText = "UPDATE recognition_targets SET name = $name, physical_width = $width, image_type = $type WHERE marker_id = $marker";
        update.Parameters.AddWithValue("$name", source.Name);
        update.Parameters.AddWithValue("$width", source.PhysicalWidth);
        update.Parameters.AddWithValue("$type", type);
        update.Parameters.AddWithValue("$marker", source.MarkerId);
        update.ExecuteNonQuery();
    }

    static void UpdateStamp(SqliteConnection connection, TargetSource source)
    {
        using SqliteCommand update = connection.CreateCommand();
        update.CommandText = "UPDATE recognition_targets SET image_stamp = $stamp WHERE marker_id = $marker";
        update.Parameters.AddWithValue("$stamp", (object)source.ImageStamp ?? DBNull.Value);
        update.Parameters.AddWithValue("$marker", source.MarkerId);
        update.ExecuteNonQuery();
    }

    SqliteConnection Open() => m_open();
}
