/*
 * Checks how SkiaImageDecoder turns encoded bytes into textures and animations, and how it refuses
 * data it cannot use. The inputs are made in memory: Encode has Skia write stills from raw RGBA,
 * and GifWriter builds animations whose frames are single-colour rectangles. Good input is checked
 * by pixels and timing. Bad input must give null and a logged error, which LogCapture collects, so
 * a capture has to be opened before the decoder is called.
 */
using SkiaSharp;
using Zorv.Engine.Desktop.Imaging;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;

namespace Zorv.EndToEnd.Tests.Imaging;

public class SkiaImageDecoderTests
{
    /// <summary>
    /// GifWriter frames name their colour by position here: 0 red, 1 green, 2 blue, 3 white.
    /// </summary>
    private static readonly (byte, byte, byte)[] s_palette = { (255, 0, 0), (0, 255, 0), (0, 0, 255), (255, 255, 255) };

    private readonly SkiaImageDecoder m_decoder = new();

    /// <summary>A 4 × 2 picture with a distinct colour and alpha per pixel, as straight-alpha RGBA.</summary>
    private static byte[] Pattern()
    {
        var p = new byte[4 * 2 * 4];
        for (int i = 0; i < 8; i++)
        {
            p[i * 4] = (byte)(i * 30);
            p[i * 4 + 1] = (byte)(255 - i * 20);
            p[i * 4 + 2] = (byte)(i * 7 + 3);
            // One pixel is half transparent: number 5, at x = 1 in the second row, is (150, 155,
            // 38, 128). A decoder that multiplied colour by alpha would return about half those
            // colour values and fail the exact comparison.
            p[i * 4 + 3] = (byte)(i == 5 ? 128 : 255);
        }
        return p;
    }

    private static byte[] Encode(byte[] rgba, int width, int height, SKEncodedImageFormat format, int quality = 100)
    {
        // Unpremul tells Skia the bytes are straight alpha, so the half-transparent pixel reaches
        // the encoder unchanged.
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        // Copies the array in one piece, which relies on rows of exactly width × 4 bytes with no
        // padding.
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        using SKData data = bitmap.Encode(format, quality);
        return data.ToArray();
    }

    [Fact]
    public void Png_decodes_to_the_exact_pixels_top_row_first_with_straight_alpha()
    {
        byte[] expected = Pattern();
        Texture2D texture = m_decoder.DecodeImage(Encode(expected, 4, 2, SKEncodedImageFormat.Png), "pattern.png");

        Assert.NotNull(texture);
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        Assert.Equal(expected, texture.Pixels);
    }

    [Fact]
    public void Jpeg_decodes_to_its_size_and_colours()
    {
        var rgba = new byte[16 * 16 * 4];
        for (int i = 0; i < 16 * 16; i++)
        {
            // The first 128 of the 256 pixels are rows 0 to 7, so the colour changes between rows
            // 7 and 8.
            bool upper = i < 16 * 8;
            rgba[i * 4] = (byte)(upper ? 220 : 20);
            rgba[i * 4 + 1] = 40;
            rgba[i * 4 + 2] = (byte)(upper ? 30 : 200);
            rgba[i * 4 + 3] = 255;
        }
        Texture2D texture = m_decoder.DecodeImage(Encode(rgba, 16, 16, SKEncodedImageFormat.Jpeg, 95), "photo.jpg");

        Assert.NotNull(texture);
        Assert.Equal((16, 16), (texture.Width, texture.Height));
        // JPEG is lossy, so the samples lie well away from the colour edge and the limits are
        // loose: red 220 is about 0.86 against 0.75, and blue 200 about 0.78 against 0.7.
        var top = texture.GetPixel(8, 2);
        var bottom = texture.GetPixel(8, 13);
        Assert.True(top.R > 0.75f && top.B < 0.25f, $"top {top}");
        Assert.True(bottom.B > 0.7f && bottom.R < 0.2f, $"bottom {bottom}");
    }

