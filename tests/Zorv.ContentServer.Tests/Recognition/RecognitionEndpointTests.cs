/*
 * Runs the recognition service end to end over HTTP: finding posters in photos, serving their
 * target images, refusing bad signatures, replays and stale dates, and rejecting unusable
 * pictures. Most tests take a photo from PhotoOf, have the shared host date and sign the request,
 * then alter or copy it before sending and check the status. The server keeps its memory of used
 * signatures across the tests of this class, so each request needs a date of its own unless a
 * replay is the point. Requests built by the host get one by default.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using OpenCvSharp;
using Zorv.ContentServer.Catalogue;
using Zorv.ContentServer.Recognition;

namespace Zorv.ContentServer.Tests.Recognition;

public sealed class RecognitionEndpointTests : IClassFixture<RecognitionHost>
{
    readonly RecognitionHost m_host;

    public RecognitionEndpointTests(RecognitionHost host)
    {
        m_host = host;
    }

    [Fact]
    public async Task RecognisesEverySamplePosterFromAPhotoAndServesItsImage()
    {
        // Collects the names of unrecognised posters, so one run reports all of them instead of
        // stopping at the first. The asserts on status and result fields still end the test at
        // once.
        var missed = new List<string>();
        foreach (MarkerTarget marker in m_host.Markers)
        {
            using Mat poster = Cv2.ImRead(marker.TargetImagePath);
            byte[] photo = SyntheticPosters.PhotoJpeg(poster, seed: marker.Id);
            using HttpResponseMessage response = await m_host.Client.SendAsync(m_host.Signed(HttpMethod.Post, RecognitionEndpoints.QUERY_PATH, photo));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            using JsonDocument answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            JsonElement results = answer.RootElement.GetProperty("results");
            // Only the first result counts: the right poster in second place is a miss. The length
            // test comes first because indexing an empty array throws.
            if (results.GetArrayLength() == 0 || results[0].GetProperty("name").GetString() != marker.Name)
            {
                missed.Add(marker.Name);
                continue;
            }

            JsonElement best = results[0];
            // Compared to four decimal places.
            Assert.Equal(marker.PhysicalWidth, best.GetProperty("physicalWidth").GetSingle(), 4);
            Assert.Matches("^[0-9a-f]{32}$", best.GetProperty("uid").GetString());
            var imageUrl = new Uri(best.GetProperty("imageUrl").GetString());
            // The link must lead back to the host and port that the client queried, although the
            // port is chosen only when the server starts.
            Assert.Equal(m_host.Address.Authority, imageUrl.Authority);
            using HttpResponseMessage image = await m_host.Client.SendAsync(m_host.Signed(HttpMethod.Get, imageUrl.AbsolutePath, null));
            Assert.Equal(HttpStatusCode.OK, image.StatusCode);
            // The served image must equal the file on disk byte for byte, so a re-encoded copy
            // would fail.
            Assert.Equal(await File.ReadAllBytesAsync(marker.TargetImagePath), await image.Content.ReadAsByteArrayAsync());
        }
        Assert.Empty(missed);
    }

    [Fact]
    public async Task APosterNotInTheDatabaseIsNotRecognised()
    {
        using Mat stranger = SyntheticPosters.Poster(99999);
        // The picture is a valid photo of a generated poster, so the answer is a normal 200 with
        // an empty array, not an error.
        byte[] photo = SyntheticPosters.PhotoJpeg(stranger, seed: 3);
        using HttpResponseMessage response = await m_host.Client.SendAsync(m_host.Signed(HttpMethod.Post, RecognitionEndpoints.QUERY_PATH, photo));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using JsonDocument answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(0, answer.RootElement.GetProperty("results").GetArrayLength());
    }

    [Fact]
    public async Task AcceptsThePictureAsAMultipartFilePart()
    {
        byte[] photo = PhotoOf(1, seed: 77);
        var form = new MultipartFormDataContent("zorv-boundary");
        var part = new ByteArrayContent(photo);
        part.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        form.Add(part, "image", "frame.jpg");
        byte[] body = await form.ReadAsByteArrayAsync();

        HttpRequestMessage request = m_host.Signed(HttpMethod.Post, RecognitionEndpoints.QUERY_PATH, body);
        // Replaces the image/jpeg that Signed set with the form's own type, which carries the
        // boundary needed to split the body. The signature still holds, as it covers the body
        // bytes but not this header.
        request.Content.Headers.ContentType = form.Headers.ContentType;
        using HttpResponseMessage response = await m_host.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using JsonDocument answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(m_host.Markers[1].Name, answer.RootElement.GetProperty("results")[0].GetProperty("name").GetString());
    }

    /// <summary>
    /// The marker argument is a position in Markers, not a marker's Id. Tests use positions 0 to 2,
    /// so the catalogue must supply at least three targets.
    /// </summary>
    byte[] PhotoOf(int marker, int seed)
    {
        using Mat poster = Cv2.ImRead(m_host.Markers[marker].TargetImagePath);
        return SyntheticPosters.PhotoJpeg(poster, seed);
    }

    /// <summary>
    /// Gives a sound picture in the wrong format. It is sent labelled image/jpeg, so the refusal
    /// has to come from the bytes.
    /// </summary>
    byte[] PngOf(int marker)
    {
        using Mat poster = Cv2.ImRead(m_host.Markers[marker].TargetImagePath);
        return SyntheticPosters.Png(poster);
    }

    /// <summary>
    /// Each value names one way in which a request fails to match its signature or falls outside
    /// the allowed time.
    /// </summary>
    public enum Tampering
    {
        NoAuthorization, WrongSecret, BodyChangedAfterSigning, WrongAccessKey, StaleDate, FutureDate, NoDate, OtherPathSigned,
        QueryAppended, QueryChanged
    }

    /// <summary>
    /// Works in two stages: the first switch decides what gets signed, the second alters the
    /// finished request. WrongSecret, StaleDate and FutureDate are complete after the first;
    /// QueryChanged needs both.
    /// </summary>
    [Theory]
    [InlineData(Tampering.NoAuthorization)]
    [InlineData(Tampering.WrongSecret)]
    [InlineData(Tampering.BodyChangedAfterSigning)]
    [InlineData(Tampering.WrongAccessKey)]
    [InlineData(Tampering.StaleDate)]
    [InlineData(Tampering.FutureDate)]
    [InlineData(Tampering.NoDate)]
    [InlineData(Tampering.OtherPathSigned)]
    [InlineData(Tampering.QueryAppended)]
    [InlineData(Tampering.QueryChanged)]
    public async Task RefusesRequestsWithoutAValidSignature(Tampering tampering)
    {
        byte[] photo = PhotoOf(0, seed: 5);
        // Sixteen minutes either way must be refused, while ADateWithinTheAllowedSkewIsAccepted
        // shows that fourteen minutes back passes. Changing the service's window means revisiting
        // both tests.
        HttpRequestMessage request = tampering switch
        {
            Tampering.WrongSecret => m_host.Signed(HttpMethod.Post, RecognitionEndpoints.QUERY_PATH, photo, secret: "not-the-secret"),
            Tampering.StaleDate => m_host.Signed(HttpMethod.Post, RecognitionEndpoints.QUERY_PATH, photo, DateTimeOffset.UtcNow.AddMinutes(-16)),
            Tampering.FutureDate => m_host.Signed(HttpMethod.Post, RecognitionEndpoints.QUERY_PATH, photo, DateTimeOffset.UtcNow.AddMinutes(16)),
            Tampering.QueryChanged => m_host.Signed(HttpMethod.Post, RecognitionEndpoints.QUERY_PATH + "?limit=1", photo),
            _ => m_host.Signed(HttpMethod.Post, RecognitionEndpoints.QUERY_PATH, photo),
        };
        switch (tampering)
        {
            case Tampering.NoAuthorization:
                request.Headers.Remove("Authorization");
                break;
            case Tampering.BodyChangedAfterSigning:
                byte[] other = PhotoOf(2, seed: 6);
                // The new content has no Content-Type, which alone would earn a 415, so expecting
                // 401 also requires the signature to be checked first.
                request.Content = new ByteArrayContent(other);
                break;
            case Tampering.WrongAccessKey:
                string value = request.Headers.GetValues("Authorization").Single();
                request.Headers.Remove("Authorization");
                // Swaps the key inside the header and leaves the signature as it was.
                request.Headers.TryAddWithoutValidation("Authorization", value.Replace(m_host.Credentials.AccessKey, "zk_someone_else"));
                break;
            case Tampering.NoDate:
                request.Headers.Date = null;
                break;
            case Tampering.OtherPathSigned:
                HttpRequestMessage elsewhere = m_host.Signed(HttpMethod.Post, "/cloud/v1/other", photo);
                request.Headers.Remove("Authorization");
                request.Headers.TryAddWithoutValidation("Authorization", elsewhere.Headers.GetValues("Authorization").Single());
                // The date moves along with the signature, since each signed request has its own.
                // Without this the date would mismatch too, and the test would no longer isolate
                // the path.
                request.Headers.Date = elsewhere.Headers.Date;
                break;
            case Tampering.QueryAppended:
                request.RequestUri = new Uri(request.RequestUri + "?limit=1");
                break;
            case Tampering.QueryChanged:
                // The request was signed with limit=1 and goes out with limit=2, so the query's
                // value must be part of what is verified, not just its presence.
                request.RequestUri = new Uri(request.RequestUri.ToString().Replace("limit=1", "limit=2"));
                break;
        }

        using HttpResponseMessage response = await m_host.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [Fact]
    public async Task AQueryIsServedOnceAndItsReplayRefusedWithinTheWindow()
    {
        // All three requests carry this photo to the same path. The replay repeats the first one's
        // date and signature, while the third is signed anew with a date at least a second later.
        byte[] photo = PhotoOf(0, seed: 12);
        using HttpRequestMessage first = m_host.Signed(HttpMethod.Post, RecognitionEndpoints.QUERY_PATH + "?format=json", photo);
        using HttpRequestMessage replay = Copy(first, photo);
        using HttpRequestMessage other = m_host.Signed(HttpMethod.Post, RecognitionEndpoints.QUERY_PATH + "?format=json", photo);

        using HttpResponseMessage served = await m_host.Client.SendAsync(first);
        using HttpResponseMessage refused = await m_host.Client.SendAsync(replay);
        using HttpResponseMessage fresh = await m_host.Client.SendAsync(other);

        Assert.Equal(HttpStatusCode.OK, served.StatusCode);
        // The date is only about ten minutes old and the first use was accepted, so the refusal
        // comes from the reuse and not from the clock.
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        // The same picture under another date is another request.
        Assert.Equal(HttpStatusCode.OK, fresh.StatusCode);
    }

    [Fact]
    public async Task ATargetImageRequestIsServedOnceToo()
    {
        // No target is expected under this name, so the first request passes the signature check
        // and ends in 404. The replay must get 401 instead, which shows that a signature is used
        // up even when nothing is found.
        string path = "/cloud/v1/targets/nobody/image";
        using HttpRequestMessage first = m_host.Signed(HttpMethod.Get, path, null);
        using HttpRequestMessage replay = Copy(first, null);

        using HttpResponseMessage served = await m_host.Client.SendAsync(first);
        using HttpResponseMessage refused = await m_host.Client.SendAsync(replay);

        Assert.Equal(HttpStatusCode.NotFound, served.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
    }

    /// <summary>The same request again, byte for byte, as someone who captured it would send it.</summary>
    static HttpRequestMessage Copy(HttpRequestMessage request, byte[] body)
    {
        // HttpClient refuses to send the same message object twice, so a replay needs a new one.
        var copy = new HttpRequestMessage(request.Method, request.RequestUri);
        // Date and Authorization are carried over as they stand; signing again through the host
        // would pick a new date and make a different request.
        copy.Headers.Date = request.Headers.Date;
        copy.Headers.TryAddWithoutValidation("Authorization", request.Headers.GetValues("Authorization"));
        if (body != null)
        {
            // The caller must pass the very bytes that were signed, or null for a request without
            // a body.
            copy.Content = new ByteArrayContent(body);
            copy.Content.Headers.ContentType = request.Content!.Headers.ContentType;
        }
        return copy;
    }

    [Fact]
    public async Task ADateWithinTheAllowedSkewIsAccepted()
    {
        byte[] photo = PhotoOf(0, seed: 8);
        using HttpResponseMessage response = await m_host.Client.SendAsync(
            m_host.Signed(HttpMethod.Post, RecognitionEndpoints.QUERY_PATH, photo, DateTimeOffset.UtcNow.AddMinutes(-14)));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task TheTargetImageNeedsASignatureToo()
    {
        // Built without Signed, so it has neither a Date nor an Authorization header.
        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(m_host.Address, "/cloud/v1/targets/x/image"));
        using HttpResponseMessage response = await m_host.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    /// <summary>
    /// Each body is properly signed and labelled image/jpeg, so the status depends on the bytes
    /// alone: 413 for too many of them, 400 for the rest.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> BadPictures() => new()
    {
        { "oversized", HttpStatusCode.RequestEntityTooLarge },
        { "truncated", HttpStatusCode.BadRequest },
        { "garbage after header", HttpStatusCode.BadRequest },
        { "png", HttpStatusCode.BadRequest },
        { "empty", HttpStatusCode.BadRequest },
        { "huge dimensions", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public async Task RefusesPicturesItCannotUse(string kind, HttpStatusCode expected)
    {
        byte[] photo = PhotoOf(0, seed: 9);
        // The truncated body keeps the first third of the file, and the garbage one keeps 200
        // bytes followed by 5,000 filler bytes. The empty body is a zero-length array rather than
        // null, so the request still has content and a type.
        byte[] body = kind switch
        {
            "oversized" => Oversized(photo),
            "truncated" => photo[..(photo.Length / 3)],
            "garbage after header" => photo[..200].Concat(Enumerable.Repeat((byte)0x5A, 5000)).ToArray(),
            "png" => PngOf(0),
            "empty" => Array.Empty<byte>(),
            "huge dimensions" => WithDeclaredSize(photo, 60000, 60000),
            _ => throw new ArgumentException(kind),
        };

        using HttpResponseMessage response = await m_host.Client.SendAsync(m_host.Signed(HttpMethod.Post, RecognitionEndpoints.QUERY_PATH, body));
        Assert.Equal(expected, response.StatusCode);
    }

    /// <summary>A real JPEG padded past 2 MiB with a comment segment, so only its size is wrong.</summary>
    static byte[] Oversized(byte[] jpeg)
    {
        // The two-byte start marker has to stay in front, so the padding goes between it and the
        // rest of the file.
        var padded = new List<byte>(jpeg[..2]);
        while (padded.Count < QueryImage.MAX_BYTES + 10)
        {
            // A comment segment of the largest length: 0xFFFF counts its own two bytes, leaving
            // 0xFFFD for the payload, so each round adds 65,537 bytes. With a 2 MiB limit, 32
            // rounds bring the list to 2,097,186 bytes.
            padded.AddRange(new byte[] { 0xFF, 0xFE, 0xFF, 0xFF });
            padded.AddRange(new byte[0xFFFD]);
        }
        padded.AddRange(jpeg[2..]);
        return padded.ToArray();
    }

    /// <summary>
    /// Works on a copy, so the caller's photo stays intact. Each side has 16 bits in the header,
    /// which caps it at 65,535; the 60,000 used here is 0xEA60 and fits.
    /// </summary>
    static byte[] WithDeclaredSize(byte[] jpeg, int width, int height)
    {
        byte[] copy = (byte[])jpeg.Clone();
        for (int at = 2; at + 9 < copy.Length;)
        {
            byte marker = copy[at + 1];
            int length = (copy[at + 2] << 8) | copy[at + 3];
            // The two frame header markers handled are baseline (0xC0) and progressive (0xC2). A
            // JPEG with neither ends in the exception below instead of going out unchanged.
            if (marker == 0xC0 || marker == 0xC2)
            {
                copy[at + 5] = (byte)(height >> 8);
                copy[at + 6] = (byte)height;
                copy[at + 7] = (byte)(width >> 8);
                copy[at + 8] = (byte)width;
                return copy;
            }
            // The stored length includes its own two bytes but not the two of the marker: a
            // segment at 2 with length 16 puts the next one at 20.
            at += 2 + length;
        }
        throw new InvalidOperationException("no start-of-frame segment");
    }
}
