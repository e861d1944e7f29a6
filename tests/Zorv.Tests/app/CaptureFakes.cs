/*
 * Replaces the recorder, screen capture, gallery and file sharing that the app finds as services.
 * Each fake notes calls in public fields or lists, so a test can set the outcome beforehand and
 * read the calls afterwards. The recorder keeps the callbacks it is given and leaves it to the
 * test to invoke them, except for a failure set up in advance.
 */
using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;

namespace Zorv.Tests.App
{
    /// <summary>A recorder that records its calls; the test decides when it finishes or fails.</summary>
    internal sealed class FakeScreenRecorder : IScreenRecorder
    {
        public readonly List<string> StartedNames = new();
        public int StopCount;
        public string FailAtStart;
        public Action<string> Finished;
        public Action<string> Failed;

        public bool IsRecording { get; private set; }

        public void Start(string fileName, Action<string> finished, Action<string> failed)
        {
            StartedNames.Add(fileName);
            Finished = finished;
            Failed = failed;
            // Fails inside Start, before IsRecording is set, so the failure callback runs before
            // Start returns. The name is already in StartedNames, which thus counts failed
            // attempts too.
            if (FailAtStart != null)
            {
                failed(FailAtStart);
                return;
            }
            IsRecording = true;
        }

        public void Stop()
        {
            // Delivers nothing; a test calls Finished or Failed itself when the outcome is meant
            // to arrive.
            StopCount++;
            IsRecording = false;
        }
    }

    /// <summary>Fills the picture with one colour and notes whether the interface was hidden while it read.</summary>
    internal sealed class FakeScreenCapture : IScreenCapture
    {
        public Func<bool> InterfaceHidden;
        public readonly List<bool> HiddenAtRead = new();
        public int ReadFrame = -1;

        public void ReadPixels(Texture2D target, Rect source, int destX, int destY)
        {
            // InterfaceHidden must be assigned before the first read, or this call throws.
            HiddenAtRead.Add(InterfaceHidden());
            ReadFrame = World.Current.Time.FrameCount;
            target.Fill(new Color(0.2f, 0.4f, 0.6f, 1f));
        }
    }

    /// <summary>A gallery in a folder of its own; each save writes a small file there (off the main thread, as the app calls it).</summary>
    internal sealed class FakeGallery : IGallery
    {
        public bool Succeeds = true;
        public readonly List<object> Saved = new();
        private readonly string m_folder = Directory.CreateTempSubdirectory("zorv-gallery-").FullName;

        public string SaveImage(Texture2D picture) => Save(picture, ".png");

        public string SaveVideo(string videoPath) => Save(videoPath, ".mp4");

        private string Save(object what, string extension)
        {
            // Locked because saves may arrive from worker threads. The item is noted before
            // Succeeds is looked at, so a refused save is recorded as well.
            lock (Saved) Saved.Add(what);
            if (!Succeeds) return null;
            string path = Path.Combine(m_folder, Guid.NewGuid().ToString("N") + extension);
            File.WriteAllBytes(path, new byte[] { 1 });
            return path;
        }
    }

    internal sealed class FakeFileSharing : IFileSharing
    {
        public readonly List<string> Shared = new();
        public readonly List<string> Opened = new();
        public bool Clipboard = true;

        public bool CanShare(string path)
        {
            // Noted before the file is looked for, so Shared also holds paths that turn out not to
            // exist.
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
