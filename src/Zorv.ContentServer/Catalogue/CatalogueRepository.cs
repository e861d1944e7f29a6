using Microsoft.Data.Sqlite;
using Zorv.ContentServer.Media;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer.Catalogue;

/// <summary>
/// Read access to the stored catalogue. It keeps the catalogue in memory and notices an import
/// made by another process on the same database (the command-line import while the server runs)
/// by checking the stored catalogue version at most once a second.
/// </summary>
public sealed class CatalogueRepository : IDisposable
{
    private const long VERSION_CHECK_INTERVAL_MS = 1000;

    private readonly ContentDatabase m_database;
    private readonly TimeProvider m_clock;
    private readonly object m_reloadLock = new();
    private volatile ServedCatalogue m_served;
    private long m_lastVersionCheck;

    public CatalogueRepository(ContentDatabase database, TimeProvider clock = null)
    {
        m_database = database;
        m_clock = clock ?? TimeProvider.System;
        m_served = Load();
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
            SwitchTo(Load());
            m_lastVersionCheck = NowMilliseconds();
        }
        CatalogueChanged?.Invoke(this);
    }

    /// <summary>Gives back the lease on the media folder being served (the server stops).</summary>
    public void Dispose()
    {
        lock (m_reloadLock)
            m_served.Media?.Retire();
    }

    internal CatalogueSnapshot Current => Served.Snapshot;

    /// <summary>The version being served: records, documents and media of one import, never mixed.</summary>
    internal ServedCatalogue Served
    {
        get
        {
            long now = NowMilliseconds();
            if (now - Interlocked.Read(ref m_lastVersionCheck) >= VERSION_CHECK_INTERVAL_MS)
                CheckStoredVersion(now);
            return m_served;
        }
    }

    private void CheckStoredVersion(long now)
    {
        // One request does the check; the others go on with the version they have rather than queue behind it.
        if (!Monitor.TryEnter(m_reloadLock))
            return;
        bool changed;
        try
        {
            if (now - m_lastVersionCheck < VERSION_CHECK_INTERVAL_MS)
                return;
            m_lastVersionCheck = now;
            changed = StoredVersion() != m_served.Snapshot.Version;
            if (changed)
                SwitchTo(Load());
        }
        catch (Exception e) when (e is DatabaseUnavailableException || ContentDatabase.IsCorruption(e))
        {
            // The catalogue in memory is whole: it is served on while the database is put right.
            if (e is not DatabaseUnavailableException)
                m_database.RecoverFrom(e);
            changed = false;
        }
        finally
        {
            Monitor.Exit(m_reloadLock);
        }
        // Noticed on a request's thread: the listeners (feature extraction, say) run beside it, not in it.
        if (changed)
            ThreadPool.QueueUserWorkItem(_ => CatalogueChanged?.Invoke(this));
    }

    /// <summary>Serves the new version from now on; the old media folder goes once its last request is done.</summary>
    private void SwitchTo(ServedCatalogue next)
    {
        ServedCatalogue previous = m_served;
        m_served = next;
        previous.Media?.Retire();
    }

    /// <summary>The stored catalogue with a lease on its media folder, taken before anything is served from it.</summary>
    private ServedCatalogue Load()
    {
        while (true)
        {
            CatalogueSnapshot snapshot = CatalogueSnapshot.Load(m_database);
            if (snapshot.MediaDirectory == null)
                return new ServedCatalogue(snapshot, null);
            var media = new MediaFolder(m_database.DataDirectory, Path.GetFileName(snapshot.MediaDirectory), SweepOldMedia);
            // Still the stored version once leased: no sweep removes it now, nor can one have
            // before, as sweeps spare the stored version. Else a newer import may have swept it
            // between the read and the lease: serve that one instead.
            if (StoredVersion() == snapshot.Version)
                return new ServedCatalogue(snapshot, media);
            media.Retire();
        }
    }

    private int StoredVersion()
    {
        using SqliteConnection connection = m_database.Open();
        return CatalogueSnapshot.ReadVersion(m_database, connection);
    }

    private void SweepOldMedia()
    {
        try
        {
            MediaLeases.Sweep(m_database, holdingImportLock: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException or DatabaseUnavailableException)
        {
            // Old folders only take room; the next import or switch sweeps again.
        }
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
