using System.Numerics;

namespace Zorv.Engine.Platform;

/// <summary>
/// Finger swipes anywhere on the screen, one per world: a touch that travels at least
/// <see cref="MinimumDistance"/> window pixels and lifts within <see cref="MaximumDuration"/>
/// seconds. Subscribers hear of each swipe once, in the frame its finger lifts, before any
/// component's update.
/// </summary>
public sealed class FingerSwipes
{
    public const float DEFAULT_MINIMUM_DISTANCE = 60f;
    public const float DEFAULT_MAXIMUM_DURATION = 0.6f;

    private readonly World m_world;
    private readonly Dictionary<int, (Vector2 Start, float Time)> m_started = new();

    private FingerSwipes(World world)
    {
        m_world = world;
        world.BeforeUpdate.Add(Detect);
    }

    public static FingerSwipes For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(() => new FingerSwipes(world));
    }

    /// <summary>A finished swipe: which finger, from where to where (window pixels, y down).</summary>
    public event Action<FingerSwipe>? Swiped;

    public float MinimumDistance { get; set; } = DEFAULT_MINIMUM_DISTANCE;
    public float MaximumDuration { get; set; } = DEFAULT_MAXIMUM_DURATION;

    private void Detect()
    {
        Input input = m_world.Input;
        float now = m_world.Time.UnscaledTime;
        for (int i = 0; i < input.TouchCount; i++)
        {
            Touch touch = input.GetTouch(i);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    m_started[touch.FingerId] = (touch.Position, now);
                    break;
                case TouchPhase.Ended:
                    if (m_started.Remove(touch.FingerId, out var start)
                        && now - start.Time <= MaximumDuration
                        && Vector2.Distance(start.Start, touch.Position) >= MinimumDistance)
                        Swiped?.Invoke(new FingerSwipe(touch.FingerId, start.Start, touch.Position));
                    break;
                case TouchPhase.Canceled:
                    m_started.Remove(touch.FingerId);
                    break;
            }
        }
    }
}
