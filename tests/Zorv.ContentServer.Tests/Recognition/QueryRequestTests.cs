/*
 * Checks what the query endpoint demands of a request body: its media type, the picture size its
 * header declares, and that many large pictures at once are still answered. Each test starts from
 * a correctly signed request by the shared host and varies only the body or its Content-Type, so
 * the status reflects that change and not the signature. Photo supplies a real poster photo, and
 * WithDeclaredSize rewrites the size in its header.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using OpenCvSharp;
using Zorv.ContentServer.Recognition;

namespace Zorv.ContentServer.Tests.Recognition;

/// <summary>What a recognition query must be sent as, and the pictures refused before any decoding.</summary>
public sealed class QueryRequestTests : IClassFixture<RecognitionHost>
{
    readonly RecognitionHost m_host;

    public QueryRequestTests(RecognitionHost host)
    {
        m_host = host;
    }

    /// <summary>
    /// For the kinds that are neither multipart nor "no content type", the name itself is sent as
    /// the Content-Type. A wrong type expects 415; a multipart body that cannot be split into parts
    /// expects 400.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> BodyKinds => new()
    {
        { "image/jpeg", HttpStatusCode.OK },
        { "IMAGE/JPEG", HttpStatusCode.OK },
        { "multipart with a jpeg part", HttpStatusCode.OK },
        { "image/png", HttpStatusCode.UnsupportedMediaType },
        { "text/plain", HttpStatusCode.UnsupportedMediaType },
        { "application/octet-stream", HttpStatusCode.UnsupportedMediaType },
        { "application/x-www-form-urlencoded", HttpStatusCode.UnsupportedMediaType },
        { "no content type", HttpStatusCode.UnsupportedMediaType },
        { "multipart with a text part only", HttpStatusCode.UnsupportedMediaType },
        { "multipart with an untyped part", HttpStatusCode.UnsupportedMediaType },
        { "multipart with another boundary", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(BodyKinds))]
    public async Task The_picture_must_come_as_a_jpeg(string kind, HttpStatusCode expected)
    {
        byte[] photo = Photo();
        string contentType = kind;
        // Every kind carries the same good JPEG, so a refusal comes from the labelling and not
        // from the picture.
        byte[] body = photo;
        if (kind.StartsWith("multipart"))
        {
            // The boundary is fixed so that it can be found and replaced in the header further
            // down.
            var form = new MultipartFormDataContent("zorv-boundary");
            var part = new ByteArrayContent(photo);
            if (kind is "multipart with a jpeg part" or "multipart with another boundary")
                part.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
            else if (kind == "multipart with a text part only")
                part.Headers.ContentType = new MediaTypeHeaderValue("text/plain");
            form.Add(part, "image", "frame.jpg");
            // The form is turned into bytes before signing, because the signature covers the exact
            // body.
            body = await form.ReadAsByteArrayAsync();
            contentType = form.Headers.ContentType!.ToString();
            // Only the header changes; the body is still divided by the old boundary.
            if (kind == "multipart with another boundary")
                contentType = contentType.Replace("zorv-boundary", "not-the-boundary");
        }

        using HttpRequestMessage request = m_host.Signed(HttpMethod.Post, RecognitionEndpoints.QUERY_PATH, body);
        // Signed sets image/jpeg by default, which would mask the missing-type case. The
        // Content-Type is not among the signed values, so changing it now leaves the signature
        // valid.
        request.Content!.Headers.Remove("Content-Type");
        if (kind != "no content type")
            request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using HttpResponseMessage response = await m_host.Client.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
    }

    [Theory]
    [InlineData(2049, 480)]
    [InlineData(640, 4096)]
    [InlineData(8192, 8192)]
    public async Task A_picture_over_2048_pixels_a_side_is_refused_before_decoding(int width, int height)
    {
        // A small file that claims a large picture: only its header says so.
        byte[] claim = WithDeclaredSize(Photo(), width, height);

        using HttpResponseMessage response = await m_host.Client.SendAsync(m_host.Signed(HttpMethod.Post, RecognitionEndpoints.QUERY_PATH, claim));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        using JsonDocument answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The message tells this refusal from other 400 answers, such as one for a damaged JPEG.
        Assert.Contains("at most 2048 pixels", answer.RootElement.GetProperty("message").GetString());
    }

    [Fact]
    public async Task Parallel_queries_of_the_largest_allowed_size_all_get_an_answer()
    {
        // A flat colour keeps the file small, though it unpacks to 2048 × 2048 × 3 bytes, or 12
        // MiB.
        byte[] large;
        using (var picture = new Mat(2048, 2048, MatType.CV_8UC3, new Scalar(90, 140, 200)))
            large = picture.ImEncode(".jpg");
        // WhenAll runs through the lazy Select and so starts all 16 sends before waiting for any.
        // Signed dates each one differently, which keeps equal bodies from being refused as
        // replays.
        HttpStatusCode[] statuses = await Task.WhenAll(Enumerable.Range(0, 16).Select(async _ =>
        {
            using HttpResponseMessage response = await m_host.Client.SendAsync(m_host.Signed(HttpMethod.Post, RecognitionEndpoints.QUERY_PATH, large));
            return response.StatusCode;
        }));
        Assert.All(statuses, status => Assert.Equal(HttpStatusCode.OK, status));
    }

    byte[] Photo()
    {
        using Mat poster = Cv2.ImRead(m_host.Markers[0].TargetImagePath);
        return SyntheticPosters.PhotoJpeg(poster, seed: 5);
    }

    static byte[] WithDeclaredSize(byte[] jpeg, int width, int height)
    {
        byte[] copy = (byte[])jpeg.Clone();
        // Starts after the two-byte start marker and hops from segment to segment. The bound keeps
        // at + 8, the last byte written, inside the array.
        for (int at = 2; at + 9 < copy.Length;)
        {
            byte marker = copy[at + 1];
            int length = (copy[at + 2] << 8) | copy[at + 3];
            if (marker == 0xC0 || marker == 0xC2)
            {
                // Height comes before width, each as two bytes with the high one first: a width of
                // 2049 is 0x0801 and is written as 08, 01.
                copy[at + 5] = (byte)(height >> 8);
                copy[at + 6] = (byte)height;
                copy[at + 7] = (byte)(width >> 8);
                copy[at + 8] = (byte)width;
                return copy;
            }
            at += 2 + length;
        }
        throw new InvalidOperationException("no start-of-frame segment");
    }
}
