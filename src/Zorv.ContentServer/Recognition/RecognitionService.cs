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
    /// <summary>The markers the index holds a target of, as the import that made it had them.</summary>
    readonly Dictionary<long, TakenMarker> m_taken = new();
    /// <summary>Queries being answered now, which share the cores.</summary>
    int m_queriesInFlight;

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
    /// <remarks>The first import of the process brings the whole database in line; a later one only the markers that
    /// differ from what this process last took (name, width, image type or image stamp), so an import that changes a
    /// few of many markers costs a few.</remarks>
    public IReadOnlyList<string> Import(IEnumerable<TargetSource> markers)
    {
        var sources = markers.ToList();
        // A table that holds other than what this process took was changed behind its back (rebuilt after damage,
        // say): brought in line whole.
        if (!m_built || m_store.Count() != m_taken.Count)
        {
            m_taken.Clear();
            // The first import of this process: the database may hold targets from before.
            TargetChanges whole = m_store.Synchronise(sources);
            Reload();
            RememberTaken(sources, m_snapshot.Main.Targets);
            return whole.Failures;
        }

        var present = new HashSet<long>();
        var changed = new List<TargetSource>();
        foreach (TargetSource source in sources)
        {
            present.Add(source.MarkerId);
            if (!m_taken.TryGetValue(source.MarkerId, out TakenMarker? taken) || taken != TakenMarker.Of(source))
                changed.Add(source);
        }
        var removed = m_taken.Keys.Where(id => !present.Contains(id)).ToList();
        if (changed.Count == 0 && removed.Count == 0)
            return Array.Empty<string>();

        TargetChanges changes = m_store.Synchronise(changed, removed);
        foreach (long id in removed)
            m_taken.Remove(id);
        foreach (TargetSource source in changed)
            m_taken.Remove(source.MarkerId);

        // Every target of a changed or removed marker leaves the index; the changed ones come back as stored now
        // (another server on the database may have written them already).
        Snapshot current = m_snapshot;
        var gone = changed.Select(c => c.MarkerId).Concat(removed).ToHashSet();
        var recent = current.Recent.Targets.Where(t => !gone.Contains(t.MarkerId)).ToList();
        var hidden = new HashSet<string>(current.Hidden);
        foreach (StoredTarget target in current.Main.Targets)
        {
            if (gone.Contains(target.MarkerId))
                hidden.Add(target.Uid);
        }
        IReadOnlyList<StoredTarget> made = m_store.LoadMarkers(changed.Select(c => c.MarkerId).ToList());
        RememberTaken(changed, made);
        if (recent.Count + made.Count + hidden.Count > MAX_RECENT)
        {
            Reload();
            return changes.Failures;
        }
        recent.AddRange(made);
        m_snapshot = new Snapshot(current.Main, Part.Of(recent), hidden);
        return changes.Failures;
    }

    /// <summary>Notes the markers that became targets, as their sources had them; the others are tried again next time.</summary>
    void RememberTaken(IEnumerable<TargetSource> sources, IEnumerable<StoredTarget> targets)
    {
        var stored = targets.Select(t => t.MarkerId).ToHashSet();
        foreach (TargetSource source in sources)
        {
            if (stored.Contains(source.MarkerId))
                m_taken[source.MarkerId] = TakenMarker.Of(source);
        }
    }

    /// <summary>What a marker was taken as: a marker whose source still says so needs nothing done.</summary>
    sealed record TakenMarker(string Name, float PhysicalWidth, string? ImageContentType, string? ImageStamp)
    {
        public static TakenMarker Of(TargetSource source) =>
            new(source.Name, source.PhysicalWidth, source.ImageContentType, source.ImageStamp ?? Guid.NewGuid().ToString());
    }

    /// <summary>Rebuilds the whole index from the database as it is.</summary>
    public void Reload()
    {
        m_built = true;
        m_snapshot = new Snapshot(Part.Of(m_store.LoadAll()), Part.Empty, new HashSet<string>());
    }

    /// <summary>The targets a JPEG picture shows, best first; null with the reason when the
    /// picture cannot be read.</summary>
    public IReadOnlyList<RecognisedTarget>? Query(ReadOnlySpan<byte> jpeg, out string? failure)
    {
        using Mat? grey = QueryImage.DecodeGrey(jpeg, out failure);
        if (grey == null)
            return null;
        Snapshot snapshot = m_snapshot;
        int inFlight = Interlocked.Increment(ref m_queriesInFlight);
        try
        {
            // A query alone spreads over a few threads to be answered sooner; when many share the cores, splitting
            // each only adds hand-overs and threads waiting for work, so each takes its share.
            int threads = Math.Clamp(Environment.ProcessorCount / inFlight, 1, DescriptorIndex.MAX_THREADS);
            FeatureSet features = FeatureExtractor.ExtractQuery(grey, threads);
            var found = new List<RecognisedTarget>();
            foreach (TargetMatch match in snapshot.Main.Recognizer.Recognize(features, threads))
            {
                StoredTarget target = snapshot.Main.Targets[match.Target];
                if (!snapshot.Hidden.Contains(target.Uid))
                    found.Add(new RecognisedTarget(target, match.Inliers));
            }
            foreach (TargetMatch match in snapshot.Recent.Recognizer.Recognize(features, threads))
                found.Add(new RecognisedTarget(snapshot.Recent.Targets[match.Target], match.Inliers));
            return found.OrderByDescending(f => f.Inliers).Take(TargetRecognizer.MAX_RESULTS).ToList();
        }
        finally
        {
            Interlocked.Decrement(ref m_queriesInFlight);
        }
    }

    public byte[]? TargetImage(string uid, out string? contentType) => m_store.LoadImage(uid, out contentType);
}
