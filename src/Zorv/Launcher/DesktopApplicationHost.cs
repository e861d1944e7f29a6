using Zorv.Engine.Desktop;

namespace Zorv.Launcher;

/// <summary>The app's way out on the desktop: ends the window's frame loop after the current frame.</summary>
internal sealed class DesktopApplicationHost : IApplicationHost
{
    private readonly DesktopHost m_host;

    public DesktopApplicationHost(DesktopHost host) => m_host = host;

    public void Quit() => m_host.Quit();
}
