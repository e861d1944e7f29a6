using Microsoft.Data.Sqlite;
using Zorv.ContentServer.Media;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer.Catalogue;

/// <summary>
/// Read access to the stored catalogue. It keeps the catalogue in memory and notices an import
/// made by another process on the same database (the command-line import while the server runs)
/// by checking the stored catalogue version at most once a second.
/// </summary>
public sealed class CatalogueRepository
{
    private const long VERSION_CHECK_INTERVAL_MS = 1000;
    private const int MAX_RENDERED_BASES = 16;

    private readonly ContentDatabase m_database;
    private readonly TimeProvider m_clock;
    private readonly object m_reloadLock = new();
    private volatile CatalogueSnapshot m_snapshot;
    private volatile Dictionary<string, CatalogueDocuments> m_documents = new();
    private long m_lastVersionCheck;

    public CatalogueRepository(ContentDatabase database, TimeProvider clock = null)
    {
        m_database = database;
        m_clock = clock ?? TimeProvider.System;
        m_snapshot = CatalogueSnapshot.Load(database);
        m_lastVersionCheck = NowMilliseconds();
    }

    /// <summary>
    /// Raised after the catalogue changed: synchronously inside <see cref="Reload"/> (an import in
    /// this process), on a pool thread when an import by another process is noticed.
    /// </summary>
    public event Action<CatalogueRepository> CatalogueChanged;

    /// <summary>0 while no catalogue was ever imported; grows by one per import.</summary>
    public int Version => Current.Version;

    /// <summary>Absolute path of the folder the media are served from; null before the first import.</summary>
    public string MediaDirectory => Current.MediaDirectory;

    public IReadOnlyList<MarkerTarget> GetMarkerTargets()
    {
        CatalogueSnapshot snapshot = Current;
        return snapshot.Markers.Select(m => ToTarget(snapshot, m)).ToList();
    }

    /// <summary>The marker with this target name, or null.</summary>
    public MarkerTarget FindTarget(string name)
    {
        CatalogueSnapshot snapshot = Current;
        MarkerEntry marker = snapshot.Markers.FirstOrDefault(m => m.Name == name);
        return marker == null ? null : ToTarget(snapshot, marker);
    }

    /// <summary>Reads the stored catalogue again now and raises <see cref="CatalogueChanged"/>.</summary>
    public void Reload()
    {
        lock (m_reloadLock)
        {
            m_snapshot = CatalogueSnapshot.Load(m_database);
            m_documents = new Dictionary<string, CatalogueDocuments>();
            m_lastVersionCheck = NowMilliseconds();
        }
        CatalogueChanged?.Invoke(this);
    }

    internal CatalogueSnapshot Current
    {
        get
        {
            long now = NowMilliseconds();
            if (now - Interlocked.Read(ref m_lastVersionCheck) >= VERSION_CHECK_INTERVAL_MS)
                CheckStoredVersion(now);
            return m_snapshot;
        }
    }

    /// <summary>The API documents for a base address such as "http://127.0.0.1:5080/".</summary>
    internal CatalogueDocuments DocumentsFor(string baseAddress)
    {
        CatalogueSnapshot snapshot = Current;
        Dictionary<string, CatalogueDocuments> documents = m_documents;
        if (documents.TryGetValue(baseAddress, out CatalogueDocuments rendered) && ReferenceEquals(rendered.Snapshot, snapshot))
            return rendered;
        rendered = new CatalogueDocuments(snapshot, baseAddress);
        // Copy on write: readers never lock. The base comes from the request's Host header, so
        // the number kept is bounded; beyond it documents are written per request.
        if (documents.Count < MAX_RENDERED_BASES && ReferenceEquals(snapshot, m_snapshot))
        {
            var copy = new Dictionary<string, CatalogueDocuments>(documents) { [baseAddress] = rendered };
            m_documents = copy;
        }
        return rendered;
    }

    private void CheckStoredVersion(long now)
    {
        // One request does the check; the others go on with the snapshot they have rather than queue behind it.
        if (!Monitor.TryEnter(m_reloadLock))
            return;
        bool changed;
        try
        {
            if (now - m_lastVersionCheck < VERSION_CHECK_INTERVAL_MS)
                return;
            m_lastVersionCheck = now;
            using (SqliteConnection connection = m_database.Open())
                changed = CatalogueSnapshot.ReadVersion(m_database, connection) != m_snapshot.Version;
            if (changed)
            {
                m_snapshot = CatalogueSnapshot.Load(m_database);
                m_documents = new Dictionary<string, CatalogueDocuments>();
            }
        }
        finally
        {
            Monitor.Exit(m_reloadLock);
        }
        // Noticed on a request's thread: the listeners (feature extraction, say) run beside it, not in it.
        if (changed)
            ThreadPool.QueueUserWorkItem(_ => CatalogueChanged?.Invoke(this));
    }

    private long NowMilliseconds() => m_clock.GetTimestamp() * 1000 / m_clock.TimestampFrequency;

    private static MarkerTarget ToTarget(CatalogueSnapshot snapshot, MarkerEntry marker) => new()
    {
        Id = marker.Id,
        Name = marker.Name,
        TargetImagePath = snapshot.MediaDirectory == null ? null : MediaPaths.Resolve(snapshot.MediaDirectory, marker.Target),
        PhysicalWidth = marker.PhysicalWidth,
        Collection = marker.Collection,
    };
}
