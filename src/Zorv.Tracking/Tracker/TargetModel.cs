using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>
/// What the tracker keeps of a loaded target: a grey reference picture with its pyramid, ORB features for the
/// search and corner points for optical flow, all in reference-picture pixels.
/// </summary>
internal sealed class TargetModel : IDisposable
{
    private const int PyramidLevels = 4;

    private TargetModel(ImageTarget target, Mat[] pyramid, Point2f[] featurePoints, ulong[] packedDescriptors, Point2f[] trackPoints)
    {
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
    /// <summary>Strong corners away from the border, spread over the image; optical flow follows these.</summary>
    public Point2f[] TrackPoints { get; }

    /// <summary>Builds the model of an image (grey, BGR or BGRA). Returns null with a reason when the picture cannot be tracked.</summary>
    public static TargetModel Build(int id, string name, Mat image, float physicalWidth, TrackerSettings settings, out string error)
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

        // Matching uses a packed copy of the descriptors; the native matrix is not kept.
        using Mat descriptors = new Mat();
        Point2f[] featurePoints;
        using (var orb = ORB.Create(settings.TargetFeatures, 1.2f, 10, 31, 0, 2, ORBScoreType.Harris, 31, 12))
        {
            orb.DetectAndCompute(pyramid[0], null, out KeyPoint[] keyPoints, descriptors);
            featurePoints = keyPoints.Select(k => k.Pt).ToArray();
        }

        var trackPoints = FindTrackPoints(pyramid[0], settings.TrackPoints * 3);
        if (featurePoints.Length < 40 || trackPoints.Length < settings.MinInliers * 2)
        {
            foreach (var level in pyramid) level.Dispose();
            error = $"image has too little detail to track ({featurePoints.Length} features)";
            return null;
        }

        var target = new ImageTarget(id, name, physicalWidth, image.Width, image.Height);
        return new TargetModel(target, pyramid, featurePoints, HammingMatcher.Pack(descriptors), trackPoints);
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
