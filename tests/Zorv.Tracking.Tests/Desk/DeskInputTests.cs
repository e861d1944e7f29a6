/*
 * Checks how DeskInput.Read turns the state of an Input into a DeskControls value. The tests press
 * keys on a fresh Input, or pass a drag vector, and compare what Read returns; BeginFrame moves on
 * to the next frame without releasing keys.
 */
using System.Numerics;
using Zorv.Engine.Platform;
using Zorv.Tracking;

namespace Zorv.Tracking.Tests;

public sealed class DeskInputTests
{
    public static TheoryData<Key[], DeskControls> Cases => new()
    {
        { new[] { Key.W }, new DeskControls { Advance = 1 } },
        { new[] { Key.Down }, new DeskControls { Advance = -1 } },
        { new[] { Key.A, Key.Up }, new DeskControls { Slide = -1, Advance = 1 } },
        { new[] { Key.D, Key.Left }, new DeskControls() },   // opposite keys cancel
        { new[] { Key.Q }, new DeskControls { Rise = 1 } },
        { new[] { Key.E }, new DeskControls { Rise = -1 } },
        { new[] { Key.Alpha3 }, new DeskControls { JumpToItem = 2 } },
        { new[] { Key.Alpha0 }, new DeskControls { Overview = true } },
        { new[] { Key.R }, new DeskControls { Reset = true } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void KeysBecomeDeskControls(Key[] keys, DeskControls expected)
    {
        var input = new Input();
        foreach (var k in keys) input.PressKey(k);
        // The whole value is compared, so a key that also set some other control would fail its
        // case.
        Assert.Equal(expected, DeskInput.Read(input));
    }

    [Fact]
    public void JumpAndResetActOnlyInTheFrameTheKeyGoesDownButSlidingLastsWhileHeld()
    {
        var input = new Input();
        input.PressKey(Key.Alpha1);
        input.PressKey(Key.W);
        Assert.Equal(0, DeskInput.Read(input).JumpToItem);
        // Both keys are still down after this, so the jump must turn null while Advance stays 1.
        // Null means no jump, since 0 is the first print.
        input.BeginFrame();
        var held = DeskInput.Read(input);
        Assert.Null(held.JumpToItem);
        Assert.Equal(1, held.Advance);
    }

    [Fact]
    public void RightDragTurnsAndTilts()
    {
        // The two components differ in size and sign, so swapped axes would fail.
        var controls = DeskInput.Read(new Input(), new Vector2(40, -20));
        Assert.Equal(40 * DeskInput.DegreesPerPixel, controls.TurnDegrees);
        Assert.Equal(-20 * DeskInput.DegreesPerPixel, controls.TiltDegrees);
    }
}
