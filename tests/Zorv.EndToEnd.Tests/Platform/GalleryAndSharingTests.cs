/*
 * Runs the desktop gallery and the share actions against real files in a temporary folder, which
 * Dispose deletes after each test. The folders, the clock, the tool lookup and the process starter
 * are passed in as values or delegates, so file names are predictable and no desktop tool opens.
 * Gallery() and Sharing() build the objects under test, and the starter from Sharing() records
 * each request in m_started for the tests to compare afterwards. The last test starts real sleep
 * processes instead, to watch when a clipboard tool is ended.
 */
using Zorv.Engine.Desktop.Platform;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;

namespace Zorv.EndToEnd.Tests.Platform;

/// <summary>The desktop gallery (unique, complete files or nothing) and the share sheet's actions (only the app's own files, one argument each).</summary>
public sealed class GalleryAndSharingTests : IDisposable
{
    /// <summary>
    /// The clock stands still, so repeated saves compete for one name. Its 12:00:05 is the 120005
    /// in the expected file names.
    /// </summary>
    private static readonly DateTime s_noon = new(2026, 3, 14, 12, 0, 5);
    private readonly string m_root = Directory.CreateTempSubdirectory("zorv-gallery-").FullName;
    private readonly List<(string Program, string[] Arguments)> m_started = new();

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    /// <summary>
    /// Only joins the path. A test that needs the folder, or a file in its place, has to create it
    /// first.
    /// </summary>
    private string Folder(string name) => Path.Combine(m_root, name);

    private DesktopGallery Gallery() => new(Folder("Pictures"), Folder("Videos"), () => s_noon);

    private DesktopFileSharing Sharing(DesktopGallery gallery, bool xclip = true) =>
        new(gallery, (program, args) =>
        {
            // The arguments are copied into an array here, so the later comparison sees what was
            // passed at the time of the call.
            m_started.Add((program, args.ToArray()));
            // No process handle is given back. The share test still expects true from its actions,
            // so a null handle must not count as a failed start.
            return null;
        }, program => xclip && program == "xclip",
            () => s_noon, () => Folder("data"));

    private static Texture2D Picture()
    {
        var picture = new Texture2D(4, 3);
        picture.Fill(new Zorv.Engine.Color(1f, 0f, 0f, 1f));
        return picture;
    }

