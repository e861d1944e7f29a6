using OpenCvSharp;

namespace Zorv.ContentServer.Recognition;

/// <summary>
/// The recognition service's core: the target database and the in-memory index built from it.
/// A new import builds a whole new index and swaps it in, so queries never see a half-built one.
/// </summary>
public sealed class RecognitionService
{
    readonly RecognitionTargetStore m_store;
    volatile Snapshot m_snapshot = new(Array.Empty<StoredTarget>(), new TargetRecognizer(Array.Empty<FeatureSet>()));

    sealed record Snapshot(IReadOnlyList<StoredTarget> Targets, TargetRecognizer Recognizer);

    public RecognitionService(RecognitionTargetStore store)
    {
        m_store = store;
    }

    public int TargetCount => m_snapshot.Targets.Count;

    /// <summary>Brings the target database in line with the catalogue and rebuilds the index.
    /// Returns the markers that could not become targets.</summary>
    public IReadOnlyList<string> Import(IEnumerable<TargetSource> markers)
    {
        IReadOnlyList<string> failures = m_store.Synchronise(markers);
        Reload();
        return failures;
    }

    /// <summary>Rebuilds the index from the database as it is.</summary>
    public void Reload()
    {
        IReadOnlyList<StoredTarget> targets = m_store.LoadAll();
        m_snapshot = new Snapshot(targets, new TargetRecognizer(targets.Select(t => t.Features).ToList()));
    }

    /// <summary>The targets a JPEG picture shows, best first; null with the reason when the
    /// picture cannot be read.</summary>
    public IReadOnlyList<RecognisedTarget> Query(ReadOnlySpan<byte> jpeg, out string failure)
    {
        using Mat grey = QueryImage.DecodeGrey(jpeg, out failure);
        if (grey == null)
            return null;
        Snapshot snapshot = m_snapshot;
        FeatureSet features = FeatureExtractor.ExtractQuery(grey);
        return snapshot.Recognizer.Recognize(features)
            .Select(m => new RecognisedTarget(snapshot.Targets[m.Target], m.Inliers))
            .ToList();
    }

    public byte[] TargetImage(string uid, out string contentType) => m_store.LoadImage(uid, out contentType);
}
