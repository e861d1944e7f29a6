using Zorv.Engine.Platform;

// Stand-ins for the capture operations the AR camera screen's capture button calls; the capture
// work replaces this file.
public partial class AppManager
{
    public void StartRecordScreen()
    {
        Log.Info("AppManager -> Start record screen (capture not built in)");
    }

    public void StopRecordScreen(Action<string> callBack)
    {
        Log.Info("AppManager -> Stop record screen (capture not built in)");
    }

    public void TakeScreenShotAndShare()
    {
        Log.Info("AppManager -> Take Screenshot and share (capture not built in)");
    }
}
