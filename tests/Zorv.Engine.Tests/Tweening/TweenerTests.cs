/*
 * Covers the life of a single tween: delay, easing, loops, completion, killing and unscaled time.
 * TweenBox starts a tween on a Box with the default ease and no target, and the tests chain on
 * what they need before Step makes the manager advance. Nothing moves between calls to Update, so
 * a test decides exactly which frame sees which time. Step sizes such as 0.25 and 0.5 are exact in
 * binary, which keeps most expected values free of rounding drift.
 */
using Zorv.Engine.Tweening;

namespace Zorv.Engine.Tests.Tweening;

public class TweenerTests
{
    private sealed class Box
    {
        public float Value;
        /// <summary>
        /// Counts setter calls, which tells a tween that has not written at all from one that wrote
        /// the value already there.
        /// </summary>
        public int Writes;
    }

    private readonly TweenManager m_tweens = new TweenManager();

    private Tweener TweenBox(Box box, float end, float duration) =>
        m_tweens.To(() => box.Value, v => { box.Value = v; box.Writes++; }, end, duration);

    private void Step(float seconds, int times = 1)
    {
        for (int i = 0; i < times; i++) m_tweens.Update(seconds, seconds);
    }

    [Fact]
    public void Default_ease_is_out_quad()
    {
        var box = new Box();
        Tweener tween = TweenBox(box, 10f, 1f);
        Assert.Equal(Ease.OutQuad, tween.Ease);
        Step(0.5f);
        // OutQuad at half time gives 1 − 0.5² = 0.75, thus 7.5 of 10; linear would give 5.
        Assert.Equal(7.5f, box.Value, 4);
    }

    [Fact]
    public void Delay_leaves_the_value_alone_and_the_start_is_read_when_it_ends()
    {
        var box = new Box { Value = 1f };
        TweenBox(box, 10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);

        Step(0.25f);
        Assert.Equal(0, box.Writes);
        box.Value = 2f;          // changed while the tween waits: it must start from here
        // The delay ends exactly here with no time left over, so the tween stands at its start,
        // the new value 2. Half a second later it is at 2 + (10 − 2) × 0.5 = 6.
        Step(0.25f);
        Assert.Equal(2f, box.Value, 4);
        Step(0.5f);
        Assert.Equal(6f, box.Value, 4);
    }

    [Fact]
    public void Completion_runs_in_the_frame_the_tween_ends_with_the_exact_end_value()
    {
        var box = new Box();
        int completedAtStep = -1;
        int step = 0;
        // The lambda captures the variable step, not its value, so it stores the step that is
        // current when the callback runs. The loop goes on to 6, and a second completion would
        // overwrite the 4.
        TweenBox(box, 10f, 1f).OnComplete(() => completedAtStep = step);

        for (step = 1; step <= 6; step++) Step(0.3f);

        Assert.Equal(4, completedAtStep);   // 0.3 × 4 = 1.2 ≥ 1
        Assert.Equal(10f, box.Value);
        Assert.False(m_tweens.IsTweening(box));
        Assert.Equal(0, m_tweens.ActiveCount);
    }

    /// <summary>
    /// With Yoyo the number of cycles decides where the value rests: two end back at 0, three end
    /// at 10. At 7.25 s seven cycles are over and the eighth runs backwards, hence 10 − 2.5 = 7.5.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 1.25f, 2.5f, false)]
    [InlineData(LoopType.Restart, 2, 2.0f, 10f, true)]
    [InlineData(LoopType.Yoyo, 2, 0.75f, 7.5f, false)]
    [InlineData(LoopType.Yoyo, 2, 1.25f, 7.5f, false)]
    [InlineData(LoopType.Yoyo, 2, 2.0f, 0f, true)]
    [InlineData(LoopType.Yoyo, 3, 3.0f, 10f, true)]
    [InlineData(LoopType.Restart, -1, 7.25f, 2.5f, false)]
    [InlineData(LoopType.Yoyo, -1, 7.25f, 7.5f, false)]
    public void Loops_restart_or_go_back_and_forth(LoopType type, int loops, float time, float expected, bool completed)
    {
        var box = new Box();
        bool done = false;
        TweenBox(box, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => done = true);

        // The times in the rows are multiples of the 0.25 s step, so 7.25 s becomes 29 updates.
        Step(0.25f, (int)MathF.Round(time / 0.25f));

        Assert.Equal(expected, box.Value, 3);
        Assert.Equal(completed, done);
    }

