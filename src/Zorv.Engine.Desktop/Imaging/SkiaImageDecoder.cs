/*
 * Turns encoded picture bytes into engine textures in two entry points, one for a still and one
 * for an animation. Both go through Open, which copies the bytes, creates the codec and refuses
 * bad sizes, then through a decode step that allocates one byte array per frame and has Skia fill
 * it. The entry points own the codec and its data and release them once decoding ends. The class
 * has no mutable state, and failures pass upward as null after Fail has logged the reason.
 */
using System.Runtime.InteropServices;
using SkiaSharp;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Desktop.Imaging;

/// <summary>
/// Decodes PNG, JPEG and GIF with SkiaSharp into straight-alpha RGBA textures, rows top to bottom.
/// Every failure (unknown format, corrupt or truncated data, absurd size) is one logged error and
/// a null result. Safe to call from any thread.
/// </summary>
public sealed class SkiaImageDecoder : IImageDecoder
{
    /// <summary>Pictures wider or taller than this are refused from their header, before any decoding.</summary>
    public const int MAX_SIDE = 8192;
    /// <summary>Pictures above this many pixels are refused rather than decoded into gigabytes.</summary>
    public const long MAX_PIXELS = 64L * 1024 * 1024;
    /// <summary>Animations above this many pixels over all frames are refused for the same reason.</summary>
    public const long MAX_ANIMATION_PIXELS = 256L * 1024 * 1024;

    public Texture2D? DecodeImage(byte[] data, string? name = null)
    {
        // Open can return null and still hand back skData, for example when the header is
        // unreadable, so both are released separately in the finally block.
        SKCodec? codec = Open(data, name, out SKData? skData);
        try
        {
            return codec == null ? null : DecodeStill(codec, name);
        }
        finally
        {
            // The codec goes first because it reads from skData.
            codec?.Dispose();
            skData?.Dispose();
        }
    }

    /// <summary>
    /// Accepts whatever Open accepts, so a still picture comes back as an animation of one frame.
    /// </summary>
    public GifAnimation? DecodeGif(byte[] data, string? name = null)
    {
        SKCodec? codec = Open(data, name, out SKData? skData);
        try
        {
            return codec == null ? null : DecodeFrames(codec, name);
        }
        finally
        {
            codec?.Dispose();
            skData?.Dispose();
        }
    }

    private static Texture2D? DecodeStill(SKCodec codec, string? name)
    {
        var info = TargetInfo(codec);
        if (!CheckSize(info, 1, name))
            return null;
        var pixels = new byte[info.BytesSize];
        // Index 0 selects the first frame, so an animated file decoded here yields only its
        // opening picture.
        SKCodecResult result = Decode(codec, info, pixels, new SKCodecOptions(0));
        // Anything short of full success is refused, so a truncated file gives null even if some
        // rows were already filled in.
        if (result != SKCodecResult.Success)
        {
            Fail(name, $"decoding stopped: {Describe(result)}");
            return null;
        }
        return new Texture2D(info.Width, info.Height, pixels) { Name = name ?? string.Empty };
    }

