namespace Zorv.Tracking;

/// <summary>
/// Receives what the tracker sees. Called on the tracker's worker thread, in frame order; a receiver that
/// touches the scene must hand the call to the main thread itself.
/// </summary>
public interface ITrackingSink
{
    /// <summary>The target came into view (after a load, after a loss, or after resume).</summary>
    void OnTargetFound(ImageTarget target, TargetPose pose);

    /// <summary>A new pose of a tracked target, once per processed frame while it stays tracked (not in the frame it was found).</summary>
    void OnTargetPose(ImageTarget target, TargetPose pose);

    /// <summary>The target has not been seen for a few frames, or the tracker was paused, or the target was unloaded.</summary>
    void OnTargetLost(ImageTarget target);
}
