using System.Numerics;
using Stage.Input;

namespace Stage.EventSystems;

/// <summary>
/// The pointer bookkeeping shared by input modules: one event record per pointer (the mouse's
/// three buttons as pointers -1, -2, -3, fingers by id), raycasts, hover, press, release and drag.
/// </summary>
public abstract class PointerInputModule : BaseInputModule
{
    /// <summary>One mouse button's record and what it did this frame.</summary>
    public sealed class ButtonState
    {
        internal ButtonState(PointerEventData inData) => EventData = inData;

        public PointerEventData EventData { get; }
        public bool PressedThisFrame { get; internal set; }
        public bool ReleasedThisFrame { get; internal set; }
    }

    /// <summary>The three buttons of the mouse, left first.</summary>
    public sealed class MouseState
    {
        private readonly ButtonState[] m_Buttons = new ButtonState[3];

        internal MouseState(PointerInputModule inOwner)
        {
            m_Buttons[0] = new ButtonState(inOwner.PointerData(PointerEventData.MOUSE_ID));
            m_Buttons[1] = new ButtonState(inOwner.PointerData(PointerEventData.MOUSE_RIGHT_ID));
            m_Buttons[2] = new ButtonState(inOwner.PointerData(PointerEventData.MOUSE_MIDDLE_ID));
        }

        public ButtonState GetButtonState(PointerEventData.InputButton inButton) => m_Buttons[(int)inButton];
    }

    protected readonly Dictionary<int, PointerEventData> m_PointerData = new();
    private MouseState? m_MouseState;

    protected PointerInputSystem InputSystem => Engine.Current.System<PointerInputSystem>();

    /// <summary>The record of a pointer; true when it was made by this call.</summary>
    protected bool GetPointerData(int inId, out PointerEventData outData, bool inCreate)
    {
        if (m_PointerData.TryGetValue(inId, out PointerEventData? data))
        {
            outData = data;
            return false;
        }
        outData = null!;
        if (!inCreate)
            return false;
        outData = new PointerEventData(inId, EventSystem);
        m_PointerData.Add(inId, outData);
        return true;
    }

    private PointerEventData PointerData(int inId)
    {
        GetPointerData(inId, out PointerEventData data, true);
        return data;
    }

    protected void RemovePointerData(PointerEventData inData) => m_PointerData.Remove(inData.PointerId);

    public PointerEventData? GetLastPointerEventData(int inId) => m_PointerData.GetValueOrDefault(inId);

    /// <summary>A finger's record for this frame, with a fresh raycast.</summary>
    protected PointerEventData GetTouchPointerEventData(Touch inTouch, out bool outPressed, out bool outReleased)
    {
        bool created = GetPointerData(inTouch.FingerId, out PointerEventData data, true);
        data.Reset();
        outPressed = created || inTouch.Phase == TouchPhase.Began;
        outReleased = inTouch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        if (created)
            data.Position = inTouch.Position;
        data.Delta = outPressed ? Vector2.Zero : inTouch.Position - data.Position;
        data.Position = inTouch.Position;
        data.Button = (int)PointerEventData.InputButton.Left;
        data.ScrollDelta = Vector2.Zero;
        if (inTouch.Phase == TouchPhase.Canceled)
        {
            data.PointerCurrentRaycast = default;
        }
        else
        {
            EventSystem.RaycastAll(data, m_RaycastResultCache);
            data.PointerCurrentRaycast = FindFirstRaycast(m_RaycastResultCache);
            m_RaycastResultCache.Clear();
        }
        data.Camera = data.PointerCurrentRaycast.Module != null ? data.PointerCurrentRaycast.Module!.EventCamera : null;
        return data;
    }

