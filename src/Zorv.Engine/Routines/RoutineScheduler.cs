using System.Collections;
using Zorv.Engine.Platform;

namespace Zorv.Engine;

/// <summary>
/// Runs the routines of one world's components. A routine gives up the rest of the frame at every
/// yield except a nested enumerator (which runs at once) or an already finished routine; waits on
/// the next frame, on time and on conditions resume in step 5, end-of-frame waits in step 8.
/// A yielded value that is none of the waits is logged (once per routine) and taken as the next frame.
/// </summary>
internal sealed class RoutineScheduler
{
    // Compensates float time steps adding up just short of a wait (ten steps of 0.1 s make 0.99999…).
    private const double TIME_TOLERANCE = 1e-5;

    private readonly World m_world;
    private readonly List<Coroutine> m_running = new();
    private readonly List<Coroutine> m_frameBuffer = new();
    private List<Coroutine> m_endOfFrame = new();
    private List<Coroutine> m_endOfFrameBuffer = new();
    private bool m_anyDone;

    public RoutineScheduler(World world)
    {
        m_world = world;
    }

    public int RunningCount => m_running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var coroutine = new Coroutine(owner, routine);
        m_running.Add(coroutine);
        owner.AddRoutine(coroutine);
        Advance(coroutine);
        return coroutine;
    }

    public void Stop(Coroutine coroutine)
    {
        if (coroutine.IsDone)
            return;
        for (int i = coroutine.m_stack.Count - 1; i >= 0; i--)
        {
            if (coroutine.m_stack[i] is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception ex)
                {
                    Log.Error($"Stopping a routine of {coroutine.Owner} failed", ex);
                }
            }
        }
        Finish(coroutine);
    }

    /// <summary>Step 5: resumes routines waiting on the next frame, on time, on a condition or on another routine.</summary>
    public void ResumeFrameWaits()
    {
        int frame = m_world.Time.FrameCount;
        double now = m_world.Time.PreciseTime;
        List<Coroutine> buffer = m_frameBuffer;
        buffer.Clear();
        buffer.AddRange(m_running);
        for (int i = 0; i < buffer.Count; i++)
        {
            Coroutine c = buffer[i];
            if (c.IsDone || c.m_yieldFrame >= frame || !IsReady(c, now))
                continue;
            Advance(c);
        }
        buffer.Clear();
        Compact();
    }

    /// <summary>Step 8: resumes the routines that yielded an end-of-frame wait before this step began.</summary>
    public void ResumeEndOfFrameWaits()
    {
        (m_endOfFrame, m_endOfFrameBuffer) = (m_endOfFrameBuffer, m_endOfFrame);
        List<Coroutine> waiting = m_endOfFrameBuffer;
        for (int i = 0; i < waiting.Count; i++)
        {
            Coroutine c = waiting[i];
            if (!c.IsDone && c.m_wait == Coroutine.Wait.EndOfFrame)
                Advance(c);
        }
        waiting.Clear();
        Compact();
    }

    private static bool IsReady(Coroutine c, double now)
    {
        switch (c.m_wait)
        {
            case Coroutine.Wait.NextFrame:
                return true;
            case Coroutine.Wait.Seconds:
                return now + TIME_TOLERANCE >= c.m_resumeAt;
            case Coroutine.Wait.Condition:
                try
                {
                    return c.m_condition is not { } condition || !condition.KeepWaiting;
                }
                catch (Exception ex)
                {
                    Log.Error($"A wait condition of {c.Owner} failed", ex);
                    return true;
                }
            case Coroutine.Wait.Routine:
                return c.m_awaited is not { } awaited || awaited.IsDone;
            default:
                return false;
        }
    }

    /// <summary>Runs the routine until its next real wait.</summary>
    private void Advance(Coroutine c)
    {
        c.m_wait = Coroutine.Wait.None;
        c.m_condition = null;
        c.m_awaited = null;
        while (!c.IsDone)
        {
            IEnumerator top = c.m_stack[c.m_stack.Count - 1];
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Error($"Routine of {c.Owner} failed: {ex.Message}", ex);
                Stop(c);
                return;
            }
            if (c.IsDone)
                return; // stopped from inside its own step
            if (!more)
            {
                c.m_stack.RemoveAt(c.m_stack.Count - 1);
                if (c.m_stack.Count == 0)
                {
                    Finish(c);
                    ResumeWaiters(c);
                    return;
                }
                continue;
            }

            object yielded = top.Current;
            c.m_yieldFrame = m_world.Time.FrameCount;
            switch (yielded)
            {
                case null:
                    c.m_wait = Coroutine.Wait.NextFrame;
                    return;
                case WaitForSeconds seconds:
                    c.m_wait = Coroutine.Wait.Seconds;
                    c.m_resumeAt = m_world.Time.PreciseTime + seconds.Seconds;
                    return;
                case WaitForEndOfFrame:
                    c.m_wait = Coroutine.Wait.EndOfFrame;
                    m_endOfFrame.Add(c);
                    return;
                case Coroutine other:
                    if (other.IsDone)
                        continue;
                    c.m_wait = Coroutine.Wait.Routine;
                    c.m_awaited = other;
                    (other.m_waiters ??= new List<Coroutine>()).Add(c);
                    return;
                case CustomYieldInstruction condition:
                    c.m_wait = Coroutine.Wait.Condition;
                    c.m_condition = condition;
                    return;
                case IEnumerator nested:
                    c.m_stack.Add(nested);
                    continue;
                default:
                    // A value that is no wait (a bool, a number, data) is a mistake in the routine:
                    // it is named once per routine and taken as the next frame, so the routine goes on.
                    if (!c.m_refusedLogged)
                    {
                        c.m_refusedLogged = true;
                        Log.Error($"Routine of {c.Owner} yielded a {yielded.GetType().FullName}, which is no wait; it goes on next frame");
                    }
                    c.m_wait = Coroutine.Wait.NextFrame;
                    return;
            }
        }
    }

    /// <summary>Routines waiting on one that just ended go on at once, in the order they started waiting.</summary>
    private void ResumeWaiters(Coroutine finished)
    {
        List<Coroutine>? waiters = finished.m_waiters;
        finished.m_waiters = null;
        if (waiters == null)
            return;
        foreach (Coroutine waiter in waiters)
        {
            if (!waiter.IsDone && waiter.m_wait == Coroutine.Wait.Routine && waiter.m_awaited == finished)
                Advance(waiter);
        }
    }

    private void Finish(Coroutine c)
    {
        c.IsDone = true;
        c.m_stack.Clear();
        c.m_condition = null;
        c.m_awaited = null;
        c.Owner.RemoveRoutine(c);
        m_anyDone = true;
    }

    private void Compact()
    {
        if (!m_anyDone)
            return;
        m_anyDone = false;
        m_running.RemoveAll(static c => c.IsDone);
    }
}
