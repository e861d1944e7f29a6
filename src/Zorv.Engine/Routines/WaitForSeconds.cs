namespace Zorv.Engine;

/// <summary>Resumes the routine once this many seconds of scaled time have passed (never in the frame it was yielded).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
