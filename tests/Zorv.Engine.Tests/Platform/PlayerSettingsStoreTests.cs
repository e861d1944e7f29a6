/*
 * Checks that integer settings survive in a JSON file through delayed writes, explicit saves,
 * damaged content and interrupted writes. Most tests write through one store or prepare the file
 * by hand, then construct a second store on the same path, because reading happens in the
 * constructor. The last test goes through the static settings, which find their store in the
 * current world's services.
 */
using Zorv.Engine.Platform;

namespace Zorv.Engine.Tests.Platform;

public sealed class PlayerSettingsStoreTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. Tests that prepare a file create the folder first; the others
    /// rely on the store to create it when it writes.
    /// </summary>
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "zorv-settings-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(m_folder, "settings.json");

    public void Dispose()
    {
        if (Directory.Exists(m_folder)) Directory.Delete(m_folder, recursive: true);
    }

    [Fact]
    public async Task Values_survive_a_reload_once_written_behind_without_an_explicit_save()
    {
        var store = new PlayerSettingsStore(FilePath);
        store.SetInt("FIRST_TIME", 1);
        store.SetInt("COLLECTION_FAVORITED_12", 1);
        store.SetInt("isFirstTime", 0);
        // Set and deleted before the write is awaited, so the file has to end up with the latest
        // state, without this key.
        store.DeleteKey("COLLECTION_FAVORITED_12");
        Assert.Equal(1, store.GetInt("FIRST_TIME"));
        await store.WhenWritten.WaitAsync(TimeSpan.FromSeconds(10));

        // A new store on the same file is what the next start of the app sees.
        var reloaded = new PlayerSettingsStore(FilePath);
        Assert.Equal(1, reloaded.GetInt("FIRST_TIME"));
        Assert.True(reloaded.HasKey("isFirstTime"));
        // The fallback of 1 differs from the stored 0, so a lost value could not pass for a stored
        // one.
        Assert.Equal(0, reloaded.GetInt("isFirstTime", 1));
        Assert.False(reloaded.HasKey("COLLECTION_FAVORITED_12"));
        Assert.Equal(7, reloaded.GetInt("missing", 7));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>
    /// The cases are JSON cut short, an empty file, valid JSON that is not an object, and values
    /// that are not whole numbers: 1.5 is refused, not rounded.
    /// </summary>
    [Theory]
    [InlineData("{\"FIRST_TIME\": 1")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"FIRST_TIME\": \"yes\"}")]
    [InlineData("{\"FIRST_TIME\": 1.5}")]
    public void An_unreadable_file_is_kept_as_corrupt_and_replaced_by_defaults(string content)
    {
        Directory.CreateDirectory(m_folder);
        File.WriteAllText(FilePath, content);
        using LogCapture log = Log.Capture();

        var store = new PlayerSettingsStore(FilePath);

        Assert.False(store.HasKey("FIRST_TIME"));
        Assert.True(log.Contains("could not read", LogLevel.Error));
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));
        store.SetInt("FIRST_TIME", 2);
        // Save has written the file by the time it returns, so the next line can read it back at
        // once.
        store.Save();
        Assert.Equal(2, new PlayerSettingsStore(FilePath).GetInt("FIRST_TIME"));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_is_read_as_the_json_after_it()
    {
        Directory.CreateDirectory(m_folder);
        // Written as raw bytes so that the three-byte UTF-8 mark stands exactly before the JSON.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. "{\"FIRST_TIME\": 1, \"isFirstTime\": 0}"u8]);
        using LogCapture log = Log.Capture();

        var store = new PlayerSettingsStore(FilePath);

        Assert.Equal(1, store.GetInt("FIRST_TIME"));
        Assert.Equal(0, store.GetInt("isFirstTime", 7));
        Assert.False(log.Contains("could not read", LogLevel.Error));
        Assert.False(File.Exists(FilePath + ".corrupt"));
    }

    [Fact]
    public void An_older_corrupt_copy_is_not_overwritten()
    {
        Directory.CreateDirectory(m_folder);
        File.WriteAllText(FilePath + ".corrupt", "first");
        File.WriteAllText(FilePath, "second");

        // Constructing the store is the whole action: it reads the file, fails, and sets it aside
        // under the next free name.
        _ = new PlayerSettingsStore(FilePath);

        Assert.Equal("first", File.ReadAllText(FilePath + ".corrupt"));
        Assert.Equal("second", File.ReadAllText(FilePath + ".1.corrupt"));
    }

    [Fact]
    public void A_write_cut_short_leaves_the_previous_values()
    {
        var store = new PlayerSettingsStore(FilePath);
        store.SetInt("FIRST_TIME", 1);
        // The complete file has to exist before the broken temporary one is added; loading must
        // use the former and ignore the latter.
        store.Save();
        // What a process killed in the middle of writing leaves behind.
        File.WriteAllText(FilePath + ".tmp", "{\"FIRST_TI");

        var reloaded = new PlayerSettingsStore(FilePath);

        Assert.Equal(1, reloaded.GetInt("FIRST_TIME"));
        Assert.False(File.Exists(FilePath + ".corrupt"));
    }

    [Fact]
    public void The_static_settings_use_the_store_of_the_current_world()
    {
        using var world = new World();
        world.Services.Set(new PlayerSettingsStore(FilePath));

        PlayerSettings.SetInt("COLLECTION_GROUP_FAVORITED_3", 1);
        PlayerSettings.Save();

        Assert.Equal(1, PlayerSettings.GetInt("COLLECTION_GROUP_FAVORITED_3"));
        // A separate store reads from disk, which shows that Save went further than the memory of
        // the world's store.
        Assert.Equal(1, new PlayerSettingsStore(FilePath).GetInt("COLLECTION_GROUP_FAVORITED_3"));
    }
}
