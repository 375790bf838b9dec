/*
 * Turns pointer positions into a number and the number into anchor positions. A press or drag is
 * measured along the track as a 0 to 1 fraction, which NormalizedValue maps onto the range and
 * hands to Set. Set is where the value is limited, stored, drawn and, if asked, announced.
 * Changing a limit or the whole-number rule goes through Set too, but silently.
 */
using System.Numerics;
using Stage.EventSystems;

namespace Stage.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked by pressing or dragging
/// along the slider. The fill rect's anchors and the handle's anchors follow the value; the pointer
/// is read against the handle's parent (or the fill's, or the slider's own rect).
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    private float m_MinValue;
    private float m_MaxValue = 1f;
    private float m_Value;
    private bool m_WholeNumbers;

    public SceneEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public Direction SlideDirection { get; set; } = Direction.LeftToRight;

    /// <summary>
    /// Redraws even when Set returns early: raising the maximum from 10 to 20 leaves a value of 5
    /// alone, yet its fraction drops from 0.5 to 0.25.
    /// </summary>
    public float MinValue { get => m_MinValue; set { m_MinValue = value; Set(m_Value, false); UpdateVisuals(); } }

    public float MaxValue { get => m_MaxValue; set { m_MaxValue = value; Set(m_Value, false); UpdateVisuals(); } }

    public bool WholeNumbers { get => m_WholeNumbers; set { m_WholeNumbers = value; Set(m_Value, false); UpdateVisuals(); } }

    public float Value
    {
        get => m_Value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float inValue) => Set(inValue, false);

    public float NormalizedValue
    {
        // Limits that are nearly equal leave no range to divide by, so the fraction reads as 0.
        get => MathUtil.Approximately(m_MinValue, m_MaxValue) ? 0f : MathUtil.InverseLerp(m_MinValue, m_MaxValue, m_Value);
        set => Value = MathUtil.Lerp(m_MinValue, m_MaxValue, value);
    }

    private bool IsReversed => SlideDirection is Direction.RightToLeft or Direction.TopToBottom;

    private bool IsVertical => SlideDirection is Direction.BottomToTop or Direction.TopToBottom;

    private void Set(float inValue, bool inNotify)
    {
        // The limits may be given in either order; Math.Clamp throws when its low bound exceeds
        // its high one.
        float low = MathF.Min(m_MinValue, m_MaxValue), high = MathF.Max(m_MinValue, m_MaxValue);
        float value = Math.Clamp(inValue, low, high);
        // Halves round to the even neighbour: 2.5 becomes 2, 3.5 becomes 4.
        if (m_WholeNumbers)
            value = MathF.Round(value);
        // A drag that stays on the same value neither redraws nor notifies.
        if (value == m_Value)
            return;
        // Stored before the listeners run, so they read the new value from the slider.
        m_Value = value;
        UpdateVisuals();
        if (inNotify)
            OnValueChanged.Invoke(m_Value);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        int axis = IsVertical ? 1 : 0;
        float n = NormalizedValue;
        if (FillRect != null)
        {
            // The fill spans its parent fully across the other axis. Reversed, it grows from the
            // far end: a fraction of 0.25 covers 0.75 to 1.
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (IsReversed)
                SetAxis(ref min, axis, 1f - n);
            else
                SetAxis(ref max, axis, n);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            float at = IsReversed ? 1f - n : n;
            // Starts from the handle's present anchors so that those across the slide axis are
            // kept.
            Vector2 min = HandleRect.AnchorMin, max = HandleRect.AnchorMax;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 ioVector, int inAxis, float inValue)
    {
        if (inAxis == 0)
            ioVector.X = inValue;
        else
            ioVector.Y = inValue;
    }

    /// <summary>
    /// Measures against a parent because the handle and fill move with the value themselves.
    /// </summary>
    private Rect TrackRect()
    {
        if (HandleRect != null && HandleRect.Parent is { } handleParent)
            return UiGeometry.ScreenRect(handleParent);
        if (FillRect != null && FillRect.Parent is { } fillParent)
            return UiGeometry.ScreenRect(fillParent);
        return UiGeometry.ScreenRect(Transform);
    }

    private void UpdateDrag(PointerEventData inData)
    {
        Rect track = TrackRect();
        float size = IsVertical ? track.height : track.width;
        if (size <= 0f)
            return;
        // With a track starting at 100 and 200 wide, a pointer at 150 gives 0.25, or 0.75 when
        // reversed; positions beyond the ends clamp.
        float offset = IsVertical ? inData.Position.Y - track.yMin : inData.Position.X - track.xMin;
        float n = MathUtil.Clamp01(offset / size);
        NormalizedValue = IsReversed ? 1f - n : n;
    }

    public override void OnPointerDown(PointerEventData inData)
    {
        if (inData.Button != 0)
            return;
        base.OnPointerDown(inData);
        // Checked after the base call, which changes the selection and runs the state hook first.
        if (IsActiveAndEnabled && IsInteractable())
            UpdateDrag(inData);
    }

    public virtual void OnDrag(PointerEventData inData)
    {
        if (inData.Button != 0 || !IsActiveAndEnabled || !IsInteractable())
            return;
        UpdateDrag(inData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData inData) => inData.UseDragThreshold = false;
}
