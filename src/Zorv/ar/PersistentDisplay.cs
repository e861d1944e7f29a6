using System.Numerics;
using Zorv.Engine;
using ZORV;

/// <summary>
/// The persistent display: a persistent marker's content that stays when its print is lost,
/// floating in front of the camera, until the user closes it or another poster takes the focus.
/// A display the user closed stays closed, also when the paused kit reports its target lost
/// afterwards, until its target is found again or another takes over.
/// </summary>
public sealed class PersistentDisplay
{
    private readonly PosterRecords m_records;
    private readonly TrackedPosters m_tracked;

    public PersistentDisplay(PosterRecords records, TrackedPosters tracked)
    {
        m_records = records;
        m_tracked = tracked;
    }

    /// <summary>Set when the display is closed; cleared when a poster is found or becomes the container.</summary>
    public bool Closed { get; set; }

    /// <summary>
    /// Whether the content of <paramref name="current"/> floats when its print is lost. The flag is
    /// the current marker's only while that marker is the one shown in the container: a persistent
    /// marker from before does not make a newer print float.
    /// </summary>
    public bool FloatsWhenLost(MarkerData current, Transform container) =>
        IsPersistent(current) && !Closed
        && (!m_records.TryGetContainer(current, out Transform shownIn) || shownIn == container);

    /// <summary>Whether the current marker's content floats in front of the camera now, its print out of sight.</summary>
    public bool Shown(MarkerData current, Transform container) =>
        FloatsWhenLost(current, container) && container != null && !m_tracked.IsCloudTracked(container)
        && container.SceneObject.ActiveSelf;

    public static bool IsPersistent(MarkerData marker) => marker?.Parameters?.PersistentTrack == true;

    /// <summary>
    /// Turns the target's print to face the camera, upright, centred, at the distance at which the
    /// print takes <paramref name="widthFraction"/> of the window's width.
    /// </summary>
    public static void FloatInFrontOfCamera(Transform target, float widthFraction)
    {
        Camera camera = Camera.Main;
        float width = MathF.Abs(target.LocalScale.X);
        if (camera == null || width <= 0f)
        {
            target.LocalPosition = new Vector3(0f, 0f, 6f);
            target.LocalRotation = Quaternion.Identity;
            return;
        }
        // Projection x scale = 2 fx / window width, so the print spans the fraction at this depth.
        float depth = width * camera.ProjectionMatrix.M11 / (2f * widthFraction);
        Vector3 centre = camera.ScreenToWorldPoint(new Vector3(camera.PixelWidth / 2f, camera.PixelHeight / 2f, depth));
        // The print's face (+Y) towards the camera and its top (+Z) up.
        target.Position = centre;
        target.Rotation = Mathf.LookRotation(camera.Transform.Up, -camera.Transform.Forward);
    }
}
