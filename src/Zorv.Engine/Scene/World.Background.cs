using Zorv.Engine.Platform;

namespace Zorv.Engine;

public sealed partial class World
{
    private readonly List<Task> m_background = new();

    /// <summary>
    /// Runs <paramref name="work"/> on a pool thread and hands its result to <paramref name="done"/>
    /// on the main thread, at step 2 of a later frame: for work that takes longer than a frame
    /// (decoding, encoding, copying files). Work that throws is logged and <paramref name="done"/>
    /// gets the default value. Nothing is handed over once the world is disposed. The main-thread
    /// queue is not idle from this call until <paramref name="done"/> is queued, so whoever waits
    /// for the queue to empty also waits for the work.
    /// </summary>
    public void RunInBackground<T>(Func<T> work, Action<T> done)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(done);
        MainThread.BackgroundWorkStarted();
        Task task = Task.Run(() =>
        {
            try
            {
                T result;
                try
                {
                    result = work();
                }
                catch (Exception e)
                {
                    Log.Error("Background work failed", e);
                    result = default!;
                }
                if (!IsDisposed) MainThread.Post(() => done(result));
            }
            finally
            {
                MainThread.BackgroundWorkEnded();
            }
        });
        lock (m_background)
        {
            m_background.RemoveAll(static t => t.IsCompleted);
            m_background.Add(task);
        }
    }

    /// <summary>Completes when the background work running now has queued its result (tests wait on it).</summary>
    public Task WhenBackgroundIdle()
    {
        lock (m_background)
            return Task.WhenAll(m_background.ToArray());
    }
}
