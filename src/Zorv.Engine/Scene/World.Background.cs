using Zorv.Engine.Platform;

namespace Zorv.Engine;

public sealed partial class World
{
    /// <summary>
    /// Runs <paramref name="work"/> on a pool thread and hands its result to <paramref name="done"/>
    /// on the main thread, at step 2 of a later frame: for work that takes longer than a frame
    /// (encoding, copying files). Work that throws is logged and <paramref name="done"/> gets the
    /// default value. The task completes once the result is queued (tests wait on it).
    /// </summary>
    public Task RunInBackground<T>(Func<T> work, Action<T> done)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(done);
        return Task.Run(() =>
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
    }
}
