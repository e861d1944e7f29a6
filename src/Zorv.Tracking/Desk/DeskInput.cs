using System.Numerics;
using Zorv.Engine.Platform;

namespace Zorv.Tracking;

/// <summary>The desk camera's keys read from the engine's input.</summary>
public static class DeskInput
{
    /// <summary>Degrees of turn or tilt per window pixel of right-mouse drag.</summary>
    public const float DegreesPerPixel = 0.25f;

    private static readonly Key[] s_numberKeys =
        { Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8, Key.Alpha9 };

    /// <summary>Prints reached with Shift held: Shift+1 is print 10, up to Shift+9 for print 18.</summary>
    public const int ShiftedFirstItem = 9;

    /// <summary>
    /// W/A/S/D or arrows slide, Q/E rise and sink, 1–9 jump to prints 1–9 and Shift+1–9 to prints 10–18, 0 shows the whole desk,
    /// R resets. The engine's input has no right mouse button, so the host passes the right-button drag of this frame (window
    /// pixels, y down).
    /// </summary>
    public static DeskControls Read(Input input, Vector2 rightDrag = default)
    {
        float Axis(Key plus, Key plusAlt, Key minus, Key minusAlt) =>
            (input.GetKey(plus) || input.GetKey(plusAlt) ? 1 : 0) - (input.GetKey(minus) || input.GetKey(minusAlt) ? 1 : 0);

        int? jump = null;
        int first = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? ShiftedFirstItem : 0;
        for (int i = 0; i < s_numberKeys.Length; i++)
            if (input.GetKeyDown(s_numberKeys[i])) jump = first + i;
        return new DeskControls
        {
            Slide = Axis(Key.D, Key.Right, Key.A, Key.Left),
            Advance = Axis(Key.W, Key.Up, Key.S, Key.Down),
            Rise = (input.GetKey(Key.Q) ? 1 : 0) - (input.GetKey(Key.E) ? 1 : 0),
            TurnDegrees = rightDrag.X * DegreesPerPixel,
            TiltDegrees = rightDrag.Y * DegreesPerPixel,
            JumpToItem = jump,
            Reset = input.GetKeyDown(Key.R),
            Overview = input.GetKeyDown(Key.Alpha0),
        };
    }
}
