/*
 * Builds a repeatable set of test photos of posters, together with a manifest that says which
 * posters each one shows and where. Write goes through the classes in order and gives each photo a
 * running serial, which sets both its file name and its random seed. Compose then paints a
 * background, places posters through Fit and PosterPhoto, applies the class's hardship and returns
 * the JPEG with its truth. Every random draw of a photo comes from one Random, so adding, removing
 * or reordering draws changes that photo. Changing a class count or the class order changes the
 * photos after it.
 */
using OpenCvSharp;
using Zorv.ContentServer.Tests.Recognition;

namespace Zorv.Bench.PhotoSet;

/// <summary>
/// The photo set: the sample posters (and posters nobody loaded) photographed class by class, each class one kind of
/// hardship with everything else ordinary. The seeds fix every photo, so the set is the same on every run.
/// </summary>
public static class PhotoSetPlan
{
    /// <summary>
    /// With 15 classes of 15 photos and one of 20, a run writes 245 files, 000.jpg to 244.jpg.
    /// </summary>
    public const int PER_CLASS = 15;
    public const int UNKNOWN = 20;
    /// <summary>
    /// Has to stay a constant, because Compose uses it as a case label.
    /// </summary>
    public const string UNKNOWN_CLASS = PhotoCase.UNKNOWN_CLASS;

    /// <summary>The classes in report order; a class of several tilts is reported per tilt too.</summary>
    public static readonly string[] Classes =
    {
        "tilt 15°", "tilt 30°", "tilt 45°", "tilt 60°", "rotation", "size 6–10 %", "size 55–80 %", "strong blur",
        "bright light", "occlusion from the top", "text background 10 %", "two posters", "noise", "JPEG quality 8–20",
        "clutter", UNKNOWN_CLASS,
    };

    /// <summary>Writes every photo and the manifest into <paramref name="folder"/>.</summary>
    public static void Write(string folder, IReadOnlyList<(string Name, string Path)> posters)
    {
        Directory.CreateDirectory(folder);
        // Loaded once and shared by all photos, so Compose may read these images but must not
        // dispose them.
        var images = posters.Select(p => (p.Name, Image: Cv2.ImRead(p.Path))).ToList();
        var lines = new List<string>();
        int serial = 0;
        try
        {
            foreach (string kind in Classes)
            {
                int count = kind == UNKNOWN_CLASS ? UNKNOWN : PER_CLASS;
                for (int i = 0; i < count; i++, serial++)
                {
                    // The serial runs on across classes, so no two photos share a seed: photo 0
                    // gets 1000, photo 15 (the first of the second class) gets 1105.
                    var random = new Random(1000 + serial * 7);
                    (byte[] jpeg, List<PosterTruth> truth) = Compose(kind, i, random, images);
                    string file = $"{serial:D3}.jpg";
                    File.WriteAllBytes(Path.Combine(folder, file), jpeg);
                    lines.Add(new PhotoCase(file, kind, truth).ToLine());
                }
            }
        }
        finally
        {
            foreach (var image in images)
                image.Image.Dispose();
        }
        // Written last, so a run that fails midway leaves photos without a manifest that lists
        // them.
        File.WriteAllLines(Path.Combine(folder, PhotoCase.MANIFEST), lines);
    }

