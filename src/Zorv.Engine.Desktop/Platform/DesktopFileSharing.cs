using Zorv.Engine.Desktop.Imaging;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Desktop.Platform;

/// <summary>
/// The share sheet's actions on a Linux desktop: xdg-open for a file and for its folder, xclip
/// (X11) or wl-copy (Wayland) for a picture on the clipboard. Each program gets the path as one
/// argument, without a shell, and only for files inside the data folder or the gallery.
/// </summary>
public sealed class DesktopFileSharing : IFileSharing
{
    public const string SHARE_FOLDER = "shared";
    public const string OPENER = "xdg-open";

    private readonly DesktopGallery m_gallery;
    private readonly Action<string, IReadOnlyList<string>> m_startProcess;
    private readonly Func<string, bool> m_isInstalled;
    private readonly Func<DateTime> m_now;
    private readonly Func<string> m_dataFolder;
    private (string Program, string[] Arguments)? m_clipboardTool;
    private bool m_clipboardToolChecked;

    /// <param name="gallery">The gallery whose folders may be opened besides the data folder.</param>
    /// <param name="startProcess">Starts a program with an argument list; the default starts it detached.</param>
    /// <param name="isInstalled">Whether a program is on the PATH; the default looks there.</param>
    /// <param name="now">The clock that names shared pictures.</param>
    /// <param name="dataFolder">The app's data folder; the default is <see cref="AppPaths.PersistentDataPath"/>.</param>
    public DesktopFileSharing(DesktopGallery gallery, Action<string, IReadOnlyList<string>> startProcess = null,
        Func<string, bool> isInstalled = null, Func<DateTime> now = null, Func<string> dataFolder = null)
    {
        m_dataFolder = dataFolder ?? (() => AppPaths.PersistentDataPath);
        m_gallery = gallery;
        m_startProcess = startProcess ?? DesktopDeviceServices.StartDetached;
        m_isInstalled = isInstalled ?? IsOnPath;
        m_now = now ?? (() => DateTime.Now);
    }

    /// <summary>The folders whose files may be handed over.</summary>
    public IReadOnlyList<string> AllowedFolders => new[] { m_dataFolder(), m_gallery?.PicturesFolder, m_gallery?.VideosFolder };

    public bool CanShare(string path) => Check(path, "share", out _);

    public bool OpenFile(string path)
    {
        if (!Check(path, "open", out string full))
            return false;
        return Run(OPENER, new[] { full });
    }

    public bool ShowInFolder(string path)
    {
        if (!Check(path, "show", out string full))
            return false;
        return Run(OPENER, new[] { Path.GetDirectoryName(full) });
    }

    public bool CanCopyImages => ClipboardTool != null;

    public bool CopyImageToClipboard(string path)
    {
        if (ClipboardTool is not { } tool)
        {
            Log.Warning("Share -> no clipboard tool is installed (xclip or wl-copy)");
            return false;
        }
        if (!Check(path, "copy", out string full))
            return false;
        return Run(tool.Program, tool.Arguments.Append(full).ToArray());
    }

    public string WritePicture(Texture2D picture)
    {
        if (picture == null)
            return null;
        string folder = Path.Combine(m_dataFolder(), SHARE_FOLDER);
        string path = Path.Combine(folder, DesktopGallery.FILE_PREFIX + m_now().ToString("yyyyMMdd_HHmmss_fff") + ".png");
        try
        {
            Directory.CreateDirectory(folder);
            // Only the latest shared picture is kept; the gallery is where pictures are kept.
            foreach (string old in Directory.GetFiles(folder, DesktopGallery.FILE_PREFIX + "*.png"))
                File.Delete(old);
            PngWriter.Write(picture, path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Share -> the picture could not be written to {folder}: {e.Message}");
            return null;
        }
    }

    private (string Program, string[] Arguments)? ClipboardTool
    {
        get
        {
            if (m_clipboardToolChecked)
                return m_clipboardTool;
            m_clipboardToolChecked = true;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && m_isInstalled("wl-copy"))
                m_clipboardTool = ("wl-copy", new[] { "--type", "image/png", "--" });
            else if (m_isInstalled("xclip"))
                m_clipboardTool = ("xclip", new[] { "-selection", "clipboard", "-t", "image/png", "-i" });
            return m_clipboardTool;
        }
    }

    private bool Check(string path, string action, out string full)
    {
        if (LocalFilePolicy.IsAllowed(path, AllowedFolders, out full, out string reason))
            return true;
        Log.Warning($"Share -> refused to {action} \"{path}\": {reason}");
        return false;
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
            Log.Error($"Share -> could not start {program}: {e.Message}");
            return false;
        }
    }

    private static bool IsOnPath(string program)
    {
        string path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        return path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, program)));
    }
}
