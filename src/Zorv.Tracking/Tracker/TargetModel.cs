using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>
/// What the tracker keeps of a loaded target: a grey reference picture with its pyramid, ORB features for the
/// search and corner points for optical flow, all in reference-picture pixels.
/// </summary>
internal sealed class TargetModel : IDisposable
{
    private const int PyramidLevels = 4;

    /// <summary>Height of the squeezed copy whose features describe the print seen steeply slanted, as a share of the reference's.</summary>
    private const double SlantSqueeze = 0.4;
    /// <summary>Features of the squeezed copy.</summary>
    private const int SlantFeatures = 200;

    private TargetModel(ImageTarget target, Mat[] pyramid, Point2f[] featurePoints, ulong[] packedDescriptors, Point2f[] trackPoints, Point2f[] slantPoints, ulong[] slantDescriptors)
    {
        SlantPoints = slantPoints;
        SlantDescriptors = slantDescriptors;
        Target = target;
        Pyramid = pyramid;
        FeaturePoints = featurePoints;
        TrackPoints = trackPoints;
        PackedDescriptors = packedDescriptors;
        Width = pyramid[0].Width;
        Height = pyramid[0].Height;
        // Pixel centres sit at whole coordinates, so the picture's outer edges lie half a pixel outside them.
        Corners = new[] { new Point2f(-0.5f, -0.5f), new Point2f(Width - 0.5f, -0.5f), new Point2f(Width - 0.5f, Height - 0.5f), new Point2f(-0.5f, Height - 0.5f) };
    }

    public ImageTarget Target { get; }
    /// <summary>Reference picture at full reference size, then halved per level.</summary>
    public Mat[] Pyramid { get; }
    public int Width { get; }
    public int Height { get; }
    public Point2f[] Corners { get; }
    public Point2f[] FeaturePoints { get; }
    /// <summary>The target's feature descriptors, packed for <see cref="HammingMatcher"/>.</summary>
    public ulong[] PackedDescriptors { get; }
    /// <summary>
    /// Features of a copy squeezed to <see cref="SlantSqueeze"/> of the height, in reference-picture pixels: what a
    /// print far across a desk, seen at a grazing angle, still matches. Kept apart from the search's features
    /// (packed for <see cref="HammingMatcher"/>), and matched only with candidates nothing else placed.
    /// </summary>
    public Point2f[] SlantPoints { get; }
    public ulong[] SlantDescriptors { get; }
    /// <summary>Strong corners away from the border, spread over the image; optical flow follows these.</summary>
    public Point2f[] TrackPoints { get; }

