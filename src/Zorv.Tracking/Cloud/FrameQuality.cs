using OpenCvSharp;

namespace Zorv.Tracking.Cloud;

/// <summary>Cheap measures that decide whether a camera frame is worth a recognition query.</summary>
public static class FrameQuality
{
    public const int THUMBNAIL_WIDTH = 32;
    public const int THUMBNAIL_HEIGHT = 24;

    /// <summary>Variance of the Laplacian of a grey picture: low when the picture is blurred
    /// (camera moving, out of focus), where features would not match anything.</summary>
    public static double Sharpness(Mat grey)
    {
        using var laplacian = new Mat();
        Cv2.Laplacian(grey, laplacian, MatType.CV_64F);
        Cv2.MeanStdDev(laplacian, out Scalar _, out Scalar deviation);
        return deviation.Val0 * deviation.Val0;
    }

    /// <summary>A tiny grey copy of the picture, for telling whether the view has changed.</summary>
    public static byte[] Thumbnail(Mat grey)
    {
        using var small = new Mat();
        Cv2.Resize(grey, small, new Size(THUMBNAIL_WIDTH, THUMBNAIL_HEIGHT), 0, 0, InterpolationFlags.Area);
        var bytes = new byte[THUMBNAIL_WIDTH * THUMBNAIL_HEIGHT];
        small.GetArray(out byte[] pixels);
        Array.Copy(pixels, bytes, bytes.Length);
        return bytes;
    }

    /// <summary>Mean absolute difference of two thumbnails, 0 to 255; a missing or unlike one differs wholly.</summary>
    public static double Difference(byte[]? a, byte[]? b)
    {
        if (a == null || b == null || a.Length != b.Length)
            return 255;
        long sum = 0;
        for (int i = 0; i < a.Length; i++)
            sum += Math.Abs(a[i] - b[i]);
        return (double)sum / a.Length;
    }

    /// <summary>The frame as the service wants it: a JPEG about 640 pixels on the long side.</summary>
    public static byte[] QueryJpeg(Mat frame, int longSide = 640, int quality = 80)
    {
        double scale = Math.Min(1.0, (double)longSide / Math.Max(frame.Width, frame.Height));
        using var resized = new Mat();
        if (scale < 1.0)
            Cv2.Resize(frame, resized, new Size((int)Math.Round(frame.Width * scale), (int)Math.Round(frame.Height * scale)), 0, 0, InterpolationFlags.Area);
        else
            frame.CopyTo(resized);
        Cv2.ImEncode(".jpg", resized, out byte[] jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, quality));
        return jpeg;
    }
}
