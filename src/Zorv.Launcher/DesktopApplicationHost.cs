using Zorv.Engine.Desktop;

namespace Zorv.Launcher;

/// <summary>The app's way out on the desktop: the window's frame loop ends with the current frame.</summary>
internal sealed class DesktopApplicationHost : IApplicationHost
{
    private readonly DesktopHost m_host;

    public DesktopApplicationHost(DesktopHost host) => m_host = host;

    // The host stops once it has run its frame limit; the frame in progress is the last one.
    public void Quit() => m_host.FrameLimit = m_host.FramesRun + 1;
}
