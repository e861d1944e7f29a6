using System.Data.Common;
using Zorv.ContentServer.Media;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer.Catalogue;

/// <summary>
/// Read access to the stored catalogue. It keeps the catalogue in memory and notices an import
/// made by another process on the same database (the command-line import while the server runs,
/// or another server on a shared database): on a database that sends notices, a task of its own
/// waits for them and loads the new version beside the requests, which go on with the old one
/// until it is ready; otherwise a request checks the stored version at most four times a second,
/// and so does a timer when no request does (a server asked only for recognition, say).
/// </summary>
public sealed class CatalogueRepository : IDisposable
{
    /// <summary>A look at the stored version is one small read: four a second make an import made elsewhere served
    /// within a quarter of a second.</summary>
    private const long VERSION_CHECK_INTERVAL_MS = 250;

    // Notices are the quick way; this check also catches one lost while the listening connection was down.
    private static readonly TimeSpan NOTICE_PATIENCE = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan RETRY_DELAY = TimeSpan.FromSeconds(1);

    private readonly ContentDatabase m_database;
    private readonly TimeProvider m_clock;
    private readonly object m_reloadLock = new();
    private volatile ServedCatalogue m_served;
    private readonly CancellationTokenSource m_stop = new();
    private readonly Task m_watcher = Task.CompletedTask;
    private readonly Timer? m_poll;
    private long m_lastVersionCheck;
    private int m_importsHere;

    public CatalogueRepository(ContentDatabase database, TimeProvider? clock = null)
    {
        m_database = database;
        m_clock = clock ?? TimeProvider.System;
        m_served = Load();
        PrepareSpare(m_served);
        m_lastVersionCheck = NowMilliseconds();
        if (database.NotifiesCatalogueChanges)
            m_watcher = Task.Run(WatchAsync);
        else
            m_poll = new Timer(_ => Poll(), null, VERSION_CHECK_INTERVAL_MS, VERSION_CHECK_INTERVAL_MS);
    }

    /// <summary>
    /// Raised after the catalogue changed: synchronously inside <see cref="Reload"/> (an import in
    /// this process), on a pool thread when an import by another process is noticed.
    /// </summary>
    public event Action<CatalogueRepository>? CatalogueChanged;

    /// <summary>0 while no catalogue was ever imported; grows by one per import.</summary>
    public int Version => Current.Version;

    /// <summary>Absolute path of the folder the media are served from; null before the first import.</summary>
    public string? MediaDirectory => Current.MediaDirectory;

    public IReadOnlyList<MarkerTarget> GetMarkerTargets()
    {
        CatalogueSnapshot snapshot = Current;
        return snapshot.Markers.Select(m => ToTarget(snapshot, m)).ToList();
    }

    /// <summary>The marker with this target name, or null.</summary>
    public MarkerTarget? FindTarget(string name)
    {
        CatalogueSnapshot snapshot = Current;
        MarkerEntry? marker = snapshot.Markers.FirstOrDefault(m => m.Name == name);
        return marker == null ? null : ToTarget(snapshot, marker);
    }

    /// <summary>
    /// Takes the stored catalogue now (after an import in this process) and raises
    /// <see cref="CatalogueChanged"/>, unless the version was taken already (its notice came first)
    /// and <paramref name="evenIfSameVersion"/> is false (it is true after the database was rebuilt).
    /// </summary>
    public void Reload(bool evenIfSameVersion = false)
    {
        ServedCatalogue? previous = null;
        lock (m_reloadLock)
        {
            if (evenIfSameVersion || CatalogueSnapshot.ReadVersion(m_database) != m_served.Snapshot.Version)
            {
                previous = m_served;
                m_served = Load();
            }
            m_lastVersionCheck = NowMilliseconds();
        }
        if (previous == null)
            return;
        CatalogueChanged?.Invoke(this);
        // The old folder goes once the listeners have the new catalogue (becoming the new one's spare, or removed).
        previous.Media?.Retire();
        PrepareSpare(m_served);
    }

    /// <summary>
    /// Runs an import made in this process and takes its catalogue, so that <see cref="CatalogueChanged"/>
    /// has run for it when this returns; the import's own notice is left to this call meanwhile.
    /// </summary>
    public int ImportHere(Func<int> import)
    {
        Interlocked.Increment(ref m_importsHere);
        try
        {
            int version = import();
            Reload();
            return version;
        }
        finally
        {
            Interlocked.Decrement(ref m_importsHere);
        }
    }

    /// <summary>Stops watching for imports and gives back the lease on the media folder being served (the server stops).</summary>
    public void Dispose()
    {
        if (m_poll != null)
        {
            // A look under way finishes first: it could take a new version's lease after the last one was given back.
            using var stopped = new ManualResetEvent(false);
            if (m_poll.Dispose(stopped))
                stopped.WaitOne();
        }
        m_stop.Cancel();
        m_watcher.Wait();
        m_stop.Dispose();
        lock (m_reloadLock)
            m_served.Media?.Retire();
    }

