/*
 * Checks what LoadTargetAsync gives back for a good picture, as encoded bytes or as a file, and
 * for input it cannot use. Failure comes back in the result, as Ok being false with a text in
 * Error, not as an exception. Each test case has its own tracker, so the target counts start at
 * zero.
 */
using OpenCvSharp;
using Zorv.Tracking;

namespace Zorv.Tracking.Tests;

public sealed class TargetLoadingTests : IDisposable
{
    private readonly ImageTracker m_tracker = new(new RecordingSink(), useWorkerThread: false);

    public void Dispose() => m_tracker.Dispose();

    [Fact]
    public async Task LoadsFromEncodedBytesAndFromAFile()
    {
        using var poster = PosterGenerator.Create(3, 400, 300);
        var png = poster.ImEncode(".png");
        var fromBytes = await m_tracker.LoadTargetAsync("bytes", png, 0.3f);
        // A fresh Guid keeps test runs side by side from sharing a file; the finally block removes
        // it even when a check fails.
        var path = Path.Combine(Path.GetTempPath(), $"zorv-target-{Guid.NewGuid():N}.png");
        try
        {
            File.WriteAllBytes(path, png);
            var fromFile = await m_tracker.LoadTargetAsync("file", path, 0.3f);
            Assert.True(fromBytes.Ok, fromBytes.Error);
            Assert.True(fromFile.Ok, fromFile.Error);
            // The ratio is height over width: 300 / 400 = 0.75.
            Assert.Equal(0.75f, fromFile.Target.AspectRatio, 3);
            Assert.Equal(0.3f, fromFile.Target.PhysicalWidth);
            Assert.NotEqual(fromBytes.Target.Id, fromFile.Target.Id);
            Assert.Equal(2, m_tracker.Targets.Count);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Each row has one fault: the first four pair a bad picture with a good width, the last two a
    /// good picture with a bad width. "corrupt" starts as a real PNG and breaks off after a third.
    /// </summary>
    public static TheoryData<string, byte[], float> BadInputs()
    {
        using var poster = PosterGenerator.Create(3, 400, 300);
        var png = poster.ImEncode(".png");
        using var plain = new Mat(300, 400, MatType.CV_8UC3, new Scalar(90, 120, 200));
        return new TheoryData<string, byte[], float>
        {
            { "corrupt", png.Take(png.Length / 3).Concat(new byte[500]).ToArray(), 0.2f },
            { "not an image", "hello, this is not a picture"u8.ToArray(), 0.2f },
            { "empty", Array.Empty<byte>(), 0.2f },
            { "plain colour", plain.ImEncode(".png"), 0.2f },
            { "zero width", png, 0f },
            { "negative width", png, -1f },
        };
    }

    [Theory]
    [MemberData(nameof(BadInputs))]
    public async Task BadInputFailsWithAReason(string what, byte[] bytes, float width)
    {
        var result = await m_tracker.LoadTargetAsync(what, bytes, width);
        Assert.False(result.Ok);
        Assert.False(string.IsNullOrWhiteSpace(result.Error));
        Assert.Empty(m_tracker.Targets);
    }

    [Fact]
    public async Task AMissingFileFailsWithAReason()
    {
        var result = await m_tracker.LoadTargetAsync("missing", "/nonexistent/target.png", 0.2f);
        Assert.False(result.Ok);
        // The message has to name the path, so that the reader can tell which file was missing.
        Assert.Contains("/nonexistent/target.png", result.Error);
    }
}
