using OpenCvSharp;

namespace Zorv.ContentServer.Recognition;

/// <summary>
/// Turns an uploaded query picture into grey pixels, refusing anything that is not a sane JPEG
/// before the decoder sees it: a 2 MiB file can still declare a picture of gigapixels.
/// </summary>
public static class QueryImage
{
    public const int MAX_BYTES = 2 * 1024 * 1024;
    /// <summary>Largest side of a query picture; the app sends about 640 pixels, and a decoded picture costs width × height bytes.</summary>
    public const int MAX_SIDE = 2048;

    /// <summary>Grey pixels of the JPEG, or null with the reason when it cannot be used.</summary>
    public static Mat? DecodeGrey(ReadOnlySpan<byte> jpeg, out string? failure)
    {
        failure = null;
        if (jpeg.Length > MAX_BYTES)
        {
            failure = "image larger than 2 MiB";
            return null;
        }
        if (!TryReadJpegSize(jpeg, out int width, out int height))
        {
            failure = "not a JPEG image";
            return null;
        }
        if (width <= 0 || height <= 0 || width > MAX_SIDE || height > MAX_SIDE)
        {
            failure = $"image dimensions {width} × {height} out of range (at most {MAX_SIDE} pixels a side)";
            return null;
        }
        Mat grey = Cv2.ImDecode(jpeg, ImreadModes.Grayscale);
        if (grey.Empty())
        {
            grey.Dispose();
            failure = "corrupt JPEG image";
            return null;
        }
        return grey;
    }

    /// <summary>Walks the JPEG markers up to the first start-of-frame and reads its size.</summary>
    public static bool TryReadJpegSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8)
            return false;
        int at = 2;
        while (at + 4 <= data.Length)
        {
            if (data[at] != 0xFF)
                return false;
            byte marker = data[at + 1];
            if (marker == 0xFF)
            {
                at++;
                continue;
            }
            if (marker == 0xD8 || (marker >= 0xD0 && marker <= 0xD7) || marker == 0x01)
            {
                at += 2;
                continue;
            }
            int length = (data[at + 2] << 8) | data[at + 3];
            if (length < 2 || at + 2 + length > data.Length)
                return false;
            bool startOfFrame = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
            if (startOfFrame)
            {
                if (length < 7)
                    return false;
                height = (data[at + 5] << 8) | data[at + 6];
                width = (data[at + 7] << 8) | data[at + 8];
                return true;
            }
            if (marker == 0xDA || marker == 0xD9)
                return false;
            at += 2 + length;
        }
        return false;
    }
}
