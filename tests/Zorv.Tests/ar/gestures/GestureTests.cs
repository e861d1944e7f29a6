using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;

namespace Zorv.Tests.ar.gestures;

/// <summary>The manipulation gestures on hand-made raw touches, one frame at a time.</summary>
public sealed class GestureTests : IDisposable
{
    const float FRAME = 1f / 30f;

    readonly World m_world = new();

    public void Dispose() => m_world.Dispose();

    T Make<T>(float scale = 1f) where T : Component, new()
    {
        var go = new SceneObject(typeof(T).Name);
        go.Transform.LocalScale = new Vector3(scale);
        T component = go.AddComponent<T>();
        m_world.Step(FRAME); // first frame: no touches
        return component;
    }

    void Frame(params Touch[] touches)
    {
        m_world.Input.SetTouches(touches);
        m_world.Step(FRAME);
    }

    static Touch Moved(int id, Vector2 position, Vector2 delta) => new(id, position, delta, FRAME, TouchPhase.Moved);

    static Touch Still(int id, Vector2 position) => new(id, position, Vector2.Zero, FRAME, TouchPhase.Stationary);

    /// <summary>Two fingers around (200, 200), each moving by <paramref name="spread"/> pixels away from the other (negative: towards).</summary>
    static Touch[] Pinch(float spread, float distance = 100f)
    {
        var half = new Vector2(distance / 2f, 0f);
        var step = new Vector2(spread, 0f);
        var centre = new Vector2(200f, 200f);
        return new[] { Moved(0, centre - half - step, -step), Moved(1, centre + half + step, step) };
    }

    [Fact]
    public void One_finger_twists_about_z_with_the_sign_of_the_motion_and_does_not_scale()
    {
        ArManipulation manipulation = Make<ArManipulation>();
        Frame(Moved(0, new Vector2(120, 100), new Vector2(20, 5)));

        // −(20 × 0.5) degrees about the object's own z axis.
        Vector3 euler = manipulation.Transform.LocalEulerAngles;
        Assert.Equal(350f, euler.Z, 2);
        Assert.Equal(0f, euler.X, 2);
        Assert.Equal(new Vector2(20, 5), manipulation.touchDeltaPosition);
        Assert.Equal(Vector3.One, manipulation.Transform.LocalScale);

        Frame(Moved(0, new Vector2(100, 100), new Vector2(-20, 0)));
        Assert.Equal(0f, manipulation.Transform.LocalEulerAngles.Z % 360f, 2);
    }

    [Fact]
    public void Three_touches_move_nothing()
    {
        ArManipulation manipulation = Make<ArManipulation>();
        PinchScale pinch = Make<PinchScale>(3f);
        RotateObj rotate = Make<RotateObj>();
        Touch[] three = { Moved(0, new Vector2(10, 10), new Vector2(30, 0)), Moved(1, new Vector2(90, 10), new Vector2(-30, 0)), Moved(2, new Vector2(50, 50), new Vector2(0, 30)) };
        Frame(three);

        foreach (Component c in new Component[] { manipulation, pinch, rotate })
        {
            Assert.Equal(Quaternion.Identity, c.Transform.LocalRotation);
            Assert.Equal(Vector3.Zero, c.Transform.LocalPosition);
        }
        Assert.Equal(Vector3.One, manipulation.Transform.LocalScale);
        Assert.Equal(new Vector3(3f), pinch.Transform.LocalScale);
    }

    [Fact]
    public void With_two_fingers_of_which_one_moves_only_RotateObj_reacts_tilting_by_the_moving_finger()
    {
        ArManipulation manipulation = Make<ArManipulation>();
        PinchScale pinch = Make<PinchScale>(3f);
        RotateObj rotate = Make<RotateObj>();
        Frame(Still(0, new Vector2(100, 100)), Moved(1, new Vector2(300, 100), new Vector2(40, 0)));

        Assert.Equal(Vector3.One, manipulation.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, manipulation.Transform.LocalRotation);
        Assert.Equal(new Vector3(3f), pinch.Transform.LocalScale);
        // 40 px × 0.1 degrees about its own x axis.
        Assert.Equal(4f, rotate.Transform.LocalEulerAngles.X, 2);
        Assert.Equal(Vector3.Zero, rotate.Transform.LocalPosition);
    }

