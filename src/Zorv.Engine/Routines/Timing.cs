using Zorv.Engine.Platform;

namespace Zorv.Engine;

/// <summary>
/// The routine-timing scheduler of a world, not tied to any component. A routine yields floats:
/// the scaled time at which to resume (<see cref="WaitForSeconds"/> makes one), anything in the
/// past (such as <see cref="WaitForOneFrame"/>) meaning the next frame. Routines run at once up
/// to their first yield and resume in step 5.
/// </summary>
public sealed class Timing
{
    /// <summary>Yield this to resume in the next frame.</summary>
    public const float WaitForOneFrame = float.NegativeInfinity;

    private const double TIME_TOLERANCE = 1e-5;

    [ThreadStatic]
    private static Timing? s_running;

    private readonly World m_world;
    private readonly List<Entry> m_running = new();
    private readonly List<Entry> m_buffer = new();
    private long m_nextId = 1;
    private bool m_anyDone;

    internal Timing(World world)
    {
        m_world = world;
    }

    /// <summary>Scaled seconds since the world started (the clock the yielded floats refer to).</summary>
    public float LocalTime => m_world.Time.TimeSinceStart;

    public int RunningCount => m_running.Count;

    /// <summary>
    /// The value to yield to wait this many seconds of scaled time: the resume time on the clock of
    /// the scheduler running the routine (or of <see cref="World.Current"/>).
    /// </summary>
    public static float WaitForSeconds(float seconds)
    {
        Timing timing = s_running ?? World.Current?.Timing
            ?? throw new InvalidOperationException("Timing.WaitForSeconds needs a running routine or a current world");
        return (float)(timing.m_world.Time.PreciseTime + seconds);
    }

    public CoroutineHandle RunCoroutine(IEnumerator<float> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var entry = new Entry(routine, m_nextId++);
        m_running.Add(entry);
        Advance(entry);
        return new CoroutineHandle(entry.Id);
    }

    public bool IsRunning(CoroutineHandle handle)
    {
        foreach (Entry e in m_running)
        {
            if (e.Id == handle.Id && !e.Done)
                return true;
        }
        return false;
    }

    /// <summary>Stops the routine; returns false when it was not running.</summary>
    public bool KillCoroutines(CoroutineHandle handle)
    {
        if (!handle.IsValid)
            return false;
        foreach (Entry e in m_running)
        {
            if (e.Id == handle.Id && !e.Done)
            {
                Kill(e);
                return true;
            }
        }
        return false;
    }

    /// <summary>Stops every routine; returns how many were running.</summary>
    public int KillCoroutines()
    {
        int count = 0;
        foreach (Entry e in m_running.ToArray())
        {
            if (!e.Done)
            {
                Kill(e);
                count++;
            }
        }
        return count;
    }

    internal void Update()
    {
        int frame = m_world.Time.FrameCount;
        double now = m_world.Time.PreciseTime;
        m_buffer.Clear();
        m_buffer.AddRange(m_running);
        for (int i = 0; i < m_buffer.Count; i++)
        {
            Entry e = m_buffer[i];
            // The resume time went through a float, so allow for its rounding too.
            if (e.Done || e.YieldFrame >= frame || now + TIME_TOLERANCE + Math.Abs(e.ResumeAt) * 1.2e-7 < e.ResumeAt)
                continue;
            Advance(e);
        }
        m_buffer.Clear();
        if (m_anyDone)
        {
            m_anyDone = false;
            m_running.RemoveAll(static e => e.Done);
        }
    }

    private void Advance(Entry e)
    {
        Timing? previous = s_running;
        s_running = this;
        try
        {
            if (!e.Routine.MoveNext())
            {
                Finish(e);
                return;
            }
            float next = e.Routine.Current;
            e.ResumeAt = float.IsNaN(next) ? double.NegativeInfinity : next;
            e.YieldFrame = m_world.Time.FrameCount;
        }
        catch (Exception ex)
        {
            Log.Error($"Timing routine failed: {ex.Message}", ex);
            Kill(e);
        }
        finally
        {
            s_running = previous;
        }
    }

    private void Kill(Entry e)
    {
        if (e.Done)
            return;
        try
        {
            e.Routine.Dispose();
        }
        catch (Exception ex)
        {
            Log.Error("Stopping a timing routine failed", ex);
        }
        Finish(e);
    }

    private void Finish(Entry e)
    {
        e.Done = true;
        m_anyDone = true;
    }

    private sealed class Entry
    {
        public Entry(IEnumerator<float> routine, long id)
        {
            Routine = routine;
            Id = id;
        }

        public IEnumerator<float> Routine { get; }
        public long Id { get; }
        public double ResumeAt;
        public int YieldFrame;
        public bool Done;
    }
}
