using System.Collections;
using Zorv.Engine;
using Zorv.Engine.Platform;

/// <summary>
/// Polls the reachability checker twice a second until it sees a verified connection, then stops
/// and announces once that the app is online. All state is shared by the whole app; the first
/// monitor created wins and later ones remove themselves.
/// </summary>
public class ConnectionManager : Component
{
    public delegate void OnlineDelegate();

    public const float POLL_INTERVAL = 0.5f;

    public static bool isOnline;
    private static ConnectionManager _instance;
    // Nothing in the app reports whether the content is up to date; it stays 0.
    private static int m_isUptodate = 0;

    public static event OnlineDelegate IsOnLine;

    // Bumped by an online poll; every polling run started before it ends at its next step.
    private int m_pollingGeneration;

    public static ConnectionManager Instance => _instance;

    public static int isUptodate => m_isUptodate;

    protected override void Awake()
    {
        if (_instance != null && !_instance.SceneObject.IsDestroyed && _instance.World == World)
        {
            SceneObject.DestroyImmediate(SceneObject);
            return;
        }
        _instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
        isOnline = false;
    }

    protected override void Start()
    {
        StartPolling();
    }

    /// <summary>One poll: announce a connection seen by the previous poll, or look again.</summary>
    public void VerificaConexao()
    {
        if (isOnline)
        {
            StopPolling();
            IsOnLine?.Invoke();
            return;
        }
        isOnline = ReachabilityChecker.For(World).Status == ReachabilityStatus.Verified;
    }

    /// <summary>Forgets the online state and polls again until the connection is verified.</summary>
    public void ResetStatus()
    {
        isOnline = false;
        StartPolling();
    }

    private void StartPolling()
    {
        StartCoroutine(PollRepeatedly(m_pollingGeneration));
    }

    private void StopPolling()
    {
        m_pollingGeneration++;
    }

    private IEnumerator PollRepeatedly(int generation)
    {
        while (generation == m_pollingGeneration)
        {
            VerificaConexao();
            if (generation != m_pollingGeneration) yield break;
            yield return new WaitForSeconds(POLL_INTERVAL);
        }
    }
}
