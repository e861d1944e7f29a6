/*
 * Checks what a server keeps and what it replaces: catalogue and reports across a restart, imports
 * made through the server, by another importer or from the command line, and refused imports that
 * must change nothing. Each test gets its own TestServer, started before it and disposed after it,
 * so tests may stop, restart and re-import freely. Most follow one path: write a varied catalogue
 * with OtherCatalogue, import it, then compare HTTP answers, the catalogue version and the media
 * folder with what was there before. Nested classes run the set once per backend.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using Zorv.ContentServer.Catalogue;

using Zorv.ContentServer.Tests.Storage;

namespace Zorv.ContentServer.Tests.Server;

public abstract class PersistenceTests(Backend backend) : IAsyncLifetime
{
    /// <summary>
    /// Made in the field initialiser, so it is new for each test case, because xUnit constructs the
    /// class again for every one.
    /// </summary>
    private readonly TestServer m_server = new(backend);

    public Task InitializeAsync() => m_server.InitializeAsync();

    public Task DisposeAsync() => m_server.DisposeAsync();

    /// <summary>
    /// Writes a fixture catalogue with the given change into a folder of its own and returns that
    /// folder. The random name lets a test call this more than once without one catalogue
    /// overwriting another.
    /// </summary>
    private string OtherCatalogue(Action<CatalogueManifest> change) =>
        FixtureCatalogue.Write(Path.Combine(m_server.Root, "other-" + Guid.NewGuid().ToString("N")), change);

    [Fact]
    public async Task A_restart_on_the_same_data_folder_keeps_catalogue_and_reports()
    {
        // Rebased while the first server is still running, because Rebased reads the address of
        // the current server.
        string markersBefore = Rebased(await m_server.Client.GetStringAsync("api/markers"));
        using (var body = new StringContent("""{"collection_id":2}""", Encoding.UTF8, "application/json"))
            Assert.Equal(HttpStatusCode.Created, (await m_server.Client.PostAsync("reports/count/", body)).StatusCode);
        string summaryBefore = await m_server.Client.GetStringAsync("reports/summary");
        // The stop must come first: the next start then has to read catalogue and reports back
        // from storage, not from this server's memory.
        await m_server.StopAsync();

        // A different seed catalogue proves that a stored catalogue is never re-seeded.
        await m_server.StartAsync(OtherCatalogue(m => m.Markers.RemoveAt(0)));

        // An import raises the version, as the next test shows with 2, so 1 means that the restart
        // imported nothing.
        Assert.Equal(1, m_server.Server.Catalogue.Version);
        Assert.Equal(markersBefore, Rebased(await m_server.Client.GetStringAsync("api/markers")));
        Assert.Equal(summaryBefore, await m_server.Client.GetStringAsync("reports/summary"));
        Assert.Equal(1, m_server.Server.Reports.Count());
    }

    [Fact]
    public async Task An_import_replaces_the_catalogue_and_its_media()
    {
        string oldMedia = m_server.Server.Catalogue.MediaDirectory;
        // Used here as a plain event listener, not registered as a module, so it counts just the
        // imports made after it subscribes.
        var modules = new RecordingModule();
        string changed = OtherCatalogue(m =>
        {
            m.Markers[0].Name = "renomeado";
            // Drops the first augmentation, which makes the collection smaller by 10,000 bytes, a
            // difference checked below.
            m.Markers[0].Augmentations.RemoveAt(0);
        });
        // Subscribed before the import and after the start, so the seeding at startup is not in
        // the count of 1.
        m_server.Server.Catalogue.CatalogueChanged += modules.OnCatalogueImported;

        Assert.Equal(2, await m_server.Server.ImportCatalogueAsync(changed));

        // The old name must be gone, while the id stays 1: the marker was renamed, not added
        // beside the old one.
        Assert.Equal(HttpStatusCode.NotFound, (await m_server.Client.GetAsync("api/marker/cartaz-1")).StatusCode);
        JsonElement marker = JsonDocument.Parse(await m_server.Client.GetStringAsync("api/marker/renomeado")).RootElement;
        Assert.Equal(1, marker.GetProperty("id").GetInt32());
        JsonElement collection = JsonDocument.Parse(await m_server.Client.GetStringAsync("api/collections/1")).RootElement;
        Assert.Equal(FixtureCatalogue.COLLECTION_1_SIZE - 10_000, collection.GetProperty("content_length").GetInt64());
        // Swept once no request reads from it: at once on SQLite, from the pool on PostgreSQL.
        await TestServer.WaitUntil(() => !Directory.Exists(oldMedia), "the old media folder to go");
        Assert.Equal(1, modules.Imports);
        Assert.Equal("renomeado", m_server.Server.Catalogue.FindTarget("renomeado").Name);
    }

    /// <summary>
    /// Each entry breaks a sound catalogue in one place, so a refusal can be put down to that
    /// change alone. "../catalogue.json" names a file that does exist, the manifest beside the
    /// media folder, so it has to be refused for where it lies and not for being missing.
    /// </summary>
    public static TheoryData<string, Action<CatalogueManifest>> BadCatalogues => new()
    {
        { "duplicate marker name", m => m.Markers[1].Name = "cartaz-1" },
        { "duplicate augmentation id", m => m.Markers[1].Augmentations[0].Id = 11 },
        { "missing file", m => m.Markers[0].Augmentations[0].File = "videos/none.mp4" },
        { "path out of the media folder", m => m.Markers[0].Augmentations[0].File = "../catalogue.json" },
        { "absolute path", m => m.Markers[0].Target = "/etc/hostname" },
        { "unknown collection", m => m.Markers[0].Collection = 42 },
        { "unknown collection in a group", m => m.CollectionGroups[0].Collections.Add(42) },
        { "slash in a name", m => m.Markers[0].Name = "a/b" },
        { "no width", m => m.Markers[0].PhysicalWidth = 0 },
        { "no transform", m => m.Markers[0].Buttons[0].Transform = null },
    };

    [Theory]
    [MemberData(nameof(BadCatalogues))]
    public async Task A_bad_catalogue_is_refused_and_the_old_one_keeps_serving(string why, Action<CatalogueManifest> breakIt)
    {
        string before = await m_server.Client.GetStringAsync("api/markers");
        string mediaBefore = m_server.Server.Catalogue.MediaDirectory;

        // The server's own import must throw this type; another exception would fail the test even
        // though the catalogue was refused.
        var error = await Assert.ThrowsAsync<CatalogueImportException>(() => m_server.Server.ImportCatalogueAsync(OtherCatalogue(breakIt)));

        // The key of the failing entry is the assertion's message, which tells which broken
        // catalogue came back without an explanation.
        Assert.False(string.IsNullOrEmpty(error.Message), why);
        Assert.Equal(before, await m_server.Client.GetStringAsync("api/markers"));
        Assert.Equal(mediaBefore, m_server.Server.Catalogue.MediaDirectory);
        // A refused import must leave no half-filled media folder behind: the one still being
        // served is the one that remains.
        Assert.Single(Directory.GetDirectories(m_server.DataDirectory, "media-*"));
    }

    /// <summary>
    /// The first value picks the case in the switch below, and the second is text the error must
    /// contain. It names the path as the manifest gives it, not the place a link leads to.
    /// </summary>
    [Theory]
    [InlineData("a file outside the catalogue", "media/images/linked/secret.png is a link to a file outside the catalogue folder")]
    [InlineData("a folder outside the catalogue", "media/images/linked/secret.png is a link to a file outside the catalogue folder")]
    [InlineData("a chain ending outside", "media/images/linked/secret.png is a link to a file outside the catalogue folder")]
    [InlineData("a broken link", "media/images/linked/secret.png is a link to a file outside the catalogue folder")]
    [InlineData("a FIFO", "media/images/linked/secret.png is a FIFO, not a regular file")]
    [InlineData("a link to a FIFO inside", "media/images/linked/secret.png is a FIFO, not a regular file")]
    [InlineData("a FIFO as the manifest", "catalogue.json is a FIFO, not a regular file")]
    public async Task A_catalogue_file_that_is_no_regular_file_inside_the_folder_is_refused_and_nothing_changes(string link, string message)
    {
        string before = await m_server.Client.GetStringAsync("api/markers");
        // Lies beside the catalogue folder and not in it, so a link to it leaves the catalogue.
        string outside = Path.Combine(m_server.Root, "outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.png"), "not for serving");
        // Points an augmentation at a path that does not exist yet; the switch then creates it in
        // the form under test.
        string catalogue = OtherCatalogue(m => m.Markers[0].Augmentations[1].File = "images/linked/secret.png");
        string linked = Path.Combine(catalogue, "media", "images", "linked");
        switch (link)
        {
            case "a file outside the catalogue":
                Directory.CreateDirectory(linked);
                File.CreateSymbolicLink(Path.Combine(linked, "secret.png"), Path.Combine(outside, "secret.png"));
                break;
            case "a folder outside the catalogue":
                // Here the folder is the link and secret.png itself is a regular file, so looking
                // at the last part of the path alone would miss it.
                Directory.CreateSymbolicLink(linked, outside);
                break;
            case "a chain ending outside":
                Directory.CreateDirectory(linked);
                // The first hop stays inside: from media/images/linked, "../../hop.png" is
                // media/hop.png, and that link leads outside. Reading one level of links would not
                // find it.
                File.CreateSymbolicLink(Path.Combine(catalogue, "media", "hop.png"), Path.Combine(outside, "secret.png"));
                File.CreateSymbolicLink(Path.Combine(linked, "secret.png"), "../../hop.png");
                break;
            case "a broken link":
                Directory.CreateDirectory(linked);
                // The target was never created, yet the refusal is still about its place outside
                // the folder, not about a missing file.
                File.CreateSymbolicLink(Path.Combine(linked, "secret.png"), Path.Combine(outside, "gone.png"));
                break;
            case "a FIFO":
                Directory.CreateDirectory(linked);
                MakeFifo(Path.Combine(linked, "secret.png"));
                break;
            case "a FIFO as the manifest":
                // The regular manifest has to go first, because mkfifo fails on a path that
                // exists.
                File.Delete(Path.Combine(catalogue, "catalogue.json"));
                MakeFifo(Path.Combine(catalogue, "catalogue.json"));
                break;
            case "a link to a FIFO inside":
                Directory.CreateDirectory(linked);
                // The pipe is within the catalogue's media folder, so its place is acceptable and
                // its kind has to be the reason for refusal.
                MakeFifo(Path.Combine(catalogue, "media", "pipe"));
                File.CreateSymbolicLink(Path.Combine(linked, "secret.png"), "../../pipe");
                break;
        }

        var error = await Assert.ThrowsAsync<CatalogueImportException>(() => m_server.Server.ImportCatalogueAsync(catalogue));

        Assert.Contains(message, error.Message);
        Assert.Equal(before, await m_server.Client.GetStringAsync("api/markers"));
        // The refused path must not be reachable either, which shows that nothing of the new
        // catalogue went into service.
        Assert.Equal(HttpStatusCode.NotFound, (await m_server.Client.GetAsync("media/images/linked/secret.png")).StatusCode);
    }

    [Fact]
    public async Task A_link_that_stays_inside_the_catalogue_folder_is_imported_as_its_file()
    {
        string catalogue = OtherCatalogue(m => m.Markers[0].Augmentations[1].File = "images/same.png");
        // The target is relative to the folder of the link, so it means media/images/foto um.png,
        // the 2,000-byte image compared below.
        File.CreateSymbolicLink(Path.Combine(catalogue, "media", "images", "same.png"), "foto um.png");

        await m_server.Server.ImportCatalogueAsync(catalogue);

        Assert.Equal(FixtureCatalogue.Content(2_000), await m_server.Client.GetByteArrayAsync("media/images/same.png"));
    }

    [Fact]
    public async Task An_import_by_another_process_is_served_after_the_next_check()
    {
        // What the command-line import does: its own database handle on the same folder.
        using ContentServer.Storage.ContentDatabase database = m_server.OpenDatabase();
        var elsewhere = new CatalogueImporter(database);
        // Continuations run asynchronously so that the rest of the test does not run inside the
        // server's event handler.
        var changes = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        m_server.Server.Catalogue.CatalogueChanged += c => changes.TrySetResult(c.Version);
        // Goes past the running server, which therefore has to find out about the new version from
        // the database.
        int version = elsewhere.Import(OtherCatalogue(m => m.Markers[0].Name = "de-fora"));

        // SQLite is looked at once a second of the server's clock; PostgreSQL's notice comes by itself.
        if (backend == Backend.Sqlite)
            Assert.Equal(HttpStatusCode.NotFound, (await m_server.Client.GetAsync("api/marker/de-fora")).StatusCode);
        // Waits until the server has reached the version just imported; a request sent earlier
        // could still be answered from the old catalogue.
        await m_server.CatchUpAsync(version);
        Assert.Equal(HttpStatusCode.OK, (await m_server.Client.GetAsync("api/marker/de-fora")).StatusCode);
        // The media must have followed the catalogue: a file it names is still found after the
        // switch.
        Assert.Equal(HttpStatusCode.OK, (await m_server.Client.GetAsync("media/targets/t1.jpg")).StatusCode);
        // The seed was version 1, so the import made elsewhere is 2. The time limit makes a notice
        // that never comes a failure instead of a hang.
        Assert.Equal(2, await changes.Task.WaitAsync(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public async Task An_import_waits_for_no_other_import_on_the_same_folder()
    {
        // The same catalogue is tried twice: refused while the test holds import.lock open with no
        // sharing, accepted once the lock is closed. So the lock was the obstacle, not the
        // contents.
        string catalogue = OtherCatalogue(m => m.Markers[0].Name = "depois");
        using (new FileStream(Path.Combine(m_server.DataDirectory, "import.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
            await Assert.ThrowsAsync<CatalogueImportException>(() => m_server.Server.ImportCatalogueAsync(catalogue));
        Assert.Equal(HttpStatusCode.NotFound, (await m_server.Client.GetAsync("api/marker/depois")).StatusCode);

        await m_server.Server.ImportCatalogueAsync(catalogue);
        Assert.Equal(HttpStatusCode.OK, (await m_server.Client.GetAsync("api/marker/depois")).StatusCode);
    }

    [Fact]
    public void A_manifest_with_an_unknown_key_is_refused()
    {
        // Null asks for no change, so the misspelling below is the one edit this test makes
        // itself.
        string folder = OtherCatalogue(null);
        string path = Path.Combine(folder, CatalogueManifest.FILE_NAME);
        // The text stays valid JSON, with the key misspelt wherever it occurs.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"physical_width\"", "\"physical_widht\""));
        Assert.Throws<CatalogueImportException>(() => CatalogueManifest.Load(folder));
    }

    /// <summary>
    /// A server that no request asks for the catalogue (one asked only for recognition, say) still takes an import
    /// made by another process: within a quarter of a second of its clock on a database without notices.
    /// </summary>
    [Fact]
    public async Task A_server_no_request_reaches_still_takes_an_import_made_elsewhere()
    {
        var changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Nothing in this test sends an HTTP request, and the catalogue is not asked until the
        // event has come, so a lookup cannot be what made the server notice.
        m_server.Server.Catalogue.CatalogueChanged += _ => changed.TrySetResult();
        string catalogue = OtherCatalogue(m => m.Markers[0].Name = "vista-por-ninguem");
        using (ContentServer.Storage.ContentDatabase database = m_server.OpenDatabase())
            new CatalogueImporter(database).Import(catalogue);
        m_server.Clock.Advance(TimeSpan.FromMilliseconds(250));

        // Moving the clock wakes the check but does not wait for it, so the event is awaited in
        // real time, with a limit.
        await changed.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.NotNull(m_server.Server.Catalogue.FindTarget("vista-por-ninguem"));
    }

    /// <summary>A manifest is read in the encodings a text editor saves it in, byte order mark or not.</summary>
    [Theory]
    [InlineData("utf-8")]
    [InlineData("utf-8 with BOM")]
    [InlineData("utf-16LE with BOM")]
    [InlineData("utf-16BE with BOM")]
    public void A_manifest_is_read_in_each_encoding_it_may_be_saved_in(string encoding)
    {
        // The name has letters outside ASCII, which come out wrong if the bytes are read in
        // another encoding.
        string folder = OtherCatalogue(m => m.Markers[0].Name = "cartaz-ção");
        string path = Path.Combine(folder, CatalogueManifest.FILE_NAME);
        string json = File.ReadAllText(path);
        System.Text.Encoding writer = encoding switch
        {
            "utf-8" => new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false),
            "utf-8 with BOM" => new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true),
            "utf-16LE with BOM" => new System.Text.UnicodeEncoding(bigEndian: false, byteOrderMark: true),
            _ => new System.Text.UnicodeEncoding(bigEndian: true, byteOrderMark: true),
        };
        // WriteAllText puts the encoding's byte order mark first: EF BB BF for UTF-8 with a mark,
        // FF FE and FE FF for the two UTF-16 orders, nothing for plain UTF-8.
        File.WriteAllText(path, json, writer);
        Assert.Equal("cartaz-ção", CatalogueManifest.Load(folder).Markers[0].Name);
    }

    [Fact]
    public async Task The_command_line_import_fills_a_data_folder_the_server_then_serves()
    {
        // A folder the running server does not use, so the command has to fill it from nothing.
        string data = Path.Combine(m_server.Root, "cli-data");
        string catalogue = OtherCatalogue(m => m.Markers[0].Name = "pela-linha-de-comando");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Runs the server's own assembly through dotnet. ArgumentList quotes each value as needed,
        // so paths with spaces stay whole.
        foreach (string arg in new[] { typeof(ContentServerHost).Assembly.Location, "import", catalogue, "--data", data })
            start.ArgumentList.Add(arg);
        using (Process process = Process.Start(start))
        {
            string output = await process.StandardOutput.ReadToEndAsync() + await process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync();
            // The command's output is the assertion's message, so a failed import explains itself
            // in the test report.
            Assert.True(process.ExitCode == 0, output);
        }

        await using RunningContentServer server = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            DataDirectory = data, Port = 0, CatalogueDirectory = m_server.CatalogueDirectory, ConfigureLogging = _ => { },
        });
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        // The name exists just in the catalogue the command imported, not in the seed catalogue
        // given to this server, so 200 shows that the stored one is served.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("api/marker/pela-linha-de-comando")).StatusCode);
    }

    [Fact]
    public async Task Modules_map_routes_and_see_every_import()
    {
        // Stopped and started again because the module has to be in the list before the server
        // starts.
        await m_server.StopAsync();
        var module = new RecordingModule();
        m_server.Modules.Add(module);
        await m_server.StartAsync();

        // Called once at startup although the restart finds its catalogue already stored, so a
        // module gets the current targets without waiting for a new import.
        Assert.Equal(1, module.Imports);
        Assert.Equal(4, module.LastTargets.Count);
        MarkerTarget target = module.LastTargets.Single(t => t.Name == "cartaz-1");
        Assert.Equal(0.2f, target.PhysicalWidth);
        // The target path is a real file that a module can open, here with the 500 bytes of
        // t1.jpg.
        Assert.Equal(FixtureCatalogue.Content(500), File.ReadAllBytes(target.TargetImagePath));
        Assert.Equal("module here", await m_server.Client.GetStringAsync("test-module"));

        // The fixture has four markers, so index 3 is the last one, and three targets remain.
        await m_server.Server.ImportCatalogueAsync(OtherCatalogue(m => m.Markers.RemoveAt(3)));
        Assert.Equal(2, module.Imports);
        Assert.Equal(3, module.LastTargets.Count);
    }

    [Fact]
    public async Task A_second_server_on_a_taken_port_fails_to_start()
    {
        // Has a data folder of its own and seeds nothing, which leaves the port as the thing the
        // two servers share.
        var options = new ContentServerOptions
        {
            DataDirectory = Path.Combine(m_server.Root, "second"), Port = m_server.Server.Port, SeedCatalogue = false,
            ConfigureLogging = _ => { },
        };
        await Assert.ThrowsAnyAsync<IOException>(() => ContentServerHost.StartAsync(options));
        // The first server must go on answering after the failed start.
        Assert.Equal(ContentServerHost.ROOT_TEXT, await m_server.Client.GetStringAsync("/"));
    }

    /// <summary>
    /// Replaces the current server's address with a fixed word, so that answers containing absolute
    /// addresses compare equal even when a restart changes the port.
    /// </summary>
    private string Rebased(string json) => json.Replace(m_server.Server.BaseAddress.ToString(), "BASE/");

    private sealed class RecordingModule : IContentServerModule
    {
        public int Imports { get; private set; }
        /// <summary>
        /// Null until the first call; each later call replaces the list.
        /// </summary>
        public IReadOnlyList<MarkerTarget> LastTargets { get; private set; }

        public void ConfigureServices(Microsoft.Extensions.DependencyInjection.IServiceCollection services, ContentServerContext context)
        {
        }

        public void MapEndpoints(Microsoft.AspNetCore.Builder.WebApplication app) =>
            Microsoft.AspNetCore.Builder.EndpointRouteBuilderExtensions.MapGet(app, "/test-module", () => "module here");

        public void OnCatalogueImported(CatalogueRepository catalogue)
        {
            Imports++;
            LastTargets = catalogue.GetMarkerTargets();
        }
    }

    /// <summary>A named pipe, made as a user would make one; reading it would wait for a writer for ever.</summary>
    private static void MakeFifo(string path)
    {
        using Process mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        // A non-zero exit code means there is no pipe, and the test stops here instead of passing
        // or failing for another reason.
        Assert.Equal(0, mkfifo.ExitCode);
    }

    public sealed class OnSqlite() : PersistenceTests(Backend.Sqlite);

    public sealed class OnPostgres() : PersistenceTests(Backend.Postgres);
}
