namespace Zorv.Tracking.Bridge;

/// <summary>
/// The image-tracking engine under the kit's components: loads targets, takes camera frames and
/// reports found, pose and lost. The components only speak to this, so the bridge can be driven
/// by a scripted engine in tests.
/// </summary>
public interface ITrackerEngine : IDisposable
{
    /// <summary>
    /// Where found, pose and lost reports go, by target run-time number, from any thread; set once
    /// by the image-tracker component itself.
    /// </summary>
    void Attach(ImageTrackerBehaviour tracker);

    /// <summary>Loads from encoded image bytes; the task may complete on any thread.</summary>
    Task<TrackerLoad> LoadAsync(string name, byte[] encodedImage, float physicalWidth);

    /// <summary>Loads from an image file; without a name the target is unnamed, without a path the load fails.</summary>
    Task<TrackerLoad> LoadAsync(string? name, string? imagePath, float physicalWidth);

    void Unload(int targetId);

    void Pause();

    void Resume();

    void SubmitFrame(CameraFrame frame);
}
