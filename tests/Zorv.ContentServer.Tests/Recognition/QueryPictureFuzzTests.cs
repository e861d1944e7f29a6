/*
 * Posts generated JPEGs to the recognition query endpoint of one shared server and requires status
 * 200 for each. A theory row is a name that picks the drawing in Nothing or View and also steers
 * the encoding in Jpeg. QueryAsync then signs and sends the bytes, asserts the status and hands
 * back the results array. Only the pictures without a poster must also come back with an empty
 * array. A new name needs a matching case, as an unknown one throws ArgumentException.
 */
using System.Net;
using System.Text.Json;
using OpenCvSharp;
using Zorv.ContentServer.Recognition;

namespace Zorv.ContentServer.Tests.Recognition;

/// <summary>
/// Every JPEG the service accepts is answered 200, with results or none: pictures of nothing, of extreme sizes, of
/// patterns that give the detector odd corners, and views of the sample posters at the slants and sizes where a
/// candidate keeps only a handful of matches.
/// </summary>
public sealed class QueryPictureFuzzTests : IClassFixture<RecognitionHost>
{
    readonly RecognitionHost m_host;

    public QueryPictureFuzzTests(RecognitionHost host)
    {
        m_host = host;
    }

    /// <summary>Pictures that show no poster: the answer is 200 and empty.</summary>
    public static TheoryData<string> PicturesOfNothing() => new()
    {
        "colour noise", "grey noise 2048×2048", "flat black", "flat white", "flat grey 2048×2048", "1×1", "1×2048", "2048×1", "8×8", "100×2048",
        "horizontal stripes", "vertical stripes", "diagonal stripes", "checkerboard 1 px", "checkerboard 2 px", "scattered dots",
        "grey JPEG of noise", "progressive JPEG of noise", "quality 1 noise",
    };

    [Theory]
    [MemberData(nameof(PicturesOfNothing))]
    public async Task A_picture_of_no_poster_is_answered_with_no_results(string kind)
    {
        using Mat picture = Nothing(kind);
        JsonElement results = await QueryAsync(Jpeg(picture, kind));
        Assert.Equal(0, results.GetArrayLength());
    }

    /// <summary>Views of the sample posters: the answer is 200, whatever it holds.</summary>
    public static TheoryData<string> PosterViews() => new()
    {
        "tilted 45°", "tilted 50°", "tilted 60°", "tilted 75°", "at 6 % size", "at 8 % size", "cut to a sliver across", "cut to a sliver down",
        "a corner of it", "upscaled to 2048×2048", "washed out by light", "blurred hard",
    };

    [Theory]
    [MemberData(nameof(PosterViews))]
    public async Task Every_view_of_every_sample_poster_is_answered(string kind)
    {
        foreach (var marker in m_host.Markers)
        {
            using Mat poster = Cv2.ImRead(marker.TargetImagePath);
            using Mat picture = View(poster, kind, seed: (int)marker.Id);
            // The status check inside QueryAsync is the whole assertion here, so the returned
            // results go unread.
            await QueryAsync(Jpeg(picture, kind));
        }
    }

    async Task<JsonElement> QueryAsync(byte[] jpeg)
    {
        using HttpResponseMessage response = await m_host.Client.SendAsync(m_host.Signed(HttpMethod.Post, RecognitionEndpoints.QUERY_PATH, jpeg));
        string body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{(int)response.StatusCode}: {body}");
        using JsonDocument answer = JsonDocument.Parse(body);
        // Clone detaches the element from the document, which is disposed on return; reading an
        // uncloned element after that throws ObjectDisposedException.
        return answer.RootElement.GetProperty("results").Clone();
    }

    static byte[] Jpeg(Mat picture, string kind)
    {
        // The start of the name decides: "quality 1 noise" is encoded at quality 1, the other
        // names at 85.
        var parameters = new List<ImageEncodingParam> { new(ImwriteFlags.JpegQuality, kind.StartsWith("quality 1") ? 1 : 85) };
        if (kind.StartsWith("progressive"))
            parameters.Add(new ImageEncodingParam(ImwriteFlags.JpegProgressive, 1));
        Cv2.ImEncode(".jpg", picture, out byte[] jpeg, parameters.ToArray());
        // An oversized picture fails here with its name and size, before the service can refuse it
        // for its length and hide what the test is about.
        Assert.True(jpeg.Length <= QueryImage.MAX_BYTES, $"{kind} makes a {jpeg.Length} byte JPEG");
        return jpeg;
    }

