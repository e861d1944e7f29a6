using System.Buffers.Binary;
using Microsoft.Data.Sqlite;

namespace Zorv.ContentServer.Tests.Server;

/// <summary>
/// Finds the pages of one table or index in a SQLite file by walking its b-tree from the root
/// page, and damages them in place, as a failing disk would.
/// </summary>
public static class DatabasePages
{
    private const byte INTERIOR_INDEX = 2;
    private const byte INTERIOR_TABLE = 5;

    /// <summary>Copies the write-ahead log into the file, so every page of the database is in it.</summary>
    public static void Checkpoint(string databasePath)
    {
        using var connection = new SqliteConnection($"Data Source={databasePath};Pooling=False;Default Timeout=10");
        connection.Open();
        for (int attempt = 0; ; attempt++)
        {
            using SqliteCommand checkpoint = connection.CreateCommand();
            checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            using SqliteDataReader result = checkpoint.ExecuteReader();
            result.Read();
            // Busy while a writer's transaction is open: try again in a moment.
            if (result.GetInt32(0) == 0 || attempt == 100)
                return;
            Thread.Sleep(20);
        }
    }

    /// <summary>The leaf pages of the b-tree named <paramref name="name"/>, in key order, and its interior pages.</summary>
    public static (List<int> Leaves, List<int> Interior) Of(string databasePath, string name)
    {
        int root;
        using (var connection = new SqliteConnection($"Data Source={databasePath};Mode=ReadOnly;Pooling=False"))
        {
            connection.Open();
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = "SELECT rootpage FROM sqlite_schema WHERE name = $name";
            command.Parameters.AddWithValue("$name", name);
            root = Convert.ToInt32(command.ExecuteScalar() ?? throw new ArgumentException($"no b-tree {name}"));
        }
        byte[] file = File.ReadAllBytes(databasePath);
        int pageSize = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(16));
        if (pageSize == 1)
            pageSize = 65536;
        var leaves = new List<int>();
        var interior = new List<int>();
        Walk(file, pageSize, root, leaves, interior);
        return (leaves, interior);
    }

    /// <summary>How many rows (cells) a leaf page holds.</summary>
    public static int CellsOn(string databasePath, int page)
    {
        byte[] file = File.ReadAllBytes(databasePath);
        int pageSize = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(16));
        int header = (page - 1) * pageSize + (page == 1 ? 100 : 0);
        return BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(header + 3));
    }

    /// <summary>Overwrites the pages with a byte pattern no page starts with.</summary>
    public static void Damage(string databasePath, IEnumerable<int> pages)
    {
        using var stream = new FileStream(databasePath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        var header = new byte[100];
        stream.ReadExactly(header);
        int pageSize = BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(16));
        byte[] junk = Enumerable.Repeat((byte)0xA5, pageSize).ToArray();
        foreach (int page in pages)
        {
            stream.Position = (long)(page - 1) * pageSize;
            stream.Write(junk);
        }
        stream.Flush(flushToDisk: true);
    }

    private static void Walk(byte[] file, int pageSize, int page, List<int> leaves, List<int> interior)
    {
        int start = (page - 1) * pageSize;
        int header = start + (page == 1 ? 100 : 0);
        byte type = file[header];
        if (type != INTERIOR_TABLE && type != INTERIOR_INDEX)
        {
            leaves.Add(page);
            return;
        }
        interior.Add(page);
        int cells = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(header + 3));
        for (int i = 0; i < cells; i++)
        {
            int cell = start + BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(header + 12 + 2 * i));
            Walk(file, pageSize, (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(cell)), leaves, interior);
        }
        Walk(file, pageSize, (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(header + 8)), leaves, interior);
    }
}
