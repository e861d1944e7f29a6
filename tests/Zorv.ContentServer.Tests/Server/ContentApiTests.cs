/*
 * Requests the content API over HTTP and compares status codes, JSON shape, values, sizes and
 * media addresses with a fixture catalogue. The abstract base holds the tests, and two nested
 * classes run them against a SQLite and a PostgreSQL server, so both backends must answer alike.
 * Most tests go through GetJson, which also checks the status and media type; those that need
 * special headers, other methods or error codes use the client directly.
 */
using System.Net;
using System.Text.Json;

namespace Zorv.ContentServer.Tests.Server;

public abstract class ContentApiTests
{
    private readonly TestServer m_server;

    protected ContentApiTests(TestServer server)
    {
        m_server = server;
    }

    /// <summary>
    /// Fetches a path relative to the client's base address and fails the test unless the answer is
    /// 200 with a JSON media type. Clone detaches the element from its document, so callers can
    /// keep it without managing the document's lifetime.
    /// </summary>
    private async Task<JsonElement> GetJson(string path)
    {
        using HttpResponseMessage response = await m_server.Client.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// The ids are compared as a sequence, so a change of order fails as well as a missing record.
    /// Each list is asked for with and without the format query, which must make no difference.
    /// </summary>
    [Theory]
    [InlineData("api/collections_group", new[] { 1, 2 })]
    [InlineData("api/collections_group?format=json", new[] { 1, 2 })]
    [InlineData("api/collections", new[] { 1, 2, 3 })]
    [InlineData("api/collections?format=json", new[] { 1, 2, 3 })]
    [InlineData("api/markers", new[] { 1, 2, 3, 4 })]
    [InlineData("api/markers?format=json", new[] { 1, 2, 3, 4 })]
    public async Task Lists_are_bare_arrays_in_catalogue_order(string path, int[] ids)
    {
        JsonElement list = await GetJson(path);
        Assert.Equal(JsonValueKind.Array, list.ValueKind);
        Assert.Equal(ids, list.EnumerateArray().Select(e => e.GetProperty("id").GetInt32()));
    }

    [Theory]
    [InlineData("api/collections_group/1?format=json")]
    [InlineData("api/collections/3?format=json")]
    [InlineData("api/markers/2?format=json")]
    [InlineData("api/marker/cartaz-1?format=json")]
    public async Task Single_records_match_their_list_entry(string path)
    {
        JsonElement record = await GetJson(path);
        // Finds the list a record belongs to. The by-name route has a list under another path,
        // api/markers; otherwise the path is cut at its last slash, which takes the id and the
        // query with it: api/collections/3?format=json becomes api/collections.
        string list = path.StartsWith("api/marker/") ? "api/markers" : path[..path.LastIndexOf('/')];
        JsonElement entry = (await GetJson(list)).EnumerateArray().Single(e => e.GetProperty("id").GetInt32() == record.GetProperty("id").GetInt32());
        // Comparing raw text also catches differences in key order and number format that a
        // comparison of values would miss.
        Assert.Equal(entry.GetRawText(), record.GetRawText());
    }

    /// <summary>
    /// The key arrays are compared in full and in order, so a key that is added, removed, renamed
    /// or moved breaks the test.
    /// </summary>
    [Fact]
    public async Task Records_carry_exactly_the_app_keys()
    {
        JsonElement group = await GetJson("api/collections_group/1");
        Assert.Equal(["id", "title", "collections", "icon", "content_length", "module", "enabled", "description", "how_it_works", "where_to_find"],
            Keys(group));
        Assert.Equal(["id", "name", "markers", "icon", "enabled", "content_length"], Keys(await GetJson("api/collections/1")));

        JsonElement marker = await GetJson("api/markers/1");
        Assert.Equal(["id", "name", "cloud_id", "current_month_recos", "previous_month_recos", "total_recos", "augmentation_type",
            "target_url", "collection", "parameters", "buttons", "augmentations"], Keys(marker));
        Assert.Equal(["geo_localized", "screenshot", "persistent_track"], Keys(marker.GetProperty("parameters")));
        JsonElement button = marker.GetProperty("buttons")[0];
        // Buttons use the key content_lenght while augmentations use content_length; both
        // spellings are part of what is checked here, so correcting one in the server changes the
        // contract.
        Assert.Equal(["id", "texture_url", "action", "type", "web_view", "deep_link", "transform", "content_lenght"], Keys(button));
        JsonElement augmentation = marker.GetProperty("augmentations")[0];
        Assert.Equal(["id", "transform", "parameters", "type", "url", "content_length", "mp3"], Keys(augmentation));
        Assert.Equal(["full_screen_video", "transparent_video", "streaming_video", "loop_video", "animated", "loop_animation"],
            Keys(augmentation.GetProperty("parameters")));
        Assert.Equal(["position", "rotation", "scale"], Keys(augmentation.GetProperty("transform")));
        Assert.Equal(["x", "y", "z"], Keys(augmentation.GetProperty("transform").GetProperty("scale")));
    }

    [Fact]
    public async Task Marker_values_come_through_from_the_catalogue()
    {
        JsonElement marker = await GetJson("api/markers/1");
        Assert.Equal("cartaz-1", marker.GetProperty("name").GetString());
        Assert.Equal(1, marker.GetProperty("collection").GetInt32());
        Assert.True(marker.GetProperty("parameters").GetProperty("persistent_track").GetBoolean());

        JsonElement button = marker.GetProperty("buttons")[0];
        Assert.Equal(31, button.GetProperty("id").GetInt32());
        Assert.Equal("tel:+5511999990000", button.GetProperty("action").GetString());
        Assert.True(button.GetProperty("web_view").GetBoolean());
        Assert.Equal(321, button.GetProperty("content_lenght").GetInt32());
        Assert.Equal(3f, button.GetProperty("transform").GetProperty("position").GetProperty("z").GetSingle());

        JsonElement video = marker.GetProperty("augmentations")[0];
        Assert.Equal(10_000, video.GetProperty("content_length").GetInt64());
        Assert.True(video.GetProperty("parameters").GetProperty("streaming_video").GetBoolean());
        Assert.Equal(1.5f, video.GetProperty("transform").GetProperty("rotation").GetProperty("y").GetSingle());
        // Only the end is compared, because the front of the address depends on the host and port
        // of the running server.
        Assert.EndsWith("/media/sounds/s1.mp3", video.GetProperty("mp3").GetString());
        // An mp3 may be an empty string, whereas the marker below without a collection has a JSON
        // null; clients see two different forms of absence.
        Assert.Equal("", marker.GetProperty("augmentations")[1].GetProperty("mp3").GetString());

        JsonElement loose = await GetJson("api/markers/4");
        Assert.Equal(JsonValueKind.Null, loose.GetProperty("collection").ValueKind);
        Assert.Equal("holograma", loose.GetProperty("augmentations")[0].GetProperty("type").GetString());
    }

    [Fact]
    public async Task Content_lengths_sum_the_stored_files()
    {
        JsonElement collections = await GetJson("api/collections");
        Assert.Equal(FixtureCatalogue.COLLECTION_1_SIZE, collections[0].GetProperty("content_length").GetInt64());
        // A collection with no markers has length 0 rather than null or a missing key.
        Assert.Equal(0, collections[1].GetProperty("content_length").GetInt64());
        Assert.Equal(FixtureCatalogue.COLLECTION_3_SIZE, collections[2].GetProperty("content_length").GetInt64());
        Assert.Equal([1, 2], collections[0].GetProperty("markers").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Empty(collections[1].GetProperty("markers").EnumerateArray());

        JsonElement groups = await GetJson("api/collections_group");
        Assert.Equal(FixtureCatalogue.COLLECTION_1_SIZE, groups[0].GetProperty("content_length").GetInt64());
        // A group's length is the sum of its collections' lengths, here collections 3 and 1.
        Assert.Equal(FixtureCatalogue.COLLECTION_1_SIZE + FixtureCatalogue.COLLECTION_3_SIZE, groups[1].GetProperty("content_length").GetInt64());
        // The order 3, 1 shows that a group's collections are not sorted by id.
        Assert.Equal([3, 1], groups[1].GetProperty("collections").EnumerateArray().Select(e => e.GetInt32()));
    }

    /// <summary>
    /// The name travels percent-encoded in the path, so the server must decode that segment before
    /// looking it up, and must not take the query as part of the name.
    /// </summary>
    [Fact]
    public async Task Marker_by_name_takes_an_escaped_name()
    {
        JsonElement marker = await GetJson("api/marker/" + Uri.EscapeDataString(FixtureCatalogue.SPACED_NAME) + "?format=json");
        Assert.Equal(2, marker.GetProperty("id").GetInt32());
        Assert.Equal(FixtureCatalogue.SPACED_NAME, marker.GetProperty("name").GetString());
    }

    [Fact]
    public async Task Media_addresses_are_absolute_on_the_host_the_client_used()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "api/markers/1");
        // Only the header changes; the connection still goes to the test server. The addresses
        // must therefore follow the Host header and not the socket's address.
        request.Headers.Host = "zorv.example:8443";
        using HttpResponseMessage response = await m_server.Client.SendAsync(request);
        JsonElement marker = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        // The space in the stored file name has to come out as %20 for the address to be valid.
        Assert.Equal("http://zorv.example:8443/media/images/foto%20um.png", marker.GetProperty("augmentations")[1].GetProperty("url").GetString());

        JsonElement local = await GetJson("api/markers/1");
        string url = local.GetProperty("augmentations")[1].GetProperty("url").GetString();
        // Without a changed header the address points at the server itself, so it can be fetched
        // as it stands and its bytes compared with the fixture's.
        Assert.StartsWith(m_server.Server.BaseAddress + "media/", url);
        using HttpResponseMessage media = await m_server.Client.GetAsync(url);
        Assert.Equal(HttpStatusCode.OK, media.StatusCode);
        Assert.Equal(FixtureCatalogue.Content(2_000), await media.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Sends 103 host names, each on four paths, partly in parallel, so that answers prepared for
    /// one host would show up if they leaked into another's. The usual host's answer is taken
    /// before and compared after, to prove that the other hosts left it unchanged.
    /// </summary>
    [Fact]
    public async Task Many_hosts_each_get_their_own_addresses_and_the_usual_host_stays_right()
    {
        string own = await m_server.Client.GetStringAsync("api/markers");
        // Beside the numbered names with ports, the list has an IPv6 literal with a port, a name
        // with an underscore and a punycode name.
        string[] hosts = Enumerable.Range(0, 100).Select(i => $"junk-{i}.example:{1000 + i}")
            .Append("[::1]:5080").Append("a-b_c.example").Append("xn--cartaz-9ta.example").ToArray();
        await Parallel.ForEachAsync(hosts, async (host, _) =>
        {
            foreach (string path in new[] { "api/markers", "api/markers/1", "api/collections_group", "api/marker/cartaz-1" })
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, path);
                request.Headers.Host = host;
                using HttpResponseMessage response = await m_server.Client.SendAsync(request);
                string text = await response.Content.ReadAsStringAsync();
                // The host is written into the body, so the length differs from host to host; the
                // header must give the UTF-8 byte count of this very body.
                Assert.Equal(response.Content.Headers.ContentLength, System.Text.Encoding.UTF8.GetByteCount(text));
                // Valid JSON, with every media address on the host asked for.
                JsonElement document = JsonDocument.Parse(text).RootElement;
                Assert.DoesNotContain(m_server.Server.BaseAddress.Authority, text);
                Assert.Contains($"\"http://{host}/media/", text);
                // Swapping the base address in the usual answer must give this answer exactly. The
                // base address ends in a slash, hence the slash after the host.
                if (path == "api/markers")
                    Assert.Equal(own.Replace(m_server.Server.BaseAddress.ToString(), $"http://{host}/"), text);
                Assert.NotEqual(JsonValueKind.Undefined, document.ValueKind);
            }
        });
        Assert.Equal(own, await m_server.Client.GetStringAsync("api/markers"));
    }

