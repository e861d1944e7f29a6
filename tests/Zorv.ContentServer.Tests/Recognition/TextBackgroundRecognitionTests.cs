/*
 * Checks that recognition finds a small poster among printed letters and stays silent about
 * posters it doesn't know. The TenPosters fixture builds one recogniser from posters 0 to 9, and
 * the tests share it. Query turns a poster number, coverage and page seed into a JPEG, decodes it
 * and asks that recogniser, so the pictures pass through compression as an upload would.
 */
using OpenCvSharp;
using Zorv.ContentServer.Recognition;

namespace Zorv.ContentServer.Tests.Recognition;

/// <summary>
/// Small posters on pages of printed text, against a database of only ten posters: the case where each poster
/// collects many chance matches from the letters, which used to bury a small poster's true matches.
/// </summary>
public sealed class TextBackgroundRecognitionTests : IClassFixture<TextBackgroundRecognitionTests.TenPosters>
{
    public sealed class TenPosters
    {
        public const int COUNT = 10;
        public TargetRecognizer Recognizer { get; }

        public TenPosters()
        {
            var features = new FeatureSet[COUNT];
            for (int i = 0; i < COUNT; i++)
            {
                using Mat poster = SyntheticPosters.Poster(i);
                using Mat grey = poster.CvtColor(ColorConversionCodes.BGR2GRAY);
                // The array position must stay equal to the poster number, because the tests
                // compare it with TargetMatch.Target.
                features[i] = FeatureExtractor.ExtractTarget(grey);
            }
            Recognizer = new TargetRecognizer(features);
        }
    }

    readonly TargetRecognizer m_recognizer;

    /// <summary>
    /// xUnit makes a new instance for each test case but hands in the same fixture, so the ten
    /// feature sets are extracted once.
    /// </summary>
    public TextBackgroundRecognitionTests(TenPosters posters)
    {
        m_recognizer = posters.Recognizer;
    }

    /// <summary>Poster of the database, its share of the picture, the text page's seed.</summary>
    public static TheoryData<int, double, int> KnownPosters => new()
    {
        { 0, 0.10, 300000 },
        { 1, 0.10, 300001 },
        { 2, 0.10, 300002 },
        { 3, 0.10, 300003 },
        { 4, 0.10, 300004 },
        { 5, 0.10, 300005 },
        { 6, 0.10, 300006 },
        { 7, 0.10, 300007 },
        { 8, 0.10, 300008 },
        { 9, 0.10, 300009 },
        { 0, 0.18, 300010 },
        { 5, 0.18, 300011 },
    };

    /// <summary>
    /// The first match must be the right poster; further matches after it don't fail the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(KnownPosters))]
    public void A_small_poster_on_printed_text_is_recognised_among_few_targets(int poster, double coverage, int page)
    {
        IReadOnlyList<TargetMatch> found = Query(poster, coverage, page);

        Assert.NotEmpty(found);
        Assert.Equal(poster, found[0].Target);
    }

    /// <summary>
    /// Numbers from 2 000 000 up lie outside the database's 0 to 9, so any match at all is a false
    /// one.
    /// </summary>
    [Theory]
    [InlineData(2_000_000, 0.10, 400000)]
    [InlineData(2_000_001, 0.10, 400001)]
    [InlineData(2_000_002, 0.18, 400002)]
    [InlineData(2_000_003, 0.18, 400003)]
    [InlineData(2_000_004, 0.30, 400004)]
    public void An_unknown_poster_on_printed_text_gets_no_answer(int poster, double coverage, int page)
    {
        Assert.Empty(Query(poster, coverage, page));
    }

    /// <summary>
    /// A picture that can't be decoded throws with the decoder's reason; otherwise it could pass as
    /// "no answer" in the unknown-poster test.
    /// </summary>
    IReadOnlyList<TargetMatch> Query(int poster, double coverage, int page)
    {
        using Mat image = SyntheticPosters.Poster(poster);
        byte[] jpeg = TextBackgroundPhotos.Jpeg(image, coverage, page);
        using Mat grey = QueryImage.DecodeGrey(jpeg, out string failure) ?? throw new InvalidOperationException(failure);
        return m_recognizer.Recognize(FeatureExtractor.ExtractQuery(grey));
    }
}