    /// <summary>
    /// Draws the common settings first and lets a case override only what its class is about. An
    /// overridden value has still been drawn, so the draws after it keep their place in the
    /// sequence.
    /// </summary>
    static (byte[], List<PosterTruth>) Compose(string kind, int i, Random random, List<(string Name, Mat Image)> posters)
    {
        // The poster index moves 7 on with each photo and starts at the length of the class name,
        // so classes begin at different posters. With 10 posters, "noise" (length 5) takes 5, 2,
        // 9, 6 and so on. An empty poster list fails here on the modulo.
        var truth = new List<PosterTruth>();
        (string name, Mat poster) = posters[(i * 7 + kind.Length) % posters.Count];
        double blur = 0.6 + random.NextDouble() * 0.4, gain = 0.85 + random.NextDouble() * 0.25, offset = random.Next(-10, 10);
        double noise = 3;
        int quality = 85;
        using Mat picture = kind switch
        {
            "text background 10 %" => TextBackgroundPhotos.TextPage(random, PosterPhoto.WIDTH, PosterPhoto.HEIGHT),
            "clutter" => Clutter(random),
            _ => Desk(random),
        };

        // A null target draws the image without recording it, which is how strangers stay out of
        // the truth. The recorded corners are those Fit returned, not those first asked for.
        void Place(string target, Mat image, PosterPlacement placement)
        {
            Point2f[] corners = Fit(image.Size(), placement);
            PosterPhoto.Draw(picture, image, corners);
            if (target != null)
                truth.Add(new PosterTruth(target, corners.Select(c => (c.X, c.Y)).ToArray()));
        }

        // Centre within 0.35 to 0.65 of the picture, roll within 10° either way, tilt below 12°
        // about any axis.
        PosterPlacement Ordinary(double coverage) => new(coverage, 0.35 + random.NextDouble() * 0.3, 0.35 + random.NextDouble() * 0.3,
            random.NextDouble() * 20 - 10, random.NextDouble() * 12, random.NextDouble() * 360);

        switch (kind)
        {
            case "tilt 15°" or "tilt 30°" or "tilt 45°" or "tilt 60°":
                // Cuts the number out of the class name: "tilt 45°" without its first five
                // characters and its last gives "45".
                double tilt = double.Parse(kind[5..^1]);
                // The axis the poster turns about: mostly the horizontal (a print lying on a table) or the vertical.
                double axis = random.Next(4) * 90 + random.NextDouble() * 30 - 15;
                Place(name, poster, Ordinary(0.2 + random.NextDouble() * 0.15) with { TiltDegrees = tilt, TiltAxisDegrees = axis });
                break;
            case "rotation":
                // A turn of 30° to 180° either way, beyond the 10° an ordinary photo may have.
                Place(name, poster, Ordinary(0.2 + random.NextDouble() * 0.15) with { RollDegrees = (random.Next(2) == 0 ? -1 : 1) * (30 + random.NextDouble() * 150) });
                break;
            case "size 6–10 %":
                Place(name, poster, new PosterPlacement(0.06 + random.NextDouble() * 0.04, 0.2 + random.NextDouble() * 0.6, 0.2 + random.NextDouble() * 0.6,
                    random.NextDouble() * 30 - 15, random.NextDouble() * 20, random.NextDouble() * 360));
                break;
            case "size 55–80 %":
                Place(name, poster, Ordinary(0.55 + random.NextDouble() * 0.25));
                break;
            case "strong blur":
                Place(name, poster, Ordinary(0.2 + random.NextDouble() * 0.15));
                blur = 2.5 + random.NextDouble();
                break;
            case "bright light":
                Place(name, poster, Ordinary(0.2 + random.NextDouble() * 0.15));
                // Comes after Place so that the haze lies over the poster too.
                Glare(picture, random);
                gain = 1.4 + random.NextDouble() * 0.4;
                offset = 30 + random.Next(30);
                break;
            case "occlusion from the top":
                Place(name, poster, Ordinary(0.25 + random.NextDouble() * 0.15));
                // Needs the corners Place has just recorded, so it cannot run before it.
                CoverTop(picture, truth[0].Corners, 0.3 + random.NextDouble() * 0.15, random);
                break;
            case "text background 10 %":
                Place(name, poster, Ordinary(0.10));
                break;
            // The second index lies 1 to 5 past the first, so the two posters differ as long as
            // there are more than five to choose from.
            case "two posters":
                (string otherName, Mat other) = posters[(i * 7 + kind.Length + 1 + i % 5) % posters.Count];
                Place(name, poster, Ordinary(0.12 + random.NextDouble() * 0.08) with { CentreX = 0.26 + random.NextDouble() * 0.04 });
                Place(otherName, other, Ordinary(0.12 + random.NextDouble() * 0.08) with { CentreX = 0.72 + random.NextDouble() * 0.04 });
                break;
            case "noise":
                Place(name, poster, Ordinary(0.2 + random.NextDouble() * 0.15));
                noise = 12 + random.NextDouble() * 8;
                break;
            case "JPEG quality 8–20":
                Place(name, poster, Ordinary(0.2 + random.NextDouble() * 0.15));
                quality = 8 + random.Next(13);
                break;
            case "clutter":
                for (int k = 0; k < 2; k++)
                {
                    using Mat stranger = SyntheticPosters.Poster(7_000_000 + i * 3 + k);
                    // The strangers go near the left and right edges, before the known poster is
                    // drawn. Their seeds step by 3 per photo, so none repeats within the class.
                    Place(null, stranger, new PosterPlacement(0.12, k == 0 ? 0.12 : 0.88, 0.3 + random.NextDouble() * 0.4, random.NextDouble() * 40 - 20));
                }
                Place(name, poster, Ordinary(0.14 + random.NextDouble() * 0.1));
                break;
            case UNKNOWN_CLASS:
                // The truth stays empty, which the manifest stores as an empty third field.
                using (Mat stranger = SyntheticPosters.Poster(5_000_000 + i))
                    Place(null, stranger, Ordinary(0.15 + random.NextDouble() * 0.3) with { TiltDegrees = random.NextDouble() * 40 });
                break;
            default:
                throw new ArgumentException(kind);
        }
        return (PosterPhoto.Shoot(picture, random, blur, gain, offset, noise, quality), truth);
    }

