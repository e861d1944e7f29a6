using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>
/// Draws made-up posters (shapes, text, texture) that track well: stand-ins for printed markers when no
/// catalogue is at hand, and the fixtures of tests and benchmarks. The same seed always draws the same poster.
/// </summary>
public static class PosterGenerator
{
    /// <summary>A BGR poster of the given size. The caller disposes it.</summary>
    public static Mat Create(int seed, int width = 640, int height = 800, string? title = null)
    {
        var rng = new Random(seed);
        var poster = new Mat(height, width, MatType.CV_8UC3);
        Scalar top = RandomColor(rng, 80, 255), bottom = RandomColor(rng, 30, 200);
        var rows = poster.AsRows<Vec3b>();
        for (int y = 0; y < height; y++)
        {
            double t = (double)y / (height - 1);
            rows[y].Fill(new Vec3b(Channel(top.Val0 * (1 - t) + bottom.Val0 * t), Channel(top.Val1 * (1 - t) + bottom.Val1 * t), Channel(top.Val2 * (1 - t) + bottom.Val2 * t)));
        }

        int unit = Math.Min(width, height);
        for (int i = 0; i < 40; i++)
        {
            var color = RandomColor(rng, 0, 255);
            var c = new Point(rng.Next(width), rng.Next(height));
            switch (rng.Next(4))
            {
                case 0:
                    Cv2.Circle(poster, c, rng.Next(unit / 40, unit / 7), color, rng.Next(2) == 0 ? -1 : rng.Next(2, 8), LineTypes.AntiAlias);
                    break;
                case 1:
                    var size = new Size(rng.Next(unit / 20, unit / 4), rng.Next(unit / 20, unit / 4));
                    Cv2.Rectangle(poster, new Rect(c, size), color, rng.Next(2) == 0 ? -1 : rng.Next(2, 8), LineTypes.AntiAlias);
                    break;
                case 2:
                    Cv2.Line(poster, c, new Point(rng.Next(width), rng.Next(height)), color, rng.Next(2, 10), LineTypes.AntiAlias);
                    break;
                default:
                    var pts = Enumerable.Range(0, 3 + rng.Next(3)).Select(_ => new Point(c.X + rng.Next(-unit / 6, unit / 6), c.Y + rng.Next(-unit / 6, unit / 6))).ToArray();
                    Cv2.FillPoly(poster, new[] { pts }, color, LineTypes.AntiAlias);
                    break;
            }
        }

        // Fine print: small text is what gives a real poster most of its corners.
        for (int i = 0; i < 14; i++)
        {
            var word = new string(Enumerable.Range(0, rng.Next(3, 9)).Select(_ => (char)('A' + rng.Next(26))).ToArray());
            Cv2.PutText(poster, word, new Point(rng.Next(width - unit / 4), rng.Next(unit / 20, height)),
                (HersheyFonts)rng.Next(0, 8), unit / 700.0 * (0.6 + rng.NextDouble() * 1.4), RandomColor(rng, 0, 255), rng.Next(1, 4), LineTypes.AntiAlias);
        }
        if (!string.IsNullOrEmpty(title))
            Cv2.PutText(poster, title, new Point(unit / 20, unit / 8), HersheyFonts.HersheyDuplex, unit / 300.0, Scalar.White, Math.Max(2, unit / 150), LineTypes.AntiAlias);

        Cv2.Rectangle(poster, new Rect(0, 0, width, height), Scalar.Black, Math.Max(2, unit / 80));
        return poster;
    }

    // Rounded half to even and clamped, as OpenCV stores a double into a byte channel.
    private static byte Channel(double value) => (byte)Math.Clamp(Math.Round(value), 0, 255);

    private static Scalar RandomColor(Random rng, int min, int max) => new(rng.Next(min, max), rng.Next(min, max), rng.Next(min, max));
}
