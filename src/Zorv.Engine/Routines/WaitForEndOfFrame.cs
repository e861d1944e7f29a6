namespace Zorv.Engine;

/// <summary>Resumes the routine at the end of the frame, after rendering (the screen can be read back then).</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