    /// <summary>The placement's corners, brought fully inside the picture (a margin of 4 px) by shrinking the poster.</summary>
    static Point2f[] Fit(Size poster, PosterPlacement placement)
    {
        // Gives up after 40 adjustments and returns the corners as they are, even if some still
        // lie outside.
        for (int attempt = 0; ; attempt++)
        {
            Point2f[] corners = PosterPhoto.Corners(poster, placement);
            float left = corners.Min(c => c.X), right = corners.Max(c => c.X), top = corners.Min(c => c.Y), bottom = corners.Max(c => c.Y);
            bool inside = left >= 4 && top >= 4 && right <= PosterPhoto.WIDTH - 5 && bottom <= PosterPhoto.HEIGHT - 5;
            if (inside || attempt == 40)
                return corners;
            // Shift toward the middle first, then shrink.
            double dx = left < 4 ? (4 - left) / PosterPhoto.WIDTH : right > PosterPhoto.WIDTH - 5 ? (PosterPhoto.WIDTH - 5 - right) / PosterPhoto.WIDTH : 0;
            // Shifts are shares of the picture's size, as the centre is: a top edge at -16 gives
            // 20 / HEIGHT.
            double dy = top < 4 ? (4 - top) / PosterPhoto.HEIGHT : bottom > PosterPhoto.HEIGHT - 5 ? (PosterPhoto.HEIGHT - 5 - bottom) / PosterPhoto.HEIGHT : 0;
            bool fits = right - left < PosterPhoto.WIDTH - 10 && bottom - top < PosterPhoto.HEIGHT - 10;
            // Shrinking takes a tenth off the coverage each time, so a large poster can end up
            // below the coverage its class asked for.
            placement = fits
                ? placement with { CentreX = placement.CentreX + dx, CentreY = placement.CentreY + dy }
                : placement with { Coverage = placement.Coverage * 0.9 };
        }
    }

    /// <summary>A wooden desk: smooth, low-contrast grain.</summary>
    static Mat Desk(Random random)
    {
        var coarse = new Mat(12, 16, MatType.CV_8UC3);
        var bytes = new byte[12 * 16 * 3];
        random.NextBytes(bytes);
        // A newly allocated Mat has no gaps between rows, so one copy fills all 576 bytes.
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, coarse.Data, bytes.Length);
        var desk = new Mat();
        Cv2.Resize(coarse, desk, new Size(PosterPhoto.WIDTH, PosterPhoto.HEIGHT), 0, 0, InterpolationFlags.Cubic);
        coarse.Dispose();
        // Squeezes 0 to 255 into a span of about 77 levels above a base of 90 to 149, which keeps
        // the grain faint.
        desk.ConvertTo(desk, MatType.CV_8UC3, 0.3, 90 + random.Next(60));
        return desk;
    }

    /// <summary>A busy table: sharp shapes, words and photo patches of other prints.</summary>
    static Mat Clutter(Random random) => SyntheticPosters.Poster(random.Next(), PosterPhoto.WIDTH, PosterPhoto.HEIGHT);

    /// <summary>A lamp's bright spot: a white haze fading out from a point near the middle.</summary>
    static void Glare(Mat picture, Random random)
    {
        using var glare = new Mat(picture.Size(), MatType.CV_8UC3, Scalar.All(0));
        var centre = new Point(PosterPhoto.WIDTH / 2 + random.Next(-150, 150), PosterPhoto.HEIGHT / 2 + random.Next(-100, 100));
        Cv2.Circle(glare, centre, 60 + random.Next(60), Scalar.All(160), -1);
        // A zero kernel size makes OpenCV derive it from the sigma of 45. The blur also lowers the
        // peak: a spot of radius 60 keeps roughly 94 of its 160.
        Cv2.GaussianBlur(glare, glare, new Size(0, 0), 45);
        // Add saturates at 255, so bright areas clip to white instead of wrapping round.
        Cv2.Add(picture, glare, picture);
    }

    /// <summary>Something held over the poster from above (a hand, a sleeve): a dark, smooth shape over the top
    /// <paramref name="share"/> of its height.</summary>
    static void CoverTop(Mat picture, (float X, float Y)[] corners, double share, Random random)
    {
        // Relies on the corner order TL, TR, BR, BL: 0 to 3 is the left edge and 1 to 2 the right.
        // At share 0.3, a left edge from y 100 to 400 is covered down to 190.
        Point Lerp((float X, float Y) a, (float X, float Y) b, double t) => new((int)(a.X + (b.X - a.X) * t), (int)(a.Y + (b.Y - a.Y) * t));
        // From the picture's top edge down past the poster's top edge to the share of its height.
        Point left = Lerp(corners[0], corners[3], share), right = Lerp(corners[1], corners[2], share);
        // Reaches 30 px past the poster on both sides, and its lower edge follows the poster's
        // slant.
        var outline = new[] { new Point(left.X - 30, 0), new Point(right.X + 30, 0), right with { X = right.X + 30 }, left with { X = left.X - 30 } };
        var skin = new Scalar(60 + random.Next(60), 90 + random.Next(60), 140 + random.Next(80));
        Cv2.FillPoly(picture, new[] { outline }, skin, LineTypes.AntiAlias);
    }
}
