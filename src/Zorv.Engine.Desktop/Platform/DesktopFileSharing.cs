using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using Zorv.Engine.Desktop.Imaging;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Desktop.Platform;

/// <summary>
/// The share sheet's actions on a Linux desktop: xdg-open for a file and for its folder, xclip
/// (X11) or wl-copy (Wayland) for a picture on the clipboard. Each program gets the path as one
/// argument, without a shell, and only for files inside the data folder or the gallery. The
/// clipboard tool serves the picture for as long as it runs: it is kept in the foreground, owned
/// here, and ended by the next copy or by <see cref="Dispose"/>, so no process of ours outlives the app.
/// </summary>
public sealed class DesktopFileSharing : IFileSharing, IDisposable
{
    public const string SHARE_FOLDER = "shared";
    public const string OPENER = "xdg-open";

    private readonly DesktopGallery m_gallery;
    private readonly Func<string, IReadOnlyList<string>, Process?> m_startProcess;
    private readonly object m_clipboardLock = new();
    private Process? m_clipboardProcess;
    private readonly Func<string, bool> m_isInstalled;
    private readonly Func<DateTime> m_now;
    private readonly Func<string> m_dataFolder;
    private (string Program, string[] Arguments)? m_clipboardTool;
    private bool m_clipboardToolChecked;

    /// <param name="gallery">The gallery whose folders may be opened besides the data folder.</param>
    /// <param name="startProcess">Starts a program with an argument list and returns it when it is to be owned (or null).</param>
    /// <param name="isInstalled">Whether a program is on the PATH; the default looks there.</param>
    /// <param name="now">The clock that names shared pictures.</param>
    /// <param name="dataFolder">The app's data folder; the default is <see cref="AppPaths.PersistentDataPath"/>.</param>
    public DesktopFileSharing(DesktopGallery gallery, Func<string, IReadOnlyList<string>, Process?>? startProcess = null,
        Func<string, bool>? isInstalled = null, Func<DateTime>? now = null, Func<string>? dataFolder = null)
    {
        m_dataFolder = dataFolder ?? (() => AppPaths.PersistentDataPath);
        m_gallery = gallery;
        m_startProcess = startProcess ?? StartProgram;
        m_isInstalled = isInstalled ?? IsOnPath;
        m_now = now ?? (() => DateTime.Now);
    }

    /// <summary>The folders whose files may be handed over.</summary>
    public IReadOnlyList<string?> AllowedFolders => new[] { m_dataFolder(), m_gallery?.PicturesFolder, m_gallery?.VideosFolder };

    public bool CanShare(string path) => Check(path, "share", out _);

    public bool OpenFile(string path)
    {
        if (!Check(path, "open", out string? full))
            return false;
        return Run(OPENER, new[] { full });
    }

    public bool ShowInFolder(string path)
    {
        if (!Check(path, "show", out string? full))
            return false;
        if (Path.GetDirectoryName(full) is not { } folder)
            return false;
        return Run(OPENER, new[] { folder });
    }

    public bool CanCopyImages => ClipboardTool != null;

    public bool CopyImageToClipboard(string path)
    {
        if (ClipboardTool is not { } tool)
        {
            Log.Warning("Share -> no clipboard tool is installed (xclip or wl-copy)");
            return false;
        }
        if (!Check(path, "copy", out string? full))
            return false;
        try
        {
            Process? started = m_startProcess(tool.Program, tool.Arguments.Append(full).ToArray());
            // The new copy takes the clipboard; the one serving the previous picture has no more to do.
            lock (m_clipboardLock)
            {
                End(m_clipboardProcess);
                m_clipboardProcess = started;
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Share -> could not start {tool.Program}: {e.Message}");
            return false;
        }
    }

    /// <summary>Ends the clipboard tool still serving a copied picture.</summary>
    public void Dispose()
    {
        lock (m_clipboardLock)
        {
            End(m_clipboardProcess);
            m_clipboardProcess = null;
        }
    }

    private static void End(Process? process)
    {
        if (process == null)
            return;
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(1000);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // It ended by itself meanwhile (another program took the clipboard).
        }
        process.Dispose();
    }

    public string? WritePicture(Texture2D picture)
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
                m_clipboardTool = ("wl-copy", new[] { "--foreground", "--type", "image/png", "--" });
            else if (m_isInstalled("xclip"))
                m_clipboardTool = ("xclip", new[] { "-quiet", "-selection", "clipboard", "-t", "image/png", "-i" });
            return m_clipboardTool;
        }
    }

    private bool Check(string path, string action, [NotNullWhen(true)] out string? full)
    {
        if (LocalFilePolicy.IsAllowed(path, AllowedFolders, out full, out string? reason))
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

    // Openers end by themselves and are reaped when they do; the clipboard tool is owned until replaced or disposed.
    private Process? StartProgram(string program, IReadOnlyList<string> arguments)
    {
        if (ClipboardTool is { } tool && tool.Program == program)
            return DesktopDeviceServices.StartOwned(program, arguments);
        DesktopDeviceServices.StartDetached(program, arguments);
        return null;
    }

    private static bool IsOnPath(string program)
    {
        string path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        return path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, program)));
    }
}