    private static GifAnimation? DecodeFrames(SKCodec codec, string? name)
    {
        var info = TargetInfo(codec);
        // A codec that reports 0 frames still gets one decode, so the animation holds at least one
        // texture.
        int count = Math.Max(1, codec.FrameCount);
        if (!CheckSize(info, count, name))
            return null;
        SKCodecFrameInfo[] frameInfo = codec.FrameInfo;
        var frames = new List<byte[]>(count);
        var durations = new float[count];
        for (int i = 0; i < count; i++)
        {
            var pixels = new byte[info.BytesSize];
            // RequiredFrame is the index of the earlier frame this one builds on, or -1 when it
            // stands alone.
            int required = i < frameInfo.Length ? frameInfo[i].RequiredFrame : -1;
            // A frame that draws over an earlier one starts from that frame's finished picture.
            if (required >= 0 && required < frames.Count)
                Buffer.BlockCopy(frames[required], 0, pixels, 0, pixels.Length);
            // PriorFrame tells Skia that the buffer already holds that frame. It must match the
            // copy above: if frame 3 requires frame 1, the pixels start as frames[1] and
            // PriorFrame is 1.
            var options = new SKCodecOptions(i) { PriorFrame = required >= 0 && required < frames.Count ? required : -1 };
            SKCodecResult result = Decode(codec, info, pixels, options);
            if (result != SKCodecResult.Success)
            {
                Fail(name, $"frame {i + 1} of {count}: {Describe(result)}");
                // One bad frame discards the whole animation, including frames already decoded.
                return null;
            }
            frames.Add(pixels);
            // Skia gives milliseconds and the animation takes seconds, so 40 becomes 0.04; a frame
            // without info gets 0.
            durations[i] = i < frameInfo.Length ? frameInfo[i].Duration / 1000f : 0f;
        }
        var textures = new Texture2D[count];
        for (int i = 0; i < count; i++)
            textures[i] = new Texture2D(info.Width, info.Height, frames[i]) { Name = name ?? string.Empty };
        return new GifAnimation(textures, durations, codec.RepetitionCount) { Name = name ?? string.Empty };
    }

    private static SKCodec? Open(byte[] data, string? name, out SKData? skData)
    {
        skData = null;
        if (data == null || data.Length == 0)
        {
            Fail(name, "no data");
            return null;
        }
        // The codec reads from the data while it decodes, so the caller keeps it until then.
        skData = SKData.CreateCopy(data);
        SKCodec codec = SKCodec.Create(skData);
        if (codec == null)
        {
            Fail(name, "not a PNG, JPEG or GIF picture, or its header is damaged");
            return null;
        }
        if (codec.Info.Width <= 0 || codec.Info.Height <= 0)
        {
            codec.Dispose();
            Fail(name, "the picture has no size");
            return null;
        }
        if (codec.Info.Width > MAX_SIDE || codec.Info.Height > MAX_SIDE)
        {
            // The message reads codec.Info, so it is built before the codec is disposed.
            Fail(name, $"its header claims {codec.Info.Width}x{codec.Info.Height} pixels, more than {MAX_SIDE} a side");
            codec.Dispose();
            return null;
        }
        return codec;
    }

    private static SKImageInfo TargetInfo(SKCodec codec) =>
        new(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);

    private static bool CheckSize(SKImageInfo info, int frames, string? name)
    {
        // Widened to long before multiplying so the product cannot overflow an int. The limits are
        // inclusive: 1024x1024 is 1,048,576 pixels, so 256 frames pass and 257 are refused.
        long pixels = (long)info.Width * info.Height;
        if (pixels > MAX_PIXELS || pixels * frames > MAX_ANIMATION_PIXELS)
        {
            Fail(name, $"{info.Width}x{info.Height} pixels{(frames > 1 ? $" in {frames} frames" : "")} is too large");
            return false;
        }
        return true;
    }

    private static SKCodecResult Decode(SKCodec codec, SKImageInfo info, byte[] pixels, SKCodecOptions options)
    {
        // Skia writes through a raw address, so the array is pinned to stop the garbage collector
        // moving it meanwhile. The array must hold info.BytesSize bytes, as both callers allocate.
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            return codec.GetPixels(info, handle.AddrOfPinnedObject(), info.RowBytes, options);
        }
        finally
        {
            handle.Free();
        }
    }

    private static string Describe(SKCodecResult result) => result switch
    {
        SKCodecResult.IncompleteInput => "the file is truncated",
        SKCodecResult.ErrorInInput => "the file is corrupt",
        SKCodecResult.InvalidInput => "the file is invalid",
        _ => result.ToString(),
    };

    private static void Fail(string? name, string reason) =>
        Log.Error($"Image decoder -> cannot decode {(string.IsNullOrEmpty(name) ? "image" : $"'{name}'")}: {reason}");
}
