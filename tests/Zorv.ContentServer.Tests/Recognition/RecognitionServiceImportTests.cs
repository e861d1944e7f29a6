using OpenCvSharp;
using Zorv.ContentServer.Recognition;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer.Tests.Recognition;

/// <summary>
/// Imports after the first change the index in place: a marker added, removed or given a new image is answered
/// for as the catalogue now has it, by the small index of recent changes and the hiding of the old target, and a
/// marker whose image file is unchanged is not read again.
/// </summary>
public sealed class RecognitionServiceImportTests : IDisposable
{
    readonly string m_folder = Path.Combine(Path.GetTempPath(), "zorv-service-" + Guid.NewGuid().ToString("N"));
    readonly RecognitionService m_service;
    readonly Dictionary<long, int> m_reads = new();

    public RecognitionServiceImportTests()
    {
        m_service = NewService();
    }

    /// <summary>A service over the test's database, as a server process starting on it makes one.</summary>
    RecognitionService NewService() => new(new RecognitionTargetStore(new SqliteContentDatabase(m_folder)));

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>Marker <paramref name="id"/> showing generated poster <paramref name="poster"/>, stamped by the poster.</summary>
    TargetSource Marker(long id, int poster) => new(id, "marker-" + id, 0.2f, "image/png", "poster-" + poster, () =>
    {
        lock (m_reads)
            m_reads[id] = m_reads.GetValueOrDefault(id) + 1;
        using Mat image = SyntheticPosters.Poster(poster);
        return SyntheticPosters.Png(image);
    });

    string Answer(int poster)
    {
        using Mat image = SyntheticPosters.Poster(poster);
        IReadOnlyList<RecognisedTarget> found = m_service.Query(SyntheticPosters.PhotoJpeg(image, poster + 17), out string failure);
        Assert.Null(failure);
        return found.Count == 0 ? null : found[0].Target.Name;
    }

    [Fact]
    public void Added_removed_and_changed_markers_are_answered_as_the_latest_import_has_them()
    {
        var markers = Enumerable.Range(1, 6).Select(i => Marker(i, i)).ToList();
        m_service.Import(markers);
        Assert.Equal("marker-3", Answer(3));
        m_reads.Clear();

        // Marker 7 added, marker 2 removed, marker 4 shows poster 40 now.
        var next = markers.Where(m => m.MarkerId != 2 && m.MarkerId != 4).Append(Marker(7, 7)).Append(Marker(4, 40)).ToList();
        Assert.Empty(m_service.Import(next));

        Assert.Equal(6, m_service.TargetCount);
        Assert.Equal("marker-7", Answer(7));
        Assert.Null(Answer(2));
        Assert.Null(Answer(4));
        Assert.Equal("marker-4", Answer(40));
        Assert.Equal("marker-3", Answer(3));
        // Only the new and the changed images were read.
        Assert.Equal(new long[] { 4, 7 }, m_reads.Keys.Order());

        // Back again: marker 2 returns, marker 7 goes.
        m_service.Import(next.Where(m => m.MarkerId != 7).Append(Marker(2, 2)));
        Assert.Equal("marker-2", Answer(2));
        Assert.Null(Answer(7));
        Assert.Equal("marker-4", Answer(40));
    }

    [Fact]
    public void A_server_starting_on_its_database_answers_for_the_targets_in_it()
    {
        var markers = Enumerable.Range(1, 4).Select(i => Marker(i, i)).ToList();
        m_service.Import(markers);
        m_reads.Clear();

        RecognitionService restarted = NewService();
        restarted.Import(markers);

        Assert.Equal(4, restarted.TargetCount);
        Assert.Empty(m_reads);
        using Mat image = SyntheticPosters.Poster(2);
        Assert.Equal("marker-2", restarted.Query(SyntheticPosters.PhotoJpeg(image, 5), out _)[0].Target.Name);
    }
}
