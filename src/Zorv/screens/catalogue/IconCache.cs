using System.Runtime.CompilerServices;
using Zorv.Engine;
using Zorv.Engine.Media;

/// <summary>
/// The catalogue's icons, fetched once per run by address: a list rebuilt on every visit, and
/// the same icon in many cells, share one download and one texture. An address that failed is
/// not asked again in the run; its cells keep the template's icon.
/// </summary>
public sealed class IconCache
{
    private static readonly ConditionalWeakTable<World, IconCache> s_caches = new();

    private readonly Dictionary<string, Texture2D> m_textures = new();
    private readonly Dictionary<string, List<Action<Texture2D>>> m_waiting = new();
    private readonly HashSet<string> m_failed = new();

    public static IconCache For(World world) => s_caches.GetValue(world, _ => new IconCache());

    /// <summary>Downloads started so far (one per distinct address).</summary>
    public int DownloadCount { get; private set; }

    /// <summary>
    /// Calls <paramref name="onArrival"/> with the icon at <paramref name="url"/>: at once when it is
    /// already here, else when its one download ends. Nothing is called for an empty address or
    /// one that failed.
    /// </summary>
    public void Request(string url, Action<Texture2D> onArrival, LoadingScreen loading)
    {
        if (string.IsNullOrWhiteSpace(url) || m_failed.Contains(url))
        {
            loading?.HideLoading();
            return;
        }
        if (m_textures.TryGetValue(url, out Texture2D texture))
        {
            loading?.HideLoading();
            onArrival(texture);
            return;
        }
        if (m_waiting.TryGetValue(url, out List<Action<Texture2D>> waiting))
        {
            waiting.Add(Arrival(onArrival, loading));
            return;
        }
        m_waiting[url] = new List<Action<Texture2D>> { Arrival(onArrival, loading) };
        DownloadCount++;
        ZORV.WebServices.WebServices.Instance.GetTextureFromURL(url, t => Arrived(url, t), _ => Failed(url), loading);
    }

    private static Action<Texture2D> Arrival(Action<Texture2D> onArrival, LoadingScreen loading)
    {
        return texture =>
        {
            // A cell destroyed by a refill before its icon came has nothing to show it on.
            if (loading != null && !loading.SceneObject.IsDestroyed) loading.HideLoading();
            if (texture != null) onArrival(texture);
        };
    }

    private void Arrived(string url, Texture2D texture)
    {
        if (texture == null)
        {
            Failed(url);
            return;
        }
        m_textures[url] = texture;
        Deliver(url, texture);
    }

    private void Failed(string url)
    {
        m_failed.Add(url);
        Deliver(url, null);
    }

    private void Deliver(string url, Texture2D texture)
    {
        if (!m_waiting.Remove(url, out List<Action<Texture2D>> waiting)) return;
        foreach (Action<Texture2D> action in waiting) action(texture);
    }
}
