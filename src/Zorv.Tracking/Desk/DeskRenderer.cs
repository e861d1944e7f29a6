using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>
/// Draws what the virtual phone camera sees of the desk, on the CPU: the wooden desk top and every print are
/// planes, so each is one perspective warp. Then lens shading, motion blur along the image motion and sensor
/// noise. Not thread-safe; one render at a time.
/// </summary>
public sealed class DeskRenderer : IDisposable
{
    private const float PixelsPerMetre = 900f;
    private const int NoiseFrames = 6;
    /// <summary>Standard deviation of the sensor noise in grey levels: a decent phone camera in room light.</summary>
    public const double DefaultNoise = 2.5;
    /// <summary>Share of the frame interval the shutter is open; sets the length of the motion blur.</summary>
    private const float Exposure = 0.5f;

    private readonly DeskLayout m_layout;
    private readonly Mat m_wood;
    private readonly List<Mat[]> m_itemPyramids = new();
    private readonly Mat[] m_noiseUp = new Mat[NoiseFrames];
    private readonly Mat[] m_noiseDown = new Mat[NoiseFrames];
    private readonly Random m_random;
    private readonly double m_noise;
    private readonly Mat m_image = new();
    private CameraIntrinsics m_intrinsics;
    private Mat m_shading;

    public DeskRenderer(DeskLayout layout, CameraIntrinsics intrinsics, int seed = 7, double noise = DefaultNoise)
    {
        m_layout = layout ?? throw new ArgumentNullException(nameof(layout));
        m_random = new Random(seed);
        m_noise = noise;
        m_wood = MakeWood(layout.Width, layout.Depth, seed);
        foreach (var item in layout.Items) m_itemPyramids.Add(MakePyramid(item.Image));
        SetIntrinsics(intrinsics);
    }

    public DeskLayout Layout => m_layout;
    public CameraIntrinsics Intrinsics => m_intrinsics;

    /// <summary>Changes the camera (its picture size follows the window); the next render uses it.</summary>
    [MemberNotNull(nameof(m_shading))]
    public void SetIntrinsics(CameraIntrinsics intrinsics)
    {
        if (intrinsics.Width <= 0 || intrinsics.Height <= 0) throw new ArgumentOutOfRangeException(nameof(intrinsics), "picture has no size");
        if (m_shading != null && intrinsics.Width == m_intrinsics.Width && intrinsics.Height == m_intrinsics.Height)
        {
            // Same picture size: only the lens changed, the shading and noise still fit.
            m_intrinsics = intrinsics;
            return;
        }
        m_intrinsics = intrinsics;
        m_shading?.Dispose();
        m_shading = MakeShading(intrinsics.Width, intrinsics.Height);
        for (int i = 0; i < NoiseFrames; i++)
        {
            m_noiseUp[i]?.Dispose();
            m_noiseDown[i]?.Dispose();
            using var noiseFrame = new Mat(intrinsics.Height, intrinsics.Width, MatType.CV_16SC3);
            Cv2.Randn(noiseFrame, Scalar.All(0), Scalar.All(m_noise));
            m_noiseUp[i] = new Mat();
            m_noiseDown[i] = new Mat();
            using (var up = new Mat()) { Cv2.Max(noiseFrame, Scalar.All(0), up); up.ConvertTo(m_noiseUp[i], MatType.CV_8UC3); }
            using (var down = new Mat()) { Cv2.Min(noiseFrame, Scalar.All(0), down); down.ConvertTo(m_noiseDown[i], MatType.CV_8UC3, -1); }
        }
    }

    /// <summary>
    /// Renders the desk seen from <paramref name="pose"/>; <paramref name="previousPose"/> (the pose one frame earlier)
    /// sets the motion blur. With a <paramref name="pool"/> the frame's pixels are rented from it.
    /// </summary>
    public DeskRender Render(DeskCameraPose pose, DeskCameraPose? previousPose, double timestamp, long index, bool effects = true, FrameBufferPool? pool = null)
    {
        int w = m_intrinsics.Width, h = m_intrinsics.Height;
        m_image.Create(h, w, MatType.CV_8UC3);
        m_image.SetTo(new Scalar(46, 42, 40));
        var image = m_image;
        var plane = PlaneToPixel(pose);

        // Desk top: texture pixel (u, v) -> desk (x, z), row 0 at the far edge.
        var woodToDesk = new double[] { 1 / PixelsPerMetre, 0, -m_layout.Width / 2, 0, -1 / PixelsPerMetre, m_layout.Depth / 2, 0, 0, 1 };
        Warp(m_wood, image, Homography.Multiply(plane, woodToDesk), new Rect(0, 0, w, h));

        var truths = new List<DeskItemTruth>(m_layout.Items.Count);
        for (int i = 0; i < m_layout.Items.Count; i++)
        {
            var item = m_layout.Items[i];
            var truth = Truth(i, item, pose);
            truths.Add(truth);
            DrawItem(image, item, m_itemPyramids[i], plane, truth);
        }

        if (effects) ApplyCameraEffects(image, pose, previousPose);
        var rgb = pool?.Rent(w * h * 3) ?? new byte[w * h * 3];
        Marshal.Copy(image.Data, rgb, 0, rgb.Length);
        return new DeskRender(new CameraFrame(rgb, w, h, timestamp, index, m_intrinsics, pool), pose, truths);
    }

