/*
 * Imports an edited catalogue over the fixture one and checks both the outcome and the work done.
 * One test compares the HTTP answers with those of a second server that has only ever held the
 * edited catalogue; the other uses a database trigger to record which marker rows an import
 * inserts. The tests are written once in the abstract class, and the nested classes run them
 * against SQLite and PostgreSQL.
 */
using Zorv.ContentServer.Catalogue;
using Zorv.ContentServer.Storage;
using Zorv.ContentServer.Tests.Storage;

namespace Zorv.ContentServer.Tests.Server;

/// <summary>
/// An import over a stored catalogue writes only what changed; what the server serves afterwards must be what a
/// server that imported the new catalogue alone serves.
/// </summary>
public abstract class ImportOfChangesTests(Backend backend) : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case begins with its own server and
    /// no case sees another's import.
    /// </summary>
    private readonly TestServer m_server = new(backend);

    public Task InitializeAsync() => m_server.InitializeAsync();

    public Task DisposeAsync() => m_server.DisposeAsync();

    /// <summary>
    /// The augmentation's id is derived from the marker's: marker 5 gets augmentation 105. It uses
    /// files the fixture already has, so adding a marker needs no new media.
    /// </summary>
    private static MarkerEntry NewMarker(int id) => new()
    {
        Id = id, Name = $"cartaz-{id}", Target = "targets/t1.jpg", PhysicalWidth = 0.2f, Collection = 3,
        Augmentations = [new AugmentationEntry { Id = 100 + id, Type = "image", File = "images/a.gif" }],
    };

    /// <summary>
    /// Each edit is applied to a fresh fixture manifest. Markers are picked by position, so
    /// Markers[0] is the first in the catalogue's order, which some cases change without touching a
    /// marker's content.
    /// </summary>
    public static TheoryData<string, Action<CatalogueManifest>> Changes => new()
    {
        { "nothing", m => { } },
        { "a marker renamed", m => m.Markers[0].Name = "renomeado" },
        { "a marker removed from the middle", m => m.Markers.RemoveAt(1) },
        { "a marker added at the end", m => m.Markers.Add(NewMarker(5)) },
        { "a marker added at the front", m => m.Markers.Insert(0, NewMarker(5)) },
        { "the first and the last marker swap places", m => (m.Markers[0], m.Markers[3]) = (m.Markers[3], m.Markers[0]) },
        { "two markers swap names", m => (m.Markers[0].Name, m.Markers[2].Name) = (m.Markers[2].Name, m.Markers[0].Name) },
        { "a button moves to another marker", m => { m.Markers[3].Buttons.Add(m.Markers[0].Buttons[0]); m.Markers[0].Buttons.Clear(); } },
        { "an augmentation shows another file", m => m.Markers[2].Augmentations[0].File = "videos/v1.mp4" },
        { "a marker leaves its collection", m => m.Markers[0].Collection = null },
        {
            "a collection renamed and another removed",
            m =>
            {
                m.Collections[0].Name = "Outra";
                m.Collections.RemoveAt(1);
                // This removes the value 2, not a position, so the group no longer names the
                // collection taken out above.
                m.CollectionGroups[0].Collections.Remove(2);
            }
        },
    };

    /// <summary>
    /// Ids that a change removes or never adds are asked for too: marker 5 exists in only two of
    /// the cases, and elsewhere both servers must give the same answer for its absence.
    /// </summary>
    private static readonly string[] s_documents =
    [
        "api/collections_group", "api/collections_group/1", "api/collections_group/2", "api/collections", "api/collections/1",
        "api/collections/2", "api/collections/3", "api/markers", "api/markers/1", "api/markers/2", "api/markers/3", "api/markers/4",
        "api/markers/5",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public async Task A_catalogue_imported_over_another_is_served_as_if_imported_alone(string change, Action<CatalogueManifest> changeIt)
    {
        string changed = FixtureCatalogue.Write(Path.Combine(m_server.Root, "changed"), changeIt);
        await m_server.Server.ImportCatalogueAsync(changed);

        // The reference server uses the same backend and is seeded with the changed catalogue, so
        // no earlier version can influence its answers.
        var alone = new TestServer(backend);
        await alone.StartAsync(changed);
        try
        {
            // The change and the document are part of the compared values only so that a failure
            // names them.
            foreach (string document in s_documents)
                Assert.Equal((change, document, await Served(alone, document)), (change, document, await Served(m_server, document)));
        }
        finally
        {
            await alone.DisposeAsync();
        }
    }

    private static async Task<string> Served(TestServer server, string path)
    {
        using HttpResponseMessage response = await server.Client.GetAsync(path);
        string body = await response.Content.ReadAsStringAsync();
        // Each server has its own base address, which is replaced so that links in the two bodies
        // compare equal. The status comes first, so a body served with a different status still
        // differs.
        return $"{(int)response.StatusCode} {body.Replace(server.Server.BaseAddress.ToString(), "BASE/")}";
    }

    [Fact]
    public async Task Only_the_markers_an_import_changes_are_written()
    {
        // The trigger is created after the fixture catalogue was stored, so its four markers are
        // not noted. It fires on inserts alone: a row updated in place would leave no trace in the
        // table.
        m_server.Execute(
            sqlite: """
                CREATE TABLE written (id INTEGER);
                CREATE TRIGGER note_write AFTER INSERT ON markers BEGIN INSERT INTO written VALUES (NEW.id); END;
                """,
            postgres: """
                CREATE TABLE written (id integer);
                CREATE FUNCTION note_write() RETURNS trigger AS $$ BEGIN INSERT INTO written VALUES (NEW.id); RETURN NEW; END $$ LANGUAGE plpgsql;
                CREATE TRIGGER note_write AFTER INSERT ON markers FOR EACH ROW EXECUTE FUNCTION note_write();
                """);

        string changed = FixtureCatalogue.Write(Path.Combine(m_server.Root, "changed"), m =>
        {
            // Only an augmentation of marker 2 changes, yet the marker's own row is expected to be
            // written again.
            m.Markers[1].Augmentations[0].Type = "3d";
            m.Markers.RemoveAt(2);
            m.Markers.Add(NewMarker(5));
        });
        await m_server.Server.ImportCatalogueAsync(changed);

        // Marker 2 changed and 5 is new. Marker 4 moved up when 3 was removed, but a new position
        // alone must not cause a write.
        Assert.Equal([2, 5], Written());
        Assert.Equal(["cartaz-1", FixtureCatalogue.SPACED_NAME, "cartaz-4", "cartaz-5"],
            m_server.Server.Catalogue.GetMarkerTargets().Select(m => m.Name));

        // Marker 3 back in its place between two markers that stay: the others keep theirs.
        string back = FixtureCatalogue.Write(Path.Combine(m_server.Root, "back"), m =>
        {
            // Repeats the earlier edit, so markers 2 and 5 equal what is stored and only 3
            // differs.
            m.Markers[1].Augmentations[0].Type = "3d";
            m.Markers.Add(NewMarker(5));
        });
        await m_server.Server.ImportCatalogueAsync(back);
        // The table is never emptied, so this covers both imports: the second added just 3.
        // Writing 2 or 5 again would show as a duplicate.
        Assert.Equal([2, 3, 5], Written());
        Assert.Equal(["cartaz-1", FixtureCatalogue.SPACED_NAME, "cartaz-3", "cartaz-4", "cartaz-5"],
            m_server.Server.Catalogue.GetMarkerTargets().Select(m => m.Name));
    }

    private List<int> Written()
    {
        using ContentDatabase database = m_server.OpenDatabase();
        using var connection = database.Open();
        // Repeated ids are kept, which lets the caller notice a marker written twice.
        return ContentDatabase.Rows(connection, null, "SELECT id FROM written ORDER BY id").Select(r => r.GetInt32(0)).ToList();
    }

    public sealed class OnSqlite() : ImportOfChangesTests(Backend.Sqlite);

    public sealed class OnPostgres() : ImportOfChangesTests(Backend.Postgres);
}