    [Fact]
    public void RotateObj_drags_in_its_own_plane_with_one_finger()
    {
        RotateObj rotate = Make<RotateObj>();
        rotate.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Frame(Moved(0, new Vector2(100, 100), new Vector2(10, 20)));

        // (1, 2, 0) in its own space: its x axis points along world −z after the quarter turn.
        Vector3 p = rotate.Transform.Position;
        Assert.Equal(0f, p.X, 3);
        Assert.Equal(2f, p.Y, 3);
        Assert.Equal(-1f, p.Z, 3);

        rotate.allowTranslation = false;
        Frame(Moved(0, new Vector2(110, 120), new Vector2(10, 20)));
        Assert.Equal(2f, rotate.Transform.Position.Y, 3);
    }

    // start scale, finger motion per frame (px away from each other), frames → expected x scale.
    public static TheoryData<string, float, float, int, float> PinchCases => new()
    {
        // Spreading grows by one step per frame.
        { "ArManipulation", 1f, 10f, 3, 1.3f },
        // Closing by at least 4 px (with the 5 px bias) shrinks.
        { "ArManipulation", 1f, -5f, 2, 0.8f },
        // 0.15 − 0.1 is below the 0.1 floor: the step is skipped.
        { "ArManipulation", 0.15f, -5f, 1, 0.15f },
        // The ceiling: 99.95 + 0.1 would pass 100.
        { "ArManipulation", 99.95f, 10f, 1, 99.95f },
        // Below its range, a spread grows by 0.1 per frame ...
        { "PinchScale", 1f, 10f, 2, 1.2f },
        // ... and a pinch in does nothing while the result would be below 2.
        { "PinchScale", 1f, -5f, 3, 1f },
        { "PinchScale", 2.05f, -5f, 1, 2.05f },
        { "PinchScale", 2.5f, -5f, 1, 2.4f },
        { "PinchScale", 4.95f, 10f, 1, 4.95f },
    };

    [Theory]
    [MemberData(nameof(PinchCases))]
    public void Pinch_scaling_steps_uniformly_and_skips_steps_that_leave_the_range(string kind, float start, float spread, int frames, float expected)
    {
        Component c = kind == "ArManipulation" ? Make<ArManipulation>(start) : Make<PinchScale>(start);
        for (int i = 0; i < frames; i++)
            Frame(Pinch(spread));
        Vector3 scale = c.Transform.LocalScale;
        Assert.Equal(expected, scale.X, 4);
        Assert.Equal(scale.X, scale.Y);
        Assert.Equal(scale.X, scale.Z);
    }

    [Fact]
    public void A_pinch_slower_than_the_minimum_speed_does_nothing_and_the_reading_is_kept()
    {
        ArManipulation manipulation = Make<ArManipulation>();
        // 0.1 px in a frame of 1/30 s is 3 px/s, under the 5 px/s minimum.
        Frame(Pinch(0.1f));
        Assert.Equal(Vector3.One, manipulation.Transform.LocalScale);
        Assert.Equal(3f, manipulation.speedTouch0, 2);
        Assert.Equal(0.2f, manipulation.touchDelta, 3);
        Assert.Equal(-100.2f, manipulation.curDist.X, 3);
        Assert.Equal(-100f, manipulation.prevDist.X, 3);
    }

    [Fact]
    public void Two_fingers_sliding_together_at_the_same_distance_grow_the_object_because_of_the_bias()
    {
        ArManipulation manipulation = Make<ArManipulation>();
        var slide = new Vector2(0, 12);
        Frame(Moved(0, new Vector2(150, 212), slide), Moved(1, new Vector2(250, 212), slide));
        Assert.Equal(0f, manipulation.touchDelta, 4);
        Assert.Equal(1.1f, manipulation.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void AutoRotate_spins_by_direction_times_speed_times_frame_time()
    {
        AutoRotate spin = Make<AutoRotate>();
        spin.rotationDirection = new Vector3(0, 1, 0);
        spin.rotationSpeed = 90f;
        for (int i = 0; i < 15; i++)
            m_world.Step(FRAME);
        // 15 frames of 1/30 s at 90 degrees a second.
        Assert.Equal(45f, spin.Transform.LocalEulerAngles.Y, 2);
    }
}