    [Fact]
    public void Gif_gives_every_frame_composed_over_the_frame_before_with_its_duration()
    {
        byte[] gif = GifWriter.Write(8, 8, s_palette, new[]
        {
            new GifWriter.Frame(0, 0, 8, 8, 0, 10),
            new GifWriter.Frame(0, 0, 8, 8, 1, 50),
            // Only the top-left quarter changes; the rest must still show the green frame.
            new GifWriter.Frame(0, 0, 4, 4, 2, 25),
        });

        using GifAnimation animation = m_decoder.DecodeGif(gif, "anim.gif");

        Assert.NotNull(animation);
        Assert.Equal(3, animation.FrameCount);
        Assert.Equal(new[] { 0.1f, 0.5f, 0.25f }, Enumerable.Range(0, 3).Select(animation.GetFrameDuration).ToArray(), new FloatComparer());
        // GifWriter's default loop count of 0 means endless repetition in a GIF, reported here as
        // -1.
        Assert.Equal(-1, animation.RepetitionCount);
        Assert.Equal(Zorv.Engine.Color.Red, animation.GetFrame(0).GetPixel(6, 6));
        Assert.Equal(Zorv.Engine.Color.Green, animation.GetFrame(1).GetPixel(6, 6));
        Assert.Equal(Zorv.Engine.Color.Blue, animation.GetFrame(2).GetPixel(1, 1));
        Assert.Equal(Zorv.Engine.Color.Green, animation.GetFrame(2).GetPixel(6, 6));
        // The frames end at 0.1, 0.6 and 0.85 seconds, so 0.3 falls in the second and 0.7 in the
        // third. 0.86 wraps round to 0.01, in the first.
        Assert.Equal(0, animation.FrameIndexAt(0.05f));
        Assert.Equal(1, animation.FrameIndexAt(0.3f));
        Assert.Equal(2, animation.FrameIndexAt(0.7f));
        Assert.Equal(0, animation.FrameIndexAt(0.86f)); // loops forever
    }

    [Fact]
    public void Gif_frames_without_a_delay_are_shown_for_a_tenth_of_a_second()
    {
        byte[] gif = GifWriter.Write(2, 2, s_palette, new[] { new GifWriter.Frame(0, 0, 2, 2, 0, 0), new GifWriter.Frame(0, 0, 2, 2, 1, 1) });

        using GifAnimation animation = m_decoder.DecodeGif(gif);

        // The delays written are 0 and 1 hundredths of a second. Both come back as 0.1, so a very
        // short delay is replaced as well as a missing one.
        Assert.Equal(0.1f, animation.GetFrameDuration(0), 3);
        Assert.Equal(0.1f, animation.GetFrameDuration(1), 3);
    }

    [Fact]
    public void A_gif_asked_for_as_a_still_image_gives_its_first_frame()
    {
        byte[] gif = GifWriter.Write(2, 2, s_palette, new[] { new GifWriter.Frame(0, 0, 2, 2, 3, 10), new GifWriter.Frame(0, 0, 2, 2, 1, 10) });

        Texture2D texture = m_decoder.DecodeImage(gif, "still.gif");

        Assert.Equal(Zorv.Engine.Color.White, texture.GetPixel(0, 0));
    }

    [Fact]
    public void An_animation_cut_in_a_later_frame_is_refused_but_its_first_frame_still_shows()
    {
        byte[] gif = GifWriter.Write(8, 8, s_palette, new[] { new GifWriter.Frame(0, 0, 8, 8, 0, 10), new GifWriter.Frame(0, 0, 8, 8, 1, 10) });
        // Eight bytes off the end take the trailer, the block terminator and the last 6 of the
        // second frame's 37 data bytes. The first frame stays whole.
        byte[] cut = gif[..(gif.Length - 8)];
        using LogCapture log = Log.Capture();

        Assert.Null(m_decoder.DecodeGif(cut, "cut.gif"));
        Assert.True(log.Contains("truncated", LogLevel.Error), string.Join("\n", log.Messages));
        Assert.Equal(Zorv.Engine.Color.Red, m_decoder.DecodeImage(cut, "cut.gif").GetPixel(0, 0));
    }