    /// <summary>Builds the model of an image (grey, BGR or BGRA). Returns null with a reason when the picture cannot be tracked.</summary>
    public static TargetModel? Build(int id, string name, Mat image, float physicalWidth, TrackerSettings settings, out string? error)
    {
        error = null;
        if (image == null || image.Empty()) { error = "image is empty or could not be decoded"; return null; }
        if (!(physicalWidth > 0) || float.IsInfinity(physicalWidth)) { error = $"physical width must be positive (got {physicalWidth})"; return null; }
        if (Math.Min(image.Width, image.Height) < 32) { error = $"image too small ({image.Width}×{image.Height})"; return null; }
        if (Math.Max(image.Width, image.Height) > 8 * Math.Min(image.Width, image.Height)) { error = "image too elongated to track"; return null; }

        using var gray = new Mat();
        switch (image.Channels())
        {
            case 1: image.CopyTo(gray); break;
            case 3: Cv2.CvtColor(image, gray, ColorConversionCodes.BGR2GRAY); break;
            case 4: Cv2.CvtColor(image, gray, ColorConversionCodes.BGRA2GRAY); break;
            default: error = $"unsupported channel count {image.Channels()}"; return null;
        }
        if (gray.Depth() != MatType.CV_8U) { error = "only 8-bit images are supported"; return null; }

        double scale = (double)settings.ReferenceSize / Math.Max(gray.Width, gray.Height);
        var size = new Size(Math.Max(1, (int)Math.Round(gray.Width * scale)), Math.Max(1, (int)Math.Round(gray.Height * scale)));
        var pyramid = new Mat[PyramidLevels];
        pyramid[0] = new Mat();
        Cv2.Resize(gray, pyramid[0], size, 0, 0, scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
        for (int i = 1; i < PyramidLevels; i++)
        {
            pyramid[i] = new Mat();
            Cv2.PyrDown(pyramid[i - 1], pyramid[i]);
        }

        // Most features come from the reference picture, the rest from a copy a third of its size: the detector's
        // own pyramid gives few features as coarse as a poster far away or small in the picture shows. Matching
        // uses a packed copy of the descriptors; the native matrices are not kept.
        int coarseCount = settings.TargetFeatures * 3 / 10;
        var (finePoints, fineDescriptors) = Features(pyramid[0], settings.TargetFeatures - coarseCount, 1.0, 1.0);
        using var third = new Mat();
        Cv2.Resize(pyramid[0], third, new Size(Math.Max(1, pyramid[0].Width / 3), Math.Max(1, pyramid[0].Height / 3)), 0, 0, InterpolationFlags.Area);
        var (coarsePoints, coarseDescriptors) = Features(third, coarseCount, (double)pyramid[0].Width / third.Width, (double)pyramid[0].Height / third.Height);
        using var squeezed = new Mat();
        Cv2.Resize(pyramid[0], squeezed, new Size(pyramid[0].Width, Math.Max(1, (int)Math.Round(pyramid[0].Height * SlantSqueeze))), 0, 0, InterpolationFlags.Area);
        var (slantPoints, slantDescriptors) = Features(squeezed, SlantFeatures, 1.0, (double)pyramid[0].Height / squeezed.Height);
        var featurePoints = finePoints.Concat(coarsePoints).ToArray();

        var trackPoints = FindTrackPoints(pyramid[0], settings.TrackPoints * 3);
        if (featurePoints.Length < 40 || trackPoints.Length < settings.MinInliers * 2)
        {
            foreach (var level in pyramid) level.Dispose();
            error = $"image has too little detail to track ({featurePoints.Length} features)";
            return null;
        }

        var target = new ImageTarget(id, name, physicalWidth, image.Width, image.Height);
        return new TargetModel(target, pyramid, featurePoints, fineDescriptors.Concat(coarseDescriptors).ToArray(), trackPoints, slantPoints, slantDescriptors);
    }

    /// <summary>ORB features of a picture, their points scaled by <paramref name="toReferenceX"/> and <paramref name="toReferenceY"/> into the reference picture's pixels.</summary>
    private static (Point2f[] Points, ulong[] Descriptors) Features(Mat picture, int count, double toReferenceX, double toReferenceY)
    {
        if (count <= 0 || Math.Min(picture.Width, picture.Height) < 16) return (Array.Empty<Point2f>(), Array.Empty<ulong>());
        // The detector keeps clear of a picture's edges by its patch size, which would leave little of a small
        // copy: it is given a border of repeated edge pixels, and only corners on the picture itself are kept.
        const int pad = 32;
        using var padded = new Mat();
        Cv2.CopyMakeBorder(picture, padded, pad, pad, pad, pad, BorderTypes.Replicate);
        using var mask = new Mat(padded.Size(), MatType.CV_8UC1, Scalar.All(0));
        using (var inner = new Mat(mask, new Rect(pad, pad, picture.Width, picture.Height))) inner.SetTo(Scalar.All(255));
        using var orb = ORB.Create(count, 1.2f, 10, 31, 0, 2, ORBScoreType.Harris, 31, 12);
        using var descriptors = new Mat();
        orb.DetectAndCompute(padded, mask, out KeyPoint[] keyPoints, descriptors);
        // Pixel centres sit at whole coordinates: scale about the pixel edges.
        var points = keyPoints.Select(k => new Point2f((float)((k.Pt.X - pad + 0.5) * toReferenceX - 0.5), (float)((k.Pt.Y - pad + 0.5) * toReferenceY - 0.5))).ToArray();
        return (points, HammingMatcher.Pack(descriptors));
    }

    private static Point2f[] FindTrackPoints(Mat gray, int count)
    {
        // An inset keeps every flow window inside the print, where the reference and the camera picture agree.
        int inset = Math.Max(8, Math.Min(gray.Width, gray.Height) / 20);
        using var mask = new Mat(gray.Size(), MatType.CV_8UC1, Scalar.All(0));
        mask[new Rect(inset, inset, gray.Width - 2 * inset, gray.Height - 2 * inset)].SetTo(Scalar.All(255));
        double minDistance = Math.Max(gray.Width, gray.Height) / 30.0;
        var corners = Cv2.GoodFeaturesToTrack(gray, count, 0.01, minDistance, mask, 5, false, 0.04);
        return corners;
    }

    public void Dispose()
    {
        foreach (var level in Pyramid) level.Dispose();
    }
}
