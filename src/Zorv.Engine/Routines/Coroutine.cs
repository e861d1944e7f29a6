using System.Collections;

namespace Zorv.Engine;

/// <summary>
/// A routine running on a component. Yield it from another routine to wait until it ends: the waiting
/// routine resumes as soon as it ends (or, if it is stopped instead, in the next frame's step 5).
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum Wait
    {
        None,
        NextFrame,
        Seconds,
        EndOfFrame,
        Condition,
        Routine,
    }

    internal readonly List<IEnumerator> m_stack = new(2);
    internal Wait m_wait;
    internal int m_yieldFrame;
    internal double m_resumeAt;
    internal CustomYieldInstruction? m_condition;
    internal Coroutine? m_awaited;
    internal List<Coroutine>? m_waiters;
    internal bool m_refusedLogged;

    internal Coroutine(Component owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
        m_stack.Add(root);
    }

    public Component Owner { get; }

    /// <summary>True once the routine has ended, failed or been stopped.</summary>
    public bool IsDone { get; internal set; }

    internal IEnumerator Root { get; }
}
