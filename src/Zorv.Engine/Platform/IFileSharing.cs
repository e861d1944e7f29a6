using Zorv.Engine.Media;

namespace Zorv.Engine.Platform;

/// <summary>
/// What the share sheet can do with a local file through the operating system. Only files inside
/// the app's own folders (data folder, gallery) are handed over; anything else is logged and refused.
/// </summary>
public interface IFileSharing
{
    /// <summary>Whether the file exists inside the app's folders, so the other actions will take it; a refusal is logged.</summary>
    bool CanShare(string path);

    /// <summary>Opens the file in the system's default application for its kind.</summary>
    bool OpenFile(string path);

    /// <summary>Opens the file's folder in the file manager.</summary>
    bool ShowInFolder(string path);

    /// <summary>Whether a picture can be put on the clipboard (a clipboard tool is installed).</summary>
    bool CanCopyImages { get; }

    /// <summary>Puts the PNG picture at <paramref name="path"/> on the clipboard.</summary>
    bool CopyImageToClipboard(string path);

    /// <summary>
    /// Writes a picture to share as a PNG in the data folder (replacing the one shared before) and
    /// returns its path, or null when it could not be written whole. Called off the main thread
    /// (encoding takes longer than a frame), so it is safe on any thread.
    /// </summary>
    string? WritePicture(Texture2D picture);
}
