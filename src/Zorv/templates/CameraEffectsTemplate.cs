using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.UI;

/// <summary>
/// The AR camera screen's effects: a sparkle of particles wherever the user touches the screen,
/// and a ripple that pulses in the scanning frame while no marker is tracked.
/// </summary>
public static class CameraEffectsTemplate
{
    public const string TOUCH_PARTICLES = "TouchParticles";
    public const string SCANNING_PULSE = "ScanningPulse";
    /// <summary>How long a touch's particles live, their object included.</summary>
    public const float TOUCH_PARTICLES_SECONDS = 1.2f;
    public const float PULSE_SIZE = 420f;

    public static Color SparkleColor => Color.Lerp(Theme.Accent, Theme.Surface, 0.6f);

    /// <summary>Adds the touch particles to the screen's root and the ripple to its scanning frame.</summary>
    public static void Decorate(RectTransform screenRoot, RectTransform scanningFrame)
    {
        screenRoot.SceneObject.AddComponent<ParticleOnTouch>().m_particleEmitter = TouchParticles();

        Image ripple = UiKit.Panel(SCANNING_PULSE, scanningFrame, Theme.Surface.WithAlpha(0.5f), PULSE_SIZE / 2f);
        UiKit.Place(ripple.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(PULSE_SIZE, PULSE_SIZE), Vector2.Zero);
        ripple.RectTransform.SetAsFirstSibling();
        ripple.SceneObject.AddComponent<PulseAnimation>();
    }

    /// <summary>One burst of particles that removes itself once its particles are gone.</summary>
    public static Template TouchParticles() => new(TOUCH_PARTICLES, () =>
    {
        RectTransform rect = UiKit.Element(TOUCH_PARTICLES, null);
        UiKit.Place(rect, new Vector2(0.5f, 0.5f), new Vector2(40f, 40f), Vector2.Zero);
        UIParticleEmitter emitter = rect.SceneObject.AddComponent<UIParticleEmitter>();
        emitter.MaxParticles = 24;
        emitter.Burst = 20;
        emitter.MinLifetime = 0.5f;
        emitter.MaxLifetime = 0.9f;
        emitter.MinSpeed = 250f;
        emitter.MaxSpeed = 650f;
        emitter.Gravity = new Vector2(0f, -1200f);
        emitter.StartSize = 30f;
        emitter.EndSize = 6f;
        emitter.StartColor = SparkleColor;
        emitter.EndColor = Theme.Surface.WithAlpha(0f);
        rect.SceneObject.AddComponent<AutoKillParticle>().TimeToAutoKill = TOUCH_PARTICLES_SECONDS;
        return rect.SceneObject;
    });
}
