namespace Zorv.Engine;

/// <summary>Resumes the routine in the first frame in which the condition is false.</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> m_condition;

    public WaitWhile(Func<bool> condition)
    {
        m_condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    public override bool KeepWaiting => m_condition();
}
