using Zorv.Engine;
using Zorv.Engine.Platform;

/// <summary>
/// Quits the application while the device back key is held. Nothing in the app places it; where a
/// scene carries it, the interface manager still treats the key press as a back step. On the
/// desktop, Escape is the device back key.
/// </summary>
public class Backbutton : Component
{
    protected override void Update()
    {
        if (World.Input.GetKey(Key.Escape)) ApplicationHost.Quit(World);
    }
}
