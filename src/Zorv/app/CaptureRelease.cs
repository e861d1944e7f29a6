/// <summary>What a release of the capture button asks for.</summary>
public enum CaptureRelease
{
    /// <summary>The recording this hold started failed already: the release has nothing left to do.</summary>
    NOTHING = 0,
    STOP_RECORDING = 1,
    TAKE_SCREENSHOT = 2,
}
