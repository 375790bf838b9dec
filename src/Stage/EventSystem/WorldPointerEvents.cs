using System.Numerics;
using Stage.Input;
using Stage.Physics;
using Stage.Rendering;

namespace Stage.EventSystems;

/// <summary>
/// The world half of the event system, run in the event-system phase from this frame's input.
/// For the mouse and each touch it finds the nearest collider through the enabled world
/// raycasters (higher camera depth first) and delivers to the components of the hit object:
/// exit to what the pointer left and enter to what it came over (each up the parents they do not
/// share), down on press, up on release to what was pressed, and click when released over the
/// object that took the press. Down and click go to the nearest object up the parents that has a
/// handler. A lifted finger also leaves its object.
/// </summary>
public sealed class WorldPointerEvents : EngineSystem
{
    private readonly List<WorldRaycaster> m_Raycasters = new();
    private readonly Dictionary<int, PointerEventData> m_Pointers = new();
    private readonly List<IPointerEnterHandler> m_Enter = new();
    private readonly List<IPointerExitHandler> m_Exit = new();
    private readonly List<IPointerDownHandler> m_Down = new();
    private readonly List<IPointerUpHandler> m_Up = new();
    private readonly List<IPointerClickHandler> m_Click = new();
    private bool m_SortNeeded;

    public override FramePhase Phase => FramePhase.EventSystem;

    /// <summary>
    /// Asked per pointer position before the world is hit; true means something in front (an
    /// interface element) has the pointer, and the world sees it over nothing.
    /// </summary>
    public Func<Vector2, bool>? IsBlocked { get; set; }

    internal void AddRaycaster(WorldRaycaster inRaycaster)
    {
        if (!m_Raycasters.Contains(inRaycaster))
        {
            m_Raycasters.Add(inRaycaster);
            m_SortNeeded = true;
        }
    }

    internal void RemoveRaycaster(WorldRaycaster inRaycaster) => m_Raycasters.Remove(inRaycaster);

    /// <summary>The state of a pointer, or null when it never appeared.</summary>
    public PointerEventData? GetPointer(int inPointerId) => m_Pointers.GetValueOrDefault(inPointerId);

