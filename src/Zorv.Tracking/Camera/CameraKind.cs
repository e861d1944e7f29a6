namespace Zorv.Tracking;

/// <summary>The kinds of camera the launcher can ask for.</summary>
public enum CameraKind
{
    Desk,
    Webcam,
    Video,
    Image,
}
