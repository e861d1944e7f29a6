/*
 * Checks that synchronising marker images into the store keeps, renames, drops or refuses targets
 * as the given list demands. The abstract base holds the tests, and its two nested classes run
 * them on SQLite and on PostgreSQL. Store opens another handle on the same data at each call, so
 * what a test reads back has been through storage rather than an object's memory. Dispose closes
 * the collected handles before it removes the data.
 */
using OpenCvSharp;
using Zorv.ContentServer.Recognition;
using Zorv.ContentServer.Storage;
using Zorv.ContentServer.Tests.Storage;

namespace Zorv.ContentServer.Tests.Recognition;

public abstract class RecognitionTargetStoreTests : IDisposable
{
    readonly string m_folder = Path.Combine(Path.GetTempPath(), "zorv-targets-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stays null on SQLite, and Store and Dispose test for that null to tell the backends apart.
    /// </summary>
    readonly string m_database;
    readonly List<ContentDatabase> m_opened = new();
    readonly Mat m_posterA = SyntheticPosters.Poster(1);
    readonly Mat m_posterB = SyntheticPosters.Poster(2);

    protected RecognitionTargetStoreTests(Backend backend)
    {
        if (backend == Backend.Postgres)
            m_database = PostgresCluster.Shared.CreateDatabase();
    }

    public void Dispose()
    {
        m_posterA.Dispose();
        m_posterB.Dispose();
        // Handles go first, because an open connection can block dropping the database or deleting
        // its folder.
        foreach (ContentDatabase database in m_opened)
            database.Dispose();
        if (m_database != null)
            PostgresCluster.Shared.DropDatabase(m_database);
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>A store on a fresh handle to the database each time, as each server start has.</summary>
    RecognitionTargetStore Store()
    {
        ContentDatabase database = ContentDatabase.Open(m_folder, m_database, m_database == null ? null : PostgresCluster.Shared.PasswordFile);
        m_opened.Add(database);
        return new RecognitionTargetStore(database);
    }

    [Fact]
    public void AReimportKeepsUidsFollowsRenamesAndDropsRemovedMarkers()
    {
        var first = new[]
        {
            new TargetSource(1, "alpha", 0.3f, SyntheticPosters.Png(m_posterA), "image/png"),
            new TargetSource(2, "beta", 0.5f, SyntheticPosters.Png(m_posterB), "image/png"),
        };
        Assert.Empty(Store().Synchronise(first).Failures);
        string uidOfAlpha = Store().LoadAll().Single(t => t.MarkerId == 1).Uid;

        // Marker 1 keeps its id and image and changes only name and width, while marker 2 is
        // missing from the list and so must disappear.
        Store().Synchronise(new[] { first[0] with { Name = "alpha-renamed", PhysicalWidth = 0.4f } });

        StoredTarget only = Assert.Single(Store().LoadAll());
        Assert.Equal(uidOfAlpha, only.Uid);
        Assert.Equal("alpha-renamed", only.Name);
        Assert.Equal(0.4f, only.PhysicalWidth);
        Assert.True(only.Features.Count > 100);
    }

    [Fact]
    public void AMarkerWithAnUndecodableImageIsReportedAndLeftOut()
    {
        // The second image claims to be a PNG but is only seven bytes long; it must cost its own
        // marker and not the whole import.
        var sources = new[]
        {
            new TargetSource(1, "alpha", 0.3f, SyntheticPosters.Png(m_posterA), "image/png"),
            new TargetSource(2, "broken", 0.3f, new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 }, "image/png"),
        };

        IReadOnlyList<string> failures = Store().Synchronise(sources).Failures;

        Assert.Contains(failures, f => f.Contains("marker 2"));
        Assert.Equal("alpha", Assert.Single(Store().LoadAll()).Name);
    }

    public sealed class OnSqlite() : RecognitionTargetStoreTests(Backend.Sqlite);

    public sealed class OnPostgres() : RecognitionTargetStoreTests(Backend.Postgres);
}
