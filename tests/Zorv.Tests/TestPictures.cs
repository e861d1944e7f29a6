using SkiaSharp;

namespace Zorv.Tests
{
    /// <summary>Small real pictures for presenters and the store to decode.</summary>
    internal static class TestPictures
    {
        public static byte[] Png(int width, int height, uint argb = 0xFF3366CC)
        {
            using var bitmap = new SKBitmap(width, height);
            bitmap.Erase(new SKColor(argb));
            using SKData data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            return data.ToArray();
        }
    }
}
