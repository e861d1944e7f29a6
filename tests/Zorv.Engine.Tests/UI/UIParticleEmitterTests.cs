/*
 * Runs a particle emitter frame by frame in a UIScene and checks its particles by count, by what
 * is painted and by their state. Each test sets the emitter up through the Emitter helper before
 * the first frame, then steps 1/60 of a second at a time. Lifetimes and speeds are pinned where a
 * test needs exact results; directions are left to the emitter, so painted positions are checked
 * by distance from the centre.
 */
using System.Numerics;
using Zorv.Engine.UI;

namespace Zorv.Engine.Tests.UI;

public sealed class UIParticleEmitterTests : IDisposable
{
    private readonly UIScene m_scene = new();

    public void Dispose() => m_scene.World.Dispose();

    private UIParticleEmitter Emitter(Action<UIParticleEmitter> setup = null)
    {
        // A 100 × 100 rectangle whose centre is at (300, 400) layout units = (150, 200) window pixels.
        RectTransform rect = m_scene.Rect("Emitter", 250, 350, 100, 100);
        UIParticleEmitter emitter = rect.SceneObject.AddComponent<UIParticleEmitter>();
        // Runs before any frame is stepped, so the first burst already uses these settings.
        setup?.Invoke(emitter);
        return emitter;
    }

    [Fact]
    public void A_burst_flies_from_the_rectangle_centre_is_painted_shrinking_and_fading_and_dies_at_its_lifetime()
    {
        UIParticleEmitter emitter = Emitter(e =>
        {
            e.Burst = 12;
            e.MinLifetime = e.MaxLifetime = 0.5f;
            // Without gravity the distance from the centre depends on speed and time alone.
            e.Gravity = Vector2.Zero;
            e.StartColor = new Color(1, 0, 0, 1);
            e.EndColor = new Color(1, 0, 0, 0);
        });
        m_scene.Step();
        Assert.Equal(12, emitter.AliveCount);

        List<RecordingPainter.Call> fills = RecordingPainter.Paint(m_scene.World).Where(c => c.Kind == "texture").ToList();
        Assert.Equal(12, fills.Count);
        foreach (RecordingPainter.Call fill in fills)
        {
            // Round dots: the whole of the shared dot texture, square.
            Assert.Equal(new Rect(0, 0, 1, 1), (Rect)fill.Subject);
            Assert.Equal(fill.Rect.Width, fill.Rect.Height, 3);
            // One frame is 1/30 of the half-second lifetime, so a linear fade leaves alpha at
            // about 0.97.
            Assert.True(fill.Color.A < 1f && fill.Color.A > 0.9f);
            // Within speed × time of the centre (window pixels are half layout units).
            Vector2 centre = new(fill.Rect.X + fill.Rect.Width / 2, fill.Rect.Y + fill.Rect.Height / 2);
            float distance = Vector2.Distance(centre, new Vector2(150, 200));
            // The test sets no speed, so 200 and 500 rely on the emitter's initial range. After
            // one frame that is 1.7 to 4.2 pixels, with half a pixel allowed either way.
            Assert.InRange(distance, 200f * UIScene.FRAME * 0.5f - 0.5f, 500f * UIScene.FRAME * 0.5f + 0.5f);
        }
        float firstSize = fills[0].Rect.Width;

        m_scene.Step(15); // a quarter of a second later
        RecordingPainter.Call later = RecordingPainter.Paint(m_scene.World).First(c => c.Kind == "texture");
        Assert.True(later.Rect.Width < firstSize);
        // After 16 frames a little over half the lifetime has passed, which puts alpha near 0.47.
        Assert.InRange(later.Color.A, 0.4f, 0.6f);

        // This makes 31 frames, about 0.517 seconds, just past the lifetime of 0.5.
        m_scene.Step(15);
        Assert.Equal(0, emitter.AliveCount);
        Assert.DoesNotContain(RecordingPainter.Paint(m_scene.World), c => c.Kind == "texture");
    }

    [Fact]
    public void The_pool_never_grows_past_its_size_and_particles_never_catch_touches()
    {
        UIParticleEmitter emitter = Emitter(e =>
        {
            e.MaxParticles = 20;
            e.Burst = 15;
            e.Rate = 600f;
            e.Duration = 1f;
            e.MinLifetime = e.MaxLifetime = 10f;
        });
        // In half a second the burst and the rate ask for some 315 particles, and a lifetime of
        // ten seconds lets none die, so the pool size alone holds the count at 20.
        m_scene.Step(30);
        Assert.Equal(20, emitter.AliveCount);
        Assert.False(emitter.RaycastTarget);
        Assert.Null(m_scene.World.EventSystem.Raycast(new Vector2(150, 200)));

        emitter.Clear();
        Assert.Equal(0, emitter.AliveCount);
    }

    [Fact]
    public void Gravity_pulls_down_and_a_collider_may_change_a_particle()
    {
        var floor = new Floor();
        UIParticleEmitter emitter = Emitter(e =>
        {
            e.Burst = 1;
            e.MinSpeed = e.MaxSpeed = 0f;
            e.MinLifetime = e.MaxLifetime = 5f;
            e.Gravity = new Vector2(0, -1000);
            e.Colliders.Add(floor);
        });
        // Falling freely from rest, the particle would be about 125 units down after half a
        // second. It passes 50 after roughly 19 frames, so the floor has time to act.
        m_scene.Step(30);
        UIParticle p = emitter.Particles[0];
        Assert.Equal(-50f, p.Position.Y, 1);
        Assert.Equal(0f, p.Velocity.Y);
        Assert.True(floor.Hits > 0);
    }

    private sealed class Floor : IUIParticleCollider
    {
        public int Hits;

        /// <summary>
        /// The particle comes by reference, so these writes change the caller's particle. Being
        /// exactly at -50 counts as a hit, so a resting particle is caught again and its speed
        /// reset.
        /// </summary>
        public bool DetectColliding(ref UIParticle particle)
        {
            if (particle.Position.Y > -50f)
                return false;
            particle.Position.Y = -50f;
            particle.Velocity.Y = 0f;
            Hits++;
            return true;
        }
    }
}
