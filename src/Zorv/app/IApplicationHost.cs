using Zorv.Engine;

/// <summary>
/// How the app asks the program around it to end. The launcher registers the desktop window's
/// quit; a world without a host (tests) records the request.
/// </summary>
public interface IApplicationHost
{
    void Quit();
}
