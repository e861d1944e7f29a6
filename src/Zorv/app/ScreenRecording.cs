using System.Globalization;

/// <summary>
/// The state of the screen recording and the names of its files: the name chosen at the start
/// (the data folder, the prefix, the local time in ticks), then the copy a delivered recording
/// is taken over to. The path keeps its last value across recordings.
/// </summary>
public sealed class ScreenRecording
{
    public bool IsRecording { get; private set; }
    public string VideoPath { get; private set; }
    /// <summary>Given at the stop; receives the copy's path once the copy is ready.</summary>
    public Action<string> PreviewCallBack { get; private set; }

    /// <summary>Starts a recording named after <paramref name="ticks"/>; false, and no change, while one is under way.</summary>
    public bool Start(string dataFolder, long ticks)
    {
        if (IsRecording) return false;
        IsRecording = true;
        VideoPath = VideoIn(dataFolder, ticks.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>The name the recorder gives its file: the same ticks, so its copy lands on the name chosen at the start.</summary>
    public static string RecorderFileName(long ticks) => ticks + AppManager.RECORDED_VIDEO_EXTENSION;

    public void Stop(Action<string> previewCallBack)
    {
        IsRecording = false;
        PreviewCallBack = previewCallBack;
    }

    /// <summary>The copy of a delivered recording in the data folder, which becomes the recording's path.</summary>
    public string TakeOver(string deliveredPath, string dataFolder)
    {
        VideoPath = VideoIn(dataFolder, Path.GetFileNameWithoutExtension(deliveredPath));
        return VideoPath;
    }

    // The recording's file in the data folder: the prefix, the name, the video extension.
    private static string VideoIn(string dataFolder, string name) =>
        dataFolder + "/" + AppManager.RECORDED_VIDEO_PREFIX + name + AppManager.RECORDED_VIDEO_EXTENSION;

    /// <summary>
    /// A failure reported by the recorder. True when the recording broke off (or never started)
    /// while under way, which ends it; false when it came after the stop, while the file was
    /// being finished.
    /// </summary>
    public bool Fail()
    {
        if (!IsRecording) return false;
        IsRecording = false;
        return true;
    }
}
