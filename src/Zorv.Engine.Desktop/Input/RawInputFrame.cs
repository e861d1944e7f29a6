using System.Numerics;
using System.Text;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Desktop.Input;

/// <summary>
/// The raw state of mouse and keyboard for one frame, before it becomes touches and key events.
/// Real input and scripted input both write here, so scripts drive exactly the path a user does.
/// </summary>
public sealed class RawInputFrame
{
    public Vector2 Pointer;
    public bool PointerDown;
    /// <summary>The right button: not a finger, it steers the virtual desk camera.</summary>
    public bool SecondaryDown;
    /// <summary>Ctrl held: a drag gets a mirrored second touch.</summary>
    public bool Ctrl;
    /// <summary>Wheel notches this frame, positive away from the user.</summary>
    public float Wheel;
    public readonly HashSet<Key> KeysHeld = new();
    public readonly StringBuilder Typed = new();

    public void Clear()
    {
        PointerDown = false;
        SecondaryDown = false;
        Ctrl = false;
        Wheel = 0f;
        KeysHeld.Clear();
        Typed.Clear();
    }
}
