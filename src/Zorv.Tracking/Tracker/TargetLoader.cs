using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>
/// Builds the tracker's model of a target from an image file, encoded bytes or a decoded picture; a picture that
/// cannot be read, decoded or tracked gives a reason instead. Any thread.
/// </summary>
internal static class TargetLoader
{
    private static int s_nextTargetId;

    public static TargetModel? FromFile(string name, string imagePath, float physicalWidth, TrackerSettings settings, out string? error)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(imagePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read '{imagePath}': {e.Message}";
            return null;
        }
        return FromBytes(name, bytes, physicalWidth, settings, out error);
    }

    public static TargetModel? FromBytes(string name, byte[] bytes, float physicalWidth, TrackerSettings settings, out string? error)
    {
        if (bytes == null || bytes.Length == 0)
        {
            error = "no image data";
            return null;
        }
        Mat image;
        try
        {
            image = Cv2.ImDecode(bytes, ImreadModes.Unchanged);
        }
        catch (OpenCVException e)
        {
            error = $"image could not be decoded: {e.Message}";
            return null;
        }
        using (image)
        {
            if (image.Empty())
            {
                error = "image could not be decoded";
                return null;
            }
            if (image.Depth() != MatType.CV_8U)
            {
                using var eight = new Mat();
                image.ConvertTo(eight, MatType.CV_8U, image.Depth() == MatType.CV_16U ? 1.0 / 257 : 1.0);
                return FromImage(name, eight, physicalWidth, settings, out error);
            }
            return FromImage(name, image, physicalWidth, settings, out error);
        }
    }

    /// <summary>The model of a decoded picture (grey, BGR or BGRA, 8 bits); the model keeps no reference to it.</summary>
    public static TargetModel? FromImage(string name, Mat image, float physicalWidth, TrackerSettings settings, out string? error)
    {
        int id = Interlocked.Increment(ref s_nextTargetId);
        try
        {
            return TargetModel.Build(id, name, image, physicalWidth, settings, out error);
        }
        catch (OpenCVException e)
        {
            error = e.Message;
            return null;
        }
    }
}