    /// <summary>The mouse's records for this frame: one raycast, shared by the three buttons.</summary>
    protected MouseState GetMousePointerEventData()
    {
        m_MouseState ??= new MouseState(this);
        PointerInputSystem input = InputSystem;
        PointerEventData left = m_MouseState.GetButtonState(PointerEventData.InputButton.Left).EventData;
        left.Reset();
        Vector2 position = input.MousePosition;
        left.Delta = position - left.Position;
        left.Position = position;
        left.ScrollDelta = input.MouseScrollDelta;
        left.Button = 0;
        EventSystem.RaycastAll(left, m_RaycastResultCache);
        RaycastResult raycast = FindFirstRaycast(m_RaycastResultCache);
        left.PointerCurrentRaycast = raycast;
        left.Camera = raycast.Module != null ? raycast.Module!.EventCamera : null;
        m_RaycastResultCache.Clear();
        for (int button = 0; button < 3; button++)
        {
            ButtonState state = m_MouseState.GetButtonState((PointerEventData.InputButton)button);
            PointerEventData data = state.EventData;
            if (button > 0)
            {
                data.Reset();
                data.Position = left.Position;
                data.Delta = left.Delta;
                data.ScrollDelta = Vector2.Zero;
                data.Button = button;
                data.PointerCurrentRaycast = raycast;
                data.Camera = left.Camera;
            }
            state.PressedThisFrame = input.GetButtonDown(button);
            state.ReleasedThisFrame = input.GetButtonUp(button);
        }
        return m_MouseState;
    }

    /// <summary>The hover step: enter and exit towards what is under the pointer.</summary>
    protected virtual void ProcessMove(PointerEventData ioData) =>
        HandlePointerExitAndEnter(ioData, ioData.PointerCurrentRaycast.SceneObject);

    /// <summary>The drag step: begin once past the threshold, then drag on every move.</summary>
    protected virtual void ProcessDrag(PointerEventData ioData)
    {
        if (!ioData.IsPointerMoving() || ioData.PointerDrag == null)
            return;
        if (!ioData.Dragging && ShouldStartDrag(ioData.PressPosition, ioData.Position, EventSystem.PixelDragThreshold, ioData.UseDragThreshold))
        {
            ExecuteEvents.Execute(ioData.PointerDrag, ioData, ExecuteEvents.BeginDragHandler);
            ioData.Dragging = true;
        }
        if (!ioData.Dragging)
            return;
        // A drag takes the press away: what was pressed is released and will not be clicked.
        if (ioData.PointerPress != ioData.PointerDrag)
        {
            ExecuteEvents.Execute(ioData.PointerPress, ioData, ExecuteEvents.PointerUpHandler);
            ioData.EligibleForClick = false;
            ioData.PointerPress = null;
            ioData.RawPointerPress = null;
        }
        ExecuteEvents.Execute(ioData.PointerDrag, ioData, ExecuteEvents.DragHandler);
    }

    private static bool ShouldStartDrag(Vector2 inPressPosition, Vector2 inPosition, float inThreshold, bool inUseThreshold) =>
        !inUseThreshold || (inPressPosition - inPosition).LengthSquared() >= inThreshold * inThreshold;

    /// <summary>Clears the selection when the press lands on something that would not select itself.</summary>
    protected void DeselectIfSelectionChanged(SceneObject? inCurrentOver, BaseEventData inData)
    {
        SceneObject? selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(inCurrentOver);
        if (selectHandler != EventSystem.CurrentSelectedGameObject)
            EventSystem.SetSelectedGameObject(null, inData);
    }

    /// <summary>Every pointer leaves what it hovers and its records are dropped.</summary>
    protected void ClearSelection()
    {
        BaseEventData data = EventSystem.BaseEventDataCache;
        foreach (PointerEventData pointer in m_PointerData.Values)
            HandlePointerExitAndEnter(pointer, null);
        m_PointerData.Clear();
        m_MouseState = null;
        EventSystem.SetSelectedGameObject(null, data);
    }

    public override bool IsPointerOverGameObject(int inPointerId)
    {
        PointerEventData? data = GetLastPointerEventData(inPointerId);
        return data != null && data.PointerEnter != null;
    }
}
