/*
 * Checks over real HTTP how a running server sends media files: whole, by range, under cache and
 * precondition headers, as headers alone, and not at all for paths that lead out of the media
 * folder. The tests sit in an abstract base, and two nested classes run the same set against a
 * server on SQLite and one on PostgreSQL. xUnit builds a new test object per case but hands each
 * one the same class-wide server, so a test added here must leave that server's catalogue and
 * files as it found them. Expected bytes come from FixtureCatalogue.Content, called with the size
 * of the file in question.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Zorv.ContentServer.Tests.Server;

public abstract class MediaTests
{
    private readonly TestServer m_server;

    protected MediaTests(TestServer server)
    {
        m_server = server;
    }

    [Theory]
    [InlineData("media/videos/v1.mp4", "video/mp4", 10_000)]
    [InlineData("media/images/foto%20um.png", "image/png", 2_000)]
    [InlineData("media/images/a.gif", "image/gif", 1_500)]
    [InlineData("media/sounds/s1.mp3", "audio/mpeg", 700)]
    [InlineData("media/targets/t1.jpg", "image/jpeg", 500)]
    [InlineData("media/models/m.bundle", "application/octet-stream", 3_000)]
    public async Task Files_come_whole_with_their_content_type(string path, string contentType, int size)
    {
        using HttpResponseMessage response = await m_server.Client.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(contentType, response.Content.Headers.ContentType?.MediaType);
        // Compares content and not just length, so a body of the right size with wrong bytes fails
        // too.
        Assert.Equal(FixtureCatalogue.Content(size), await response.Content.ReadAsByteArrayAsync());
        // Announces range support on a plain GET, which lets a player know it may seek before it
        // has asked for a range.
        Assert.Contains("bytes", response.Headers.AcceptRanges);
    }

    /// <summary>
    /// Takes the 10,000-byte video, whose last byte is 9,999. With no start, the end is a suffix
    /// length: 10 means the last ten bytes, 10,000 - 10 = 9,990 to 9,999. An end beyond the file is
    /// cut back, so 9,000-20,000 answers 9,000-9,999.
    /// </summary>
    [Theory]
    [InlineData(100L, 199L, 100, 199)]
    [InlineData(9_990L, null, 9_990, 9_999)]
    [InlineData(null, 10L, 9_990, 9_999)]
    [InlineData(9_000L, 20_000L, 9_000, 9_999)]
    public async Task Ranges_answer_206_with_exactly_those_bytes(long? from, long? to, int first, int last)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "media/videos/v1.mp4");
        request.Headers.Range = new RangeHeaderValue(from, to);
        using HttpResponseMessage response = await m_server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(first, response.Content.Headers.ContentRange?.From);
        Assert.Equal(last, response.Content.Headers.ContentRange?.To);
        // Length here is the size of the whole file, not of the part sent.
        Assert.Equal(10_000, response.Content.Headers.ContentRange?.Length);
        // A C# range excludes its end while an HTTP range includes it, hence the + 1: 100 to 199
        // becomes [100..200], 100 bytes.
        Assert.Equal(FixtureCatalogue.Content(10_000)[first..(last + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("items=0-5")]
    [InlineData("lines=1-2")]
    [InlineData("bytes 0-5")]
    public async Task A_range_in_another_unit_is_ignored_and_the_whole_file_sent(string range)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "media/videos/v1.mp4");
        // Added without validation because "bytes 0-5", with no equals sign, is not a header the
        // typed Range property could hold.
        request.Headers.TryAddWithoutValidation("Range", range);
        using HttpResponseMessage response = await m_server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Null(response.Content.Headers.ContentRange);
        Assert.Equal(FixtureCatalogue.Content(10_000), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_client_with_the_current_copy_gets_304_and_a_changed_validator_the_file()
    {
        using HttpResponseMessage first = await m_server.Client.GetAsync("media/images/a.gif");
        EntityTagHeaderValue tag = first.Headers.ETag!;
        // HTTP dates carry whole seconds, so the value read back from the header is used, and the
        // step of one second further down is the smallest that makes a different date.
        DateTimeOffset modified = first.Content.Headers.LastModified!.Value;

        // Builds a fresh request for each call, since HttpClient refuses to send the same message
        // twice; the callback sets just the validators under test.
        async Task<HttpStatusCode> Get(Action<HttpRequestHeaders> validators)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "media/images/a.gif");
            validators(request.Headers);
            using HttpResponseMessage response = await m_server.Client.SendAsync(request);
            return response.StatusCode;
        }

        Assert.Equal(HttpStatusCode.NotModified, await Get(h => h.IfNoneMatch.Add(tag)));
        Assert.Equal(HttpStatusCode.NotModified, await Get(h => h.IfModifiedSince = modified));
        Assert.Equal(HttpStatusCode.OK, await Get(h => h.IfNoneMatch.Add(new EntityTagHeaderValue("\"other\""))));
        Assert.Equal(HttpStatusCode.OK, await Get(h => h.IfModifiedSince = modified.AddSeconds(-1)));
        // A range of a copy that is not the current one would mix two files: the whole file comes.
        Assert.Equal(HttpStatusCode.OK, await Get(h => { h.Range = new RangeHeaderValue(0, 9); h.IfRange = new RangeConditionHeaderValue("\"other\""); }));
        // With If-Range naming the current tag, the range is honoured and the answer is 206.
        Assert.Equal(HttpStatusCode.PartialContent, await Get(h => { h.Range = new RangeHeaderValue(0, 9); h.IfRange = new RangeConditionHeaderValue(tag); }));
    }

    [Fact]
    public async Task A_client_that_wants_only_its_own_copy_gets_412_for_another()
    {
        using HttpResponseMessage first = await m_server.Client.GetAsync("media/videos/v1.mp4");
        EntityTagHeaderValue tag = first.Headers.ETag!;
        DateTimeOffset modified = first.Content.Headers.LastModified!.Value;

        // Takes headers as raw name and value pairs, so that lists, "*" and weak tags go out
        // exactly as spelt in the assertions.
        async Task<HttpStatusCode> Get(HttpMethod method, params (string Name, string Value)[] validators)
        {
            using var request = new HttpRequestMessage(method, "media/videos/v1.mp4");
            foreach ((string name, string value) in validators)
                request.Headers.TryAddWithoutValidation(name, value);
            using HttpResponseMessage response = await m_server.Client.SendAsync(request);
            return response.StatusCode;
        }

        // The "r" format writes the RFC 1123 date that HTTP headers use, in GMT.
        string date = modified.ToString("r");
        string earlier = modified.AddSeconds(-1).ToString("r");
        // Preconditions are judged the same way for HEAD as for GET, so both go through the same
        // list.
        foreach (HttpMethod method in new[] { HttpMethod.Get, HttpMethod.Head })
        {
            Assert.Equal(HttpStatusCode.OK, await Get(method, ("If-Match", tag.ToString())));
            // One match in the list is enough, wherever it stands.
            Assert.Equal(HttpStatusCode.OK, await Get(method, ("If-Match", "\"other\", " + tag)));
            Assert.Equal(HttpStatusCode.OK, await Get(method, ("If-Match", "*")));
            Assert.Equal(HttpStatusCode.PreconditionFailed, await Get(method, ("If-Match", "\"other\"")));
            // A weak tag never matches If-Match.
            Assert.Equal(HttpStatusCode.PreconditionFailed, await Get(method, ("If-Match", "W/" + tag)));
            Assert.Equal(HttpStatusCode.OK, await Get(method, ("If-Unmodified-Since", date)));
            Assert.Equal(HttpStatusCode.PreconditionFailed, await Get(method, ("If-Unmodified-Since", earlier)));
            // If-Match decides alone when both are sent.
            Assert.Equal(HttpStatusCode.OK, await Get(method, ("If-Match", tag.ToString()), ("If-Unmodified-Since", earlier)));
            // The precondition is judged before the range: a failed If-Match gives 412, not a 206
            // with ten bytes of a file the client did not want.
            Assert.Equal(HttpStatusCode.PreconditionFailed, await Get(method, ("If-Match", "\"other\""), ("Range", "bytes=0-9")));
        }
    }

    [Fact]
    public async Task A_range_past_the_end_answers_416()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "media/videos/v1.mp4");
        // Starts beyond the last byte, 9,999, so there is nothing to cut back to, unlike
        // 9,000-20,000 above, whose start lies inside the file.
        request.Headers.Range = new RangeHeaderValue(20_000, 20_010);
        using HttpResponseMessage response = await m_server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
    }

    [Fact]
    public async Task Head_tells_the_size_without_the_body()
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, "media/videos/v1.mp4");
        using HttpResponseMessage response = await m_server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Content-Length states what a GET would send, although no body follows.
        Assert.Equal(10_000, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Covers dots and slashes both plain and percent-encoded (%2e, %2f), an encoded backslash
    /// (%5c), absolute paths behind a double slash, and folder or missing names inside the media
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("/media/../content.db")]
    [InlineData("/media/%2e%2e/content.db")]
    [InlineData("/media/..%2fcontent.db")]
    [InlineData("/media/%2e%2e%2fcontent.db")]
    [InlineData("/media/..%5ccontent.db")]
    [InlineData("/media/videos/../../content.db")]
    [InlineData("/media//etc/passwd")]
    [InlineData("/media/%2fetc%2fpasswd")]
    [InlineData("/media/")]
    [InlineData("/media/videos")]
    [InlineData("/media/videos/none.mp4")]
    public async Task Nothing_outside_the_media_folder_is_served(string rawPath)
    {
        // Sent as written: HttpClient would otherwise resolve the dots before they reach the server.
        var uri = new Uri(m_server.Server.BaseAddress.ToString().TrimEnd('/') + rawPath,
            new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
        using HttpResponseMessage response = await m_server.Client.GetAsync(uri);
        // Either status will do, since a malformed path may be turned down before it is looked up
        // as a file.
        Assert.True(response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.BadRequest, $"{rawPath}: {response.StatusCode}");
        byte[] body = await response.Content.ReadAsByteArrayAsync();
        // A SQLite database file begins with this text, so finding it would mean content.db had
        // leaked, even in an error answer. ASCII decoding turns other bytes into question marks,
        // which keeps a binary body searchable.
        Assert.DoesNotContain("SQLite format", System.Text.Encoding.ASCII.GetString(body));
    }

    /// <summary>
    /// The fixture interface stands on the concrete class, so each backend gets one server of its
    /// own for its whole run.
    /// </summary>
    public sealed class OnSqlite(SqliteTestServer server) : MediaTests(server), IClassFixture<SqliteTestServer>;

    public sealed class OnPostgres(PostgresTestServer server) : MediaTests(server), IClassFixture<PostgresTestServer>;
}
