/// <summary>
/// What the capture button's gestures mean. A hold (the long press) starts a recording, and the
/// release that follows stops it without a screenshot; a release without a hold takes a
/// screenshot. A recording that fails while the button is still held leaves the button at rest,
/// and its release then neither stops nor shoots.
/// </summary>
public sealed class CaptureButtonHold
{
    private bool m_ignoreRelease;

    /// <summary>True from the hold that started a recording until the next release or failure.</summary>
    public bool IsRecording { get; private set; }

    public void Held()
    {
        IsRecording = true;
    }

    /// <summary>Every release of the button, after a hold too.</summary>
    public CaptureRelease Released()
    {
        if (m_ignoreRelease)
        {
            m_ignoreRelease = false;
            return CaptureRelease.NOTHING;
        }
        CaptureRelease release = IsRecording ? CaptureRelease.STOP_RECORDING : CaptureRelease.TAKE_SCREENSHOT;
        IsRecording = false;
        return release;
    }

    /// <summary>A recording that could not start or broke off; a failure with no hold under way changes nothing.</summary>
    public void RecordingFailed()
    {
        m_ignoreRelease = IsRecording;
        IsRecording = false;
    }
}
