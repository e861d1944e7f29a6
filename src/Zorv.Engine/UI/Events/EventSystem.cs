using System.Numerics;
using Zorv.Engine.Platform;

namespace Zorv.Engine.UI;

/// <summary>
/// The world's UI event system. Each frame, before components update, it raycasts touch 0
/// against the graphics of every canvas and sends pointer events to the top-most target, each
/// event bubbling up to the first object that handles it. After late update it runs the UI
/// layout pass (layout groups, then content fitters, deepest first) so that what is drawn
/// matches this frame's changes.
/// </summary>
/// <remarks>
/// Touch semantics, as on the phone the app was designed for: enter goes with the press, exit
/// when the pointer moves off the entered object. On release the entered object stays entered
/// if it was clicked (it gets its exit once the pointer lands elsewhere) and is exited at once
/// otherwise, so a press that turned into a drag still restores a held button.
/// </remarks>
public sealed partial class EventSystem
{
    /// <summary>Pixels the pointer must travel from its press before a drag starts.</summary>
    public const float DEFAULT_DRAG_THRESHOLD = 10f;

    private readonly World m_world;
    private readonly PointerEventData m_pointer;
    private readonly BaseEventData m_selectionEvent;
    private bool m_pressed;
    private bool m_gesture;
    private Vector2 m_lastPosition = new(-1, -1);
    private bool m_hasPosition;

    // The calls handed to handlers, made once: events fire every frame during a drag.
    private readonly Action<IDeselectHandler> m_deselect;
    private readonly Action<ISelectHandler> m_select;
    private readonly Action<IPointerDownHandler> m_pointerDown;
    private readonly Action<IInitializePotentialDragHandler> m_initializePotentialDrag;
    private readonly Action<IBeginDragHandler> m_beginDrag;
    private readonly Action<IPointerUpHandler> m_pointerUp;
    private readonly Action<IDragHandler> m_drag;
    private readonly Action<IPointerClickHandler> m_pointerClick;
    private readonly Action<IEndDragHandler> m_endDrag;
    private readonly Action<IScrollHandler> m_scroll;
    private readonly Action<IPointerExitHandler> m_pointerExit;
    private readonly Action<IPointerEnterHandler> m_pointerEnter;

    public EventSystem(World world)
    {
        m_world = world ?? throw new ArgumentNullException(nameof(world));
        m_pointer = new PointerEventData(this);
        m_selectionEvent = new BaseEventData(this);
        m_deselect = h => h.OnDeselect(m_selectionEvent);
        m_select = h => h.OnSelect(m_selectionEvent);
        m_pointerDown = h => h.OnPointerDown(m_pointer);
        m_initializePotentialDrag = h => h.OnInitializePotentialDrag(m_pointer);
        m_beginDrag = h => h.OnBeginDrag(m_pointer);
        m_pointerUp = h => h.OnPointerUp(m_pointer);
        m_drag = h => h.OnDrag(m_pointer);
        m_pointerClick = h => h.OnPointerClick(m_pointer);
        m_endDrag = h => h.OnEndDrag(m_pointer);
        m_scroll = h => h.OnScroll(m_pointer);
        m_pointerExit = h => h.OnPointerExit(m_pointer);
        m_pointerEnter = h => h.OnPointerEnter(m_pointer);
    }

    public World World => m_world;

    /// <summary>The object that has focus (an input field being typed into), or null.</summary>
    public SceneObject? SelectedObject { get; private set; }

    public float DragThreshold { get; set; } = DEFAULT_DRAG_THRESHOLD;

    /// <summary>Seconds between two clicks for the second to count as a double click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>Turns pointer processing off (the app hides its interface while capturing, for example).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// Where the mouse hovers, set by the host every frame (window pixels), so the wheel scrolls
    /// what is under the mouse even when no button is held; null falls back to the last touch.
    /// </summary>
    public Vector2? HoverPosition { get; set; }

    /// <summary>The pointer's state; only meaningful inside event handlers or right after a frame.</summary>
    public PointerEventData Pointer => m_pointer;

    /// <summary>Whether a raycast target of some canvas is under the pointer now.</summary>
    public bool IsPointerOverUI()
    {
        if (m_pressed || !HoverPosition.HasValue)
        {
            return m_hasPosition && Raycast(m_lastPosition) != null;
        }
        return Raycast(HoverPosition.Value) != null;
    }

