using System.Numerics;
using Zorv.Engine.Media;

namespace Zorv.Engine.UI;

/// <summary>
/// A small particle emitter drawn by the canvas painter: a burst (and optionally a steady rate)
/// of dots or sprites that fly out from the centre of its rectangle, fall with gravity, shrink and
/// fade. Particles live in a fixed pool of <see cref="MaxParticles"/>, made once, so emitting and
/// drawing allocate nothing; when the pool is full, new particles are dropped. Particles ignore the
/// emitter's own rotation and scale, and never catch touches.
/// </summary>
public sealed class UIParticleEmitter : Graphic
{
    private UIParticle[] m_pool = Array.Empty<UIParticle>();
    private int m_alive;
    private Random? m_random;
    private bool m_playing;
    private float m_playTime;
    private float m_rateDebt;

    /// <summary>Size of the pool; read when the first particle is emitted.</summary>
    public int MaxParticles { get; set; } = 64;

    /// <summary>Particles emitted at once when the emitter starts playing.</summary>
    public int Burst { get; set; } = 16;

    /// <summary>Particles per second while playing, for <see cref="Duration"/> seconds.</summary>
    public float Rate { get; set; }

    public float Duration { get; set; }

    /// <summary>Starts playing on the emitter's first frame.</summary>
    public bool PlayOnStart { get; set; } = true;

    public float MinLifetime { get; set; } = 0.5f;
    public float MaxLifetime { get; set; } = 0.9f;

    /// <summary>Start speed range, layout units per second.</summary>
    public float MinSpeed { get; set; } = 200f;
    public float MaxSpeed { get; set; } = 500f;

    /// <summary>Direction of the emission cone, degrees counter-clockwise from +x (y up), and its full width.</summary>
    public float DirectionDegrees { get; set; } = 90f;
    public float SpreadDegrees { get; set; } = 360f;

    /// <summary>Acceleration, layout units per second squared, y up.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -900f);

    /// <summary>Diameter at birth and at death, layout units.</summary>
    public float StartSize { get; set; } = 28f;
    public float EndSize { get; set; } = 6f;

    /// <summary>Colour at birth and at death; the graphic's <see cref="Graphic.Color"/> tints both.</summary>
    public Color StartColor { get; set; } = new(1f, 1f, 1f, 1f);
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>Drawn for each particle; round dots when none.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Seed of the emitter's random numbers: the same seed gives the same particles.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Asked about every live particle each frame.</summary>
    public List<IUIParticleCollider> Colliders { get; } = new();

    public int AliveCount => m_alive;

    public bool IsPlaying => m_playing;

    /// <summary>The live particles, for inspection; valid until the next update.</summary>
    public ReadOnlySpan<UIParticle> Particles => m_pool.AsSpan(0, m_alive);

    protected override void Awake()
    {
        RaycastTarget = false;
    }

    protected override void Start()
    {
        if (PlayOnStart)
            Play();
    }

    /// <summary>Emits the burst and starts the steady rate.</summary>
    public void Play()
    {
        m_playing = true;
        m_playTime = 0f;
        m_rateDebt = 0f;
        Emit(Burst);
    }

    /// <summary>Stops emitting; live particles run out their lives.</summary>
    public void Stop() => m_playing = false;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => m_alive = 0;

    public void Emit(int count)
    {
        if (count <= 0)
            return;
        if (m_pool.Length == 0)
            m_pool = new UIParticle[Math.Max(1, MaxParticles)];
        m_random ??= new Random(Seed);
        int room = m_pool.Length - m_alive;
        for (int i = 0; i < count && i < room; i++)
        {
            float angle = (DirectionDegrees + (NextFloat() - 0.5f) * SpreadDegrees) * MathF.PI / 180f;
            float speed = Lerp(MinSpeed, MaxSpeed, NextFloat());
            m_pool[m_alive++] = new UIParticle
            {
                Position = Vector2.Zero,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Lifetime = Math.Max(0.01f, Lerp(MinLifetime, MaxLifetime, NextFloat())),
            };
        }
    }

    protected override void Update()
    {
        Simulate(World.Time.DeltaTime);
    }

    /// <summary>Advances the emitter by <paramref name="deltaSeconds"/>: emission, motion, collisions and deaths.</summary>
    public void Simulate(float deltaSeconds)
    {
        if (m_playing)
        {
            m_playTime += deltaSeconds;
            if (m_playTime <= Duration && Rate > 0f)
            {
                m_rateDebt += Rate * deltaSeconds;
                int whole = (int)m_rateDebt;
                m_rateDebt -= whole;
                Emit(whole);
            }
            else if (m_playTime > Duration)
            {
                m_playing = false;
            }
        }

        int i = 0;
        while (i < m_alive)
        {
            ref UIParticle p = ref m_pool[i];
            p.Age += deltaSeconds;
            if (p.Age >= p.Lifetime)
            {
                // Swap with the last live particle: order does not matter and nothing moves in memory.
                p = m_pool[--m_alive];
                continue;
            }
            p.Velocity += Gravity * deltaSeconds;
            p.Position += p.Velocity * deltaSeconds;
            for (int c = 0; c < Colliders.Count; c++)
                Colliders[c].DetectColliding(ref p);
            i++;
        }
    }

    /// <summary>Screen area of the live particles, so a clip that cuts the rectangle does not drop them.</summary>
    internal override Rect PaintBounds
    {
        get
        {
            if (m_alive == 0)
                return default;
            Vector2 centre = ScreenCentre();
            float scale = ScaleFactor;
            float half = Math.Max(StartSize, EndSize) * scale / 2f;
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            for (int i = 0; i < m_alive; i++)
            {
                Vector2 s = centre + new Vector2(m_pool[i].Position.X, -m_pool[i].Position.Y) * scale;
                min = Vector2.Min(min, s);
                max = Vector2.Max(max, s);
            }
            return Rect.MinMaxRect(min.X - half, min.Y - half, max.X + half, max.Y + half);
        }
    }

    public override void Paint(ICanvasPainter painter, float alpha)
    {
        if (m_alive == 0)
            return;
        Vector2 centre = ScreenCentre();
        float scale = ScaleFactor;
        Color tint = Color;
        Texture texture = Sprite?.Texture ?? UIParticleDot.For(World);
        Rect uv = Sprite?.Texture != null ? Sprite.Uv : new Rect(0f, 0f, 1f, 1f);
        for (int i = 0; i < m_alive; i++)
        {
            UIParticle p = m_pool[i];
            float t = p.Progress;
            float size = Lerp(StartSize, EndSize, t) * scale;
            if (size <= 0f)
                continue;
            Color c = Color.Lerp(StartColor, EndColor, t);
            c = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A * alpha);
            if (c.A <= 0f)
                continue;
            Vector2 s = centre + new Vector2(p.Position.X, -p.Position.Y) * scale;
            var rect = new Rect(s.X - size / 2f, s.Y - size / 2f, size, size);
            painter.DrawTexture(texture, rect, uv, c);
        }
    }

    public override bool Raycast(Vector2 screenPoint) => false;

    private Vector2 ScreenCentre()
    {
        Rect r = ScreenRect;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    private float NextFloat() => (float)(m_random ??= new Random(Seed)).NextDouble();

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
