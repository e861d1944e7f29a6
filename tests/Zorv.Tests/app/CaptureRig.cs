using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;
using Zorv.Tests.Shell;
using ZORV;

namespace Zorv.Tests.App
{
    /// <summary>The start scene with stand-in recorder, screen capture, gallery and share services, and the data folder in a temporary folder.</summary>
    internal sealed class CaptureRig : IDisposable
    {
        private readonly string m_previousDataPath;

        public CaptureRig(Action<ZorvConfiguration> configure = null)
        {
            m_previousDataPath = AppPaths.PersistentDataPath;
            Shell = new ShellRig(configure);
            AppPaths.PersistentDataPath = Shell.Folder;
            Capture.InterfaceHidden = () => Shell.Interface.MainInterface.Containers
                .All(c => c.SceneObject.GetComponent<CanvasGroup>().Alpha == 0f);
            Shell.World.Services.Set<IScreenRecorder>(Recorder);
            Shell.World.Services.Set<IScreenCapture>(Capture);
            Shell.World.Services.Set<IGallery>(Gallery);
            Shell.World.Services.Set<IFileSharing>(Sharing);
            Shell.Settle();
        }

        public ShellRig Shell { get; }
        public FakeScreenRecorder Recorder { get; } = new();
        public FakeScreenCapture Capture { get; } = new();
        public FakeGallery Gallery { get; } = new();
        public FakeFileSharing Sharing { get; } = new();
        public AppManager App => Shell.App;
        public InterfaceManager Interface => Shell.Interface;
        public string DataFolder => Shell.Folder;

        public string LastAlertMessage()
        {
            Transform container = Interface.MainInterface.NotificationContainer;
            for (int i = container.ChildCount - 1; i >= 0; i--)
            {
                var alert = container.GetChild(i).SceneObject.GetComponent<ZORV.UI.Alert>();
                if (alert != null && !alert.SceneObject.IsDestroyed) return alert.Message;
            }
            return null;
        }

        public bool LoadingShown => Interface.LoadingScreen.GetComponent<CanvasGroup>().BlocksRaycasts;

        /// <summary>Steps until a delivered recording has been copied (or has failed to be) on its worker and the app has taken the result.</summary>
        public void StepUntilTakenOver()
        {
            Shell.Step();
            // A safety net for a copy that hangs, not a measured time.
            Assert.True(Shell.World.WhenBackgroundIdle().Wait(TimeSpan.FromSeconds(10)), "the recording's copy never finished");
            Shell.Step(2);
        }

        public void Dispose()
        {
            Shell.Dispose();
            AppPaths.PersistentDataPath = m_previousDataPath;
        }
    }
}
