using OpenCvSharp;

namespace Zorv.ContentServer.Tests.Recognition;

/// <summary>Where a poster lies in front of the camera: its share of the picture, its centre, its turn and tilt.</summary>
/// <param name="Coverage">Share of the picture's area the poster's outline covers.</param>
/// <param name="CentreX">Centre of the poster across the picture, 0 (left) to 1 (right).</param>
/// <param name="CentreY">Centre of the poster down the picture, 0 (top) to 1 (bottom).</param>
/// <param name="RollDegrees">Turn in its own plane.</param>
/// <param name="TiltDegrees">Angle between the poster's face and the picture plane.</param>
/// <param name="TiltAxisDegrees">Direction of the axis the poster is tilted about (0: the top edge recedes).</param>
public readonly record struct PosterPlacement(double Coverage, double CentreX, double CentreY, double RollDegrees = 0,
    double TiltDegrees = 0, double TiltAxisDegrees = 0);

/// <summary>
/// Camera-like photographs of flat posters: each poster is a plane in front of a pinhole camera, turned and tilted,
/// drawn with perspective onto a background, then the camera's blur, light, sensor noise and JPEG compression.
/// The corners of every poster in the picture are known, so a tracker's answer can be checked for place too.
/// </summary>
public static class PosterPhoto
{
    public const int WIDTH = 640;
    public const int HEIGHT = 480;
    /// <summary>A phone's main camera: about 60° across the long side.</summary>
    public const double HORIZONTAL_FIELD_OF_VIEW = 60;

    public static double FocalLength(int width = WIDTH) => width / 2.0 / Math.Tan(HORIZONTAL_FIELD_OF_VIEW * Math.PI / 360);

    /// <summary>
    /// The poster's corners (TL, TR, BR, BL) in a picture of <paramref name="width"/> × <paramref name="height"/>:
    /// the plane is placed at the depth that gives the asked coverage, with its centre where asked.
    /// </summary>
    public static Point2f[] Corners(Size poster, PosterPlacement place, int width = WIDTH, int height = HEIGHT)
    {
        double f = FocalLength(width);
        double aspect = (double)poster.Height / poster.Width;
        double roll = place.RollDegrees * Math.PI / 180, tilt = place.TiltDegrees * Math.PI / 180, axis = place.TiltAxisDegrees * Math.PI / 180;
        // Poster corners in its own plane (1 unit wide, y down as in the picture), turned, then tilted about an axis
        // lying in the plane (Rodrigues' rotation), so the far edge shrinks as on a real slanted print.
        var local = new[] { (-0.5, -aspect / 2), (0.5, -aspect / 2), (0.5, aspect / 2), (-0.5, aspect / 2) };
        double ax = Math.Cos(axis), ay = Math.Sin(axis);
        var turned = local.Select(p =>
        {
            double x = p.Item1 * Math.Cos(roll) - p.Item2 * Math.Sin(roll);
            double y = p.Item1 * Math.Sin(roll) + p.Item2 * Math.Cos(roll);
            // Rotation of (x, y, 0) about the unit axis (ax, ay, 0) by the tilt.
            double along = x * ax + y * ay;
            double px = x - along * ax, py = y - along * ay;
            double c = Math.Cos(tilt), s = Math.Sin(tilt);
            double rx = along * ax + px * c, ry = along * ay + py * c;
            double rz = (ay * px - ax * py) * s;
            return (rx, ry, rz);
        }).ToArray();

        // Area at depth 1, then the depth that gives the coverage (area falls with the square of the depth).
        double AreaAt(double depth) => Area(Project(turned, depth, 0, 0, f, width, height));
        double depth = 1;
        for (int i = 0; i < 6; i++)
            depth *= Math.Sqrt(AreaAt(depth) / (place.Coverage * width * height));
        double u = place.CentreX * width, v = place.CentreY * height;
        return Project(turned, depth, (u - width / 2.0) * depth / f, (v - height / 2.0) * depth / f, f, width, height);
    }

    static Point2f[] Project((double X, double Y, double Z)[] corners, double depth, double offsetX, double offsetY, double f, int width, int height) =>
        corners.Select(c => new Point2f(
            (float)(width / 2.0 + f * (c.X + offsetX) / (depth + c.Z)),
            (float)(height / 2.0 + f * (c.Y + offsetY) / (depth + c.Z)))).ToArray();

    public static double Area(Point2f[] quad)
    {
        double sum = 0;
        for (int i = 0; i < quad.Length; i++)
        {
            Point2f a = quad[i], b = quad[(i + 1) % quad.Length];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return Math.Abs(sum) / 2;
    }

    /// <summary>
    /// Draws <paramref name="poster"/> onto <paramref name="picture"/> with its corners at <paramref name="corners"/>.
    /// The poster is first brought near its size in the picture by area averaging, as a lens would, so a far poster
    /// is not drawn from a few aliased samples of its full-size image.
    /// </summary>
    public static void Draw(Mat picture, Mat poster, Point2f[] corners)
    {
        double side = Math.Max(Distance(corners[0], corners[1]), Distance(corners[3], corners[2]));
        side = Math.Max(side, Math.Max(Distance(corners[0], corners[3]), Distance(corners[1], corners[2])) * poster.Width / poster.Height);
        double scale = Math.Min(1.0, 1.5 * side / poster.Width);
        using var small = new Mat();
        Cv2.Resize(poster, small, new Size(Math.Max(2, (int)(poster.Width * scale)), Math.Max(2, (int)(poster.Height * scale))), 0, 0, InterpolationFlags.Area);
        Point2f[] source = { new(0, 0), new(small.Width, 0), new(small.Width, small.Height), new(0, small.Height) };
        using Mat homography = Cv2.GetPerspectiveTransform(source, corners);
        Cv2.WarpPerspective(small, picture, homography, picture.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
    }

    static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    /// <summary>The camera: Gaussian blur of <paramref name="blur"/> pixels, gain and offset of the light (clipped),
    /// sensor noise of <paramref name="noise"/> grey levels, then JPEG at <paramref name="quality"/>.</summary>
    public static byte[] Shoot(Mat picture, Random random, double blur, double gain, double offset, double noise, int quality)
    {
        using var blurred = new Mat();
        if (blur > 0)
            Cv2.GaussianBlur(picture, blurred, new Size(0, 0), blur);
        else
            picture.CopyTo(blurred);
        using var lit = new Mat();
        blurred.ConvertTo(lit, MatType.CV_8UC3, gain, offset);
        // Seeded noise (OpenCV's own generator depends on the thread), so a seed always gives the same picture.
        var pixels = new byte[lit.Rows * lit.Cols * 3];
        System.Runtime.InteropServices.Marshal.Copy(lit.Data, pixels, 0, pixels.Length);
        for (int i = 0; i < pixels.Length; i++)
        {
            double gaussian = Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
            pixels[i] = (byte)Math.Clamp(pixels[i] + noise * gaussian, 0, 255);
        }
        using var noisy = new Mat(lit.Rows, lit.Cols, MatType.CV_8UC3);
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, noisy.Data, pixels.Length);
        Cv2.ImEncode(".jpg", noisy, out byte[] jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, quality));
        return jpeg;
    }
}
