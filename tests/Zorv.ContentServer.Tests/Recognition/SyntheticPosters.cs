using OpenCvSharp;

namespace Zorv.ContentServer.Tests.Recognition;

/// <summary>
/// Generated posters and camera-like photographs of them: a perspective view over a cluttered
/// background with blur, lighting change, sensor noise and JPEG compression, so recognition is
/// tried on what a phone would send rather than on the target image itself.
/// </summary>
public static class SyntheticPosters
{
    const string LETTERS = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    /// <summary>A poster made of photo-like patches, shapes and words; the seed decides everything.</summary>
    public static Mat Poster(int seed, int width = 480, int height = 640)
    {
        var random = new Random(seed);
        var poster = new Mat(height, width, MatType.CV_8UC3, RandomColor(random));
        int patches = 2 + random.Next(3);
        for (int i = 0; i < patches; i++)
            PastePhotoPatch(poster, random);
        int shapes = 30 + random.Next(20);
        for (int i = 0; i < shapes; i++)
        {
            Scalar color = RandomColor(random);
            var a = new Point(random.Next(width), random.Next(height));
            var b = new Point(random.Next(width), random.Next(height));
            switch (random.Next(5))
            {
                case 0:
                    Cv2.Rectangle(poster, a, new Point(a.X + random.Next(10, 120), a.Y + random.Next(10, 120)), color, random.Next(2) == 0 ? -1 : random.Next(2, 8));
                    break;
                case 1:
                    Cv2.Circle(poster, a, random.Next(6, 70), color, random.Next(2) == 0 ? -1 : random.Next(2, 8));
                    break;
                case 2:
                    Cv2.Line(poster, a, b, color, random.Next(2, 10));
                    break;
                case 3:
                    Point[] polygon = Enumerable.Range(0, 3 + random.Next(3))
                        .Select(_ => new Point(a.X + random.Next(-60, 60), a.Y + random.Next(-60, 60))).ToArray();
                    Cv2.FillPoly(poster, new[] { polygon }, color);
                    break;
                default:
                    string word = new string(Enumerable.Range(0, 3 + random.Next(6)).Select(_ => LETTERS[random.Next(LETTERS.Length)]).ToArray());
                    Cv2.PutText(poster, word, a, (HersheyFonts)random.Next(0, 8), 0.6 + random.NextDouble() * 1.6, color, random.Next(1, 4));
                    break;
            }
        }
        return poster;
    }

    /// <summary>
    /// A 640 × 480 JPEG photograph of the poster: seen at an angle, covering roughly a third to
    /// three quarters of the picture's height, over a background of unrelated shapes.
    /// </summary>
    public static byte[] PhotoJpeg(Mat poster, int seed, int width = 640, int height = 480)
    {
        var random = new Random(seed);
        using Mat background = Poster(seed * 7919 + 13, width, height);
        using Mat frame = new Mat();
        Cv2.GaussianBlur(background, frame, new Size(0, 0), 3.0);

        double side = height * (0.45 + random.NextDouble() * 0.4);
        double aspect = (double)poster.Width / poster.Height;
        double w = side * aspect, h = side;
        double angle = (random.NextDouble() - 0.5) * 0.7;
        var centre = new Point2d(width / 2.0 + (random.NextDouble() - 0.5) * (width - w) * 0.6,
            height / 2.0 + (random.NextDouble() - 0.5) * (height - h) * 0.4);
        Point2f[] corners = new[] { new Point2d(-w / 2, -h / 2), new Point2d(w / 2, -h / 2), new Point2d(w / 2, h / 2), new Point2d(-w / 2, h / 2) }
            .Select(p =>
            {
                // Corners pulled in and out by up to 12 % mimic a tilted camera.
                double jx = p.X + (random.NextDouble() - 0.5) * 0.24 * w;
                double jy = p.Y + (random.NextDouble() - 0.5) * 0.24 * h;
                return new Point2f((float)(centre.X + jx * Math.Cos(angle) - jy * Math.Sin(angle)),
                    (float)(centre.Y + jx * Math.Sin(angle) + jy * Math.Cos(angle)));
            }).ToArray();
        Point2f[] source = { new(0, 0), new(poster.Width, 0), new(poster.Width, poster.Height), new(0, poster.Height) };
        using Mat homography = Cv2.GetPerspectiveTransform(source, corners);
        Cv2.WarpPerspective(poster, frame, homography, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);

        using Mat blurred = new Mat();
        Cv2.GaussianBlur(frame, blurred, new Size(0, 0), 0.5 + random.NextDouble() * 0.7);
        using Mat lit = new Mat();
        blurred.ConvertTo(lit, MatType.CV_8UC3, 0.75 + random.NextDouble() * 0.4, random.Next(-20, 20));
        // Sensor noise from the seeded generator (OpenCV's own generator depends on the thread),
        // so a seed always gives the same photograph.
        var pixels = new byte[lit.Rows * lit.Cols * 3];
        System.Runtime.InteropServices.Marshal.Copy(lit.Data, pixels, 0, pixels.Length);
        for (int i = 0; i < pixels.Length; i++)
        {
            double gaussian = Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
            pixels[i] = (byte)Math.Clamp(pixels[i] + 5 * gaussian, 0, 255);
        }
        using Mat noisy = new Mat(lit.Rows, lit.Cols, MatType.CV_8UC3);
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, noisy.Data, pixels.Length);
        Cv2.ImEncode(".jpg", noisy, out byte[] jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, 85));
        return jpeg;
    }

    /// <summary>PNG bytes of a poster, as a target image is stored.</summary>
    public static byte[] Png(Mat image)
    {
        Cv2.ImEncode(".png", image, out byte[] png);
        return png;
    }

    /// <summary>Smooth random texture standing in for the photographs printed on real posters.</summary>
    static void PastePhotoPatch(Mat poster, Random random)
    {
        int w = random.Next(80, Math.Max(81, poster.Width * 2 / 3));
        int h = random.Next(80, Math.Max(81, poster.Height / 2));
        int x = random.Next(Math.Max(1, poster.Width - w));
        int y = random.Next(Math.Max(1, poster.Height - h));
        int cells = 6 + random.Next(14);
        using var coarse = new Mat(Math.Max(2, cells * h / w), cells, MatType.CV_8UC3);
        var bytes = new byte[coarse.Rows * coarse.Cols * 3];
        random.NextBytes(bytes);
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, coarse.Data, bytes.Length);
        using var patch = new Mat();
        Cv2.Resize(coarse, patch, new Size(w, h), 0, 0, InterpolationFlags.Cubic);
        using Mat region = poster[new Rect(x, y, Math.Min(w, poster.Width - x), Math.Min(h, poster.Height - y))];
        using Mat cropped = patch[new Rect(0, 0, region.Width, region.Height)];
        cropped.CopyTo(region);
    }

    static Scalar RandomColor(Random random) => new(random.Next(256), random.Next(256), random.Next(256));
}
