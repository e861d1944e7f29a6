/*
 * Runs tweens through a whole World, where World.Step advances time, components, coroutines and
 * the world's TweenManager together. The DO… extension methods start a tween on a transform or UI
 * component and file it in m_world.Tweens under that component, so it can be looked up or killed
 * by it. The world is built in a field and is thereby current for the objects that the tests
 * create. Dispose releases it after the test.
 */
using System.Collections;
using System.Numerics;
using Zorv.Engine.Platform;
using Zorv.Engine.Tweening;
using Zorv.Engine.UI;

namespace Zorv.Engine.Tests.Tweening;

public sealed class WorldTweenTests : IDisposable
{
    private readonly World m_world = new World();

    public void Dispose() => m_world.Dispose();

    private sealed class Mover : Component
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// The cast holds only for objects created with typeof(RectTransform), as the test using
        /// this component does.
        /// </summary>
        public RectTransform Rect => (RectTransform)Transform;

        public IEnumerator SlideThenLog()
        {
            bool done = false;
            Rect.DOAnchorPos(new Vector2(0f, -100f), 0.5f).OnComplete(() => done = true);
            // The routine does not wait on the tween itself: the completion callback sets the
            // local flag, and WaitUntil polls it until it is true.
            yield return new WaitUntil(() => done);
            Events.Add($"after slide at frame {World.Time.FrameCount}");
        }
    }

    [Fact]
    public void Extension_tweens_run_in_the_frame_and_are_filed_under_their_component()
    {
        var panel = new SceneObject("Panel", typeof(RectTransform));
        var rect = (RectTransform)panel.Transform;
        bool completed = false;
        int completedFrame = -1;
        rect.DOAnchorPos(new Vector2(0f, -100f), 0.5f).SetEase(Ease.Linear).OnComplete(() =>
        {
            completed = true;
            completedFrame = m_world.Time.FrameCount;
        });
        // This acts on the same transform as rect, so two tweens with different properties run
        // side by side under one target. The single number applies to all three axes.
        panel.Transform.DOScale(2f, 0.5f).SetEase(Ease.Linear);

        m_world.Step(0.05f, 5);
        Assert.Equal(-50f, rect.AnchoredPosition.Y, 3);
        Assert.Equal(1.5f, panel.Transform.LocalScale.X, 3);
        Assert.True(m_world.Tweens.IsTweening(rect));

        // Ten steps of 0.05 s make up the full 0.5 s, and the callback must come in that very
        // frame with exact end values.
        m_world.Step(0.05f, 5);
        Assert.True(completed);
        Assert.Equal(m_world.Time.FrameCount, completedFrame);
        Assert.Equal(new Vector2(0f, -100f), rect.AnchoredPosition);
        Assert.Equal(new Vector3(2f), panel.Transform.LocalScale);
        Assert.False(m_world.Tweens.IsTweening(rect));
    }

    [Fact]
    public void Time_scale_slows_tweens_but_not_unscaled_ones()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        a.Transform.DOLocalMove(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear);
        b.Transform.DOLocalMove(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear).SetUnscaled();
        // Set after the tweens were started, so the scale has to be applied as time passes, not
        // when a tween is created. Of 0.5 s real time the scaled tween gets 0.25 s.
        m_world.Time.TimeScale = 0.5f;

        m_world.Step(0.1f, 5);

        Assert.Equal(2.5f, a.Transform.LocalPosition.X, 3);
        Assert.Equal(5f, b.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Destroying_the_object_stops_its_tween_without_a_callback()
    {
        var panel = new SceneObject("Popup", typeof(RectTransform));
        var rect = (RectTransform)panel.Transform;
        bool completed = false;
        rect.DOSizeDelta(new Vector2(100f, 100f), 1f).OnComplete(() => completed = true);
        m_world.Step(0.1f);

        SceneObject.Destroy(panel);
        using LogCapture log = Log.Capture();
        // Two seconds is twice the tween's length, so it would surely have completed if still
        // alive. The log is captured over this stretch to show that no error comes from a tween
        // writing to a destroyed object.
        m_world.Step(0.1f, 20);

        Assert.False(completed);
        Assert.False(m_world.Tweens.IsTweening(rect));
        Assert.Equal(0, m_world.Tweens.ActiveCount);
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_other_tweens_go_on()
    {
        var first = new SceneObject("First");
        var second = new SceneObject("Second");
        first.Transform.DOScale(2f, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        second.Transform.DOScale(3f, 0.1f);
        using LogCapture log = Log.Capture();

        // Both tweens end in this one frame. The exception from the first must be caught per
        // callback, or the second might not reach its end value.
        m_world.Step(0.1f);

        Assert.True(log.Contains("boom", LogLevel.Error));
        Assert.Equal(new Vector3(3f), second.Transform.LocalScale);
    }

    [Fact]
    public void A_routine_waiting_for_a_tween_resumes_after_it_completes()
    {
        var panel = new SceneObject("Screen", typeof(RectTransform));
        Mover mover = panel.AddComponent<Mover>();
        mover.StartCoroutine(mover.SlideThenLog());

        m_world.Step(0.1f, 4);
        Assert.Empty(mover.Events);
        // Brings the time to 0.6 s, one frame more than the tween needs, so the test does not
        // depend on whether the routine resumes in the frame of completion or the next.
        m_world.Step(0.1f, 2);

        Assert.Single(mover.Events);
    }

    [Fact]
    public void Fades_change_only_alpha_and_colour_tweens_every_channel()
    {
        var backdrop = new SceneObject("Backdrop", typeof(RectTransform));
        CanvasGroup group = backdrop.AddComponent<CanvasGroup>();
        Image image = backdrop.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var logo = new SceneObject("Logo", typeof(RectTransform)).AddComponent<Image>();
        logo.Color = Color.Black;

        group.DOFade(0f, 0.5f).SetEase(Ease.Linear);
        image.DOFade(0f, 0.5f).SetEase(Ease.Linear);
        logo.DOColor(Color.White, 0.5f).SetEase(Ease.Linear);
        m_world.Step(0.05f, 5);

        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), image.Color);
        Assert.Equal(0.5f, logo.Color.R, 3);
        // Alpha is 1 in both black and white, so it stays at 1 while the colour channels move.
        Assert.Equal(1f, logo.Color.A, 3);
        Assert.True(m_world.Tweens.IsTweening(group));
        Assert.True(m_world.Tweens.IsTweening(image));

        // The group sits on the same object but is a different target, so its fade goes on to 0
        // while the image stays at the alpha it had reached.
        m_world.Tweens.Kill(image);
        m_world.Step(0.05f, 5);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0.5f, image.Color.A, 3);
        Assert.Equal(Color.White, logo.Color);
    }
}
