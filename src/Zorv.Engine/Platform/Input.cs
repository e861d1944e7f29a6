using System.Numerics;

namespace Zorv.Engine.Platform;

/// <summary>
/// This frame's touches, keys, typed characters and wheel motion. The host fills it before each
/// <c>World.Update</c>: <see cref="BeginFrame"/>, then the setters; components only read it.
/// </summary>
public sealed class Input
{
    private readonly List<Touch> m_touches = new();
    private readonly HashSet<Key> m_held = new();
    private readonly HashSet<Key> m_pressed = new();
    private readonly HashSet<Key> m_released = new();

    public int TouchCount => m_touches.Count;

    /// <summary>Typed characters of this frame, in order.</summary>
    public string InputString { get; private set; } = string.Empty;

    /// <summary>Wheel motion of this frame; y is positive away from the user.</summary>
    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>The device back key (Escape on the desktop) went down this frame.</summary>
    public bool BackKeyDown => GetKeyDown(Key.Escape);

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)m_touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"There are {m_touches.Count} touches");
        return m_touches[index];
    }

    public bool GetKey(Key key) => m_held.Contains(key);

    public bool GetKeyDown(Key key) => m_pressed.Contains(key);

    /// <summary>Takes a press away from everyone who reads the keys after this (an overlay that handled it).</summary>
    public void ConsumeKeyDown(Key key) => m_pressed.Remove(key);

    public bool GetKeyUp(Key key) => m_released.Contains(key);

    /// <summary>Forgets this frame's presses, releases, characters and wheel motion; held keys stay held.</summary>
    public void BeginFrame()
    {
        m_pressed.Clear();
        m_released.Clear();
        InputString = string.Empty;
        MouseScrollDelta = Vector2.Zero;
    }

    public void SetTouches(IEnumerable<Touch> touches)
    {
        m_touches.Clear();
        m_touches.AddRange(touches);
    }

    public void ClearTouches() => m_touches.Clear();

    public void AddTouch(Touch touch) => m_touches.Add(touch);

    public void PressKey(Key key)
    {
        if (m_held.Add(key))
            m_pressed.Add(key);
    }

    public void ReleaseKey(Key key)
    {
        if (m_held.Remove(key))
            m_released.Add(key);
    }

    public void AddText(string text)
    {
        if (!string.IsNullOrEmpty(text))
            InputString += text;
    }

    public void AddScroll(Vector2 delta) => MouseScrollDelta += delta;
}
