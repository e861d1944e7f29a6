/*
 * Turns a saved picture into colour counts that window tests can assert on. Load decodes the file
 * once with the engine's own decoder and keeps the texture, and the measuring methods read pixels
 * from it through At. Boxes use pixel coordinates with the top row as y = 0, and they are clipped
 * to the picture before the loops run.
 */
using Zorv.Engine.Desktop.Imaging;
using Zorv.Engine.Media;

namespace Zorv.EndToEnd.Tests.Effects;

/// <summary>A screenshot the app saved, read back for counting pixels.</summary>
internal sealed class Screenshot
{
    private readonly Texture2D m_texture;

    private Screenshot(Texture2D texture) => m_texture = texture;

    public static Screenshot Load(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        Texture2D texture = new SkiaImageDecoder().DecodeImage(File.ReadAllBytes(path), path);
        // The decoder gives null for data it cannot read, so the test stops here and not at a
        // later pixel read.
        Assert.NotNull(texture);
        return new Screenshot(texture);
    }

    public int Width => m_texture.Width;
    public int Height => m_texture.Height;

    public (int R, int G, int B) At(int x, int y)
    {
        // Rows lie one after another at four bytes a pixel: in a picture 540 wide, (2, 1) starts
        // at byte 2168. Neither x nor y is checked here.
        int i = (y * m_texture.Width + x) * 4;
        byte[] p = m_texture.Pixels;
        return (p[i], p[i + 1], p[i + 2]);
    }

    /// <summary>Pixels in [x0, x1) × [y0, y1) whose colour matches.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<int, int, int, bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                (int r, int g, int b) = At(x, y);
                if (match(r, g, b)) n++;
            }
        }
        return n;
    }

    /// <summary>Mean colour of [x0, x1) × [y0, y1).</summary>
    public (float R, float G, float B) Mean(int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                (int pr, int pg, int pb) = At(x, y);
                r += pr;
                g += pg;
                b += pb;
                n++;
            }
        }
        // An empty box gives (0, 0, 0), which looks the same as black.
        return n == 0 ? default : ((float)(r / n), (float)(g / n), (float)(b / n));
    }

    /// <summary>How many pixels differ by more than <paramref name="tolerance"/> in any channel within the box.</summary>
    public int Differences(Screenshot other, int x0, int y0, int x1, int y1, int tolerance = 40)
    {
        int n = 0;
        // Only this picture's size clips the box, so the other must have the same size for equal
        // coordinates to mean equal places.
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                (int r, int g, int b) = At(x, y);
                (int r2, int g2, int b2) = other.At(x, y);
                if (Math.Abs(r - r2) > tolerance || Math.Abs(g - g2) > tolerance || Math.Abs(b - b2) > tolerance) n++;
            }
        }
        return n;
    }
}
