using Microsoft.Data.Sqlite;
using OpenCvSharp;
using Zorv.ContentServer.Recognition;

namespace Zorv.ContentServer.Tests.Recognition;

public sealed class RecognitionTargetStoreTests : IDisposable
{
    readonly string m_file = Path.Combine(Path.GetTempPath(), "zorv-targets-" + Guid.NewGuid().ToString("N") + ".db");
    readonly Mat m_posterA = SyntheticPosters.Poster(1);
    readonly Mat m_posterB = SyntheticPosters.Poster(2);

    public void Dispose()
    {
        m_posterA.Dispose();
        m_posterB.Dispose();
        File.Delete(m_file);
    }

    RecognitionTargetStore Store() => new(() =>
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = m_file, Pooling = false }.ToString());
        connection.Open();
        return connection;
    });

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
        var sources = new[]
        {
            new TargetSource(1, "alpha", 0.3f, SyntheticPosters.Png(m_posterA), "image/png"),
            new TargetSource(2, "broken", 0.3f, new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 }, "image/png"),
        };

        IReadOnlyList<string> failures = Store().Synchronise(sources).Failures;

        Assert.Contains(failures, f => f.Contains("marker 2"));
        Assert.Equal("alpha", Assert.Single(Store().LoadAll()).Name);
    }
}