    [Fact]
    public void Saves_in_the_same_second_get_distinct_names_and_each_file_is_complete()
    {
        DesktopGallery gallery = Gallery();
        string source = Path.Combine(m_root, "clip.mp4");
        // The values run from 0 to 255 and start again, so a copy that is cut short or shifted no
        // longer equals the source.
        File.WriteAllBytes(source, Enumerable.Range(0, 100_000).Select(i => (byte)i).ToArray());

        // Pictures and videos are numbered separately: after three pictures the first video still
        // gets the plain name, and only the second gets _2.
        string[] pictures = { gallery.SaveImage(Picture()), gallery.SaveImage(Picture()), gallery.SaveImage(Picture()) };
        string[] videos = { gallery.SaveVideo(source), gallery.SaveVideo(source) };

        Assert.Equal(new[] { "zorv_20260314_120005.png", "zorv_20260314_120005_2.png", "zorv_20260314_120005_3.png" }, pictures.Select(Path.GetFileName));
        Assert.All(pictures, p => Assert.Equal(Path.Combine(Folder("Pictures"), "Zorv"), Path.GetDirectoryName(p)));
        Assert.Equal(new[] { "zorv_20260314_120005.mp4", "zorv_20260314_120005_2.mp4" }, videos.Select(Path.GetFileName));
        Assert.All(videos, v => Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(v)));
        // Saving a video copies it; the caller's file has to survive.
        Assert.True(File.Exists(source));
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(pictures[0]).Take(4));
        // Nothing but the finished files is left behind.
        Assert.Equal(3, Directory.GetFiles(Path.Combine(Folder("Pictures"), "Zorv"), "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void A_save_that_cannot_be_written_reports_failure_and_leaves_no_file()
    {
        // A file where the album folder should be: nothing can be created under it.
        File.WriteAllText(Folder("Pictures"), "not a folder");
        // With the folder already there, the check for leftovers at the end can list it instead of
        // throwing.
        Directory.CreateDirectory(Folder("Videos"));
        var gallery = Gallery();
        using LogCapture log = Log.Capture();

        // Three causes of failure follow: a blocked album folder, a missing source and no picture
        // at all. Each must come back as null, not as an exception, and together they account for
        // the three error entries counted below.
        Assert.Null(gallery.SaveImage(Picture()));
        Assert.Null(gallery.SaveVideo(Path.Combine(m_root, "missing.mp4")));
        Assert.Null(gallery.SaveImage(null));

        Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Error));
        Assert.Empty(Directory.GetFileSystemEntries(Folder("Videos"), "*", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("/home/someone/Pictures", "/home/someone/Pictures")]
    [InlineData(null, "HOME/Pictures")]
    [InlineData("", "HOME/Pictures")]
    [InlineData("HOME", "HOME/Pictures")]
    [InlineData("relative/folder", "HOME/Pictures")]
    public void The_pictures_folder_is_the_desktop_s_answer_or_the_usual_default(string answer, string expected)
    {
        // Attribute arguments must be constants, so the cases write HOME for the profile folder,
        // and both the answer and the expectation are expanded at run time.
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // An answer is taken only when it is an absolute path other than the home folder itself.
        // Null, empty, relative and bare home answers lead to Pictures under home.
        string resolved = XdgUserDirectory.Resolve("PICTURES", "Pictures", _ => answer?.Replace("HOME", home));
        Assert.Equal(expected.Replace("HOME", home), resolved);
    }

    [Fact]
    public void The_share_actions_hand_over_only_files_of_the_app_s_folders_as_one_argument()
    {
        DesktopGallery gallery = Gallery();
        DesktopFileSharing sharing = Sharing(gallery);
        string saved = gallery.SaveImage(Picture());
        string outside = Path.Combine(m_root, "elsewhere.png");
        File.WriteAllText(outside, "x");
        Directory.CreateDirectory(Folder("data"));
        // The link lies in the data folder but leads to a file outside it, so comparing the path's
        // beginning would accept it. Refusing it takes following the link to its target.
        string link = Path.Combine(Folder("data"), "link.png");
        File.CreateSymbolicLink(link, outside);

        Assert.True(sharing.OpenFile(saved));
        Assert.True(sharing.ShowInFolder(saved));
        Assert.True(sharing.CopyImageToClipboard(saved));
        Assert.False(sharing.OpenFile(outside));
        Assert.False(sharing.OpenFile(link));
        // This path also begins with the data folder, yet the two dots lead out of it to
        // elsewhere.png.
        Assert.False(sharing.OpenFile(Path.Combine(Folder("data"), "..", "elsewhere.png")));
        Assert.False(sharing.OpenFile(Path.Combine(Folder("data"), "missing.png")));
        // A name that starts with dashes could be read as an option by the program that is
        // started.
        Assert.False(sharing.CanShare("--help"));

        // Only the three accepted calls may appear, in order, so a refused file must not reach the
        // starter. The bar between arguments shows their number: a path split in two would gain a
        // bar and fail the comparison.
        Assert.Equal(new[]
        {
            ("xdg-open", new[] { saved }),
            ("xdg-open", new[] { Path.GetDirectoryName(saved) }),
            ("xclip", new[] { "-quiet", "-selection", "clipboard", "-t", "image/png", "-i", saved }),
        }.Select(s => s.Item1 + " " + string.Join("|", s.Item2)), m_started.Select(s => s.Program + " " + string.Join("|", s.Arguments)));
    }

    [Fact]
    public void A_shared_picture_replaces_the_previous_one_in_the_data_folder_and_copying_needs_a_clipboard_tool()
    {
        DesktopFileSharing sharing = Sharing(Gallery(), xclip: false);
        string first = sharing.WritePicture(Picture());
        // The first picture is made a minute old, and the second is written by a new sharing whose
        // clock is one second ahead. The replacement therefore can't rest on anything the first
        // object remembers.
        File.SetLastWriteTime(first, DateTime.Now.AddMinutes(-1));
        string second = new DesktopFileSharing(Gallery(), (_, _) => null, _ => false, () => s_noon.AddSeconds(1), () => Folder("data")).WritePicture(Picture());

        Assert.False(File.Exists(first));
        Assert.True(File.Exists(second));
        Assert.Equal(Path.Combine(Folder("data"), DesktopFileSharing.SHARE_FOLDER), Path.GetDirectoryName(second));
        // The first sharing accepts a picture that another instance wrote, so what counts is where
        // the file lies, not who made it.
        Assert.True(sharing.CanShare(second));
        Assert.False(sharing.CanCopyImages);
        Assert.False(sharing.CopyImageToClipboard(second));
        // A refused copy must not try to start anything.
        Assert.Empty(m_started);
    }

    [Fact]
    public void The_clipboard_tool_serving_a_picture_is_ended_by_the_next_copy_and_by_dispose()
    {
        var started = new List<System.Diagnostics.Process>();
        // A long-running stand-in for the clipboard tool, which serves the picture until it is ended.
        var sharing = new DesktopFileSharing(Gallery(), (program, args) =>
        {
            // Ten minutes is far beyond the waits below, so an exit seen by the test means that
            // the process was ended, not that it ran out.
            var process = System.Diagnostics.Process.Start("sleep", "600");
            started.Add(process);
            // The sharing disposes the handle it is given; the test keeps its own.
            return System.Diagnostics.Process.GetProcessById(process.Id);
        }, program => program == "xclip", () => s_noon, () => Folder("data"));
        // The picture is written through the sharing because copying accepts only files in the
        // app's own folders.
        string picture = sharing.WritePicture(Picture());
        try
        {
            Assert.True(sharing.CopyImageToClipboard(picture));
            Assert.True(sharing.CopyImageToClipboard(picture));
            Assert.True(started[0].WaitForExit(5000), "the first copy's tool is ended by the second");
            // The second process must still run before Dispose; otherwise the last wait would
            // prove nothing about Dispose.
            Assert.False(started[1].HasExited);
            sharing.Dispose();

            Assert.True(started[1].WaitForExit(5000), "no clipboard tool outlives the sharing");
        }
        finally
        {
            // After a failed assertion the sleepers could still be running, so they are killed
            // here whatever the outcome.
            foreach (System.Diagnostics.Process process in started)
            {
                if (!process.HasExited) process.Kill();
                process.Dispose();
            }
        }
    }
}