    internal CatalogueSnapshot Current => Served.Snapshot;

    /// <summary>The version being served: records, documents and media of one import, never mixed.</summary>
    internal ServedCatalogue Served
    {
        get
        {
            if (m_database.NotifiesCatalogueChanges)
                return m_served;
            long now = NowMilliseconds();
            if (now - Interlocked.Read(ref m_lastVersionCheck) >= VERSION_CHECK_INTERVAL_MS)
                CheckStoredVersion(now);
            return m_served;
        }
    }

    /// <summary>The timer's look at the stored version, due when no request has looked for a while (on the
    /// repository's clock).</summary>
    private void Poll()
    {
        long now = NowMilliseconds();
        if (now - Interlocked.Read(ref m_lastVersionCheck) < VERSION_CHECK_INTERVAL_MS)
            return;
        try
        {
            CheckStoredVersion(now);
        }
        catch (Exception)
        {
            // A timer's thread has nobody to tell, and an exception there would end the process: the next request or
            // tick looks again, and a request reports what it meets.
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
            changed = SwitchIfStale();
        }
        catch (Exception e) when (m_database.IsUnavailable(e) || m_database.IsDamage(e))
        {
            // The catalogue in memory is whole: it is served on while the database is put right.
            if (m_database.IsDamage(e))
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

    /// <summary>Waits for notices of imports and takes each new version; a database away is tried again shortly.</summary>
    private async Task WatchAsync()
    {
        while (!m_stop.IsCancellationRequested)
        {
            try
            {
                await m_database.WaitForCatalogueChangeAsync(NOTICE_PATIENCE, m_stop.Token);
                if (Volatile.Read(ref m_importsHere) > 0)
                    continue;
                bool changed;
                lock (m_reloadLock)
                    changed = SwitchIfStale();
                if (changed)
                    CatalogueChanged?.Invoke(this);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception)
            {
                // The database away, most likely. A watcher that stopped would leave this server on
                // an old catalogue for good, so whatever failed is tried again shortly.
                try
                {
                    await Task.Delay(RETRY_DELAY, m_stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    /// <summary>Loads the stored version when it is not the one served; true when it switched.</summary>
    private bool SwitchIfStale()
    {
        if (CatalogueSnapshot.ReadVersion(m_database) == m_served.Snapshot.Version)
            return false;
        SwitchTo(Load());
        return true;
    }

    /// <summary>Serves the new version from now on; the old media folder goes once its last request is done.</summary>
    private void SwitchTo(ServedCatalogue next)
    {
        ServedCatalogue previous = m_served;
        m_served = next;
        previous.Media?.Retire();
        PrepareSpare(next);
    }

    /// <summary>Readies the next import's media folder beside the one served (see <see cref="MediaSpare"/>).</summary>
    private void PrepareSpare(ServedCatalogue served)
    {
        if (served.Media != null)
            MediaSpare.PrepareInBackground(m_database.DataDirectory, served.Media.Name);
    }

    /// <summary>The stored catalogue with a lease on its media folder, taken before anything is served from it.</summary>
    private ServedCatalogue Load()
    {
        while (true)
        {
            // Null while the repository is being made: nothing is served yet.
            ServedCatalogue? before = m_served;
            CatalogueSnapshot snapshot = CatalogueSnapshot.Load(m_database, before?.Snapshot);
            if (snapshot.MediaDirectory == null)
                return new ServedCatalogue(snapshot, null, before);
            var media = new MediaFolder(m_database.DataDirectory, Path.GetFileName(snapshot.MediaDirectory), SweepOldMediaWhenDone);
            // Still the stored version once leased: no sweep removes it now, nor can one have
            // before, as sweeps spare the stored version. Else a newer import may have swept it
            // between the read and the lease: serve that one instead.
            if (CatalogueSnapshot.ReadVersion(m_database) == snapshot.Version)
                return new ServedCatalogue(snapshot, media, before);
            media.Retire();
        }
    }

    /// <summary>
    /// Called by the last request out of a retired folder, on that request's thread; on a database
    /// over the network the sweep (a database read, then file removals) goes to the pool instead.
    /// </summary>
    private void SweepOldMediaWhenDone()
    {
        if (m_database.WaitsOnNetwork)
            ThreadPool.QueueUserWorkItem(_ => SweepOldMedia());
        else
            SweepOldMedia();
    }

    private void SweepOldMedia()
    {
        try
        {
            MediaLeases.Sweep(m_database, holdingImportLock: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DbException or DatabaseUnavailableException or ObjectDisposedException)
        {
            // Old folders only take room; the next import or switch sweeps again (or, when the
            // server stopped before a sweep it had handed to the pool, the next server's first one).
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