    [Fact]
    public void Yoyo_mirrors_the_ease_on_the_way_back()
    {
        var box = new Box();
        TweenBox(box, 10f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        // At 0.75 InQuad gives 0.5625, hence 5.625. Easing the way back afresh from 10 would give
        // 9.375 instead.
        Step(0.25f, 5); // 0.25 s into the way back = the value at 0.75 s on the way out
        Assert.Equal(5.625f, box.Value, 3);
    }

    [Fact]
    public void Endless_loops_keep_their_phase_after_a_long_run()
    {
        var box = new Box();
        TweenBox(box, 10f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // The number of finished cycles is even, so the value is on its way out at 0.2 / 0.5 of 10
        // = 4. It moves 20 units a second, so the range of ±0.3 allows 15 ms of drift.
        Step(0.1f, 100_002);     // 10 000.2 s: 20 000 half-second cycles and 0.2 s on the way out
        // 100 000 float additions drift by a few milliseconds; the phase is what matters.
        Assert.InRange(box.Value, 3.7f, 4.3f);
        // Another 0.4 s passes the turn at 0.5 s and goes 0.1 s back: 10 − 2 = 8.
        Step(0.1f, 4);           // 0.1 s into the way back
        Assert.InRange(box.Value, 7.7f, 8.3f);
        Assert.Equal(1, m_tweens.ActiveCount);
    }

    [Fact]
    public void Kill_by_target_stops_without_completing()
    {
        var box = new Box();
        bool done = false;
        TweenBox(box, 10f, 1f).SetEase(Ease.Linear).SetTarget(box).OnComplete(() => done = true);
        Step(0.5f);
        Assert.True(m_tweens.IsTweening(box));

        Assert.Equal(1, m_tweens.Kill(box));
        // Two more seconds would be ample to finish, so the value resting at 5 shows that the kill
        // took effect.
        Step(0.5f, 4);

        Assert.Equal(5f, box.Value, 4);
        Assert.False(done);
        Assert.False(m_tweens.IsTweening(box));
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_calls_back()
    {
        var box = new Box();
        var other = new Box();
        bool done = false;
        TweenBox(box, 10f, 1f).SetTarget(box).OnComplete(() => done = true);
        TweenBox(other, 10f, 1f).SetTarget(other);
        Step(0.1f);

        // No update follows: the end value and the callback must both be delivered within Kill
        // itself, and only for this target.
        m_tweens.Kill(box, complete: true);

        Assert.Equal(10f, box.Value);
        Assert.True(done);
        Assert.True(m_tweens.IsTweening(other));
    }

    [Fact]
    public void Unscaled_tweens_move_while_time_is_stopped()
    {
        var scaled = new Box();
        var unscaled = new Box();
        TweenBox(scaled, 10f, 1f).SetEase(Ease.Linear);
        TweenBox(unscaled, 10f, 1f).SetEase(Ease.Linear).SetUnscaled();

        // The first argument is scaled time, here stopped, and the second unscaled time.
        m_tweens.Update(0f, 0.5f);

        Assert.Equal(0f, scaled.Value);
        Assert.Equal(5f, unscaled.Value, 4);
    }

    [Fact]
    public void A_tween_started_by_a_completion_moves_from_the_next_frame()
    {
        var first = new Box();
        var second = new Box();
        // The second tween is added while the manager is in the middle of its update. It must not
        // be advanced in that same pass, so its setter has not run after the first step.
        TweenBox(first, 1f, 0.5f).OnComplete(() => TweenBox(second, 10f, 1f).SetEase(Ease.Linear));

        Step(0.5f);
        Assert.Equal(0, second.Writes);
        Step(0.5f);
        Assert.Equal(5f, second.Value, 4);
    }

    [Fact]
    public void Zero_duration_tween_lands_on_its_end_in_the_first_frame()
    {
        var box = new Box();
        bool done = false;
        TweenBox(box, 3f, 0f).OnComplete(() => done = true);
        // Any positive step must finish it, with the exact end value and its callback in the same
        // update.
        Step(0.016f);
        Assert.Equal(3f, box.Value);
        Assert.True(done);
    }
}
