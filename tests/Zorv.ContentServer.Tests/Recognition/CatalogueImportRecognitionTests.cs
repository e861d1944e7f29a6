/*
 * Checks that importing a changed catalogue folder into a running server changes what its
 * recognition endpoint answers. The constructor writes three posters and a manifest to a temporary
 * folder and builds the host on it. The test then edits the folder, calls ImportCatalogueAsync and
 * asks again through Answer, which posts a signed photo and reads the name of the first result.
 */
using System.Net;
using System.Text.Json;
using OpenCvSharp;
using Zorv.ContentServer.Catalogue;
using Zorv.ContentServer.Recognition;

namespace Zorv.ContentServer.Tests.Recognition;

/// <summary>
/// A catalogue folder imported again with one target image written over, one marker removed and one added: the
/// recognition service answers each as the new catalogue has it, through the whole import path of a server.
/// </summary>
public sealed class CatalogueImportRecognitionTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates an instance per test, so the random name gives each its own folder to rewrite
    /// and delete.
    /// </summary>
    readonly string m_catalogue = Path.Combine(Path.GetTempPath(), "zorv-posters-" + Guid.NewGuid().ToString("N"));
    readonly RecognitionHost m_host;

    public CatalogueImportRecognitionTests()
    {
        // The posters come first because WritePoster creates the folder that WriteManifest writes
        // into.
        WritePoster(1, 1);
        WritePoster(2, 2);
        WritePoster(3, 3);
        WriteManifest(1, 2, 3);
        m_host = new RecognitionHost(m_catalogue);
    }

    public Task InitializeAsync() => m_host.InitializeAsync();

    public async Task DisposeAsync()
    {
        // The host goes first, so the folder is not deleted while the server is still running on
        // it.
        await m_host.DisposeAsync();
        Directory.Delete(m_catalogue, recursive: true);
    }

    /// <summary>
    /// The marker picks the file name and the poster picks the picture, so WritePoster(2, 40)
    /// replaces the image behind marker 2 without changing its path.
    /// </summary>
    void WritePoster(int marker, int poster)
    {
        string path = Path.Combine(m_catalogue, CatalogueManifest.MEDIA_FOLDER, "targets", $"p{marker}.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        using Mat image = SyntheticPosters.Poster(poster);
        File.WriteAllBytes(path, SyntheticPosters.Png(image));
    }

    void WriteManifest(params int[] markers)
    {
        var manifest = new CatalogueManifest
        {
            Markers = markers.Select(id => new MarkerEntry { Id = id, Name = $"marker-{id}", Target = $"targets/p{id}.png", PhysicalWidth = 0.2f }).ToList(),
        };
        File.WriteAllText(Path.Combine(m_catalogue, CatalogueManifest.FILE_NAME), manifest.ToJson());
    }

    async Task<string> Answer(int poster)
    {
        using Mat image = SyntheticPosters.Poster(poster);
        byte[] photo = SyntheticPosters.PhotoJpeg(image, poster + 31);
        using HttpResponseMessage response = await m_host.Client.SendAsync(m_host.Signed(HttpMethod.Post, RecognitionEndpoints.QUERY_PATH, photo));
        // An unknown poster must also answer 200, with an empty result list, which becomes null
        // below.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using JsonDocument answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        JsonElement results = answer.RootElement.GetProperty("results");
        return results.GetArrayLength() == 0 ? null : results[0].GetProperty("name").GetString();
    }

    [Fact]
    public async Task A_target_written_over_removed_or_added_is_answered_as_the_new_catalogue_has_it()
    {
        // Establishes the answers before the change, so the later ones can be put down to the
        // import.
        Assert.Equal(["marker-1", "marker-2", "marker-3"], [await Answer(1), await Answer(2), await Answer(3)]);

        // The same folder: poster 40 written over marker 2's image (same name), marker 3 gone, marker 4 new.
        WritePoster(2, 40);
        WritePoster(4, 4);
        WriteManifest(1, 2, 4);
        await m_host.Server.ImportCatalogueAsync(m_catalogue);

        // Poster 2 must find nothing now: marker 2 still exists, but its image is poster 40.
        Assert.Equal(["marker-1", "marker-2", null, null, "marker-4"],
            [await Answer(1), await Answer(40), await Answer(2), await Answer(3), await Answer(4)]);

        // Marker 3 back, from the image it had.
        WriteManifest(1, 2, 3, 4);
        // Leaving marker 3 out of the manifest did not delete p3.png, so listing it again is
        // enough to bring it back.
        await m_host.Server.ImportCatalogueAsync(m_catalogue);
        Assert.Equal(["marker-3", "marker-2", null], [await Answer(3), await Answer(40), await Answer(2)]);
    }
}