    public override void Step()
    {
        if (!Engine.Current.HasSystem<PointerInputSystem>())
            return;
        PointerInputSystem input = Engine.Current.System<PointerInputSystem>();
        if (m_SortNeeded)
        {
            m_Raycasters.Sort(static (a, b) => DepthOf(b).CompareTo(DepthOf(a)));
            m_SortNeeded = false;
        }
        if (input.MousePresent)
        {
            PointerEventData mouse = Pointer(PointerEventData.MOUSE_ID);
            mouse.Position = input.MousePosition;
            Hover(mouse);
            for (int button = 0; button < 3; button++)
            {
                if (input.GetButtonDown(button))
                    Press(mouse, button);
                if (input.GetButtonUp(button))
                    Release(mouse, button);
            }
        }
        for (int i = 0; i < input.TouchCount; i++)
        {
            Touch touch = input.GetTouch(i);
            PointerEventData finger = Pointer(touch.FingerId);
            finger.Position = touch.Position;
            Hover(finger);
            if (touch.Phase == TouchPhase.Began)
                Press(finger, 0);
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                Release(finger, 0);
                ChangeHover(finger, null);
            }
        }
    }

    private static float DepthOf(WorldRaycaster inRaycaster)
    {
        Camera? camera = inRaycaster.EventCamera;
        return camera != null ? camera!.Depth : 0f;
    }

    private PointerEventData Pointer(int inId)
    {
        if (!m_Pointers.TryGetValue(inId, out PointerEventData? data))
        {
            data = new PointerEventData(inId);
            m_Pointers.Add(inId, data);
        }
        return data;
    }

    private void Hover(PointerEventData ioData)
    {
        SceneObject? over = null;
        ioData.HasHit = false;
        ioData.Camera = null;
        if (IsBlocked is null || !IsBlocked(ioData.Position))
        {
            for (int i = 0; i < m_Raycasters.Count; i++)
            {
                if (m_Raycasters[i].Raycast(ioData.Position, out RaycastHit hit))
                {
                    ioData.Hit = hit;
                    ioData.HasHit = true;
                    ioData.Camera = m_Raycasters[i].EventCamera;
                    over = hit.Collider.SceneObject;
                    break;
                }
            }
        }
        ChangeHover(ioData, over);
    }

    private void ChangeHover(PointerEventData ioData, SceneObject? inOver)
    {
        SceneObject? old = ioData.PointerEnter;
        if (old == inOver)
            return;
        SceneObject? common = CommonAncestor(old, inOver);
        ioData.PointerEnter = inOver;
        for (SceneObject? o = old; o != null && o != common; o = o!.Parent)
            Deliver(o!, m_Exit, ioData, static (h, d) => h.OnPointerExit(d));
        for (SceneObject? o = inOver; o != null && o != common; o = o!.Parent)
            Deliver(o!, m_Enter, ioData, static (h, d) => h.OnPointerEnter(d));
    }

    private static SceneObject? CommonAncestor(SceneObject? inA, SceneObject? inB)
    {
        for (SceneObject? a = inA; a != null; a = a!.Parent)
            for (SceneObject? b = inB; b != null; b = b!.Parent)
                if (a == b)
                    return a;
        return null;
    }

    private void Press(PointerEventData ioData, int inButton)
    {
        ioData.Button = inButton;
        ioData.IsPressed = true;
        ioData.PointerPress = null;
        SceneObject? target = ioData.PointerEnter;
        if (target == null)
            return;
        SceneObject? downTarget = FindHandler<IPointerDownHandler>(target!, m_Down);
        SceneObject? clickTarget = FindHandler<IPointerClickHandler>(target!, m_Click);
        // The press belongs to the down handler if there is one, else to the click handler.
        ioData.PointerPress = downTarget != null ? downTarget : clickTarget;
        if (downTarget != null)
            Deliver(downTarget!, m_Down, ioData, static (h, d) => h.OnPointerDown(d));
    }

    private void Release(PointerEventData ioData, int inButton)
    {
        ioData.Button = inButton;
        ioData.IsPressed = false;
        SceneObject? pressed = ioData.PointerPress;
        ioData.PointerPress = null;
        if (pressed == null)
            return;
        Deliver(pressed!, m_Up, ioData, static (h, d) => h.OnPointerUp(d));
        SceneObject? over = ioData.PointerEnter;
        SceneObject? clickTarget = over == null ? null : FindHandler<IPointerClickHandler>(over!, m_Click);
        if (clickTarget != null && (clickTarget == pressed || FindHandler<IPointerClickHandler>(pressed!, m_Click) == clickTarget))
            Deliver(clickTarget!, m_Click, ioData, static (h, d) => h.OnPointerClick(d));
    }

    private static SceneObject? FindHandler<T>(SceneObject inFrom, List<T> ioScratch) where T : class
    {
        for (SceneObject? o = inFrom; o != null; o = o!.Parent)
        {
            ioScratch.Clear();
            Collect(o!, ioScratch);
            bool found = ioScratch.Count > 0;
            ioScratch.Clear();
            if (found)
                return o;
        }
        return null;
    }

    private static void Collect<T>(SceneObject inObject, List<T> ioHandlers) where T : class
    {
        for (int i = 0; i < inObject.ComponentCount; i++)
            if (inObject.GetComponentAt(i) is T handler and SceneComponent { IsActiveAndEnabled: true })
                ioHandlers.Add(handler);
    }

    private static void Deliver<T>(SceneObject inObject, List<T> ioScratch, PointerEventData inData, Action<T, PointerEventData> inCall) where T : class
    {
        ioScratch.Clear();
        Collect(inObject, ioScratch);
        // A handler may change the object; work on what was there when the event arrived.
        for (int i = 0; i < ioScratch.Count; i++)
        {
            try
            {
                inCall(ioScratch[i], inData);
            }
            catch (Exception e)
            {
                Log.Exception(e, ioScratch[i]);
            }
        }
        ioScratch.Clear();
    }

    public override void Shutdown()
    {
        m_Raycasters.Clear();
        m_Pointers.Clear();
    }
}
