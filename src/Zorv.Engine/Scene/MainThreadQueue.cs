using System.Collections.Concurrent;
using Zorv.Engine.Platform;

namespace Zorv.Engine;

/// <summary>
/// Work handed to the main thread from any thread (finished downloads, decodes, tracker results).
/// It runs at step 2 of the next frame, in arrival order; work posted while the queue drains
/// waits for the following frame, so a posting loop cannot stall a frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> m_queue = new();
    private int m_inBackground;

    public int PendingCount => m_queue.Count;

    /// <summary>True when nothing waits for the main thread and no work started with <see cref="World.RunInBackground"/> is still running.</summary>
    public bool IsIdle => Volatile.Read(ref m_inBackground) == 0 && m_queue.IsEmpty;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        m_queue.Enqueue(action);
    }

    /// <summary>Counts work started with <see cref="World.RunInBackground"/> until its result is queued.</summary>
    internal void BackgroundWorkStarted() => Interlocked.Increment(ref m_inBackground);

    internal void BackgroundWorkEnded() => Interlocked.Decrement(ref m_inBackground);

    /// <summary>Runs what was queued when the call began. An action that throws is logged and the rest still run.</summary>
    public void Drain()
    {
        int count = m_queue.Count;
        for (int i = 0; i < count && m_queue.TryDequeue(out Action? action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Error("Main thread work failed", ex);
            }
        }
    }
}
