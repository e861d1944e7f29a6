/*
 * Starts a real content server on a fresh temporary data folder without naming a catalogue, then
 * reads its HTTP API to check that the seeded content holds an example of each case asserted here.
 * xUnit makes a new instance for each test and runs InitializeAsync before it and DisposeAsync
 * after it, so each test has its own server. The size test sends no request and only adds up the
 * files in the folder that SampleCatalogue finds.
 */
using System.Net;
using System.Text.Json;

namespace Zorv.ContentServer.Tests.Server;

/// <summary>The committed sample catalogue, as a fresh server seeds itself from it.</summary>
public sealed class SampleCatalogueTests : IAsyncLifetime
{
    private readonly string m_data = Path.Combine(Path.GetTempPath(), "zorv-sample-" + Guid.NewGuid().ToString("N"));
    private RunningContentServer m_server;
    private HttpClient m_client;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the client can only be built afterwards,
        // from the address the running server reports.
        m_server = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            DataDirectory = m_data, Port = 0, CatalogueDirectory = null, ConfigureLogging = _ => { },
        });
        m_client = new HttpClient { BaseAddress = m_server.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        // The server stops before its folder goes, since files it still holds open could block the
        // delete.
        m_client.Dispose();
        await m_server.DisposeAsync();
        Directory.Delete(m_data, recursive: true);
    }

    [Fact]
    public async Task The_first_start_seeds_a_catalogue_covering_every_case()
    {
        JsonElement groups = JsonDocument.Parse(await m_client.GetStringAsync("api/collections_group?format=json")).RootElement;
        Assert.Equal(2, groups.GetArrayLength());
        Assert.All(groups.EnumerateArray(), g => Assert.NotEmpty(g.GetProperty("description").GetString()));

        JsonElement collections = JsonDocument.Parse(await m_client.GetStringAsync("api/collections")).RootElement;
        Assert.True(collections.GetArrayLength() >= 5);
        int[] sizes = collections.EnumerateArray().Select(c => c.GetProperty("markers").GetArrayLength()).ToArray();
        Assert.Contains(0, sizes);
        Assert.Contains(1, sizes);

        JsonElement[] markers = JsonDocument.Parse(await m_client.GetStringAsync("api/markers")).RootElement.EnumerateArray().ToArray();
        Assert.True(markers.Length >= 8);
        // Flattened over all markers, so a case counts wherever it occurs. GetProperty throws on a
        // missing name, so the lookups below also demand that the fields exist.
        JsonElement[] augmentations = markers.SelectMany(m => m.GetProperty("augmentations").EnumerateArray()).ToArray();
        JsonElement[] buttons = markers.SelectMany(m => m.GetProperty("buttons").EnumerateArray()).ToArray();
        bool Option(JsonElement a, string name) => a.GetProperty("parameters").GetProperty(name).GetBoolean();
        // Upper-casing lets "Video" and "VIDEO" count as the same type.
        string Type(JsonElement a) => a.GetProperty("type").GetString().ToUpperInvariant();
        string Url(JsonElement a) => a.GetProperty("url").GetString();
        bool IsVideo(JsonElement a) => Type(a) is "VIDEO" or "VÍDEO";

        // With the two exclusions, a streaming or transparent video that happens to loop does not
        // satisfy the plain looping case.
        Assert.Contains(augmentations, a => IsVideo(a) && Option(a, "loop_video") && !Option(a, "streaming_video") && !Option(a, "transparent_video"));
        Assert.Contains(augmentations, a => IsVideo(a) && Option(a, "streaming_video"));
        Assert.Contains(augmentations, a => IsVideo(a) && Option(a, "transparent_video"));
        Assert.Contains(augmentations, a => IsVideo(a) && Option(a, "full_screen_video"));
        Assert.All(augmentations.Where(IsVideo), a => Assert.EndsWith(".mp4", Url(a)));
        // The "or" belongs to the pattern and binds before &&, so the extension is required with
        // both type names.
        Assert.Contains(augmentations, a => Type(a) is "IMAGE" or "IMAGEM" && Url(a).EndsWith(".png"));
        Assert.Contains(augmentations, a => Type(a) is "IMAGE" or "IMAGEM" && Url(a).EndsWith(".jpg") && a.GetProperty("mp3").GetString().EndsWith(".mp3"));
        Assert.Contains(augmentations, a => Type(a) is "GIF" or "GIFANIMADO" or "ANIMATEDGIF" && Url(a).EndsWith(".gif"));
        Assert.Contains(augmentations, a => Type(a) == "3D" && Url(a).EndsWith(".bundle"));
        Assert.Contains(augmentations, a => Type(a) is not ("3D" or "VIDEO" or "VÍDEO" or "IMAGE" or "IMAGEM" or "GIF" or "GIFANIMADO" or "ANIMATEDGIF"));
        // "http" stands without a colon and so matches https as well.
        foreach (string scheme in new[] { "http", "mailto:", "tel:" })
            Assert.Contains(buttons, b => b.GetProperty("action").GetString().StartsWith(scheme) && !b.GetProperty("web_view").GetBoolean());
        Assert.Contains(buttons, b => b.GetProperty("web_view").GetBoolean());
        Assert.Contains(markers, m => m.GetProperty("parameters").GetProperty("persistent_track").GetBoolean());
        Assert.Contains(markers, m => !m.GetProperty("parameters").GetProperty("screenshot").GetBoolean());

        Assert.Equal(markers.Length, m_server.Catalogue.GetMarkerTargets().Count);
        Assert.All(m_server.Catalogue.GetMarkerTargets(), t =>
        {
            Assert.InRange(t.PhysicalWidth, 0.05f, 1f);
            // Length throws when the image is missing; when it is merely too small, the message
            // names the marker.
            Assert.True(new FileInfo(t.TargetImagePath).Length > 50_000, t.Name);
        });

        foreach (string url in augmentations.Select(Url).Concat(buttons.Select(b => b.GetProperty("texture_url").GetString())))
        {
            // HEAD gets the status without the body, and the client resolves a relative address
            // against its BaseAddress.
            using var request = new HttpRequestMessage(HttpMethod.Head, url);
            using HttpResponseMessage response = await m_client.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
    }

    [Fact]
    public void The_committed_catalogue_stays_under_25_MB()
    {
        string folder = SampleCatalogue.Find();
        Assert.NotNull(folder);
        long total = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        // The lower bound of 1 makes an empty folder fail too; the upper one is 26,214,400 bytes,
        // inclusive.
        Assert.InRange(total, 1, 25L * 1024 * 1024);
    }
}
