using Zorv.Engine.Platform;

namespace Zorv.Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks played as one tween. Build it in the frame it is made:
/// once it has started playing, its timeline is fixed. Tweens placed in it are stepped by the
/// sequence, not by the manager; their own delays and counted loops are kept, endless loops
/// count as one.
/// </summary>
public sealed class Sequence : Tween
{
    // At most this many whole cycles are replayed when one step skips over several (a very
    // short sequence on a long frame); the rest are jumped.
    private const int MAX_REPLAYED_CYCLES = 8;

    private readonly List<Item> m_items = new List<Item>();
    private float m_length;
    private float m_lastAppendAt;
    private bool m_locked;
    private bool m_started;

    private readonly struct Item
    {
        public readonly float At;
        public readonly Tween? Tween;
        public readonly Action? Callback;

        public Item(float at, Tween? tween, Action? callback)
        {
            At = at;
            Tween = tween;
            Callback = callback;
        }
    }

    internal Sequence(TweenManager manager) : base(manager)
    {
    }

    public override float Duration => m_length;

    /// <summary>Places the tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        float at = m_length;
        if (Add(at, tween, null)) m_lastAppendAt = at;
        return this;
    }

    /// <summary>Places the tween at the same moment as the one appended or inserted last.</summary>
    public Sequence Join(Tween tween)
    {
        Add(m_lastAppendAt, tween, null);
        return this;
    }

    /// <summary>Places the tween at <paramref name="atPosition"/> seconds of the timeline.</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        float at = Math.Max(0f, atPosition);
        if (Add(at, tween, null)) m_lastAppendAt = at;
        return this;
    }

    /// <summary>Adds empty time at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (CheckOpen()) m_length += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when playback reaches the current end of the timeline.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(m_length, callback);

    /// <summary>Runs <paramref name="callback"/> when playback reaches <paramref name="atPosition"/>.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        if (callback != null) Add(Math.Max(0f, atPosition), null, callback);
        return this;
    }

    private bool Add(float at, Tween? tween, Action? callback)
    {
        if (!CheckOpen()) return false;
        if (tween != null)
        {
            if (tween == this || tween.Parent != null || !tween.IsActive || tween.Elapsed > 0f || tween.Manager != Manager)
            {
                Log.Error("Tween -> a sequence takes only fresh tweens of its own world that are in no other sequence");
                return false;
            }
            Manager.Adopt(tween, this);
        }
        m_items.Add(new Item(at, tween, callback));
        float end = tween != null ? at + tween.FullDuration : at;
        if (end > m_length) m_length = end;
        return true;
    }

    private bool CheckOpen()
    {
        if (!m_locked && IsActive) return true;
        Log.Error("Tween -> a sequence cannot change once it has started playing");
        return false;
    }

    internal override bool Animates(object target)
    {
        if (base.Animates(target)) return true;
        foreach (Item item in m_items)
            if (item.Tween != null && item.Tween.Animates(target)) return true;
        return false;
    }

    internal override bool HasDestroyedTarget()
    {
        if (base.HasDestroyedTarget()) return true;
        foreach (Item item in m_items)
            if (item.Tween != null && item.Tween.HasDestroyedTarget()) return true;
        return false;
    }

    internal override void OnGoto(float from, float to)
    {
        if (!m_locked) Lock();
        if (to < Delay && from < Delay) return;

        if (!m_started)
        {
            m_started = true;
            Locate(to, out int lastCycle, out float lastTime);
            PlaySpan(0, 0f, lastCycle, lastTime, firstStart: true);
            return;
        }

        Locate(from, out int fromCycle, out float fromTime);
        Locate(to, out int toCycle, out float toTime);
        PlaySpan(fromCycle, fromTime, toCycle, toTime, firstStart: false);
    }

    // Children's loops may have been set after they were appended: take the final timeline length.
    private void Lock()
    {
        m_locked = true;
        foreach (Item item in m_items)
        {
            float end = item.Tween != null ? item.At + item.Tween.FullDuration : item.At;
            if (end > m_length) m_length = end;
        }
    }

    private void Locate(float position, out int cycle, out float time)
    {
        float played = Math.Max(0f, position - Delay);
        int loops = EffectiveLoops;
        if (m_length <= 0f)
        {
            cycle = loops < 0 ? 0 : loops - 1;
            time = 0f;
            return;
        }
        if (loops >= 0 && played >= m_length * loops)
        {
            cycle = loops - 1;
            time = m_length;
            return;
        }
        float cycles = played / m_length;
        cycle = (int)MathF.Floor(cycles);
        time = played - cycle * m_length;
    }

    private void PlaySpan(int fromCycle, float fromTime, int toCycle, float toTime, bool firstStart)
    {
        if (fromCycle == toCycle)
        {
            PlayInCycle(fromCycle, fromTime, toTime, firstStart);
            return;
        }
        if (toCycle > fromCycle)
        {
            PlayInCycle(fromCycle, fromTime, m_length, firstStart);
            int firstReplayed = Math.Max(fromCycle + 1, toCycle - MAX_REPLAYED_CYCLES);
            for (int cycle = firstReplayed; cycle <= toCycle; cycle++)
            {
                bool restart = LoopType == LoopType.Restart;
                if (restart) Traverse(m_length, 0f, includeStart: false, callbacks: false);
                PlayInCycle(cycle, 0f, cycle == toCycle ? toTime : m_length, includeStart: restart);
            }
        }
        else
        {
            // Only a parent sequence playing backward moves a sequence back across its cycles.
            PlayInCycle(fromCycle, fromTime, 0f, false);
            for (int cycle = fromCycle - 1; cycle >= toCycle; cycle--)
            {
                if (LoopType == LoopType.Restart) Traverse(0f, m_length, includeStart: false, callbacks: false);
                PlayInCycle(cycle, m_length, cycle == toCycle ? toTime : 0f, false);
            }
        }
    }

    // Odd cycles of a yoyo run the timeline backward.
    private void PlayInCycle(int cycle, float fromTime, float toTime, bool includeStart)
    {
        if (LoopType == LoopType.Yoyo && (cycle & 1) == 1)
            Traverse(m_length - fromTime, m_length - toTime, includeStart, callbacks: true);
        else
            Traverse(fromTime, toTime, includeStart, callbacks: true);
    }

    private void Traverse(float a, float b, bool includeStart, bool callbacks)
    {
        if (b >= a)
        {
            // Forward, in placement order, so a later tween of the same value wins.
            for (int i = 0; i < m_items.Count && IsActive; i++)
            {
                Item item = m_items[i];
                if (item.Tween != null)
                {
                    float end = item.At + item.Tween.FullDuration;
                    if (item.At <= b && end >= a)
                        item.Tween.Goto(Math.Clamp(b - item.At, 0f, item.Tween.FullDuration));
                }
                else if (callbacks && (item.At > a || (includeStart && item.At == a)) && item.At <= b)
                {
                    RunCallback(item.Callback, "sequence");
                }
            }
        }
        else
        {
            // Backward, in reverse order, so the earliest tween's start value is what remains.
            for (int i = m_items.Count - 1; i >= 0 && IsActive; i--)
            {
                Item item = m_items[i];
                if (item.Tween != null)
                {
                    float end = item.At + item.Tween.FullDuration;
                    if (item.At <= a && end >= b)
                        item.Tween.Goto(Math.Clamp(b - item.At, 0f, item.Tween.FullDuration));
                }
                else if (callbacks && item.At < a && item.At >= b)
                {
                    RunCallback(item.Callback, "sequence");
                }
            }
        }
    }
}
