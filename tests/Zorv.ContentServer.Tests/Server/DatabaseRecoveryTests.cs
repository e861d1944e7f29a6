/*
 * Starts a server over a stored database file, broken or sound, and checks which files are in the
 * data directory afterwards, what is served and what is logged. Each test prepares the file while
 * the server is stopped, since the file is examined at start. StoredDatabaseWithAReport runs and
 * stops the same server to make a real file, so the tests that call it start m_server twice.
 */
using System.Net;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer.Tests.Server;

public sealed class DatabaseRecoveryTests : IAsyncLifetime
{
    private readonly TestServer m_server = new();

    private string DatabasePath => Path.Combine(m_server.DataDirectory, SqliteContentDatabase.FILE_NAME);

    /// <summary>
    /// Starts nothing: the tests must write their database files before the server's first look at
    /// them.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync() => m_server.DisposeAsync();

    public static TheoryData<string> Damages => new() { "random bytes", "cut short", "pages overwritten" };

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task An_unreadable_database_is_kept_aside_and_a_fresh_one_serves_the_catalogue(string damage)
    {
        byte[] original = await StoredDatabaseWithAReport();
        // The seed of 7 gives the same 65,536 bytes on every run, and "cut short" keeps the first
        // half of the real file.
        byte[] damaged = damage switch
        {
            "random bytes" => new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 64 * 1024),
            "cut short" => original[..(original.Length / 2)],
            // The header stays sound, so the file opens; only the check finds the damage.
            "pages overwritten" => [.. original[..4096], .. Enumerable.Repeat((byte)0xA5, original.Length - 4096)],
            _ => throw new ArgumentException(damage),
        };
        File.WriteAllBytes(DatabasePath, damaged);

        await m_server.StartAsync();

        // Comparing every byte shows that the broken file was kept as found, before any repair
        // could alter it.
        Assert.Equal(damaged, File.ReadAllBytes(DatabasePath + ".corrupt"));
        Assert.Equal(HttpStatusCode.OK, (await m_server.Client.GetAsync("api/markers/1")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await m_server.Client.GetAsync("media/targets/t1.jpg")).StatusCode);
        // One report was stored before the damage, so zero means that none was recovered from any
        // of these files.
        Assert.Equal(0, m_server.Server.Reports.Count());
        string warning = Assert.Single(m_server.Log.At(LogLevel.Warning), line => line.Contains("moved aside"));
        Assert.Contains(DatabasePath, warning);
        Assert.Contains(DatabasePath + ".corrupt", warning);
        Assert.Empty(m_server.Log.WithStackTraces);
    }

    [Fact]
    public async Task A_second_recovery_keeps_the_first_kept_copy()
    {
        Directory.CreateDirectory(m_server.DataDirectory);
        File.WriteAllText(DatabasePath + ".corrupt", "older");
        // SQLite finds a write-ahead log by its database's name, so this one must move with the
        // broken file rather than stay beside the fresh one.
        File.WriteAllText(DatabasePath + "-wal", "journal of the broken file");
        File.WriteAllText(DatabasePath, "not a database at all, and longer than a header would be ..........................................");

        await m_server.StartAsync();

        Assert.Equal("older", File.ReadAllText(DatabasePath + ".corrupt"));
        // The plain name is taken, so the copy gets the number 1, and its log carries the same
        // number before "-wal".
        Assert.StartsWith("not a database", File.ReadAllText(DatabasePath + ".corrupt.1"));
        Assert.Equal("journal of the broken file", File.ReadAllText(DatabasePath + ".corrupt.1-wal"));
        Assert.Equal(HttpStatusCode.OK, (await m_server.Client.GetAsync("api/markers")).StatusCode);
    }

    [Fact]
    public async Task A_sound_database_is_left_as_it_is()
    {
        await StoredDatabaseWithAReport();

        await m_server.StartAsync();

        // The stored report is still counted; a fresh database would give 0.
        Assert.Equal(1, m_server.Server.Reports.Count());
        Assert.False(File.Exists(DatabasePath + ".corrupt"));
        Assert.DoesNotContain(m_server.Log.At(LogLevel.Warning), line => line.Contains("moved aside"));
    }

    /// <summary>Runs the server once to store a catalogue and a report, stops it and returns the database's bytes.</summary>
    private async Task<byte[]> StoredDatabaseWithAReport()
    {
        await m_server.StartAsync();
        using (var body = new StringContent("""{"collection_id":2}""", System.Text.Encoding.UTF8, "application/json"))
            Assert.Equal(HttpStatusCode.Created, (await m_server.Client.PostAsync("reports/count/", body)).StatusCode);
        await m_server.StopAsync();
        // Everything in the main file, as a server stopped long ago leaves it.
        SqliteConnection.ClearAllPools();
        // Without pooling, disposing the connection really closes the file before it is read.
        using (var connection = new SqliteConnection($"Data Source={DatabasePath};Pooling=False;Default Timeout=2"))
        {
            connection.Open();
            using SqliteCommand checkpoint = connection.CreateCommand();
            // The checkpoint moves the log's content into the main file, and leaving WAL mode
            // removes the log, so the returned bytes are the whole database.
            checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE); PRAGMA journal_mode = DELETE;";
            checkpoint.ExecuteNonQuery();
        }
        return File.ReadAllBytes(DatabasePath);
    }
}
