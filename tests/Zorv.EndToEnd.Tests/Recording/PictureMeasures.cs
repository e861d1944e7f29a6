/*
 * Judges regions of window pictures pixel by pixel and without state: Share counts the pixels that
 * pass a test such as IsWhite, and MeanDifference averages the colour distance between the same
 * region of two pictures.
 */
using Zorv.Engine;
using Zorv.Engine.Media;

namespace Zorv.EndToEnd.Tests.Recording;

/// <summary>Measures on window pictures: how much of a region passes a test, and how far two regions differ.</summary>
internal static class PictureMeasures
{
    public static bool IsWhite(Color c) => c.R > 0.93f && c.G > 0.93f && c.B > 0.93f;

    public static float Share(Texture2D t, int x0, int y0, int width, int height, Func<Color, bool> test)
    {
        int hits = 0;
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x++)
                hits += test(t.GetPixel(x, y)) ? 1 : 0;
        }
        // For a region of 60 × 60, 360 hits give 0.1. An empty region gives NaN.
        return (float)hits / (width * height);
    }

    public static float MeanDifference(Texture2D a, Texture2D b, int x0, int y0, int width, int height)
    {
        float sum = 0f;
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x++)
            {
                Color p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                // One channel off by 0.3 adds 0.1 for its pixel.
                sum += (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B)) / 3f;
            }
        }
        return sum / (width * height);
    }
}
