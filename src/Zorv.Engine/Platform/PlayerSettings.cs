namespace Zorv.Engine.Platform;

/// <summary>
/// The app's stored integer settings, kept in <c>{data folder}/settings.json</c>. A set is written
/// behind the frame (see <see cref="PlayerSettingsStore"/>); what is still unwritten goes to disk on exit. The file is opened on first use, in the data folder current at that
/// moment; a change of data folder is picked up by the next call. A <see cref="PlayerSettingsStore"/>
/// registered in the current world's services is used instead, so tests running side by side each
/// keep their own file.
/// </summary>
public static class PlayerSettings
{
    public const string FILE_NAME = "settings.json";

    private static readonly object s_lock = new();
    private static PlayerSettingsStore? s_store;

    static PlayerSettings()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            lock (s_lock)
                s_store?.Save();
        };
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static void Save() => Store.Save();

    /// <summary>Forgets the loaded settings; the next call reads the file again (a restart, in tests).</summary>
    public static void Reload()
    {
        lock (s_lock)
            s_store = null;
    }

    private static PlayerSettingsStore Store
    {
        get
        {
            World? world = World.Current;
            if (world != null && world.Services.TryGet<PlayerSettingsStore>(out PlayerSettingsStore? own))
                return own;
            string path = Path.Combine(AppPaths.PersistentDataPath, FILE_NAME);
            lock (s_lock)
            {
                if (s_store == null || s_store.FilePath != path)
                {
                    s_store?.Save();
                    s_store = new PlayerSettingsStore(path);
                }
                return s_store;
            }
        }
    }
}
