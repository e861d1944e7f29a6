/*
 * Feeds made-up raw input to DesktopInput frame by frame and checks the touches, drags and key
 * states that result. Frame is the single way in: it fills the shared RawInputFrame, applies it to
 * the engine's input and returns that frame's touches. DesktopInput and the engine input keep
 * their state between calls, so the order of the calls within a test is part of the test. xUnit
 * makes a new instance for each test, so no state carries over.
 */
using System.Numerics;
using Zorv.Engine.Desktop.Input;
using Zorv.Engine.Platform;
using EngineInput = Zorv.Engine.Platform.Input;

namespace Zorv.EndToEnd.Tests.Input;

public class DesktopInputTests
{
    private static readonly Vector2 s_centre = new(270, 480);
    private readonly DesktopInput m_desktop = new();
    private readonly EngineInput m_input = new();
    private readonly RawInputFrame m_raw = new();

    private Touch[] Frame(Action<RawInputFrame> set)
    {
        // Starts from an empty frame, so a button or key that is still held must be set again in
        // the next call. Leaving it out is how a test releases it.
        m_raw.Clear();
        set(m_raw);
        m_desktop.Apply(m_raw, m_input, 0.016f, s_centre);
        return Enumerable.Range(0, m_input.TouchCount).Select(m_input.GetTouch).ToArray();
    }

    [Fact]
    public void Ctrl_drag_adds_a_second_touch_mirrored_around_the_window_centre()
    {
        Touch[] t = Frame(r => { r.PointerDown = true; r.Pointer = new Vector2(200, 400); r.Ctrl = true; });
        Assert.Equal(2, t.Length);
        Assert.Equal((0, 1), (t[0].FingerId, t[1].FingerId));
        // The mirrored point is twice the centre minus the pointer: 540 - 200 = 340 and 960 - 400
        // = 560.
        Assert.Equal(new Vector2(340, 560), t[1].Position);
        Assert.Equal(TouchPhase.Began, t[1].Phase);

        t = Frame(r => { r.PointerDown = true; r.Pointer = new Vector2(190, 400); r.Ctrl = true; });
        // The pointer went 10 to the left, so its mirror image goes 10 to the right.
        Assert.Equal(new Vector2(10, 0), t[1].DeltaPosition);
        Assert.Equal(TouchPhase.Moved, t[1].Phase);

        // Letting go of Ctrl lifts the mirrored finger; the real one stays down.
        t = Frame(r => { r.PointerDown = true; r.Pointer = new Vector2(190, 400); });
        Assert.Equal(TouchPhase.Stationary, t[0].Phase);
        Assert.Equal(TouchPhase.Ended, t[1].Phase);
    }

    [Fact]
    public void The_wheel_pinches_two_fingers_apart_around_the_centre_and_lifts_them_when_it_rests()
    {
        Touch[] t = Frame(r => r.Wheel = 1f);
        Assert.Equal(2, t.Length);
        Assert.All(t, x => Assert.Equal(TouchPhase.Began, x.Phase));
        float first = Vector2.Distance(t[0].Position, t[1].Position);
        Assert.Equal(s_centre, (t[0].Position + t[1].Position) / 2f);
        Assert.Equal(new Vector2(0, 1), m_input.MouseScrollDelta);

        t = Frame(r => r.Wheel = 2f);
        // The distance grows by PINCH_STEP per wheel unit, so a turn of 2 adds two steps to the
        // first distance.
        Assert.Equal(first + 2 * DesktopInput.PINCH_STEP, Vector2.Distance(t[0].Position, t[1].Position), 3);

        TouchPhase[] last = null;
        for (int i = 0; i < DesktopInput.PINCH_IDLE_FRAMES; i++)
            last = Frame(_ => { }).Select(x => x.Phase).ToArray();
        // The fingers lift in the last of the idle frames and are still listed there as Ended.
        // They are gone one frame later.
        Assert.Equal(new[] { TouchPhase.Ended, TouchPhase.Ended }, last);
        Assert.Empty(Frame(_ => { }));
    }

    [Fact]
    public void A_right_button_drag_is_reported_as_motion_and_makes_no_touch()
    {
        Assert.Empty(Frame(r => { r.SecondaryDown = true; r.Pointer = new Vector2(100, 100); }));
        // The first frame of a drag has no earlier position to measure from, so the motion is
        // zero.
        Assert.Equal(Vector2.Zero, m_desktop.SecondaryDrag);

        Assert.Empty(Frame(r => { r.SecondaryDown = true; r.Pointer = new Vector2(112, 95); }));
        Assert.Equal(new Vector2(12, -5), m_desktop.SecondaryDrag);

        // The pointer moves on, but the button is no longer set, so the jump to (150, 150) does
        // not count as a drag.
        Frame(r => r.Pointer = new Vector2(150, 150));
        Assert.Equal(Vector2.Zero, m_desktop.SecondaryDrag);
    }

    [Fact]
    public void Keys_are_pressed_held_and_released_across_frames()
    {
        Frame(r => r.KeysHeld.Add(Key.A));
        Assert.True(m_input.GetKeyDown(Key.A));
        Frame(r => r.KeysHeld.Add(Key.A));
        Assert.False(m_input.GetKeyDown(Key.A));
        Assert.True(m_input.GetKey(Key.A));
        // An empty frame releases the key, and GetKeyUp reports it in that frame.
        Frame(_ => { });
        Assert.True(m_input.GetKeyUp(Key.A));
        Assert.False(m_input.GetKey(Key.A));
    }
}
