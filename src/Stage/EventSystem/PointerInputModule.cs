using System.Numerics;
using Stage.Input;

namespace Stage.EventSystems;

/// <summary>
/// The pointer bookkeeping shared by input modules: one event record per pointer (the mouse's
/// three buttons as pointers -1, -2, -3, fingers by id), raycasts, hover, press, release and drag,
/// and the per-frame steps built on them: touches first (indirect ones skipped; any touch at all
/// keeps the mouse out of the frame), then the mouse's three buttons and its wheel. No step sends
/// move, submit or cancel events, so keys and gamepads never navigate.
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

    /// <summary>Two presses on one object closer than this (unscaled seconds) count as one more click.</summary>
    public const float DOUBLE_CLICK_TIME = 0.3f;

    /// <summary>
    /// Unscaled seconds for which a figure drawn in the world that moved out from under a still
    /// mouse pointer still takes a press there: the picture a player aims at is a frame or more old.
    /// </summary>
    public const float FIGURE_PRESS_GRACE = 0.3f;

    /// <summary>
    /// A still mouse pointer with no button held looks at what is under it once in this many
    /// frames: only what moves beneath it can change its hover then, a few frames late is not
    /// seen, and the look is the costliest part of a frame's input. A move, a button or the wheel
    /// looks in its own frame.
    /// </summary>
    public const int STILL_LOOK_FRAMES = 4;

    protected readonly Dictionary<int, PointerEventData> m_PointerData = new();
    private MouseState? m_MouseState;
    // The last drawn figure the mouse pointer was over, when, and where the pointer was.
    private SceneObject? m_LastFigure;
    private float m_LastFigureTime;
    private Vector2 m_LastFigurePosition;
    // Frames since the still mouse last looked under itself.
    private int m_StillFrames;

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
        data.Camera = data.PointerCurrentRaycast.Module != null ? data.PointerCurrentRaycast.Module.EventCamera : null;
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
        left.Camera = raycast.Module != null ? raycast.Module.EventCamera : null;
        if (IsFigure(raycast))
        {
            m_LastFigure = raycast.SceneObject;
            m_LastFigureTime = Clock.UnscaledTime;
            m_LastFigurePosition = position;
        }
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

    /// <summary>Whether activation selects the first selected object; never by default.</summary>
    protected virtual bool ForceAutoSelect() => false;

    /// <summary>
    /// One frame of pointers: the selected object's update, then the touches; the mouse only when
    /// no finger was down, so a finger keeps the mouse from the interface.
    /// </summary>
    protected void ProcessPointers()
    {
        SendUpdateEventToSelectedObject();
        if (ProcessTouchEvents())
            return;
        if (InputSystem.MousePresent)
            ProcessMouseEvent();
    }

    private bool SendUpdateEventToSelectedObject()
    {
        SceneObject? selected = EventSystem.CurrentSelectedGameObject;
        if (selected == null)
            return false;
        BaseEventData data = EventSystem.BaseEventDataCache;
        ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelectedHandler);
        return data.Used;
    }

    /// <summary>Every finger in order, indirect touches skipped; true when there was any touch.</summary>
    private bool ProcessTouchEvents()
    {
        PointerInputSystem input = InputSystem;
        for (int i = 0; i < input.TouchCount; i++)
        {
            Touch touch = input.GetTouch(i);
            // A remote surface does not point at the screen.
            if (touch.Type == TouchType.Indirect)
                continue;
            PointerEventData data = GetTouchPointerEventData(touch, out bool pressed, out bool released);
            ProcessTouchPress(data, pressed, released);
            if (!released)
            {
                ProcessMove(data);
                ProcessDrag(data);
            }
            else
            {
                RemovePointerData(data);
            }
        }
        return input.TouchCount > 0;
    }

    /// <summary>The left button with hover and drag, the right and middle ones, then the wheel.</summary>
    private void ProcessMouseEvent()
    {
        if (MouseStill() && ++m_StillFrames < STILL_LOOK_FRAMES)
            return;
        m_StillFrames = 0;
        MouseState mouse = GetMousePointerEventData();
        ButtonState left = mouse.GetButtonState(PointerEventData.InputButton.Left);
        ProcessMousePress(left);
        ProcessMove(left.EventData);
        ProcessDrag(left.EventData);
        for (int button = 1; button < 3; button++)
        {
            ButtonState state = mouse.GetButtonState((PointerEventData.InputButton)button);
            ProcessMousePress(state);
            ProcessDrag(state.EventData);
        }
        PointerEventData leftData = left.EventData;
        if (!MathUtil.Approximately(leftData.ScrollDelta.LengthSquared(), 0f))
            ExecuteEvents.ExecuteHierarchy(leftData.PointerCurrentRaycast.SceneObject, leftData, ExecuteEvents.ScrollHandler);
    }

    /// <summary>Whether the mouse is where it was last looked from, no button held or changed, the wheel still.</summary>
    private bool MouseStill()
    {
        PointerInputSystem input = InputSystem;
        if (m_MouseState is null || input.MousePosition != m_MouseState.GetButtonState(PointerEventData.InputButton.Left).EventData.Position
            || input.MouseScrollDelta != Vector2.Zero)
            return false;
        for (int button = 0; button < PointerInputSystem.BUTTON_COUNT; button++)
        {
            if (input.GetButton(button) || input.GetButtonDown(button) || input.GetButtonUp(button))
                return false;
        }
        return true;
    }

    private void ProcessTouchPress(PointerEventData ioData, bool inPressed, bool inReleased)
    {
        SceneObject? over = ioData.PointerCurrentRaycast.SceneObject;
        if (inPressed)
            PressStep(ioData, over, true);
        if (inReleased)
        {
            ReleaseStep(ioData, over);
            // A lifted finger hovers nothing.
            ExecuteEvents.ExecuteHierarchy(ioData.PointerEnter, ioData, ExecuteEvents.PointerExitHandler);
            ioData.PointerEnter = null;
            ioData.Hovered.Clear();
        }
    }

    private void ProcessMousePress(ButtonState inState)
    {
        PointerEventData data = inState.EventData;
        SceneObject? over = data.PointerCurrentRaycast.SceneObject;
        if (inState.PressedThisFrame)
            PressStep(data, RecentFigureOr(data, over), false);
        if (inState.ReleasedThisFrame)
        {
            ReleaseStep(data, over);
            if (over != data.PointerEnter)
            {
                HandlePointerExitAndEnter(data, null);
                HandlePointerExitAndEnter(data, over);
            }
            // Nothing stays selected after a mouse release.
            EventSystem.SetSelectedGameObject(null, data);
        }
    }

    private void PressStep(PointerEventData ioData, SceneObject? inOver, bool inTouch)
    {
        ioData.EligibleForClick = true;
        ioData.Delta = System.Numerics.Vector2.Zero;
        ioData.Dragging = false;
        ioData.UseDragThreshold = true;
        ioData.PressPosition = ioData.Position;
        ioData.PointerPressRaycast = ioData.PointerCurrentRaycast;
        ioData.IsPressed = true;
        DeselectIfSelectionChanged(inOver, ioData);
        // A finger lands where it is: its hover moves there before the press.
        if (inTouch && ioData.PointerEnter != inOver)
            HandlePointerExitAndEnter(ioData, inOver);

        SceneObject? pressed = ExecuteEvents.ExecuteHierarchy(inOver, ioData, ExecuteEvents.PointerDownHandler);
        SceneObject? clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(inOver);
        if (pressed == null)
            pressed = clickHandler;

        float now = Clock.UnscaledTime;
        if (pressed != null && pressed == ioData.LastPress && now - ioData.ClickTime < DOUBLE_CLICK_TIME)
            ioData.ClickCount++;
        else
            ioData.ClickCount = 1;
        ioData.ClickTime = now;

        ioData.PointerPress = pressed;
        ioData.RawPointerPress = inOver;
        ioData.PointerClick = clickHandler;
        ioData.LastPress = pressed;
        ioData.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(inOver);
        if (ioData.PointerDrag != null)
            ExecuteEvents.Execute(ioData.PointerDrag, ioData, ExecuteEvents.InitializePotentialDrag);
    }

    private void ReleaseStep(PointerEventData ioData, SceneObject? inOver)
    {
        ioData.IsPressed = false;
        SceneObject? pressed = ioData.PointerPress;
        ExecuteEvents.Execute(pressed, ioData, ExecuteEvents.PointerUpHandler);
        SceneObject? clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(inOver);
        SceneObject? clicked = null;
        if (pressed != null && ioData.EligibleForClick && (pressed == clickHandler || PressedInPlace(ioData, pressed)))
        {
            ExecuteEvents.Execute(pressed, ioData, ExecuteEvents.PointerClickHandler);
            clicked = pressed;
        }
        else if (ioData.PointerDrag != null && ioData.Dragging)
        {
            ExecuteEvents.ExecuteHierarchy(inOver, ioData, ExecuteEvents.DropHandler);
        }
        ioData.EligibleForClick = false;
        ioData.PointerPress = null;
        ioData.RawPointerPress = null;
        ioData.PointerClick = null;
        if (ioData.PointerDrag != null && ioData.Dragging)
            ExecuteEvents.Execute(ioData.PointerDrag, ioData, ExecuteEvents.EndDragHandler);
        ioData.Dragging = false;
        ioData.PointerDrag = null;
        EventSystem.NoteRelease(clicked);
    }

    // A hit on a figure's drawn pixels (the physics raycaster ranks them above plain boxes).
    private static bool IsFigure(in RaycastResult inHit) => inHit.Module is PhysicsRaycaster && inHit.Depth > 0 && inHit.SceneObject != null;

    /// <summary>
    /// What a press lands on: a figure that was under the pointer a moment ago, the pointer still
    /// since, when the press finds no figure and no interface there; else what is under it.
    /// </summary>
    private SceneObject? RecentFigureOr(PointerEventData inData, SceneObject? inOver)
    {
        RaycastResult now = inData.PointerCurrentRaycast;
        SceneObject? figure = m_LastFigure;
        if (figure == null || IsFigure(now) || now.Module is not (null or PhysicsRaycaster) || !figure.ActiveInHierarchy
            || Clock.UnscaledTime - m_LastFigureTime > FIGURE_PRESS_GRACE
            || ShouldStartDrag(m_LastFigurePosition, inData.Position, EventSystem.PixelDragThreshold, true))
            return inOver;
        return figure;
    }

    /// <summary>
    /// A press and release where it was pressed is a click on what was pressed in the world, though
    /// it walked out from under the pointer between the two (a client on its way to a seat). Not
    /// for the interface: what opens over the pointer meanwhile takes the release.
    /// </summary>
    private bool PressedInPlace(PointerEventData inData, SceneObject inPressed) =>
        !inData.Dragging && inPressed.ActiveInHierarchy
        && inData.PointerPressRaycast.Module is PhysicsRaycaster
        && inData.PointerCurrentRaycast.Module is null or PhysicsRaycaster
        && !ShouldStartDrag(inData.PressPosition, inData.Position, EventSystem.PixelDragThreshold, true);

    public override bool IsPointerOverGameObject(int inPointerId)
    {
        PointerEventData? data = GetLastPointerEventData(inPointerId);
        return data != null && data.PointerEnter != null;
    }
}
