namespace Zorv.Engine.Platform;

/// <summary>
/// The app's folders. The data folder holds settings, the log, the content store and recordings;
/// the streaming-assets folder is the read-only <c>assets/</c> shipped next to the program.
/// Both can be overridden (the launcher's <c>--data-dir</c>, tests).
/// </summary>
public static class AppPaths
{
    public const string APP_FOLDER_NAME = "Zorv";
    public const string STREAMING_ASSETS_FOLDER_NAME = "assets";

    private static readonly object s_lock = new();
    private static string? s_persistentDataPath;
    private static string? s_streamingAssetsPath;
    private static string? s_createdPath;

    /// <summary>
    /// <c>$XDG_DATA_HOME/Zorv</c>, or <c>~/.local/share/Zorv</c> when that variable is unset or not an
    /// absolute path (as the XDG rules say), unless overridden. The folder exists once this returns.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            lock (s_lock)
            {
                string path = s_persistentDataPath ?? DefaultPersistentDataPath(Environment.GetEnvironmentVariable);
                if (s_createdPath != path)
                {
                    Directory.CreateDirectory(path);
                    s_createdPath = path;
                }
                return path;
            }
        }
        set
        {
            lock (s_lock)
                s_persistentDataPath = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
        }
    }

    /// <summary>The <c>assets/</c> folder beside the program, unless overridden.</summary>
    public static string StreamingAssetsPath
    {
        get
        {
            lock (s_lock)
                return s_streamingAssetsPath ?? Path.Combine(AppContext.BaseDirectory, STREAMING_ASSETS_FOLDER_NAME);
        }
        set
        {
            lock (s_lock)
                s_streamingAssetsPath = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
        }
    }

    /// <summary>The default data folder for the given environment.</summary>
    public static string DefaultPersistentDataPath(Func<string, string?> environment)
    {
        string? dataHome = environment("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
        {
            string? home = environment("HOME");
            if (string.IsNullOrEmpty(home))
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            dataHome = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(dataHome, APP_FOLDER_NAME);
    }
}
