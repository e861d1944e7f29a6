/*
 * Covers the path from a camera option string to a running source. CameraOption.TryParse splits
 * the string into kind, index and path, and CameraSourceFactory.Create opens that camera or falls
 * back to the virtual desk with a reason. The last two tests write a real image and a real video
 * to the temp folder to check frame pacing, scaling and looping. Sources belong to the caller, so
 * the tests dispose them.
 */
using Zorv.Tracking;

namespace Zorv.Tracking.Tests;

public sealed class CameraSourceTests
{
    /// <summary>
    /// No option or an empty one means the desk, and the kind is read regardless of case. Only the
    /// first colon separates kind from argument, so "C:/pics/a:b.png" survives whole. A webcam
    /// without a number gets index 0.
    /// </summary>
    [Theory]
    [InlineData(null, CameraKind.Desk, 0, null)]
    [InlineData("", CameraKind.Desk, 0, null)]
    [InlineData("desk", CameraKind.Desk, 0, null)]
    [InlineData("DESK", CameraKind.Desk, 0, null)]
    [InlineData("webcam", CameraKind.Webcam, 0, null)]
    [InlineData("webcam:2", CameraKind.Webcam, 2, null)]
    [InlineData("video:/tmp/clip.mp4", CameraKind.Video, 0, "/tmp/clip.mp4")]
    [InlineData("image:C:/pics/a:b.png", CameraKind.Image, 0, "C:/pics/a:b.png")]
    public void ReadsTheCameraOption(string option, CameraKind kind, int index, string path)
    {
        Assert.True(CameraOption.TryParse(option, out var parsed, out var error), error);
        Assert.Equal(new CameraOption(kind, index, path), parsed);
    }

    /// <summary>
    /// Rejected are negative, non-numeric and too large webcam numbers, empty or blank paths, and
    /// unknown kinds. The caller must get a readable error with each.
    /// </summary>
    [Theory]
    [InlineData("webcam:-1")]
    [InlineData("webcam:one")]
    [InlineData("webcam:999")]
    [InlineData("video:")]
    [InlineData("image:  ")]
    [InlineData("phone")]
    public void RejectsAnOptionItCannotRead(string option)
    {
        Assert.False(CameraOption.TryParse(option, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    /// <summary>
    /// Three options parse but name a camera that cannot be opened, and "bogus" does not parse;
    /// both failures end at the desk and do not throw.
    /// </summary>
    [Theory]
    [InlineData("video:/nonexistent/clip.mp4", "/nonexistent/clip.mp4")]
    [InlineData("image:/nonexistent/still.png", "/nonexistent/still.png")]
    [InlineData("webcam:63", "webcam 63")]
    [InlineData("bogus", "unknown camera")]
    public void ACameraThatCannotBeOpenedFallsBackToTheDesk(string option, string reasonMentions)
    {
        // Capture has to start before Create, which writes the warning while it falls back.
        using var log = Zorv.Engine.Platform.Log.Capture();
        var choice = CameraSourceFactory.Create(option, () => DeskLayout.Generated(1));
        using var source = choice.Source;

        Assert.IsType<VirtualDeskSource>(source);
        Assert.True(choice.FellBack);
        Assert.Contains(reasonMentions, choice.FallbackReason);
        // The log must repeat the option as it was given, so the user can see which setting was
        // not honoured.
        Assert.Contains(log.Entries, e => e.Message.Contains("falling back to the virtual desk") && e.Message.Contains(option));
    }

    [Fact]
    public void TheDeskIsTheDefaultAndNoFallback()
    {
        // Null is a normal choice of the desk, so unlike an unreadable option it must leave no
        // fallback reason.
        var choice = CameraSourceFactory.Create(null, () => DeskLayout.Generated(1));
        using var source = choice.Source;
        Assert.IsType<VirtualDeskSource>(source);
        Assert.False(choice.FellBack);
        Assert.Null(choice.FallbackReason);
    }

    [Fact]
    public void AStillImageBecomesAThirtyFramesASecondCamera()
    {
        // The random name keeps parallel runs from writing to the same file.
        var path = Path.Combine(Path.GetTempPath(), $"zorv-still-{Guid.NewGuid():N}.png");
        using (var poster = PosterGenerator.Create(4, 1600, 1200)) OpenCvSharp.Cv2.ImWrite(path, poster);
        try
        {
            var choice = CameraSourceFactory.Create("image:" + path);
            using var source = choice.Source;
            Assert.False(choice.FellBack, choice.FallbackReason);
            // A still source has no frame until its first Update, so callers must be ready for
            // null.
            Assert.Null(source.LatestFrame);
            source.Update(1.0);
            var first = source.LatestFrame;
            // Scaled down to keep tracking cheap, proportions kept.
            Assert.Equal(CaptureCameraSource.MaxLongSide, first.Width);
            // 1600 × 1200 is 4:3, so a long side of 960 gives a height of 960 × 3 / 4 = 720.
            Assert.Equal(720, first.Height);
            // The intrinsics must describe the scaled picture, not the file, or projected points
            // would land in the wrong place.
            Assert.Equal(first.Width, source.Intrinsics.Width);
            // Only 10 ms after the first frame, less than the 33 ms a frame lasts, so the same
            // object is returned. The update at 1.04 is 40 ms after it and must bring a new index.
            source.Update(1.01);
            Assert.Same(first, source.LatestFrame);
            source.Update(1.04);
            Assert.True(source.LatestFrame.Index > first.Index);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void AVideoFileLoopsPastItsEnd()
    {
        var path = Path.Combine(Path.GetTempPath(), $"zorv-clip-{Guid.NewGuid():N}.avi");
        // The writer is disposed before the source opens the path, so the clip is complete on
        // disk.
        using (var writer = new OpenCvSharp.VideoWriter(path, OpenCvSharp.FourCC.MJPG, 30, new OpenCvSharp.Size(320, 240)))
        {
            if (!writer.IsOpened()) return; // no encoder in this OpenCV build; nothing to play
            for (int i = 0; i < 3; i++)
            {
                using var frame = PosterGenerator.Create(i, 320, 240);
                writer.Write(frame);
            }
        }
        try
        {
            var choice = CameraSourceFactory.Create("video:" + path);
            using var source = choice.Source;
            Assert.False(choice.FellBack, choice.FallbackReason);
            // Update is not called in this test: the source's index must grow without it.
            Assert.IsType<VideoFileSource>(source);
            // Three frames at 30 fps; the capture thread keeps going past the end.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (source.LatestFrame.Index < 8 && DateTime.UtcNow < deadline) Thread.Yield();
            // The clip holds three frames, so an index of 8 can only be reached by starting over.
            Assert.True(source.LatestFrame.Index >= 8, $"only {source.LatestFrame.Index} frames");
            Assert.Equal(320, source.LatestFrame.Width);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
