using System.Diagnostics;
using Raylib_cs;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Desktop.Platform;

/// <summary>
/// The phone's device services on a Linux desktop: the machine's product name as device model,
/// screen-saver suspension for "never sleep", addresses opened with xdg-open (the address as one
/// argument, no shell, only what <see cref="UrlOpenPolicy"/> allows) and the window's clipboard.
/// </summary>
public sealed class DesktopDeviceServices : IDeviceServices
{
    public const string PRODUCT_NAME_PATH = "/sys/devices/virtual/dmi/id/product_name";

    private readonly Func<string?> m_readProductName;
    private readonly Action<string, IReadOnlyList<string>> m_startProcess;
    private readonly Func<ulong> m_windowId;
    private string? m_deviceModel;
    private SleepTimeout m_sleepTimeout = SleepTimeout.SystemSetting;

    /// <param name="readProductName">Reads the firmware's product name; the default reads <see cref="PRODUCT_NAME_PATH"/>.</param>
    /// <param name="startProcess">Starts a program with an argument list; the default starts it detached.</param>
    /// <param name="windowId">The X11 window id, for screen-saver suspension; the default asks raylib.</param>
    public DesktopDeviceServices(Func<string?>? readProductName = null, Action<string, IReadOnlyList<string>>? startProcess = null, Func<ulong>? windowId = null)
    {
        m_readProductName = readProductName ?? ReadProductNameFile;
        m_startProcess = startProcess ?? StartDetached;
        m_windowId = windowId ?? RaylibWindowId;
    }

    public string DeviceModel => m_deviceModel ??= FindDeviceModel();

    public SleepTimeout SleepTimeout
    {
        get => m_sleepTimeout;
        set
        {
            if (value == m_sleepTimeout)
                return;
            m_sleepTimeout = value;
            ulong window = m_windowId();
            if (window == 0)
                return;
            string action = value == SleepTimeout.NeverSleep ? "suspend" : "resume";
            Run("xdg-screensaver", new[] { action, "0x" + window.ToString("x") });
        }
    }

    public bool OpenUrl(string url)
    {
        if (!UrlOpenPolicy.Check(url, out string? allowed))
            return false;
        return Run("xdg-open", new[] { allowed });
    }

    public string ClipboardText
    {
        get => Raylib.IsWindowReady() ? Raylib.GetClipboardText_() ?? string.Empty : string.Empty;
        set
        {
            if (Raylib.IsWindowReady())
                Raylib.SetClipboardText(value ?? string.Empty);
        }
    }

    private bool Run(string program, IReadOnlyList<string> arguments)
    {
        try
        {
            m_startProcess(program, arguments);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Device -> could not start {program}: {e.Message}");
            return false;
        }
    }

    private string FindDeviceModel()
    {
        string? name = null;
        try
        {
            name = m_readProductName()?.Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        // Boards without a real product name carry placeholders; the host name says more then.
        if (string.IsNullOrEmpty(name) || name.Contains("O.E.M.", StringComparison.OrdinalIgnoreCase)
            || name.Equals("System Product Name", StringComparison.OrdinalIgnoreCase))
            name = Environment.MachineName;
        return name;
    }

    private static string? ReadProductNameFile() =>
        File.Exists(PRODUCT_NAME_PATH) ? File.ReadAllText(PRODUCT_NAME_PATH) : null;

    private static unsafe ulong RaylibWindowId() =>
        Raylib.IsWindowReady() ? (ulong)Raylib.GetWindowHandle() : 0;

    internal static void StartDetached(string program, IReadOnlyList<string> arguments) => StartDrained(program, arguments, disposeOnExit: true);

    internal static Process? StartOwned(string program, IReadOnlyList<string> arguments) => StartDrained(program, arguments, disposeOnExit: false);

    /// <summary>
    /// Starts a program whose output is drained and which is reaped when it exits, so it never
    /// blocks the frame or lingers as a zombie. An owned process (not disposed on exit) is the
    /// caller's to end and dispose.
    /// </summary>
    private static Process? StartDrained(string program, IReadOnlyList<string> arguments, bool disposeOnExit)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string argument in arguments)
            info.ArgumentList.Add(argument);
        var process = Process.Start(info);
        if (process == null)
            return null;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (disposeOnExit)
            process.Exited += (_, _) => process.Dispose();
        process.EnableRaisingEvents = true;
        return disposeOnExit ? null : process;
    }
}
