using System.Numerics;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Desktop.Input;

/// <summary>
/// Plays the phone with a mouse: the left button is touch 0; Ctrl while dragging adds touch 1
/// mirrored around the window centre (pinch and twist); the wheel pinches around the window
/// centre when no button is held. Keys and typed characters pass through. Fills <see cref="Input"/>
/// once per frame from a <see cref="RawInputFrame"/>.
/// </summary>
public sealed class DesktopInput
{
    /// <summary>Distance between the two pinch fingers when a wheel pinch starts, in pixels.</summary>
    public const float PINCH_START_DISTANCE = 160f;
    /// <summary>Change of that distance per wheel notch.</summary>
    public const float PINCH_STEP = 24f;
    /// <summary>Frames without wheel motion after which the pinch fingers lift.</summary>
    public const int PINCH_IDLE_FRAMES = 8;

    private static readonly Key[] s_keys = Enum.GetValues<Key>();

    private readonly FingerTracker m_finger0 = new(0);
    private readonly FingerTracker m_finger1 = new(1);
    private bool m_secondaryHeld;
    private Vector2 m_secondaryLast;
    private bool m_pinching;
    private float m_pinchDistance;
    private int m_pinchIdleFrames;

    /// <summary>Pointer motion this frame while the right button stayed down (window pixels, y down).</summary>
    public Vector2 SecondaryDrag { get; private set; }

    public void Apply(RawInputFrame raw, Engine.Platform.Input input, float deltaTime, Vector2 windowCentre)
    {
        SecondaryDrag = raw.SecondaryDown && m_secondaryHeld ? raw.Pointer - m_secondaryLast : Vector2.Zero;
        m_secondaryHeld = raw.SecondaryDown;
        m_secondaryLast = raw.Pointer;
        input.BeginFrame();
        foreach (Key key in s_keys)
        {
            if (key == Key.None)
                continue;
            bool held = raw.KeysHeld.Contains(key);
            if (held && !input.GetKey(key))
                input.PressKey(key);
            else if (!held && input.GetKey(key))
                input.ReleaseKey(key);
        }
        if (raw.Typed.Length > 0)
            input.AddText(raw.Typed.ToString());
        if (raw.Wheel != 0f)
            input.AddScroll(new Vector2(0f, raw.Wheel));

        UpdatePinch(raw);

        bool down0, down1;
        Vector2 pos0, pos1;
        if (m_pinching)
        {
            var half = new Vector2(m_pinchDistance / 2f, 0f);
            down0 = down1 = true;
            pos0 = windowCentre - half;
            pos1 = windowCentre + half;
        }
        else
        {
            down0 = raw.PointerDown;
            pos0 = raw.Pointer;
            down1 = raw.PointerDown && raw.Ctrl;
            pos1 = 2f * windowCentre - raw.Pointer;
        }

        input.ClearTouches();
        if (m_finger0.Step(down0, pos0, deltaTime, out Touch t0))
            input.AddTouch(t0);
        if (m_finger1.Step(down1, pos1, deltaTime, out Touch t1))
            input.AddTouch(t1);
    }

    private void UpdatePinch(RawInputFrame raw)
    {
        if (raw.PointerDown)
        {
            m_pinching = false;
            return;
        }
        if (raw.Wheel != 0f)
        {
            // Both pinch fingers must be up before a new pinch begins, so touch phases stay paired.
            if (!m_pinching && (m_finger0.IsActive || m_finger1.IsActive))
                return;
            if (!m_pinching)
            {
                m_pinching = true;
                m_pinchDistance = PINCH_START_DISTANCE;
            }
            m_pinchDistance = Math.Max(8f, m_pinchDistance + raw.Wheel * PINCH_STEP);
            m_pinchIdleFrames = 0;
        }
        else if (m_pinching && ++m_pinchIdleFrames >= PINCH_IDLE_FRAMES)
        {
            m_pinching = false;
        }
    }
}
