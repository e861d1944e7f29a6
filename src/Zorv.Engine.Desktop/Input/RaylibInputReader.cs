/*
 * Copies the current mouse and keyboard state into the given frame, adding to KeysHeld and Typed
 * instead of replacing them, so the caller clears the frame first.
 */
using Raylib_cs;

namespace Zorv.Engine.Desktop.Input;

/// <summary>Samples the window's mouse and keyboard into a <see cref="RawInputFrame"/>.</summary>
internal static class RaylibInputReader
{
    public static void Read(RawInputFrame frame)
    {
        frame.Pointer = Raylib.GetMousePosition();
        frame.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.SecondaryDown = Raylib.IsMouseButtonDown(MouseButton.Right);
        frame.Ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        frame.Wheel = Raylib.GetMouseWheelMove();
        foreach (var (key, code) in RaylibKeyMap.Pairs)
        {
            if (Raylib.IsKeyDown(code))
                frame.KeysHeld.Add(key);
        }
        // Each call takes one character off raylib's queue, and 0 means it is empty. Control
        // codes, below 32 or 127, are dropped.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c >= 32 && c != 127)
                frame.Typed.Append(char.ConvertFromUtf32(c));
        }
    }
}
