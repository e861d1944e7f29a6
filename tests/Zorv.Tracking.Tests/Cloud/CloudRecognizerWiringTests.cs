using Zorv.Engine.Platform;
using Zorv.Tracking.Cloud;

namespace Zorv.Tracking.Tests.Cloud;

/// <summary>A recogniser missing part of what the template or the app gives it says what is missing.</summary>
public sealed class CloudRecognizerWiringTests : IDisposable
{
    readonly KitRig m_kit = new();

    public void Dispose() => m_kit.Dispose();

    [Fact]
    public async Task WithoutAnImageTrackerAResultIsRefusedBeforeAnythingIsMade()
    {
        m_kit.Recognizer.Tracker = null;
        var result = new[] { ScriptedService.Target("u1", "poster") };

        var refused = Assert.Throws<InvalidOperationException>(() => m_kit.Recognizer.OnRecognitionResults(result));
        Assert.Contains("image tracker", refused.Message);
        Assert.Empty(m_kit.Recognizer.CreatedObjects);

        // Nothing was half made, so the same result once the tracker is there is a new target.
        m_kit.Recognizer.Tracker = m_kit.Tracker;
        m_kit.Recognizer.OnRecognitionResults(result);
        await m_kit.FrameAndSettle();
        m_kit.World.Step(KitRig.FRAME);
        Assert.Single(m_kit.Recognizer.CreatedObjects);
        Assert.Equal(new[] { "poster" }, m_kit.Engine.Loads);
    }

    [Fact]
    public async Task AResultWithoutAnImageAddressFailsItsLoadSayingSo()
    {
        using LogCapture log = Log.Capture();
        m_kit.Recognizer.OnRecognitionResults(new[] { new CloudTargetResult("u1", "poster", 0.21f, null) });
        await m_kit.FrameAndSettle();
        m_kit.World.Step(KitRig.FRAME);

        Assert.Empty(m_kit.Service.Requests);
        Assert.Empty(m_kit.Engine.Loads);
        Assert.Single(log.Messages, m => m.Contains("(poster, u1) load result: error: the target has no image address"));
    }
}
