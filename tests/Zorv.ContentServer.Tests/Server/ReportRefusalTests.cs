/*
 * Posts faulty bodies to the report paths of a running test server and checks three things: the
 * status, that the store stays empty, and what the log says. Wrong content types and broken text
 * go through the HTTP client with hand-made headers and bytes. Broken chunked framing goes over a
 * bare TCP connection, because the client would write correct framing. The log tests also move the
 * server's test clock, since repeated refusals are folded into one warning per interval.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Zorv.ContentServer.Tests.Server;

/// <summary>Bodies the report paths must refuse whole, with nothing stored and nothing alarming in the log.</summary>
public sealed class ReportRefusalTests : IAsyncLifetime
{
    /// <summary>
    /// Well-formed, so that in the content type test the header alone decides the outcome. The
    /// surrogate pair test replaces the text Desktop in it, so that word must stay.
    /// </summary>
    private const string VIEW = """{"id_marker":12,"geolocation":"0,0","model":"Desktop","event":"visualizacao","botao_id":null,"event_int_value":0}""";
    private const string FAVOURITE = """{"collection_id":3}""";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own server
    /// and the report counts below start at zero.
    /// </summary>
    private readonly TestServer m_server = new();

    public Task InitializeAsync() => m_server.InitializeAsync();

    public Task DisposeAsync() => m_server.DisposeAsync();

    /// <summary>
    /// A null content type sends no header at all. The header is added without validation, because
    /// the client's own parser would reject values such as "not a type" before they reached the
    /// server.
    /// </summary>
    private async Task<HttpStatusCode> Post(string path, byte[] body, string contentType)
    {
        using var content = new ByteArrayContent(body);
        if (contentType != null)
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using HttpResponseMessage response = await m_server.Client.PostAsync(path, content);
        return response.StatusCode;
    }

    /// <summary>
    /// Type and charset names are matched without regard to case, and the charset may be quoted or
    /// left out. A charset given twice is refused even when both values say utf-8.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> ContentTypes => new()
    {
        { "application/json", HttpStatusCode.Created },
        { "application/json; charset=utf-8", HttpStatusCode.Created },
        { "Application/JSON; charset=\"UTF-8\"", HttpStatusCode.Created },
        { "text/plain", HttpStatusCode.UnsupportedMediaType },
        { "text/plain; charset=utf-8", HttpStatusCode.UnsupportedMediaType },
        { "application/x-www-form-urlencoded", HttpStatusCode.UnsupportedMediaType },
        { "multipart/form-data; boundary=x", HttpStatusCode.UnsupportedMediaType },
        { "application/json; charset=iso-8859-1", HttpStatusCode.UnsupportedMediaType },
        { "application/json; charset=utf-8; charset=iso-8859-1", HttpStatusCode.UnsupportedMediaType },
        { "application/json; charset=utf-8; Charset=utf-8", HttpStatusCode.UnsupportedMediaType },
        { "application/jsonx", HttpStatusCode.UnsupportedMediaType },
        { "not a type", HttpStatusCode.UnsupportedMediaType },
        { null, HttpStatusCode.UnsupportedMediaType },
    };

    [Theory]
    [MemberData(nameof(ContentTypes))]
    public async Task Reports_are_taken_only_as_json_in_utf8(string contentType, HttpStatusCode expected)
    {
        Assert.Equal(expected, await Post("reports/create/", Encoding.UTF8.GetBytes(VIEW), contentType));
        Assert.Equal(expected, await Post("reports/count/", Encoding.UTF8.GetBytes(FAVOURITE), contentType));
        Assert.Equal(expected, await Post("reports/uncount/", Encoding.UTF8.GetBytes(FAVOURITE), contentType));
        // Each of the three posts stores one report when accepted, hence 3; a refused content type
        // must leave none behind.
        Assert.Equal(expected == HttpStatusCode.Created ? 3 : 0, m_server.Server.Reports.Count());
    }

    public static TheoryData<string, string> BrokenTexts => new()
    {
        { "lone high surrogate in a text", """{"id_marker":1,"geolocation":"\ud800","model":"m","event":"clique","botao_id":"3","event_int_value":0}""" },
        { "lone low surrogate in a text", """{"id_marker":1,"geolocation":"0,0","model":"a\udc00b","event":"clique","botao_id":"3","event_int_value":0}""" },
        { "reversed pair", """{"id_marker":1,"geolocation":"0,0","model":"m","event":"clique","botao_id":"\udc00\ud800","event_int_value":0}""" },
        { "lone surrogate in a member name", """{"id_marker\ud800":1,"geolocation":"0,0","model":"m","event":"clique","botao_id":"3","event_int_value":0}""" },
        { "lone surrogate in the favourite's name", """{"collection_id\ud800":3}""" },
        { "raw invalid UTF-8 in a text", "{\"id_marker\":1,\"geolocation\":\"\xff\xfe\",\"model\":\"m\",\"event\":\"clique\",\"botao_id\":\"3\",\"event_int_value\":0}" },
        { "raw invalid UTF-8 in a member name", "{\"collection_\xc3(id\":3}" },
        { "overlong UTF-8", "{\"id_marker\":1,\"geolocation\":\"\xc0\xaf\",\"model\":\"m\",\"event\":\"clique\",\"botao_id\":\"3\",\"event_int_value\":0}" },
    };

    [Theory]
    [MemberData(nameof(BrokenTexts))]
    public async Task Broken_text_is_a_bad_body_on_every_report_path(string why, string text)
    {
        // Latin-1 keeps the \xNN characters as the single raw bytes they stand for.
        byte[] body = text.Contains("\\u") ? Encoding.UTF8.GetBytes(text) : Encoding.Latin1.GetBytes(text);
        foreach (string path in new[] { "reports/create/", "reports/count/", "reports/uncount/" })
            Assert.True(await Post(path, body, "application/json") == HttpStatusCode.BadRequest, $"{why} on {path}");

        Assert.Equal(0, m_server.Server.Reports.Count());
        // A bad body is the client's fault, so it must not show up as an exception or an error in
        // the server's log.
        Assert.Empty(m_server.Log.WithStackTraces);
        Assert.Empty(m_server.Log.At(LogLevel.Error));
    }

    [Fact]
    public async Task A_surrogate_pair_is_text_like_any_other()
    {
        // The doubled backslashes put the escapes themselves into the body, high half first and
        // then low. This is the valid counterpart of the lone and reversed halves above, and
        // guards against a check that refuses all surrogates.
        byte[] body = Encoding.UTF8.GetBytes(VIEW.Replace("Desktop", "\\ud83d\\ude00"));
        Assert.Equal(HttpStatusCode.Created, await Post("reports/create/", body, "application/json"));
    }

    [Fact]
    public async Task A_broken_chunk_is_answered_400_and_logged_as_one_warning()
    {
        Assert.StartsWith("HTTP/1.1 400", await SendBrokenChunk());
        Assert.Equal(0, m_server.Server.Reports.Count());
        Assert.Contains(m_server.Log.At(LogLevel.Warning), line => line.Contains("/reports/create/") && line.Contains("400"));
        Assert.Empty(m_server.Log.WithStackTraces);
    }

    [Fact]
    public async Task Many_faulty_clients_cost_one_warning_line_per_interval_with_a_count_of_the_rest()
    {
        // The first refusal writes the warning and the other 19 are only counted. Once the clock
        // has moved 11 seconds on, the next refusal writes a second line, which reports those "19
        // more".
        for (int i = 0; i < 20; i++)
            Assert.StartsWith("HTTP/1.1 400", await SendBrokenChunk());
        Assert.Single(Refusals());

        m_server.Clock.Advance(TimeSpan.FromSeconds(11));
        Assert.StartsWith("HTTP/1.1 400", await SendBrokenChunk());

        Assert.Equal(2, Refusals().Count);
        Assert.Contains("19 more", Refusals()[1]);
    }

    private List<string> Refusals() => m_server.Log.At(LogLevel.Warning).Where(line => line.Contains("/reports/create/")).ToList();

    /// <summary>A report whose chunked framing breaks after its first chunk; the start of the answer.</summary>
    private async Task<string> SendBrokenChunk()
    {
        // The first chunk is sound: size 5 and the five bytes {"id_. Where the next hexadecimal
        // size belongs comes zz-not-a-size, so the fault appears after the server has begun to
        // read the body.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", m_server.Server.Port);
        NetworkStream stream = tcp.GetStream();
        byte[] request = Encoding.ASCII.GetBytes(
            "POST /reports/create/ HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n" +
            "5\r\n{\"id_\r\nzz-not-a-size\r\n");
        await stream.WriteAsync(request);
        var answer = new byte[4096];
        // One read is enough for the callers, which look at the status line. It gives "" if the
        // server closes without answering, and the time limit keeps a silent server from hanging
        // the test.
        int read = await stream.ReadAsync(answer).AsTask().WaitAsync(TimeSpan.FromSeconds(30));
        return Encoding.ASCII.GetString(answer, 0, read);
    }
}