    static Mat Nothing(string kind)
    {
        var random = new Random(kind.GetHashCode(StringComparison.Ordinal) & 0xFFFF);
        switch (kind)
        {
            // These draw the same sort of noise; Jpeg tells them apart later by the start of the
            // name.
            case "colour noise" or "progressive JPEG of noise" or "quality 1 noise":
                return Noise(640, 480, MatType.CV_8UC3, random);
            case "grey JPEG of noise":
                return Noise(640, 480, MatType.CV_8UC1, random);
            case "grey noise 2048×2048":
                // Noise at 2048 × 2048 would not fit in 2 MiB; smooth noise scaled up does.
                using (Mat small = Noise(256, 256, MatType.CV_8UC1, random))
                    return small.Resize(new Size(2048, 2048), 0, 0, InterpolationFlags.Cubic);
            case "flat black":
                return new Mat(480, 640, MatType.CV_8UC3, Scalar.All(0));
            case "flat white":
                return new Mat(480, 640, MatType.CV_8UC3, Scalar.All(255));
            case "flat grey 2048×2048":
                return new Mat(2048, 2048, MatType.CV_8UC3, Scalar.All(128));
            case "1×1":
                return new Mat(1, 1, MatType.CV_8UC3, new Scalar(10, 200, 30));
            // Names read width × height, the order Noise takes, so this one is 1 pixel wide and
            // 2048 tall. The Mat constructor takes rows first, hence (480, 640) for a 640 wide
            // picture.
            case "1×2048":
                return Noise(1, 2048, MatType.CV_8UC3, random);
            case "2048×1":
                return Noise(2048, 1, MatType.CV_8UC3, random);
            case "8×8":
                return Noise(8, 8, MatType.CV_8UC3, random);
            case "100×2048":
                return Noise(100, 2048, MatType.CV_8UC3, random);
        }
        var picture = new Mat(480, 640, MatType.CV_8UC3, Scalar.All(200));
        for (int y = 0; y < 480; y++)
        {
            for (int x = 0; x < 640; x++)
            {
                // Integer division sets the band width: for horizontal stripes rows 0 to 5 are ink
                // and 6 to 11 are not. In the 2 px checkerboard x=2, y=0 gives 1 and stays light,
                // while x=2, y=2 gives 2 and is inked. Dots hit about one pixel in 60.
                bool ink = kind switch
                {
                    "horizontal stripes" => y / 6 % 2 == 0,
                    "vertical stripes" => x / 6 % 2 == 0,
                    "diagonal stripes" => (x + y) / 9 % 2 == 0,
                    "checkerboard 1 px" => (x + y) % 2 == 0,
                    "checkerboard 2 px" => (x / 2 + y / 2) % 2 == 0,
                    "scattered dots" => random.Next(60) == 0,
                    _ => throw new ArgumentException(kind),
                };
                if (ink)
                    picture.Set(y, x, new Vec3b(20, 20, 20));
            }
        }
        return picture;
    }

    static Mat Noise(int width, int height, MatType type, Random random)
    {
        var picture = new Mat(height, width, type);
        // One byte per channel, so only 8-bit types fit: 640 × 480 × 3 is 921,600 bytes. The
        // single copy below relies on a newly allocated Mat having no padding between its rows.
        var bytes = new byte[width * height * type.Channels];
        random.NextBytes(bytes);
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, picture.Data, bytes.Length);
        return picture;
    }

    /// <summary>
    /// The caller owns the returned Mat. Placed views return the canvas itself; the cut ones
    /// dispose it and return a clone, because indexing a Mat by a Rect shares the poster's pixels.
    /// The seed is the marker's id, so a poster keeps its placement from run to run.
    /// </summary>
    static Mat View(Mat poster, string kind, int seed)
    {
        var random = new Random(seed);
        var picture = new Mat(PosterPhoto.HEIGHT, PosterPhoto.WIDTH, MatType.CV_8UC3, new Scalar(150, 140, 120));
        // Spreads the posters over 0, 90, 180 and 270 by id: id 6 gives 6 % 4 * 90 = 180.
        double axis = seed % 4 * 90;
        void Place(PosterPlacement placement) => PosterPhoto.Draw(picture, poster, PosterPhoto.Corners(poster.Size(), placement));
        switch (kind)
        {
            case "tilted 45°" or "tilted 50°" or "tilted 60°" or "tilted 75°":
                // The range drops the first seven characters and the degree sign, so "tilted 45°"
                // parses as 45. The first argument falls between 0.15 and 0.35.
                Place(new PosterPlacement(0.15 + random.NextDouble() * 0.2, 0.5, 0.5, random.Next(-10, 10), double.Parse(kind[7..^1]), axis));
                return picture;
            case "at 6 % size" or "at 8 % size":
                // Reads the one character at index 3, so "at 6 % size" gives 0.06. A name with a
                // two-digit size would need a wider range.
                Place(new PosterPlacement(double.Parse(kind[3..4]) / 100, 0.3 + random.NextDouble() * 0.4, 0.3 + random.NextDouble() * 0.4, random.Next(-20, 20), 20, axis));
                return picture;
            case "cut to a sliver across":
                picture.Dispose();
                return poster[new Rect(0, poster.Height / 2, poster.Width, 12)].Clone();
            case "cut to a sliver down":
                picture.Dispose();
                return poster[new Rect(poster.Width / 2, 0, 12, poster.Height)].Clone();
            case "a corner of it":
                picture.Dispose();
                return poster[new Rect(0, 0, 40, 40)].Clone();
            case "upscaled to 2048×2048":
                Place(new PosterPlacement(0.3, 0.5, 0.5, 5, 20, axis));
                Cv2.Resize(picture, picture, new Size(2048, 2048), 0, 0, InterpolationFlags.Linear);
                return picture;
            case "washed out by light":
                Place(new PosterPlacement(0.25, 0.5, 0.5, 5, 10, axis));
                // Each channel becomes 1.9 × value + 60, capped at 255: 0 rises to 60, and 103 or
                // more ends at 255. The canvas colour (150, 140, 120) therefore turns pure white.
                picture.ConvertTo(picture, MatType.CV_8UC3, 1.9, 60);
                return picture;
            case "blurred hard":
                Place(new PosterPlacement(0.25, 0.5, 0.5, 5, 10, axis));
                // A zero kernel size makes OpenCV derive it from the sigma of 3.5.
                Cv2.GaussianBlur(picture, picture, new Size(0, 0), 3.5);
                return picture;
            default:
                throw new ArgumentException(kind);
        }
    }
}
