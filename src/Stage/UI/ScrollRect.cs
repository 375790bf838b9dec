/*
 * Moves a content rect under a view in answer to drags, the wheel and normalized positions set by
 * callers. These paths meet in SetContentPosition, which holds back an axis that is switched off,
 * and they measure overshoot with CalculateOffset. OnAfterFrame then springs or glides the content
 * while no drag is on, samples the drag's speed for a later glide, and compares the position with
 * the last one it saw to raise the change event. Without content these steps do nothing.
 */
using System.Numerics;
using Stage.EventSystems;

namespace Stage.UI;

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> (its own rect when not
/// set) by dragging and by the wheel. The normalized position is 0 at the left and bottom, 1 at the
/// right and top; setting it beyond 0..1 moves the content past its ends, as the self-scrolling
/// credits do. Clamped movement keeps the content over the view, elastic lets it stretch past an
/// end and springs back; with inertia a released drag glides on. The content moves by its
/// anchored position. Settling runs after the frame hooks; <see cref="OnValueChanged"/> reports
/// every change of position.
/// </summary>
public class ScrollRect : SceneComponent, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        Unrestricted,
        Elastic,
        Clamped,
    }

    /// <summary>
    /// Taken together when a drag begins; OnDrag works from this pair instead of adding up steps,
    /// so rubber-banding does not build up from event to event.
    /// </summary>
    private Vector2 m_PointerStart;
    private Vector2 m_ContentStart;
    /// <summary>
    /// The position seen at the end of the last OnAfterFrame, valid only once m_HasPrev is set.
    /// </summary>
    private Vector2 m_PrevPosition;
    private bool m_HasPrev;
    private bool m_Dragging;
    /// <summary>
    /// Pixels per second, sampled while dragging and spent as the glide after release.
    /// </summary>
    private Vector2 m_Velocity;

    public RectTransform? Content { get; set; }

    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType Movement { get; set; } = MovementType.Elastic;

    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>
    /// The share of the speed left after one second: at 0.135, 1000 pixels per second fall to 135.
    /// </summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Pixels the content moves per unit of wheel.</summary>
    public float ScrollSensitivity { get; set; } = 1f;

    public SceneEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity { get => m_Velocity; set => m_Velocity = value; }

    public bool IsDragging => m_Dragging;

    private Rect ViewBounds => UiGeometry.ScreenRect(Viewport != null ? Viewport! : Transform);

    /// <summary>The content's rect, grown to the view's size about its pivot when smaller.</summary>
    private Rect ContentBounds(Rect inView)
    {
        if (Content == null)
            return default;
        Rect content = Content.WorldRect;
        Vector2 min = content.min, max = content.max;
        // Growing small content keeps it from counting as past an end. Content 100 high in a view
        // of 300 with pivot Y 1 gains its 200 at the bottom, so it rests at the top.
        Vector2 excess = inView.size - content.size;
        Vector2 pivot = Content.Pivot;
        if (excess.X > 0f)
        {
            min.X -= excess.X * pivot.X;
            max.X += excess.X * (1f - pivot.X);
        }
        if (excess.Y > 0f)
        {
            min.Y -= excess.Y * pivot.Y;
            max.Y += excess.Y * (1f - pivot.Y);
        }
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    private float GetNormalizedPosition(int inAxis)
    {
        if (Content == null)
            return 0f;
        Rect view = ViewBounds;
        Rect content = ContentBounds(view);
        float contentSize = Axis(content.size, inAxis), viewSize = Axis(view.size, inAxis);
        float viewMin = Axis(view.min, inAxis), contentMin = Axis(content.min, inAxis);
        // With nothing hidden the division below would be by about zero, so the answer is just one
        // end or the other.
        if (contentSize <= viewSize + 0.001f)
            return viewMin > contentMin ? 1f : 0f;
        // A view from 0 to 300 over content of 1000 starting at -350 gives 350 / 700 = 0.5.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalizedPosition(float inValue, int inAxis)
    {
        if (Content == null)
            return;
        Rect view = ViewBounds;
        Rect content = ContentBounds(view);
        float hidden = Axis(content.size, inAxis) - Axis(view.size, inAxis);
        // Values outside 0..1 are not clamped. With 700 hidden and the view starting at 0, value 1
        // puts the content's edge at -700 and 1.5 at -1050.
        float targetMin = Axis(view.min, inAxis) - inValue * hidden;
        Vector2 position = Content.AnchoredPosition;
        float moved = Axis(position, inAxis) + targetMin - Axis(content.min, inAxis);
        // A move of 0.01 or less is dropped and leaves a running glide alone; a larger one stops
        // the glide on both axes.
        if (MathF.Abs(Axis(position, inAxis) - moved) > 0.01f)
        {
            SetAxis(ref position, inAxis, moved);
            SetContentPosition(position);
            m_Velocity = Vector2.Zero;
        }
    }

    private static float Axis(Vector2 inVector, int inAxis) => inAxis == 0 ? inVector.X : inVector.Y;

    private static void SetAxis(ref Vector2 ioVector, int inAxis, float inValue)
    {
        if (inAxis == 0)
            ioVector.X = inValue;
        else
            ioVector.Y = inValue;
    }

    private void SetContentPosition(Vector2 inPosition)
    {
        if (Content == null)
            return;
        Vector2 current = Content.AnchoredPosition;
        if (!Horizontal)
            inPosition.X = current.X;
        if (!Vertical)
            inPosition.Y = current.Y;
        if (inPosition != current)
            Content.AnchoredPosition = inPosition;
    }

    /// <summary>How far the content, moved by <paramref name="inDelta"/>, would have to move back to cover the view.</summary>
    private Vector2 CalculateOffset(Vector2 inDelta)
    {
        Vector2 offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted || Content == null)
            return offset;
        Rect view = ViewBounds;
        Rect content = ContentBounds(view);
        Vector2 min = content.min + inDelta, max = content.max + inDelta;
        if (Horizontal)
        {
            // A negative minOffset means the near edge has come inside the view, a positive
            // maxOffset that the far edge falls short. Content starting at 20 in a view starting
            // at 0 gives -20. The 0.001 margin keeps rounding from counting as overshoot.
            float minOffset = view.xMin - min.X, maxOffset = view.xMax - max.X;
            if (minOffset < -0.001f)
                offset.X = minOffset;
            else if (maxOffset > 0.001f)
                offset.X = maxOffset;
        }
        if (Vertical)
        {
            float minOffset = view.yMin - min.Y, maxOffset = view.yMax - max.Y;
            if (maxOffset > 0.001f)
                offset.Y = maxOffset;
            else if (minOffset < -0.001f)
                offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Turns overshoot into a visible stretch that grows ever more slowly and stays below the
    /// view's size: 100 pixels past the end of a 300 view show as about 46. The sign is kept.
    /// </summary>
    private static float RubberDelta(float inOverStretching, float inViewSize) =>
        (1f - 1f / (MathF.Abs(inOverStretching) * 0.55f / inViewSize + 1f)) * inViewSize * MathF.Sign(inOverStretching);

    public void StopMovement() => m_Velocity = Vector2.Zero;

    /// <summary>
    /// A press alone halts a glide, even if no drag follows.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData inData)
    {
        if (inData.Button == 0)
            m_Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData inData)
    {
        if (inData.Button != 0 || !IsActiveAndEnabled || Content == null)
            return;
        // From the press, not from where the threshold was passed: the content stays under the finger.
        m_PointerStart = inData.PressPosition;
        m_ContentStart = Content.AnchoredPosition;
        m_Dragging = true;
    }

    public virtual void OnDrag(PointerEventData inData)
    {
        if (!m_Dragging || inData.Button != 0 || !IsActiveAndEnabled || Content == null)
            return;
        Vector2 position = m_ContentStart + (inData.Position - m_PointerStart);
        Vector2 offset = CalculateOffset(position - Content.AnchoredPosition);
        // This puts the content back at its end; elastic movement then subtracts the damped
        // stretch. Dragged 100 too far right, the offset is -100, and taking away about -46 leaves
        // it 46 past the end.
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            Rect view = ViewBounds;
            if (offset.X != 0f)
                position.X -= RubberDelta(offset.X, view.width);
            if (offset.Y != 0f)
                position.Y -= RubberDelta(offset.Y, view.height);
        }
        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData inData)
    {
        if (inData.Button == 0)
            m_Dragging = false;
    }

    public virtual void OnScroll(PointerEventData inData)
    {
        if (!IsActiveAndEnabled || Content == null)
            return;
        Vector2 delta = inData.ScrollDelta;
        // The wheel turned up shows what lies above: the content moves down.
        delta.Y = -delta.Y;
        // With one axis scrolling, the stronger wheel direction drives it, so a sideways wheel
        // still moves a vertical list.
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
                delta.Y = delta.X;
            delta.X = 0f;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
                delta.X = delta.Y;
            delta.Y = 0f;
        }
        Vector2 position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Only clamped movement is stopped here; elastic content may pass its end and is sprung
        // back by OnAfterFrame.
        if (Movement == MovementType.Clamped)
            position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }

    /// <summary>
    /// Enabling the view again resumes neither drag nor glide: OnDrag ignores moves until a new
    /// OnBeginDrag.
    /// </summary>
    protected override void OnDisabled()
    {
        m_Dragging = false;
        m_Velocity = Vector2.Zero;
    }

    protected override void OnAfterFrame()
    {
        if (Content == null)
            return;
        float dt = Clock.UnscaledDeltaTime;
        Vector2 offset = CalculateOffset(Vector2.Zero);
        if (!m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero) && dt > 0f)
        {
            Vector2 position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = Axis(offset, axis);
                if (Movement == MovementType.Elastic && off != 0f)
                {
                    // Springs back over about the elasticity's time.
                    float k = 1f - MathF.Exp(-dt / MathF.Max(Elasticity, 0.0001f) * 3f);
                    // With elasticity 0.1 and a 0.016 second frame, k is about 0.38, so 100 pixels
                    // of overshoot shrink by 38. The last half pixel is taken whole, since a share
                    // of the rest would never quite arrive.
                    float step = MathF.Abs(off) < 0.5f ? off : off * k;
                    SetAxis(ref position, axis, Axis(position, axis) + step);
                    SetAxis(ref m_Velocity, axis, 0f);
                }
                else if (Inertia)
                {
                    // Raising the rate to the frame's time makes the decay the same at any frame
                    // rate. Below 1 pixel per second it stops, which lets the settling end.
                    float v = Axis(m_Velocity, axis) * MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f)
                        v = 0f;
                    SetAxis(ref m_Velocity, axis, v);
                    SetAxis(ref position, axis, Axis(position, axis) + v * dt);
                }
                else
                {
                    SetAxis(ref m_Velocity, axis, 0f);
                }
            }
            // Cuts a glide off at the end it would cross in this frame.
            if (Movement == MovementType.Clamped)
                position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentPosition(position);
        }
        Vector2 now = Content.AnchoredPosition;
        // Eases towards the measured speed, by 20% in a 0.02 second frame, so one jerk does not
        // set the glide and holding still before release bleeds it away.
        if (m_Dragging && Inertia && dt > 0f && m_HasPrev)
            m_Velocity = Vector2.Lerp(m_Velocity, (now - m_PrevPosition) / dt, MathF.Min(dt * 10f, 1f));
        if (!m_HasPrev || now != m_PrevPosition)
        {
            // The first pass only records a position, so it raises no event. The new position is
            // stored before the call, so a listener that moves the content is reported on the next
            // pass.
            bool notify = m_HasPrev;
            m_PrevPosition = now;
            m_HasPrev = true;
            if (notify)
                OnValueChanged.Invoke(NormalizedPosition);
        }
    }
}