    /// <summary>Truth of one print for a camera pose, without drawing.</summary>
    public DeskItemTruth Truth(int index, DeskItem item, DeskCameraPose pose)
    {
        var camRotation = Quaternion.Conjugate(pose.Rotation);
        var position = pose.ToCamera(new Vector3(item.Center.X, 0, item.Center.Y));
        var rotation = Quaternion.Normalize(camRotation * item.Rotation);
        // Runs for every print on every frame: no LINQ, no lists (the camera path's allocation is measured).
        Span<Vector3> cameraCorners = stackalloc Vector3[4];
        item.Corners(cameraCorners);
        bool inFront = true;
        var corners = new Vector2[4];
        for (int c = 0; c < 4; c++)
        {
            var p = pose.ToCamera(cameraCorners[c]);
            inFront &= p.Z > 0.01f;
            corners[c] = p.Z > 0.01f ? PoseSolver.Project(p, m_intrinsics) : new Vector2(float.NaN, float.NaN);
        }
        double coverage = inFront ? ClippedArea(corners, m_intrinsics.Width, m_intrinsics.Height) / ((double)m_intrinsics.Width * m_intrinsics.Height) : 0;
        return new DeskItemTruth(index, item.Name, position, rotation, item.PhysicalWidth, corners, inFront, coverage);
    }

