/*
 * Checks that sample posters are still recognised in poor photographs. SamplePosters extracts
 * features from every sample image once and builds one recognizer over them; each case then draws
 * a poster with PosterPhoto, degrades it by kind, and sends the decoded JPEG through query
 * extraction and recognition. A poster is known throughout by its position in the sorted path
 * list.
 */
using OpenCvSharp;
using Zorv.ContentServer.Recognition;

namespace Zorv.ContentServer.Tests.Recognition;

/// <summary>
/// The sample posters seen the hard way, against a database of all of them: strongly blurred, washed out by a lamp,
/// slanted far back. What is left of a poster in such a view is mostly coarse detail, which the picture's tiles are
/// too small to find.
/// </summary>
public sealed class HardViewRecognitionTests : IClassFixture<HardViewRecognitionTests.SamplePosters>
{
    /// <summary>
    /// As a class fixture it is built once and shared by all cases, so the features are not
    /// extracted again for each.
    /// </summary>
    public sealed class SamplePosters
    {
        /// <summary>
        /// Sorted because the file system's order is not guaranteed, and the case numbers index
        /// this list.
        /// </summary>
        public IReadOnlyList<string> Paths { get; } = Directory.GetFiles(Path.Combine(SampleCatalogue.Find(), "media", "targets"), "*.jpg").Order().ToList();
        public TargetRecognizer Recognizer { get; }

        public SamplePosters()
        {
            var features = new List<FeatureSet>();
            // One feature set per path, in the same order, so that a match's Target equals the
            // poster's index in Paths.
            foreach (string path in Paths)
            {
                using Mat grey = Cv2.ImRead(path, ImreadModes.Grayscale);
                features.Add(FeatureExtractor.ExtractTarget(grey));
            }
            Recognizer = new TargetRecognizer(features);
        }
    }

    readonly SamplePosters m_posters;

    public HardViewRecognitionTests(SamplePosters posters)
    {
        m_posters = posters;
    }

    public static TheoryData<string, int> HardViews()
    {
        var cases = new TheoryData<string, int>();
        // Three kinds by the eight even posters 0 to 14 give 24 cases, which need at least 15
        // sample images.
        foreach (string kind in new[] { "blurred", "washed out", "slanted" })
        {
            for (int poster = 0; poster < 15; poster += 2)
                cases.Add(kind, poster);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(HardViews))]
    public void A_hard_view_of_a_sample_poster_is_recognised(string kind, int poster)
    {
        // Seeded from the case itself, so a failing case fails again with the same roll and noise.
        var random = new Random(poster * 13 + kind.Length);
        using Mat image = Cv2.ImRead(m_posters.Paths[poster]);
        using var picture = new Mat(PosterPhoto.HEIGHT, PosterPhoto.WIDTH, MatType.CV_8UC3, new Scalar(120, 130, 140));
        var place = new PosterPlacement(0.22, 0.5, 0.5, random.Next(-10, 10), kind == "slanted" ? 55 : 8, poster % 2 * 90);
        PosterPhoto.Draw(picture, image, PosterPhoto.Corners(image.Size(), place));
        // Washing out maps a level v to 1.8v + 50, clipped at 255, so everything from 114 up turns
        // white and its detail is lost.
        byte[] jpeg = kind switch
        {
            "blurred" => PosterPhoto.Shoot(picture, random, blur: 3.5, gain: 1, offset: 0, noise: 3, quality: 85),
            "washed out" => PosterPhoto.Shoot(picture, random, blur: 0.8, gain: 1.8, offset: 50, noise: 3, quality: 85),
            _ => PosterPhoto.Shoot(picture, random, blur: 0.8, gain: 1, offset: 0, noise: 3, quality: 85),
        };

        using Mat grey = QueryImage.DecodeGrey(jpeg, out string failure) ?? throw new InvalidOperationException(failure);
        IReadOnlyList<TargetMatch> found = m_posters.Recognizer.Recognize(FeatureExtractor.ExtractQuery(grey));

        Assert.NotEmpty(found);
        // Only the first match has to be the poster; further matches do not fail the case.
        Assert.Equal(poster, found[0].Target);
    }
}
