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

    /// <summary>The newest frame, or null before the first one arrives. Safe to read from any thread.</summary>
    CameraFrame LatestFrame { get; }

    /// <summary>While paused no frames are produced and <see cref="LatestFrame"/> keeps the last one.</summary>
    bool Paused { get; set; }

    /// <summary>Main-thread step with the host's clock (seconds): sources that need the main thread (the desk's keys) act here.</summary>
    void Update(double time);
}
