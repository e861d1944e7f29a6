/*
 * Replaces the platform services for recording, screen reading, gallery and file sharing with
 * classes that note calls in public fields and answer as a test has set them. The recorder keeps
 * the callbacks it was given, so a test ends or breaks off a recording by invoking them itself.
 * Only WritePicture touches the disk, with a tiny file in the temporary folder.
 */
using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;

namespace Zorv.Tests.Capture
{
    /// <summary>A recorder that records its calls; the test decides when it finishes or fails.</summary>
    internal sealed class FakeScreenRecorder : IScreenRecorder
    {
        public readonly List<string> StartedNames = new();
        public int StopCount;
        /// <summary>
        /// Null lets Start succeed. Any other text makes Start report it through the failed
        /// callback before it returns, and IsRecording is not set.
        /// </summary>
        public string FailAtStart;
        /// <summary>
        /// Holds the callback of the latest Start, even one that failed, and is null before the
        /// first.
        /// </summary>
        public Action<string> Finished;
        public Action<string> Failed;

        public bool IsRecording { get; private set; }

        public void Start(string fileName, Action<string> finished, Action<string> failed)
        {
            StartedNames.Add(fileName);
            Finished = finished;
            Failed = failed;
            if (FailAtStart != null)
            {
                failed(FailAtStart);
                return;
            }
            IsRecording = true;
        }

        /// <summary>
        /// Does not deliver a file: the test invokes Finished or Failed afterwards, so the time
        /// between stop and delivery can be checked.
        /// </summary>
        public void Stop()
        {
            StopCount++;
            IsRecording = false;
        }
    }

    /// <summary>Fills the picture with one colour and notes whether the interface was hidden while it read.</summary>
    internal sealed class FakeScreenCapture : IScreenCapture
    {
        /// <summary>
        /// Has to be set before the first read, which calls it. CaptureRig does so in its
        /// constructor.
        /// </summary>
        public Func<bool> InterfaceHidden;
        public readonly List<bool> HiddenAtRead = new();
        public int ReadFrame = -1;

        /// <summary>
        /// The source rectangle and the destination are ignored, and the whole target is filled.
        /// </summary>
        public void ReadPixels(Texture2D target, Rect source, int destX, int destY)
        {
            HiddenAtRead.Add(InterfaceHidden());
            ReadFrame = World.Current.Time.FrameCount;
            target.Fill(new Color(0.2f, 0.4f, 0.6f, 1f));
        }
    }

    internal sealed class FakeGallery : IGallery
    {
        public bool Succeeds = true;
        public readonly List<object> Saved = new();

        public string SaveImage(Texture2D picture)
        {
            // Noted before the outcome is decided, so an attempt that returns null is listed too.
            Saved.Add(picture);
            return Succeeds ? "/gallery/picture.png" : null;
        }

        public string SaveVideo(string videoPath)
        {
            Saved.Add(videoPath);
            return Succeeds ? "/gallery/video.mp4" : null;
        }
    }

    internal sealed class FakeFileSharing : IFileSharing
    {
        public readonly List<string> Shared = new();
        public readonly List<string> Opened = new();
        public bool Clipboard = true;

        public bool CanShare(string path)
        {
            // The path is listed whether or not the file exists.
            Shared.Add(path);
            return File.Exists(path);
        }

        public bool OpenFile(string path)
        {
            Opened.Add(path);
            return true;
        }

        public bool ShowInFolder(string path) => true;
        public bool CanCopyImages => Clipboard;
        public bool CopyImageToClipboard(string path) => true;

        public string WritePicture(Texture2D picture)
        {
            string path = Path.Combine(Path.GetTempPath(), "zorv-share-" + Guid.NewGuid().ToString("N") + ".png");
            File.WriteAllBytes(path, new byte[] { 1 });
            Shared.Add(path);
            return path;
        }
    }
}
