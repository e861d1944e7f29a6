using OpenCvSharp;

namespace Zorv.ContentServer.Recognition;

/// <summary>
/// The recognition service's core: the target database and the in-memory index built from it. The index is in two
/// parts: the main one, built over the whole database, and a small one over the targets imports have made or remade
/// since; targets an import removed or remade are hidden in the main part. An import of a few changes so rebuilds
/// only the small part and is answered at once; when it has grown past <see cref="MAX_RECENT"/> targets, the whole
/// index is rebuilt. Each import swaps in a new snapshot, so queries never see a half-built one.
/// </summary>
public sealed class RecognitionService
{
    /// <summary>Targets made, remade or removed since the last whole build beyond which the whole index is rebuilt.</summary>
    public const int MAX_RECENT = 2000;

    readonly RecognitionTargetStore m_store;
    volatile Snapshot m_snapshot = new(Part.Empty, Part.Empty, new HashSet<string>());
    /// <summary>Whether the whole index has been built from the database in this process.</summary>
    bool m_built;

    sealed record Part(IReadOnlyList<StoredTarget> Targets, TargetRecognizer Recognizer)
    {
        public static readonly Part Empty = Of(Array.Empty<StoredTarget>());

        public static Part Of(IReadOnlyList<StoredTarget> targets) => new(targets, new TargetRecognizer(targets.Select(t => t.Features).ToList()));
    }

    /// <param name="Hidden">Uids of main-part targets that have been removed or remade since it was built.</param>
    sealed record Snapshot(Part Main, Part Recent, HashSet<string> Hidden)
    {
        public int Count => Main.Targets.Count - Hidden.Count + Recent.Targets.Count;
    }

    public RecognitionService(RecognitionTargetStore store)
    {
        m_store = store;
    }

    public int TargetCount => m_snapshot.Count;

    /// <summary>Brings the target database in line with the catalogue and the index in line with the database.
    /// Returns the markers that could not become targets. Imports are not to overlap.</summary>
    public IReadOnlyList<string> Import(IEnumerable<TargetSource> markers)
    {
        TargetChanges changes = m_store.Synchronise(markers);
        Snapshot current = m_snapshot;
        if (!m_built)
        {
            // The first import of this process: the database may hold targets from before.
            Reload();
            return changes.Failures;
        }
        if (changes.Made.Count == 0 && changes.Removed.Count == 0)
            return changes.Failures;

        var gone = changes.Made.Concat(changes.Removed).ToHashSet();
        var recent = current.Recent.Targets.Where(t => !gone.Contains(t.Uid)).ToList();
        var hidden = new HashSet<string>(current.Hidden);
        foreach (StoredTarget target in current.Main.Targets)
        {
            if (gone.Contains(target.Uid))
                hidden.Add(target.Uid);
        }
        if (recent.Count + changes.Made.Count + hidden.Count > MAX_RECENT)
        {
            Reload();
            return changes.Failures;
        }
        recent.AddRange(m_store.Load(changes.Made));
        m_snapshot = new Snapshot(current.Main, Part.Of(recent), hidden);
        return changes.Failures;
    }

    /// <summary>Rebuilds the whole index from the database as it is.</summary>
    public void Reload()
    {
        m_built = true;
        m_snapshot = new Snapshot(Part.Of(m_store.LoadAll()), Part.Empty, new HashSet<string>());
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
        var found = new List<RecognisedTarget>();
        foreach (TargetMatch match in snapshot.Main.Recognizer.Recognize(features))
        {
            StoredTarget target = snapshot.Main.Targets[match.Target];
            if (!snapshot.Hidden.Contains(target.Uid))
                found.Add(new RecognisedTarget(target, match.Inliers));
        }
        foreach (TargetMatch match in snapshot.Recent.Recognizer.Recognize(features))
            found.Add(new RecognisedTarget(snapshot.Recent.Targets[match.Target], match.Inliers));
        return found.OrderByDescending(f => f.Inliers).Take(TargetRecognizer.MAX_RESULTS).ToList();
    }

    public byte[] TargetImage(string uid, out string contentType) => m_store.LoadImage(uid, out contentType);
}
