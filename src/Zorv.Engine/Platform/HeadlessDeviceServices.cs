namespace Zorv.Engine.Platform;

/// <summary>
/// Device services with no device: the clipboard lives in memory and opened addresses are only
/// recorded, after the same scheme check the real host makes, so tests can see what would have opened.
/// </summary>
public sealed class HeadlessDeviceServices : IDeviceServices
{
    private readonly List<string> m_openedUrls = new();
    private readonly List<string> m_refusedUrls = new();
    private string m_clipboard = string.Empty;

    public HeadlessDeviceServices(string deviceModel = "Headless")
    {
        DeviceModel = deviceModel;
    }

    public string DeviceModel { get; }

    public SleepTimeout SleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>Addresses that would have been opened, in order, as handed to the system.</summary>
    public IReadOnlyList<string> OpenedUrls => m_openedUrls;

    /// <summary>Addresses refused by the scheme check, as given.</summary>
    public IReadOnlyList<string> RefusedUrls => m_refusedUrls;

    public bool OpenUrl(string url)
    {
        if (!UrlOpenPolicy.Check(url, out string? allowed))
        {
            m_refusedUrls.Add(url);
            return false;
        }
        m_openedUrls.Add(allowed);
        return true;
    }

    public string ClipboardText
    {
        get => m_clipboard;
        set => m_clipboard = value ?? string.Empty;
    }
}