    /// <summary>Homography from desk-top coordinates (x, z, 1) to homogeneous picture pixels.</summary>
    private double[] PlaneToPixel(DeskCameraPose pose)
    {
        var toCamera = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(pose.Rotation));
        // Camera-space image of the desk axes and of the desk origin (row-vector matrices: transform = v × M).
        var ex = Vector3.TransformNormal(Vector3.UnitX, toCamera);
        var ez = Vector3.TransformNormal(Vector3.UnitZ, toCamera);
        var o = pose.ToCamera(Vector3.Zero);
        double[] Col(Vector3 c) => new double[] { m_intrinsics.Fx * c.X + m_intrinsics.Cx * c.Z, -m_intrinsics.Fy * c.Y + m_intrinsics.Cy * c.Z, c.Z };
        var a = Col(ex); var b = Col(ez); var t = Col(o);
        return new[] { a[0], b[0], t[0], a[1], b[1], t[1], a[2], b[2], t[2] };
    }

    private void DrawItem(Mat image, DeskItem item, Mat[] pyramid, double[] plane, DeskItemTruth truth)
    {
        int w = m_intrinsics.Width, h = m_intrinsics.Height;
        Rect roi;
        double shown;
        if (truth.InFront)
        {
            float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
            foreach (var c in truth.Corners)
            {
                x0 = Math.Min(x0, c.X); x1 = Math.Max(x1, c.X);
                y0 = Math.Min(y0, c.Y); y1 = Math.Max(y1, c.Y);
            }
            if (x1 < 0 || y1 < 0 || x0 >= w || y0 >= h) return;
            int rx = Math.Max(0, (int)x0 - 2), ry = Math.Max(0, (int)y0 - 2);
            roi = new Rect(rx, ry, Math.Min(w, (int)x1 + 3) - rx, Math.Min(h, (int)y1 + 3) - ry);
            shown = Math.Max(Homography.Distance(Pt(truth.Corners[0]), Pt(truth.Corners[1])), Homography.Distance(Pt(truth.Corners[3]), Pt(truth.Corners[2])));
        }
        else
        {
            roi = new Rect(0, 0, w, h);
            shown = w;
        }
        if (roi.Width <= 0 || roi.Height <= 0) return;

        // The smallest pyramid level still at least as wide as the print appears: no sparkle from undersampling.
        int level = 0;
        for (int next = 1; next < pyramid.Length; next++)
        {
            int levelWidth = pyramid[next].Width;
            if (levelWidth < shown) break;
            level = next;
        }
        var src = pyramid[level];
        float hw = item.PhysicalWidth / 2, hh = item.PhysicalHeight / 2;
        float cos = MathF.Cos(item.YawDegrees * MathF.PI / 180f), sin = MathF.Sin(item.YawDegrees * MathF.PI / 180f);
        // Picture pixel (u, v) -> item-local (x, z) -> desk (x, z) through the item's turn about Y.
        double sx = item.PhysicalWidth / src.Width, sy = item.PhysicalHeight / src.Height;
        // Pixel centres sit at whole coordinates, so the picture's left edge is at u = -0.5.
        var toLocal = new double[] { sx, 0, 0.5 * sx - hw, 0, -sy, hh - 0.5 * sy, 0, 0, 1 };
        var toDesk = new double[] { cos, sin, item.Center.X, -sin, cos, item.Center.Y, 0, 0, 1 };
        Warp(src, image, Homography.Multiply(plane, Homography.Multiply(toDesk, toLocal)), roi);
    }

    private static Point2f Pt(Vector2 v) => new(v.X, v.Y);

    private static void Warp(Mat source, Mat image, double[] sourceToPixel, Rect roi)
    {
        var h = Homography.Multiply(Homography.Translation(-roi.X, -roi.Y), sourceToPixel);
        using var view = new Mat(image, roi);
        using var hMat = Homography.ToMat(h);
        Cv2.WarpPerspective(source, view, hMat, roi.Size, InterpolationFlags.Linear, BorderTypes.Transparent);
    }

    private void ApplyCameraEffects(Mat image, DeskCameraPose pose, DeskCameraPose? previousPose)
    {
        Cv2.Multiply(image, m_shading, image, 1.0 / 255);

        var blur = previousPose.HasValue ? ImageMotion(pose, previousPose.Value) * Exposure : Vector2.Zero;
        float length = blur.Length();
        // Motion this large between two frames is a cut (a jump key), not a sweep of the phone: no smear.
        if (length > 40f) length = 0;
        if (length >= 1.5f)
        {
            int size = Math.Min(31, (int)MathF.Ceiling(length) | 1);
            using var kernel = new Mat(size, size, MatType.CV_32FC1, Scalar.All(0));
            var dir = blur / length;
            float c = (size - 1) / 2f;
            Cv2.Line(kernel, new Point((int)MathF.Round(c - dir.X * length / 2), (int)MathF.Round(c - dir.Y * length / 2)),
                new Point((int)MathF.Round(c + dir.X * length / 2), (int)MathF.Round(c + dir.Y * length / 2)), Scalar.All(1), 1, LineTypes.AntiAlias);
            double sum = Cv2.Sum(kernel).Val0;
            if (sum > 0)
            {
                Cv2.Multiply(kernel, Scalar.All(1 / sum), kernel);
                Cv2.Filter2D(image, image, -1, kernel);
            }
        }
        else
        {
            // A real lens is never perfectly sharp.
            Cv2.GaussianBlur(image, image, new Size(3, 3), 0.6);
        }

        int n = m_random.Next(NoiseFrames);
        Cv2.Add(image, m_noiseUp[n], image);
        Cv2.Subtract(image, m_noiseDown[n], image);
    }

    /// <summary>How far the desk point under the picture centre moved in the picture since the previous pose, in pixels.</summary>
    private Vector2 ImageMotion(DeskCameraPose pose, DeskCameraPose previous)
    {
        var forward = pose.Forward;
        if (forward.Y >= -1e-3f) return Vector2.Zero;
        var hit = pose.Position + forward * (-pose.Position.Y / forward.Y);
        var before = previous.ToCamera(hit);
        if (before.Z <= 0.01f) return Vector2.Zero;
        var now = new Vector2(m_intrinsics.Cx, m_intrinsics.Cy);
        return now - PoseSolver.Project(before, m_intrinsics);
    }

    private static Mat MakeWood(float width, float depth, int seed)
    {
        int w = Math.Clamp((int)(width * PixelsPerMetre), 16, 4096), h = Math.Clamp((int)(depth * PixelsPerMetre), 16, 4096);
        var rng = new Random(seed);
        // Grain: stripes along x whose phase wanders with low-frequency noise, plus a few darker knots.
        using var noise = new Mat(h / 8 + 1, w / 8 + 1, MatType.CV_32FC1);
        Cv2.Randu(noise, Scalar.All(0), Scalar.All(1));
        using var smooth = new Mat();
        Cv2.GaussianBlur(noise, smooth, new Size(0, 0), 3);
        using var big = new Mat();
        Cv2.Resize(smooth, big, new Size(w, h), 0, 0, InterpolationFlags.Cubic);
        var wood = new Mat(h, w, MatType.CV_8UC3);
        var noiseRows = big.AsRows<float>();
        var woodRows = wood.AsRows<Vec3b>();
        double phase = rng.NextDouble() * 10;
        for (int y = 0; y < h; y++)
        {
            Span<float> noiseRow = noiseRows[y];
            Span<Vec3b> pixels = woodRows[y];
            for (int x = 0; x < w; x++)
            {
                double n = noiseRow[x];
                double grain = 0.5 + 0.5 * Math.Sin(y * 0.09 + n * 40 + phase + Math.Sin(x * 0.004) * 3);
                double fine = 0.5 + 0.5 * Math.Sin(y * 0.7 + n * 90);
                double shade = 0.72 + 0.18 * grain + 0.06 * fine;
                // OpenCV's own pictures are BGR; the frame is turned into RGB bytes at the end as a whole.
                pixels[x] = new Vec3b((byte)(60 * shade), (byte)(105 * shade), (byte)(160 * shade));
            }
        }
        for (int k = 0; k < 6; k++)
            Cv2.Ellipse(wood, new Point(rng.Next(w), rng.Next(h)), new Size(rng.Next(10, 30), rng.Next(5, 12)), 0, 0, 360, new Scalar(35, 60, 95), -1, LineTypes.AntiAlias);
        Cv2.GaussianBlur(wood, wood, new Size(3, 3), 0);
        Cv2.CvtColor(wood, wood, ColorConversionCodes.BGR2RGB);
        return wood;
    }

    private static Mat[] MakePyramid(Mat bgr)
    {
        var levels = new List<Mat>();
        var first = new Mat();
        Cv2.CvtColor(bgr, first, ColorConversionCodes.BGR2RGB);
        levels.Add(first);
        int width = first.Width, height = first.Height;
        while (width > 48 && height > 48)
        {
            var next = new Mat();
            Cv2.PyrDown(levels[^1], next);
            levels.Add(next);
            (width, height) = (next.Width, next.Height);
        }
        return levels.ToArray();
    }

    /// <summary>Lens shading and a warm desk-lamp light falling off to the lower right, as a per-pixel gain (255 = 1).</summary>
    private static Mat MakeShading(int width, int height)
    {
        var shading = new Mat(height, width, MatType.CV_8UC3);
        var rows = shading.AsRows<Vec3b>();
        for (int y = 0; y < height; y++)
        {
            Span<Vec3b> px = rows[y];
            for (int x = 0; x < width; x++)
            {
                double dx = (x - width / 2.0) / (width / 2.0), dy = (y - height / 2.0) / (height / 2.0);
                double gain = (1 - 0.22 * (dx * dx + dy * dy) / 2) * (1.0 - 0.08 * (dx + dy) / 2);
                px[x] = new Vec3b((byte)Math.Clamp(255 * gain, 0, 255), (byte)Math.Clamp(248 * gain, 0, 255), (byte)Math.Clamp(235 * gain, 0, 255));
            }
        }
        return shading;
    }

    /// <summary>Area of a quad after clipping it to the frame rectangle (Sutherland–Hodgman).</summary>
    private static double ClippedArea(Vector2[] quad, int width, int height)
    {
        // Each clip adds at most one vertex: four clips of a quad leave at most eight.
        Span<Vector2> a = stackalloc Vector2[8], b = stackalloc Vector2[8];
        quad.CopyTo(a);
        int n = quad.Length;
        n = Clip(a, n, b, axis: 0, limit: 0, keepAbove: true);
        n = Clip(b, n, a, axis: 0, limit: width, keepAbove: false);
        n = Clip(a, n, b, axis: 1, limit: 0, keepAbove: true);
        n = Clip(b, n, a, axis: 1, limit: height, keepAbove: false);
        double s = 0;
        for (int i = 0; i < n; i++)
        {
            var p = a[i]; var q = a[(i + 1) % n];
            s += p.X * q.Y - q.X * p.Y;
        }
        return Math.Abs(s) / 2;
    }

    /// <summary>One Sutherland–Hodgman step: the polygon's part on one side of x = limit (axis 0) or y = limit (axis 1).</summary>
    private static int Clip(ReadOnlySpan<Vector2> poly, int count, Span<Vector2> result, int axis, float limit, bool keepAbove)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % count];
            float va = axis == 0 ? a.X : a.Y, vb = axis == 0 ? b.X : b.Y;
            bool ia = keepAbove ? va >= limit : va <= limit, ib = keepAbove ? vb >= limit : vb <= limit;
            if (ia) result[n++] = a;
            if (ia != ib) result[n++] = a + (b - a) * (limit - va) / (vb - va);
        }
        return n;
    }

    public void Dispose()
    {
        m_image.Dispose();
        m_wood.Dispose();
        foreach (var p in m_itemPyramids) foreach (var m in p) m.Dispose();
        m_shading.Dispose();
        foreach (var m in m_noiseUp) m.Dispose();
        foreach (var m in m_noiseDown) m.Dispose();
    }
}
