/*
 * Checks the small visual effects on a 540 × 960 canvas: pulse animations, objects that remove
 * themselves, bursts on touch and the particle collider box. Each test adds a component, sets its
 * fields and then steps the world, because the components read those fields in their first frame.
 * Seconds moves time on in fixed frames, so the expected values can be worked out by hand.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;

namespace Zorv.Tests.augmentations;

/// <summary>Pulses, touch particles and self-removing objects, stepped frame by frame.</summary>
public sealed class EffectsTests : IDisposable
{
    /// <summary>
    /// Divides the times in the pulse table evenly: 1.95 s is 39 frames and 2.05 s is 41.
    /// </summary>
    const float FRAME = 0.05f;

    readonly World m_world = new();
    readonly RectTransform m_canvas;

    public EffectsTests()
    {
        m_world.Screen.SetSize(540, 960);
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        // The cast holds because the object was created with a RectTransform, which then serves as
        // its Transform.
        m_canvas = (RectTransform)canvasObject.Transform;
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The type is assigned after AddComponent but before any frame, in time for the setup in the
    /// first step.
    /// </summary>
    PulseAnimation Pulse(PulseAnimationType type)
    {
        var go = new SceneObject("Indicator", m_canvas, typeof(RectTransform));
        PulseAnimation pulse = go.AddComponent<PulseAnimation>();
        pulse.m_AnimationType = type;
        return pulse;
    }

    /// <summary>
    /// Steps whole frames, rounding up. The small slack absorbs float error in the running sum: for
    /// 1 s, t is about 1 after 20 steps, which is not below 0.9999, so no 21st frame runs.
    /// </summary>
    void Seconds(float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += FRAME)
            m_world.Step(FRAME);
    }

    // seconds after the first frame → (alpha, scale)
    public static TheoryData<PulseAnimationType, float, float, float> PulseCases => new()
    {
        // FADE_IN_OUT: 0.75 → 0 and scale 0 → 1 over 2 s (scale on the default ease), then back at once.
        { PulseAnimationType.FADE_IN_OUT, 0f, 0.75f, 0f },
        { PulseAnimationType.FADE_IN_OUT, 1f, 0.1875f, 0.75f },
        { PulseAnimationType.FADE_IN_OUT, 1.95f, 0.0005f, 0.9994f },
        { PulseAnimationType.FADE_IN_OUT, 2.05f, 0.7130f, 0.0494f },
        // CONTINUOUS_LOOP: the peak at 1 s, back smoothly at 2 s, the peak again at 3 s.
        { PulseAnimationType.CONTINUOUS_LOOP, 0.5f, 0.1875f, 0.5f },
        { PulseAnimationType.CONTINUOUS_LOOP, 1f, 0f, 1f },
        { PulseAnimationType.CONTINUOUS_LOOP, 1.5f, 0.5625f, 0.5f },
        { PulseAnimationType.CONTINUOUS_LOOP, 2f, 0.75f, 0f },
        { PulseAnimationType.CONTINUOUS_LOOP, 3f, 0f, 1f },
    };

    /// <summary>
    /// The fade-in-out values follow the ease 1 - (1 - u)², with u the share of the 2 s gone by. At
    /// 1 s, u = 0.5 gives 0.75, so scale is 0.75 and alpha 0.75 × (1 - 0.75) = 0.1875. At 2.05 s a
    /// new round has begun with u = 0.025: scale 0.0494, alpha 0.7130.
    /// </summary>
    [Theory]
    [MemberData(nameof(PulseCases))]
    public void A_default_pulse_fades_and_grows_on_its_schedule(PulseAnimationType type, float seconds, float alpha, float scale)
    {
        PulseAnimation pulse = Pulse(type);
        // A frame of zero length runs the setup without using up time, so the seconds of the table
        // count from exactly here.
        m_world.Step(0f); // the first frame sets the pulse up
        Seconds(seconds);

        Assert.NotNull(pulse.m_AlphaAnimator);
        Assert.Same(pulse.GetComponent<CanvasGroup>(), pulse.m_AlphaAnimator);
        Assert.Equal(alpha, pulse.m_AlphaAnimator.Alpha, 2);
        Assert.Equal(scale, pulse.Transform.LocalScale.X, 2);
        Assert.Equal(pulse.Transform.LocalScale.X, pulse.Transform.LocalScale.Y, 4);
    }

    [Fact]
    public void A_pulse_reuses_the_objects_canvas_group_and_an_unknown_kind_sets_up_nothing()
    {
        PulseAnimation pulse = Pulse(PulseAnimationType.FADE_IN_OUT);
        // Added before the first frame, so that setup finds a group on the object; a second group
        // would fail the Single check below.
        CanvasGroup group = pulse.SceneObject.AddComponent<CanvasGroup>();
        // The cast yields a value that matches no known kind.
        PulseAnimation odd = Pulse((PulseAnimationType)7);
        m_world.Step(FRAME);
        Assert.Same(group, pulse.m_AlphaAnimator);
        Assert.Single(pulse.GetComponents<CanvasGroup>());

        Seconds(1f);
        Assert.Equal(Vector3.One, odd.Transform.LocalScale);
        // Even the unknown kind has a canvas group, fully opaque; what it lacks is a tween.
        Assert.Equal(1f, odd.m_AlphaAnimator.Alpha);
        Assert.False(m_world.Tweens.IsTweening(odd.Transform));
    }

    /// <summary>
    /// Counting the first frame, the quick object is checked at 0.45 s and 0.6 s around its 0.5 s
    /// limit. The standard one keeps its default time and is checked at 3.95 s and 4.05 s.
    /// </summary>
    [Fact]
    public void AutoKillParticle_removes_its_object_after_its_time_even_when_hidden()
    {
        var quick = new SceneObject("Quick");
        quick.AddComponent<AutoKillParticle>().TimeToAutoKill = 0.5f;
        var standard = new SceneObject("Standard");
        standard.AddComponent<AutoKillParticle>();
        m_world.Step(FRAME);

        Seconds(0.4f);
        Assert.False(quick.IsDestroyed);
        // Hidden before its time is up, so the countdown has to go on while the object is
        // inactive.
        quick.SetActive(false);
        Seconds(0.15f);
        Assert.True(quick.IsDestroyed);

        Seconds(3.35f);
        Assert.False(standard.IsDestroyed);
        Seconds(0.1f);
        Assert.True(standard.IsDestroyed);
    }

    [Fact]
    public void ParticleOnTouch_spawns_a_burst_where_the_finger_goes_down_and_only_then()
    {
        var screen = new SceneObject("Screen", m_canvas, typeof(RectTransform));
        // Stretched over the whole canvas, so that the touches below land on it.
        UiKit.Stretch((RectTransform)screen.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        ParticleOnTouch spawner = screen.AddComponent<ParticleOnTouch>();
        spawner.m_particleEmitter = CameraEffectsTemplate.TouchParticles();
        m_world.Step(FRAME);

        m_world.Input.SetTouches(new[] { new Touch(0, new Vector2(100, 300), Vector2.Zero, 0f, TouchPhase.Began) });
        m_world.Step(FRAME);
        // The finger moves 20 pixels on. A burst per touch event would leave two children, and one
        // that followed the finger would be centred on 120 instead of 100.
        m_world.Input.SetTouches(new[] { new Touch(0, new Vector2(120, 300), new Vector2(20, 0), FRAME, TouchPhase.Moved) });
        m_world.Step(FRAME);
        m_world.Input.ClearTouches();
        m_world.Step(FRAME);

        Assert.Equal(1, screen.Transform.ChildCount);
        SceneObject burst = screen.Transform.GetChild(0).SceneObject;
        Rect rect = ((RectTransform)burst.Transform).GetScreenRect();
        Assert.Equal(100f, rect.X + rect.Width / 2, 1);
        Assert.Equal(300f, rect.Y + rect.Height / 2, 1);
        UIParticleEmitter emitter = burst.GetComponent<UIParticleEmitter>();
        Assert.True(emitter.AliveCount > 0);

        // Waits slightly longer than the burst's lifetime, after which it must have removed itself
        // from its parent.
        Seconds(CameraEffectsTemplate.TOUCH_PARTICLES_SECONDS + 0.1f);
        Assert.True(burst.IsDestroyed);
        Assert.Equal(0, screen.Transform.ChildCount);
    }

    [Fact]
    public void CanvasParticleCollider_measures_its_box_from_its_bounds_and_never_deflects()
    {
        var go = new SceneObject("Collider", m_canvas, typeof(RectTransform));
        var rect = (RectTransform)go.Transform;
        UiKit.Place(rect, new Vector2(0, 0), new Vector2(200, 100), new Vector2(300, 250));
        CanvasParticleCollider collider = go.AddComponent<CanvasParticleCollider>();
        collider.ColliderTransform = rect;
        m_world.Step(FRAME);

        // Centre (300, 250) of a 200 × 100 box: left 200, top 300.
        Assert.Equal(new Rect(200, 300, 200, 100), collider.ColliderBoxRect);
        var particle = new UIParticle { Velocity = new Vector2(0, -10) };
        // The particle goes in by reference, so the collider could change it; the velocity is
        // compared afterwards to show that it did not.
        Assert.False(collider.DetectColliding(ref particle));
        Assert.Equal(new Vector2(0, -10), particle.Velocity);
    }
}
