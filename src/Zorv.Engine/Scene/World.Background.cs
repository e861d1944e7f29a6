using System.Collections.Concurrent;
using Zorv.Engine.Platform;

namespace Zorv.Engine;

public sealed partial class World
{
    private readonly ConcurrentDictionary<Task, byte> m_background = new();

    /// <summary>
    /// Runs <paramref name="work"/> on a pool thread and hands its result to <paramref name="done"/>
    /// on the main thread, at step 2 of a later frame: for work that takes longer than a frame
    /// (encoding, copying files). Work that throws is logged and <paramref name="done"/> gets the
    /// default value. Nothing is handed over once the world is disposed.
    /// </summary>
    public void RunInBackground<T>(Func<T> work, Action<T> done)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(done);
        Task task = null;
        task = Task.Run(() =>
        {
            T result;
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                Log.Error("Background work failed", e);
                result = default;
            }
            if (!IsDisposed) MainThread.Post(() => done(result));
        });
        m_background.TryAdd(task, 0);
        task.ContinueWith(t => m_background.TryRemove(t, out _), TaskScheduler.Default);
    }

    /// <summary>Completes when the background work running now has queued its result (tests wait on it).</summary>
    public Task WhenBackgroundIdle() => Task.WhenAll(m_background.Keys);
}