    /// <summary>
    /// Besides unknown ids and names, these are ids that a lenient number parser might accept: with
    /// an encoded space or tab around the digit, as 1.0 or as 1e0. 99999999999 is beyond the 32-bit
    /// range. Each must answer 404, not a record or a server error.
    /// </summary>
    [Theory]
    [InlineData("api/collections_group/9?format=json")]
    [InlineData("api/collections/9?format=json")]
    [InlineData("api/markers/9?format=json")]
    [InlineData("api/marker/nobody?format=json")]
    [InlineData("api/markers/abc")]
    [InlineData("api/markers/99999999999")]
    [InlineData("api/markers/%201")]
    [InlineData("api/markers/1%20")]
    [InlineData("api/markers/1.0")]
    [InlineData("api/collections/%091")]
    [InlineData("api/collections_group/1e0")]
    [InlineData("api/augmentations")]
    public async Task Unknown_ids_and_names_answer_404(string path)
    {
        using HttpResponseMessage response = await m_server.Client.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// HEAD must announce the same Content-Length as GET does for the path, yet send no bytes.
    /// </summary>
    [Theory]
    [InlineData("api/collections_group")]
    [InlineData("api/collections/3")]
    [InlineData("api/markers?format=json")]
    [InlineData("api/marker/cartaz-1")]
    public async Task Head_answers_as_get_without_the_body(string path)
    {
        byte[] whole = await m_server.Client.GetByteArrayAsync(path);
        using HttpResponseMessage head = await m_server.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, path));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(whole.Length, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Root_answers_the_reachability_text()
    {
        using HttpResponseMessage response = await m_server.Client.GetAsync("/");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(ContentServerHost.ROOT_TEXT, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Names come in the order they have in the document, which is what lets the key tests check
    /// order too.
    /// </summary>
    private static string[] Keys(JsonElement element) => element.EnumerateObject().Select(p => p.Name).ToArray();

    /// <summary>
    /// The class fixture starts one server and shares it among the tests of this class, so a test
    /// must not change the catalogue the others read.
    /// </summary>
    public sealed class OnSqlite(SqliteTestServer server) : ContentApiTests(server), IClassFixture<SqliteTestServer>;

    public sealed class OnPostgres(PostgresTestServer server) : ContentApiTests(server), IClassFixture<PostgresTestServer>;
}