    public bool IsPointerOverUI(Vector2 screenPosition) => Raycast(screenPosition) != null;

    /// <summary>Makes <paramref name="target"/> the selected object, telling the old one it was deselected.</summary>
    public void SetSelectedObject(SceneObject? target)
    {
        if (target != null && target.IsDestroyed)
        {
            target = null;
        }
        if (ReferenceEquals(SelectedObject, target))
        {
            return;
        }

        SceneObject? previous = SelectedObject;
        SelectedObject = target;
        if (previous != null && !previous.IsDestroyed)
        {
            ExecuteEvents.Execute<IDeselectHandler>(previous, m_deselect);
        }
        // The deselect handler may itself have moved the selection.
        if (target != null && ReferenceEquals(SelectedObject, target))
        {
            ExecuteEvents.Execute<ISelectHandler>(target, m_select);
        }
    }

    /// <summary>The frame's pointer step: run by the world before component updates.</summary>
    public void Process()
    {
        UpdateCanvases();
        if (SelectedObject != null && (SelectedObject.IsDestroyed || !SelectedObject.ActiveInHierarchy))
        {
            SetSelectedObject(null);
        }
        if (!Enabled)
        {
            if (m_pressed)
            {
                Release(m_lastPosition, cancelled: true);
            }
            return;
        }

        Input input = m_world.Input;
        // Two fingers are a gesture (pinch, twist) for the content behind the interface, not a
        // press: a second finger cancels the press, and nothing is pressed until every finger is up.
        if (input.TouchCount >= 2)
        {
            m_gesture = true;
        }
        else if (input.TouchCount == 0)
        {
            m_gesture = false;
        }
        if (m_gesture)
        {
            if (m_pressed)
            {
                Release(m_lastPosition, cancelled: true);
            }
        }
        else if (input.TouchCount > 0)
        {
            Touch touch = input.GetTouch(0);
            Vector2 position = touch.Position;
            Vector2 delta = m_hasPosition ? position - m_lastPosition : Vector2.Zero;
            m_lastPosition = position;
            m_hasPosition = true;

            bool ending = touch.Phase == TouchPhase.Ended || touch.Phase == TouchPhase.Canceled;
            if (!m_pressed && !ending)
            {
                Press(position);
            }
            else if (m_pressed)
            {
                if (touch.Phase == TouchPhase.Began)
                {
                    // A new touch without an end in between (a lost frame): finish the old press first.
                    Release(position, cancelled: true);
                    Press(position);
                }
                else
                {
                    Move(position, delta);
                }
            }

            if (ending && m_pressed)
            {
                Release(position, touch.Phase == TouchPhase.Canceled);
            }
        }
        else if (m_pressed)
        {
            // The touch vanished without an end phase; treat it as lifted where last seen.
            Release(m_lastPosition, cancelled: false);
        }

        Vector2 wheel = input.MouseScrollDelta;
        if (wheel != Vector2.Zero && (HoverPosition.HasValue || m_hasPosition))
        {
            Scroll(HoverPosition ?? m_lastPosition, wheel);
        }
    }

    private void Press(Vector2 position)
    {
        PointerEventData e = m_pointer;
        e.PointerId = 0;
        e.Position = position;
        e.Delta = Vector2.Zero;
        e.PressPosition = position;
        e.Dragging = false;
        e.EligibleForClick = true;
        e.ScrollDelta = Vector2.Zero;
        m_pressed = true;

        Graphic? hit = Raycast(position);
        e.CurrentRaycast = hit;
        SceneObject? target = hit?.SceneObject;
        UpdateHover(target);

        // Focus follows the press: the nearest selectable thing under the pointer, or nothing.
        SetSelectedObject(ExecuteEvents.GetEventHandler<ISelectHandler>(target));

        SceneObject? press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(target, m_pointerDown);
        // Something that only listens for clicks still owns the press.
        press ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);

        float now = m_world.Time.UnscaledTime;
        if (ReferenceEquals(press, e.PointerPress) && now - e.ClickTime < MultiClickTime)
        {
            e.ClickCount++;
        }
        else
        {
            e.ClickCount = 1;
        }

