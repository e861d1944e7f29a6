namespace Zorv.Tracking;

/// <summary>
/// A camera picture supplier. The host calls <see cref="Update"/> once per frame on the main thread; the source
/// captures or renders on its own thread and exposes the newest picture in <see cref="LatestFrame"/>.
/// </summary>
public interface ICameraSource : IDisposable
{
    /// <summary>What the source is, as the launcher named it ("desk", "webcam:0", "video:clip.mp4", …).</summary>
    string Name { get; }

    /// <summary>Intrinsics of the frames this source delivers.</summary>
    CameraIntrinsics Intrinsics { get; }

    /// <summary>
    /// The newest frame, or null before the first one arrives. Safe to read from any thread; a reader that keeps
    /// it beyond the moment retains it (<see cref="CameraFrame.TryRetain"/>).
    /// </summary>
    CameraFrame? LatestFrame { get; }

    /// <summary>While paused no frames are produced and <see cref="LatestFrame"/> keeps the last one.</summary>
    bool Paused { get; set; }

    /// <summary>
    /// The size of the window the picture is shown in. Frames are cut to the part of the picture the window shows
    /// (the picture covers the window), so that what is tracked and recognised is what the user sees; the desk
    /// renders at the window's proportions instead. Main thread; cheap when the size has not changed.
    /// </summary>
    void SetViewSize(int width, int height);

    /// <summary>Main-thread step with the host's clock (seconds): sources that need the main thread (the desk's keys) act here.</summary>
    void Update(double time);
}
