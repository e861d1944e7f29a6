/*
 * Drives sequences by hand through a TweenManager, with no world or real clock, and checks where
 * their parts fall in time. Linear builds a part that moves a Box and can log its name to m_events
 * on completion; Step then advances the manager. Linear easing makes a value proportional to
 * elapsed time, so expected numbers can be read straight off the timeline. The order of names in
 * m_events shows the order in which callbacks ran.
 */
using Zorv.Engine.Tweening;

namespace Zorv.Engine.Tests.Tweening;

public class SequenceTests
{
    private sealed class Box
    {
        public float Value;
    }

    private readonly TweenManager m_tweens = new TweenManager();
    private readonly List<string> m_events = new List<string>();

    private Tweener Linear(Box box, float end, float duration, string name = null)
    {
        // The box is also set as the target, since that is the key by which IsTweening and Kill
        // find the tween.
        Tweener tween = m_tweens.To(() => box.Value, v => box.Value = v, end, duration).SetEase(Ease.Linear).SetTarget(box);
        if (name != null) tween.OnComplete(() => m_events.Add(name));
        return tween;
    }

    private void Step(float seconds, int times = 1)
    {
        // The same amount is passed as scaled and as unscaled time, so time scale plays no part
        // here.
        for (int i = 0; i < times; i++) m_tweens.Update(seconds, seconds);
    }

