using Stage.Input;

namespace Stage.EventSystems;

/// <summary>
/// The pointer input module: each frame the selected object gets its update, then touches are
/// processed; when there was any touch the mouse is ignored for the frame, otherwise the mouse's
/// three buttons are (and the wheel, sent to the scroll handler under the pointer). No keys or
/// gamepads navigate, nothing is selected automatically, and every mouse release clears the
/// selection, so nothing stays selected after a click.
/// </summary>
public class StandaloneInputModule : PointerInputModule
{
    public const float DOUBLE_CLICK_TIME = 0.3f;

    public override void Process()
    {
        SendUpdateEventToSelectedObject();
        if (ProcessTouchEvents())
            return;
        if (InputSystem.MousePresent)
            ProcessMouseEvent();
    }

    public override bool IsModuleSupported() => true;

    public override void ActivateModule()
    {
        base.ActivateModule();
        if (ForceAutoSelect())
            EventSystem.SetSelectedGameObject(EventSystem.CurrentSelectedGameObject != null
                ? EventSystem.CurrentSelectedGameObject : EventSystem.FirstSelectedGameObject, EventSystem.BaseEventDataCache);
    }

    public override void DeactivateModule()
    {
        base.DeactivateModule();
        ClearSelection();
    }

    /// <summary>Whether activation selects the first selected object; never by default.</summary>
    protected virtual bool ForceAutoSelect() => false;

    protected bool SendUpdateEventToSelectedObject()
    {
        SceneObject? selected = EventSystem.CurrentSelectedGameObject;
        if (selected == null)
            return false;
        BaseEventData data = EventSystem.BaseEventDataCache;
        ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelectedHandler);
        return data.Used;
    }

    /// <summary>Every finger in order; true when there was at least one.</summary>
    protected bool ProcessTouchEvents()
    {
        PointerInputSystem input = InputSystem;
        for (int i = 0; i < input.TouchCount; i++)
        {
            Touch touch = input.GetTouch(i);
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

    protected void ProcessMouseEvent()
    {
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

    protected void ProcessTouchPress(PointerEventData ioData, bool inPressed, bool inReleased)
    {
        SceneObject? over = ioData.PointerCurrentRaycast.SceneObject;
        if (inPressed)
        {
            // A finger lands where it is: its hover moves there before the press.
            if (ioData.PointerEnter != over)
                HandlePointerExitAndEnter(ioData, over);
            PressStep(ioData, over);
        }
        if (inReleased)
        {
            ReleaseStep(ioData, over);
            ExecuteEvents.ExecuteHierarchy(ioData.PointerEnter, ioData, ExecuteEvents.PointerExitHandler);
            ioData.PointerEnter = null;
            ioData.Hovered.Clear();
        }
    }

    protected void ProcessMousePress(ButtonState inState)
    {
        PointerEventData data = inState.EventData;
        SceneObject? over = data.PointerCurrentRaycast.SceneObject;
        if (inState.PressedThisFrame)
            PressStep(data, over);
        if (inState.ReleasedThisFrame)
        {
            ReleaseStep(data, over);
            if (over != data.PointerEnter)
            {
                HandlePointerExitAndEnter(data, null);
                HandlePointerExitAndEnter(data, over);
            }
            EventSystem.SetSelectedGameObject(null, data);
        }
    }

    private void PressStep(PointerEventData ioData, SceneObject? inOver)
    {
        ioData.EligibleForClick = true;
        ioData.Delta = System.Numerics.Vector2.Zero;
        ioData.Dragging = false;
        ioData.UseDragThreshold = true;
        ioData.PressPosition = ioData.Position;
        ioData.PointerPressRaycast = ioData.PointerCurrentRaycast;
        ioData.IsPressed = true;
        DeselectIfSelectionChanged(inOver, ioData);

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
        if (pressed != null && pressed == clickHandler && ioData.EligibleForClick)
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
}
