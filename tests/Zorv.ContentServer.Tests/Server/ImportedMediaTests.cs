using Zorv.ContentServer.Catalogue;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer.Tests.Server;

/// <summary>
/// An import of a catalogue folder whose files mostly stayed as they were shares those files with the folder the
/// server serves instead of copying them, and never writes into a shared file: the version still served keeps its own.
/// </summary>
public sealed class ImportedMediaTests : IAsyncLifetime
{
    private readonly TestServer m_server = new();

    public Task InitializeAsync() => m_server.InitializeAsync();

    public Task DisposeAsync() => m_server.DisposeAsync();

    /// <param name="spareReady">Whether the served folder's spare is ready when the import begins (else the import links the files itself).</param>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Unchanged_files_are_shared_and_a_changed_one_is_copied_beside_the_served_one(bool spareReady)
    {
        string served = m_server.Server.Catalogue.MediaDirectory;
        string spare = MediaSpare.PathOf(m_server.DataDirectory, Path.GetFileName(served));
        await TestServer.WaitUntil(() => Directory.Exists(spare), "the spare of the served folder");
        if (!spareReady)
            Directory.Delete(spare, recursive: true);
        var before = FixtureCatalogue.Files.ToDictionary(f => f.Path, f => FileIdentity.Of(Path.Combine(served, f.Path)));

        // The same catalogue folder, one video written again with other content, one marker (its target and its GIF) gone.
        string media = Path.Combine(m_server.CatalogueDirectory, CatalogueManifest.MEDIA_FOLDER);
        File.WriteAllBytes(Path.Combine(media, "videos", "v1.mp4"), FixtureCatalogue.Content(12_345).Reverse().ToArray());
        CatalogueManifest manifest = FixtureCatalogue.Manifest();
        manifest.Markers.RemoveAt(2);
        File.WriteAllText(Path.Combine(m_server.CatalogueDirectory, CatalogueManifest.FILE_NAME), manifest.ToJson());
        // From another handle on the data folder, as the command-line import does: the server serves on from its
        // folder until its next look at the stored version.
        int version = new CatalogueImporter(new SqliteContentDatabase(m_server.DataDirectory)).Import(m_server.CatalogueDirectory);

        string next;
        using (ContentDatabase database = m_server.OpenDatabase())
        using (var connection = database.Open())
            next = Path.Combine(m_server.DataDirectory, database.GetMeta(connection, CatalogueImporter.META_MEDIA_DIRECTORY));
        foreach ((string path, _) in FixtureCatalogue.Files.Where(f => f.Path is not "videos/v1.mp4" and not "images/a.gif" and not "targets/t3.jpg"))
            Assert.Equal((path, before[path]), (path, FileIdentity.Of(Path.Combine(next, path))));
        Assert.NotEqual(before["videos/v1.mp4"], FileIdentity.Of(Path.Combine(next, "videos/v1.mp4")));
        Assert.False(File.Exists(Path.Combine(next, "images/a.gif")));
        Assert.False(File.Exists(Path.Combine(next, "targets/t3.jpg")));

        Assert.Equal(FixtureCatalogue.Content(10_000), await m_server.Client.GetByteArrayAsync("media/videos/v1.mp4"));
        await m_server.CatchUpAsync(version);
        Assert.Equal(FixtureCatalogue.Content(12_345).Reverse(), await m_server.Client.GetByteArrayAsync("media/videos/v1.mp4"));
        Assert.Equal(FixtureCatalogue.Content(2_000), await m_server.Client.GetByteArrayAsync("media/images/foto%20um.png"));
    }

    /// <summary>
    /// Once the server has moved on, the folder it served becomes the new folder's spare instead of being removed file
    /// by file while a spare is linked file by file: the spare holds exactly the new folder's files, each shared with
    /// it, and the next import, right after, takes it and serves what its catalogue holds.
    /// </summary>
    /// <param name="spareReady">Whether the served folder's spare was ready for the first import (else it linked the files itself).</param>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_folder_served_before_becomes_the_spare_of_the_new_one(bool spareReady)
    {
        string served = m_server.Server.Catalogue.MediaDirectory;
        string spare = MediaSpare.PathOf(m_server.DataDirectory, Path.GetFileName(served));
        await TestServer.WaitUntil(() => Directory.Exists(spare), "the spare of the served folder");
        if (!spareReady)
            Directory.Delete(spare, recursive: true);
        // A mark on a folder of the served copy the import does not touch: a spare linked anew would not have it.
        var marked = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Directory.SetLastWriteTimeUtc(Path.Combine(served, "icons"), marked);

        string media = Path.Combine(m_server.CatalogueDirectory, CatalogueManifest.MEDIA_FOLDER);
        File.WriteAllBytes(Path.Combine(media, "videos", "v1.mp4"), FixtureCatalogue.Content(12_345).Reverse().ToArray());
        CatalogueManifest manifest = FixtureCatalogue.Manifest();
        manifest.Markers.RemoveAt(2);
        File.WriteAllText(Path.Combine(m_server.CatalogueDirectory, CatalogueManifest.FILE_NAME), manifest.ToJson());
        await m_server.Server.ImportCatalogueAsync(m_server.CatalogueDirectory);

        string next = m_server.Server.Catalogue.MediaDirectory;
        string nextSpare = MediaSpare.PathOf(m_server.DataDirectory, Path.GetFileName(next));
        await TestServer.WaitUntil(() => Directory.Exists(nextSpare) && !Directory.Exists(served), "the old folder to become the new one's spare");
        Assert.Equal(marked, Directory.GetLastWriteTimeUtc(Path.Combine(nextSpare, "icons")));
        Assert.Equal(Identities(next), Identities(nextSpare));
        Assert.DoesNotContain("images/a.gif", Identities(nextSpare).Keys);

        // Straight on, the catalogue put back: the old video again under its name, the marker and its files back.
        FixtureCatalogue.Write(m_server.CatalogueDirectory);
        await m_server.Server.ImportCatalogueAsync(m_server.CatalogueDirectory);
        Assert.False(Directory.Exists(nextSpare));
        foreach ((string path, int size) in FixtureCatalogue.Files)
        {
            byte[] answered = await m_server.Client.GetByteArrayAsync("media/" + Uri.EscapeDataString(path).Replace("%2F", "/"));
            Assert.True(FixtureCatalogue.Content(size).AsSpan().SequenceEqual(answered), path);
        }
        Assert.Equal(FixtureCatalogue.Files.Select(f => f.Path).Order(), Identities(m_server.Server.Catalogue.MediaDirectory).Keys.Order());
    }

    private static Dictionary<string, (uint Major, uint Minor, ulong Inode)> Identities(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace(Path.DirectorySeparatorChar, '/'), FileIdentity.Of);
}
