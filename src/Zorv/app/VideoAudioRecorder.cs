using Zorv.Engine;

/// <summary>
/// Marks the object the screen recorder belongs to and names the orchestrator it reports to;
/// the recording itself is the device's (<see cref="Zorv.Engine.Media.IScreenRecorder"/>).
/// </summary>
public class VideoAudioRecorder : Component
{
    // Assigned by the application template.
    internal AppManager m_appManager;
}