    [Fact]
    public void Appended_joined_and_inserted_parts_play_at_their_place()
    {
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var d = new Box();
        // Timeline in seconds: a 0–1, callback at 1, pause to 1.5, b 1.5–2.5, c joined to b's
        // start 1.5–2, d inserted at 0.25–0.5. Insert takes an absolute time and does not move the
        // end, which stays at 2.5.
        Sequence sequence = m_tweens.Sequence()
            .Append(Linear(a, 10f, 1f, "a"))
            .AppendCallback(() => m_events.Add("callback"))
            .AppendInterval(0.5f)
            .Append(Linear(b, 10f, 1f, "b"))
            .Join(Linear(c, 20f, 0.5f, "c"))
            .Insert(0.25f, Linear(d, 1f, 0.25f, "d"))
            .OnComplete(() => m_events.Add("sequence"));
        Assert.Equal(2.5f, sequence.Duration, 4);

        Step(0.5f);
        Assert.Equal(new[] { "d" }, m_events);
        Assert.Equal(5f, a.Value, 4);
        Step(0.5f);
        Assert.Equal(new[] { "d", "a", "callback" }, m_events);
        // The time is now 1.5 s: the pause has just ended and b stands at its start.
        Step(0.5f);
        Assert.Equal(0f, b.Value, 4);
        Step(0.25f);
        Assert.Equal(2.5f, b.Value, 4);
        Assert.Equal(10f, c.Value, 4);
        Step(0.25f);
        Assert.Equal(new[] { "d", "a", "callback", "c" }, m_events);
        // At 2.5 s the last part and the sequence end in the same update; the part's callback must
        // run before that of the sequence.
        Step(0.5f);
        Assert.Equal(new[] { "d", "a", "callback", "c", "b", "sequence" }, m_events);
        Assert.Equal(10f, b.Value);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void Restart_loops_replay_callbacks_and_jump_back()
    {
        var box = new Box();
        int starts = 0, ends = 0;
        m_tweens.Sequence()
            .AppendCallback(() => starts++)
            .Append(Linear(box, 1f, 1f))
            .AppendCallback(() => ends++)
            .SetLoops(3, LoopType.Restart);

        Step(0.5f);
        Assert.Equal((1, 0), (starts, ends));
        Step(0.75f);                       // 1.25 s: second cycle
        Assert.Equal((2, 1), (starts, ends));
        Assert.Equal(0.25f, box.Value, 4);
        // One update goes from 1.25 s past the end at 3 s. The callbacks of the skipped stretch
        // must still run once per cycle, giving three of both.
        Step(2f);
        Assert.Equal((3, 3), (starts, ends));
        Assert.Equal(1f, box.Value, 4);
        Assert.False(m_tweens.IsTweening(box));
    }

    [Fact]
    public void Endless_yoyo_sequence_fades_out_and_back_smoothly()
    {
        // The pulse of a continuous loop: out over half the time, back over the other half, for ever.
        var alpha = new Box { Value = 0.75f };
        m_tweens.Sequence()
            .Append(m_tweens.To(() => alpha.Value, v => alpha.Value = v, 0f, 1f).SetEase(Ease.Linear))
            .SetLoops(-1, LoopType.Yoyo);

        Step(0.5f);
        Assert.Equal(0.375f, alpha.Value, 4);
        // At 1.5 s the sequence is halfway back, so the value equals that at 0.5 s while moving
        // the other way.
        Step(1f);
        Assert.Equal(0.375f, alpha.Value, 4);
        Step(0.5f);
        Assert.Equal(0.75f, alpha.Value, 4);
        // At 2.25 s the third cycle is a quarter of the way out: 0.75 × 0.75 = 0.5625.
        Step(0.25f);
        Assert.Equal(0.5625f, alpha.Value, 4);
    }

    [Fact]
    public void Restart_sequence_of_two_steps_on_one_value_jumps_back_to_the_first_start()
    {
        // Fade to 0, snap back to 1 in no time, repeat: each cycle begins again from 1.
        var alpha = new Box { Value = 1f };
        m_tweens.Sequence()
            .Append(m_tweens.To(() => alpha.Value, v => alpha.Value = v, 0f, 2f).SetEase(Ease.Linear))
            .Append(m_tweens.To(() => alpha.Value, v => alpha.Value = v, 1f, 0.01f))
            .SetLoops(-1);

        Step(1f);
        Assert.Equal(0.5f, alpha.Value, 3);
        // This reaches 2.01 s, the seam between two cycles; the value is 1 on either side of it,
        // so rounding of the time does no harm.
        Step(1.01f);
        Assert.Equal(1f, alpha.Value, 3);
        // Half a second into the two-second fade from 1 gives 0.75. Had the first part read its
        // start anew at a wrong moment, the fade would not begin at 1.
        Step(0.5f);
        Assert.Equal(0.75f, alpha.Value, 3);
    }

    [Fact]
    public void A_sequence_counts_as_tweening_every_target_inside_it_and_is_killed_with_it()
    {
        var box = new Box();
        bool done = false;
        m_tweens.Sequence()
            .Append(Linear(box, 1.1f, 0.1f))
            .Append(Linear(box, 1f, 0.1f))
            .AppendCallback(() => done = true);
        Step(0.05f);

        Assert.True(m_tweens.IsTweening(box));
        // The count is 1 because the sequence is killed as a whole; its two parts on the box are
        // not counted separately.
        Assert.Equal(1, m_tweens.Kill(box));
        Step(0.5f);

        Assert.False(done);
        Assert.False(m_tweens.IsTweening(box));
    }

    [Fact]
    public void Delay_on_a_sequence_and_on_a_part_both_count()
    {
        var box = new Box();
        m_tweens.Sequence()
            .Append(Linear(box, 10f, 1f).SetDelay(0.5f))
            .SetDelay(0.5f);

        // The two delays add up to 1 s. At 0.75 s nothing has moved yet, and at 1.5 s the tween is
        // half done.
        Step(0.75f);
        Assert.Equal(0f, box.Value);
        Step(0.75f);
        Assert.Equal(5f, box.Value, 4);
    }

    [Fact]
    public void A_tween_already_in_a_sequence_is_refused_by_another()
    {
        var box = new Box();
        Tweener tween = Linear(box, 1f, 1f);
        Sequence first = m_tweens.Sequence().Append(tween);
        // The refusal does not throw: the second sequence stays empty, with duration 0, and the
        // first keeps its part.
        Sequence second = m_tweens.Sequence().Append(tween);

        Assert.Equal(1f, first.Duration);
        Assert.Equal(0f, second.Duration);
    }
}
