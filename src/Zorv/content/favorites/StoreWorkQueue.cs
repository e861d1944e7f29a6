/// <summary>
/// The store's disk work, off the main thread, one piece at a time in the order asked for, so a
/// large collection's folders, records and final names never stall a frame and never race.
/// </summary>
public sealed class StoreWorkQueue
{
    private Task m_last = Task.CompletedTask;

    /// <summary>Completes when the work asked for so far has ended.</summary>
    public Task WhenWritten => m_last;

    /// <summary>The next piece of work, run after the ones asked for before it.</summary>
    public Task<T> Then<T>(Func<T> work)
    {
        Task<T> task = m_last.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        m_last = task;
        return task;
    }
}
