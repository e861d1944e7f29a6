using System.Collections.Concurrent;

namespace Zorv.Tracking;

/// <summary>
/// The image tracker's worker thread: the newest frame handed over is processed (an older one still waiting is
/// dropped and released), and queued state changes run before it, under the tracker's lock.
/// </summary>
internal sealed class TrackerWorker : IDisposable
{
    private readonly object m_processLock;
    private readonly Action<CameraFrame> m_process;
    private readonly Thread m_thread;
    private readonly AutoResetEvent m_signal = new(false);
    private readonly ConcurrentQueue<Action> m_commands = new();
    private CameraFrame? m_pendingFrame;
    private volatile bool m_stopping;

    /// <param name="processLock">Held while queued changes run; <paramref name="process"/> takes it itself.</param>
    public TrackerWorker(object processLock, Action<CameraFrame> process)
    {
        m_processLock = processLock;
        m_process = process;
        m_thread = new Thread(Loop) { IsBackground = true, Name = "Zorv image tracker" };
        m_thread.Start();
    }

    /// <summary>Hands over a frame the caller has retained; the worker releases it.</summary>
    public void Submit(CameraFrame frame)
    {
        Interlocked.Exchange(ref m_pendingFrame, frame)?.Release();
        m_signal.Set();
    }

    public void Enqueue(Action command)
    {
        m_commands.Enqueue(command);
        m_signal.Set();
    }

    /// <summary>Runs the queued changes; the caller holds the tracker's lock.</summary>
    public void RunCommands()
    {
        while (m_commands.TryDequeue(out var command)) command();
    }

    private void Loop()
    {
        while (!m_stopping)
        {
            m_signal.WaitOne();
            if (m_stopping) break;
            if (!m_commands.IsEmpty)
            {
                try
                {
                    lock (m_processLock) RunCommands();
                }
                catch (Exception e)
                {
                    KitLog.Error($"Image tracker -> a queued change failed: {e}");
                }
            }
            var frame = Interlocked.Exchange(ref m_pendingFrame, null);
            if (frame == null) continue;
            try
            {
                m_process(frame);
            }
            catch (Exception e)
            {
                KitLog.Error($"Image tracker -> frame {frame.Index} failed: {e}");
            }
            finally
            {
                frame.Release();
            }
        }
    }

    /// <summary>Stops the thread and waits for it; a frame still waiting is released and queued changes are dropped.</summary>
    public void Dispose()
    {
        m_stopping = true;
        m_signal.Set();
        m_thread.Join();
        Interlocked.Exchange(ref m_pendingFrame, null)?.Release();
        m_commands.Clear();
        m_signal.Dispose();
    }
}