    /// <summary>
    /// Builds the damaged inputs, each with a label that is passed as the picture's name and looked
    /// for in the log. The random seeds are fixed, so the bytes are the same on repeated runs.
    /// </summary>
    public static IEnumerable<object[]> BadData()
    {
        byte[] png = Encode(Pattern(), 4, 2, SKEncodedImageFormat.Png);
        var bigRgba = new byte[64 * 64 * 4];
        // Random pixels hardly compress, so cutting the file in half surely loses picture data.
        new Random(3).NextBytes(bigRgba);
        byte[] jpeg = Encode(bigRgba, 64, 64, SKEncodedImageFormat.Jpeg, 90);
        byte[] bigPng = Encode(bigRgba, 64, 64, SKEncodedImageFormat.Png);
        byte[] gif = GifWriter.Write(8, 8, s_palette, new[] { new GifWriter.Frame(0, 0, 8, 8, 0, 10), new GifWriter.Frame(0, 0, 8, 8, 1, 10) });
        var noise = new byte[300];
        new Random(7).NextBytes(noise);
        byte[] brokenHeader = (byte[])png.Clone();
        // The width is a big-endian number at bytes 16 to 19, after the 8-byte signature and the
        // chunk's length and type. The change turns 4 into 0xFFFF0004 and also leaves the chunk's
        // checksum wrong.
        brokenHeader[16] = 0xFF; // width field of the header chunk
        brokenHeader[17] = 0xFF;

        yield return new object[] { "empty", Array.Empty<byte>() };
        yield return new object[] { "noise", noise };
        yield return new object[] { "text", "<html>not found</html>"u8.ToArray() };
        yield return new object[] { "png cut in the header", png[..20] };
        yield return new object[] { "png cut in the pixels", bigPng[..(bigPng.Length / 2)] };
        yield return new object[] { "png with a damaged header", brokenHeader };
        yield return new object[] { "jpeg cut in half", jpeg[..(jpeg.Length / 2)] };
        // The file is 161 bytes long, so the cut falls at 76. The first frame's data starts at 64,
        // which leaves 12 of its 37 bytes.
        yield return new object[] { "gif cut in its first frame", gif[..(gif.Length / 2 - 4)] };
    }

    [Theory]
    [MemberData(nameof(BadData))]
    public void Bad_data_gives_null_and_one_logged_error_for_stills_and_animations(string label, byte[] data)
    {
        using LogCapture log = Log.Capture();

        Texture2D still = m_decoder.DecodeImage(data, label);
        GifAnimation animation = m_decoder.DecodeGif(data, label);

        Assert.Null(still);
        Assert.Null(animation);
        // One error from the still and one from the animation: a second message for the same
        // failure would break the count.
        Assert.Equal(2, log.Count(LogLevel.Error));
        Assert.True(log.Contains($"'{label}'", LogLevel.Error), string.Join("\n", log.Messages));
    }

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Floats that count as equal within the tolerance must share a hash code, and a constant
        /// ensures that.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }

    /// <summary>
    /// One side is a single pixel, so the total stays small and only the long side can cause the
    /// refusal. 8193 is the first size past the limit, and the second case tests the height.
    /// </summary>
    [Theory]
    [InlineData(8193, 1)]
    [InlineData(1, 9000)]
    public void A_picture_whose_header_claims_more_than_8192_pixels_a_side_is_refused(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(SKColors.Red);
        using SKData png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using LogCapture log = Log.Capture();

        Assert.Null(m_decoder.DecodeImage(png.ToArray(), "huge.png"));
        Assert.Null(m_decoder.DecodeGif(png.ToArray(), "huge.png"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("more than 8192 a side"));
    }
}
