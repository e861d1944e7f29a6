using System.Numerics;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Desktop.Input;

/// <summary>Turns "is this finger down, and where" per frame into a touch with phase and motion.</summary>
internal sealed class FingerTracker
{
    private readonly int m_fingerId;
    private bool m_active;
    private Vector2 m_position;
    private float m_sinceChange;

    public FingerTracker(int fingerId)
    {
        m_fingerId = fingerId;
    }

    public bool IsActive => m_active;

    /// <summary>Returns the touch for this frame, or false when the finger is up and was up.</summary>
    public bool Step(bool down, Vector2 position, float deltaTime, out Touch touch)
    {
        if (down && !m_active)
        {
            m_active = true;
            m_position = position;
            m_sinceChange = 0f;
            touch = new Touch(m_fingerId, position, Vector2.Zero, 0f, TouchPhase.Began);
            return true;
        }
        if (down)
        {
            m_sinceChange += deltaTime;
            if (position != m_position)
            {
                var delta = position - m_position;
                m_position = position;
                touch = new Touch(m_fingerId, position, delta, m_sinceChange, TouchPhase.Moved);
                m_sinceChange = 0f;
            }
            else
            {
                touch = new Touch(m_fingerId, position, Vector2.Zero, m_sinceChange, TouchPhase.Stationary);
            }
            return true;
        }
        if (m_active)
        {
            m_active = false;
            m_sinceChange += deltaTime;
            // A finger lifts where it last was: the release frame reports no motion of its own.
            touch = new Touch(m_fingerId, m_position, Vector2.Zero, m_sinceChange, TouchPhase.Ended);
            return true;
        }
        touch = default;
        return false;
    }
}