        e.PointerPress = press;
        e.RawPointerPress = target;
        e.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        if (e.PointerDrag != null)
        {
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(e.PointerDrag, m_initializePotentialDrag);
        }
    }

    private void Move(Vector2 position, Vector2 delta)
    {
        PointerEventData e = m_pointer;
        e.Position = position;
        e.Delta = delta;

        Graphic? hit = Raycast(position);
        e.CurrentRaycast = hit;
        UpdateHover(hit?.SceneObject);

        if (e.PointerDrag == null || e.PointerDrag.IsDestroyed)
        {
            return;
        }

        if (!e.Dragging && (position - e.PressPosition).Length() >= DragThreshold)
        {
            ExecuteEvents.Execute<IBeginDragHandler>(e.PointerDrag, m_beginDrag);
            e.Dragging = true;
            // A drag takes the touch away from a button under it: it gets its up, never a click.
            if (e.PointerPress != null && !ReferenceEquals(e.PointerPress, e.PointerDrag))
            {
                ExecuteEvents.Execute<IPointerUpHandler>(e.PointerPress, m_pointerUp);
                e.PointerPress = null;
            }
            e.EligibleForClick = false;
        }

        if (e.Dragging && delta != Vector2.Zero)
        {
            ExecuteEvents.Execute<IDragHandler>(e.PointerDrag, m_drag);
        }
    }

    private void Release(Vector2 position, bool cancelled)
    {
        PointerEventData e = m_pointer;
        e.Position = position;
        e.Delta = Vector2.Zero;
        m_pressed = false;

        Graphic? hit = cancelled ? null : Raycast(position);
        e.CurrentRaycast = hit;
        SceneObject? target = hit?.SceneObject;

        bool clicked = false;
        if (e.PointerPress != null)
        {
            ExecuteEvents.Execute<IPointerUpHandler>(e.PointerPress, m_pointerUp);
            SceneObject? clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
            if (e.EligibleForClick && !cancelled && ReferenceEquals(clickHandler, e.PointerPress))
            {
                e.ClickTime = m_world.Time.UnscaledTime;
                ExecuteEvents.Execute<IPointerClickHandler>(e.PointerPress, m_pointerClick);
                clicked = true;
            }
        }

        if (e.Dragging && e.PointerDrag != null)
        {
            ExecuteEvents.Execute<IEndDragHandler>(e.PointerDrag, m_endDrag);
        }

        e.Dragging = false;
        e.PointerDrag = null;
        e.RawPointerPress = null;
        // PointerPress is kept until the next press so that double clicks can be counted.
        if (!clicked)
        {
            e.PointerPress = null;
            UpdateHover(null);
        }
    }

    private void Scroll(Vector2 position, Vector2 wheel)
    {
        PointerEventData e = m_pointer;
        Graphic? hit = Raycast(position);
        if (hit == null)
        {
            return;
        }
        e.ScrollDelta = wheel;
        ExecuteEvents.ExecuteHierarchy<IScrollHandler>(hit.SceneObject, m_scroll);
        e.ScrollDelta = Vector2.Zero;
    }

    // Sends exit to the objects of the old hover chain that are not in the new one, and enter
    // to those of the new chain that were not in the old one, so moving from a button's image
    // to its label does not make the button think the pointer left.
    private void UpdateHover(SceneObject? target)
    {
        PointerEventData e = m_pointer;
        SceneObject? old = e.PointerEnter;
        if (old != null && old.IsDestroyed)
        {
            old = null;
        }
        if (ReferenceEquals(old, target))
        {
            e.PointerEnter = target;
            return;
        }

        Transform? common = CommonAncestor(old?.Transform, target?.Transform);
        e.PointerEnter = target;
        for (Transform? t = old?.Transform; t != null && !ReferenceEquals(t, common); t = t.Parent)
        {
            ExecuteEvents.Execute<IPointerExitHandler>(t.SceneObject, m_pointerExit);
        }
        for (Transform? t = target?.Transform; t != null && !ReferenceEquals(t, common); t = t.Parent)
        {
            ExecuteEvents.Execute<IPointerEnterHandler>(t.SceneObject, m_pointerEnter);
        }
    }

    private static Transform? CommonAncestor(Transform? a, Transform? b)
    {
        for (Transform? x = a; x != null; x = x.Parent)
        {
            for (Transform? y = b; y != null; y = y.Parent)
            {
                if (ReferenceEquals(x, y))
                {
                    return x;
                }
            }
        }
        return null;
    }
}
