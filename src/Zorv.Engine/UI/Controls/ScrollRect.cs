/*
 * Scrolls by rewriting the content's anchored position. OnDrag and OnScroll work out a position
 * from the pointer or wheel, LateUpdate does the same for glide and spring-back, and the
 * normalized setters for calls from code. CalculateOffset supplies the edge rule and
 * SetContentPosition does the writing. OnBeginDrag has to run before OnDrag, which measures from
 * the start it records. During a drag LateUpdate only measures Velocity, and after OnEndDrag it
 * spends that speed as the glide.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Zorv.Engine.UI;

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> when dragged or when
/// the wheel turns over it, glides on after a flick and slows down, and (elastic movement) can
/// be pulled past an edge, springing back when let go. The viewport gets a <see cref="RectMask"/>
/// on the first frame if it has none, so rows outside it are neither drawn nor touchable.
/// Positions are the content's anchored position, in layout units.
/// </summary>
public sealed class ScrollRect : Component,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Unrestricted makes CalculateOffset return zero, so no edge holds the content. Elastic lets a
    /// drag pass an edge and LateUpdate bring it back, while Clamped stops at the edge. The wheel
    /// stops at the edge under both.
    /// </summary>
    public enum MovementType
    {
        Unrestricted,
        Elastic,
        Clamped,
    }

    private Vector2 m_pointerStart;
    private Vector2 m_contentStart;
    /// <summary>
    /// Content position at the end of the last LateUpdate, from which the speed of a drag is
    /// measured.
    /// </summary>
    private Vector2 m_previousPosition;
    /// <summary>
    /// NaN marks that nothing has been reported yet. It differs from any value, so the first
    /// LateUpdate stores the position and raises no event.
    /// </summary>
    private Vector2 m_lastReported = new(float.NaN);

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when unset.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>
    /// An axis switched off is left as it is by drags, wheel, glide and the normalized setters,
    /// since SetContentPosition puts its current value back.
    /// </summary>
    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    public MovementType Movement { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes, roughly, to spring back inside after being pulled past an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>
    /// When off, a released drag stops at once; the elastic spring-back still works.
    /// </summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the glide speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Layout units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Glide speed, layout units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging { get; private set; }

    /// <summary>Called with <see cref="NormalizedPosition"/> when the content moved.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform? ViewRect => Viewport ?? Transform as RectTransform;

    /// <summary>0 to 1 on each axis: 0 at the left and bottom ends, 1 at the right and top.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            if (!Bounds(out Rect view, out Rect content))
            {
                return 0f;
            }
            float hidden = content.Width - view.Width;
            // The part scrolled past divided by the part that does not fit: a view 100 wide at 0
            // over content 300 wide at -50 gives 50 / 200 = 0.25. Content that fits would divide
            // by zero or less, so it reports just 0 or 1.
            return hidden <= 0 ? (view.XMin > content.XMin ? 1f : 0f) : (view.XMin - content.XMin) / hidden;
        }
        set
        {
            if (!Bounds(out Rect view, out Rect content))
            {
                return;
            }
            float hidden = content.Width - view.Width;
            // Undoes the getter: 0.25 of 200 hidden units puts the content's left edge at -50.
            // Content that fits is aligned left whatever the value.
            float target = view.XMin - value * Math.Max(0f, hidden);
            SetContentPosition(Content.AnchoredPosition + new Vector2(target - content.XMin, 0f));
        }
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            if (!Bounds(out Rect view, out Rect content))
            {
                return 0f;
            }
            float hidden = content.Height - view.Height;
            // Measured from the bottom: a view from 0 to 100 over content from -200 to 100 gives
            // 200 / 200 = 1, the top.
            return hidden <= 0 ? (view.YMin > content.YMin ? 1f : 0f) : (view.YMin - content.YMin) / hidden;
        }
        set
        {
            if (!Bounds(out Rect view, out Rect content))
            {
                return;
            }
            float hidden = content.Height - view.Height;
            // At 1 the content's top meets the view's top; at 0 its bottom meets the view's bottom.
            float targetMin = hidden <= 0 ? view.YMax - content.Height : view.YMin - value * hidden;
            SetContentPosition(Content.AnchoredPosition + new Vector2(0f, targetMin - content.YMin));
        }
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content == null || !IsActiveAndEnabled)
        {
            return;
        }
        // OnDrag moves nothing until this is set, so a drag refused above stays without effect
        // until its end.
        IsDragging = true;
        m_pointerStart = eventData.Position;
        m_contentStart = Content.AnchoredPosition;
        Velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsDragging || Content == null)
        {
            return;
        }
        // Measured from the start of the drag and not from the last event, so rounding and the
        // resistance past an edge do not add up.
        Vector2 pointer = ToUnits(eventData.Position - m_pointerStart);
        Vector2 position = m_contentStart + Mask(pointer);
        // CalculateOffset works from where the content is now, so the wanted position is passed as
        // a difference. Adding the result puts the content exactly on the edge.
        Vector2 offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (Movement == MovementType.Elastic && ViewRect is { } viewRect)
        {
            Rect view = viewRect.GetWorldRect();
            // Pulled past an edge, the content follows the finger less and less.
            if (offset.X != 0)
            {
                // The offset points back inside, so subtracting its damped size moves the content
                // past the edge again, by less than the finger went.
                position.X -= RubberDelta(offset.X, view.Width);
            }
            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, view.Height);
            }
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // Velocity is kept: the speed measured during the drag becomes the glide in the next
        // LateUpdate.
        IsDragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (Content == null || !IsActiveAndEnabled)
        {
            return;
        }
        Vector2 wheel = eventData.ScrollDelta;
        // A vertical wheel scrolls a horizontal-only view sideways.
        if (Horizontal && !Vertical && wheel.X == 0)
        {
            wheel = new Vector2(wheel.Y, 0f);
        }
        // Turning the wheel away from the user shows what lies above: the content moves down.
        Vector2 step = new(wheel.X * ScrollSensitivity, -wheel.Y * ScrollSensitivity);
        Vector2 position = Content.AnchoredPosition + Mask(step);
        // Applies to Elastic too, so the wheel stops at an edge and leaves nothing to spring back.
        if (Movement != MovementType.Unrestricted)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }
        // Otherwise an earlier glide would go on and carry the content away from where the wheel
        // put it.
        Velocity = Vector2.Zero;
        SetContentPosition(position);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to sit inside the view.</summary>
    public Vector2 CalculateOffset(Vector2 delta)
    {
        if (Movement == MovementType.Unrestricted || !Bounds(out Rect view, out Rect content))
        {
            return Vector2.Zero;
        }
        // Tests the content where it would be after the move, without moving it.
        content = new Rect(content.X + delta.X, content.Y + delta.Y, content.Width, content.Height);

        var offset = Vector2.Zero;
        if (Horizontal)
        {
            // Content narrower than the view is held at the left edge, so any other place yields
            // an offset.
            if (content.Width <= view.Width || content.XMin > view.XMin)
            {
                offset.X = view.XMin - content.XMin;
            }
            else if (content.XMax < view.XMax)
            {
                offset.X = view.XMax - content.XMax;
            }
        }
        if (Vertical)
        {
            // Content that fits is held at the top. For taller content, a view from 0 to 100 and
            // content from 20 to 320 leave a gap of 20 at the bottom, so the offset is -20.
            if (content.Height <= view.Height || content.YMax < view.YMax)
            {
                offset.Y = view.YMax - content.YMax;
            }
            else if (content.YMin > view.YMin)
            {
                offset.Y = view.YMin - content.YMin;
            }
        }
        return offset;
    }

    protected override void Start()
    {
        RectTransform? view = ViewRect;
        if (view != null && view.SceneObject.GetComponent<RectMask>() == null)
        {
            view.SceneObject.AddComponent<RectMask>();
        }
        if (Content != null)
        {
            // Gives the first speed measurement a real starting point instead of zero.
            m_previousPosition = Content.AnchoredPosition;
        }
    }

    protected override void LateUpdate()
    {
        if (Content == null)
        {
            return;
        }
        float dt = World.Time.UnscaledDeltaTime;
        // The speed measurement below divides by dt, so a frame in which no time passed is
        // skipped.
        if (dt <= 0f)
        {
            return;
        }

        Vector2 offset = CalculateOffset(Vector2.Zero);
        // A local copy, because a property cannot be passed by ref to SetAxis.
        Vector2 velocity = Velocity;
        if (!IsDragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            Vector2 position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if ((axis == 0 && !Horizontal) || (axis == 1 && !Vertical))
                {
                    SetAxis(ref velocity, axis, 0f);
                    continue;
                }

                float value = GetAxis(position, axis);
                float speed = GetAxis(velocity, axis);
                float off = GetAxis(offset, axis);
                if (Movement == MovementType.Elastic && off != 0)
                {
                    // Outside an edge the spring replaces the glide and takes over its speed, so a
                    // flick that runs past an edge slows and turns back smoothly.
                    value = SmoothDamp(value, value + off, ref speed, Elasticity, dt);
                    if (Math.Abs(speed) < 1f)
                    {
                        speed = 0f;
                    }
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of the frame rate:
                    // 1000 units per second become 135 after one second, in however many frames.
                    // Below 1 the speed is cut to 0, which it would otherwise only approach.
                    speed *= MathF.Pow(DecelerationRate, dt);
                    if (Math.Abs(speed) < 1f)
                    {
                        speed = 0f;
                    }
                    value += speed * dt;
                }
                else
                {
                    speed = 0f;
                }
                SetAxis(ref position, axis, value);
                SetAxis(ref velocity, axis, speed);
            }

            if (Movement == MovementType.Clamped)
            {
                // Pulls a glide that overshot back to the edge within the frame, and also content
                // left outside by a change of size.
                position += CalculateOffset(position - Content.AnchoredPosition);
            }
            Velocity = velocity;
            SetContentPosition(position);
        }

        if (IsDragging && Inertia)
        {
            Vector2 measured = (Content.AnchoredPosition - m_previousPosition) / dt;
            // Blends in the new measurement so one jerky frame does not set the flick: at 60
            // frames per second it weighs 1/6, and from 0.1 s per frame it counts in full. Holding
            // still before release lets the speed fade.
            Velocity = Vector2.Lerp(Velocity, measured, Math.Min(1f, dt * 10f));
        }
        m_previousPosition = Content.AnchoredPosition;

        // Comparing results instead of watching the movers also catches content moved or resized
        // from elsewhere.
        Vector2 normalized = NormalizedPosition;
        if (normalized != m_lastReported)
        {
            bool first = float.IsNaN(m_lastReported.X);
            m_lastReported = normalized;
            if (!first)
            {
                OnValueChanged.Invoke(normalized);
            }
        }
    }

    /// <summary>
    /// The attribute tells the compiler that Content is not null after a true result, which the
    /// setters above use without a check of their own.
    /// </summary>
    [MemberNotNullWhen(true, nameof(Content))]
    private bool Bounds(out Rect view, out Rect content)
    {
        view = default;
        content = default;
        if (Content == null || ViewRect == null)
        {
            return false;
        }
        // Differences between these world rectangles are added directly to AnchoredPosition, so
        // the two are treated as sharing one unit.
        view = ViewRect.GetWorldRect();
        content = Content.GetWorldRect();
        return true;
    }

    private void SetContentPosition(Vector2 position)
    {
        RectTransform? content = Content;
        if (content == null)
        {
            return;
        }
        if (!Horizontal)
        {
            position.X = content.AnchoredPosition.X;
        }
        if (!Vertical)
        {
            position.Y = content.AnchoredPosition.Y;
        }
        if (position != content.AnchoredPosition)
        {
            content.AnchoredPosition = position;
        }
    }

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0f, Vertical ? v.Y : 0f);

    // Window pixels (y down) to layout units of the content's parent (y up).
    private Vector2 ToUnits(Vector2 screenDelta)
    {
        float scale = UnitsScale(ViewRect);
        return new Vector2(screenDelta.X / scale, -screenDelta.Y / scale);
    }

    /// <summary>
    /// Screen pixels per layout unit: a rectangle 400 units wide shown on 800 pixels gives 2, so a
    /// 30 pixel drag moves 15 units. Each path returns more than 0, so callers can divide by it.
    /// PageCarousel uses it too.
    /// </summary>
    internal static float UnitsScale(RectTransform? rect)
    {
        if (rect == null)
        {
            return 1f;
        }
        float width = rect.Rect.Width;
        Rect screen = rect.GetScreenRect();
        if (width > 0 && screen.Width > 0)
        {
            return screen.Width / width;
        }
        return rect.PixelsPerUnit > 0 ? rect.PixelsPerUnit : 1f;
    }

    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0)
        {
            return 0f;
        }
        // Grows ever more slowly and stays below viewSize: in a view of 100, a pull of 100 gives
        // about 35 and a pull of 200 about 52. The sign of the pull is kept.
        return (1f - 1f / (Math.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * Math.Sign(overStretching);
    }

    // A critically damped spring toward the target, as used for the spring-back.
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // An Elasticity of 0 would divide by zero in the next line; the floor turns it into a
        // nearly instant return.
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Approximates e to the power -x. With smoothTime 0.1, dt 1/60 and 30 units to go from
        // rest, x is 1/3 and this about 0.717, so the first step covers 1.3 units and leaves a
        // speed of 143.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step reached or crossed the target: from 0 towards 10, an output of 10.2
        // becomes 10; from 10 towards 0, -0.1 becomes 0. Dropping the speed as well prevents
        // swinging past the edge.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = 0f;
        }
        return output;
    }

    private static float GetAxis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }
}
