namespace Stage.EventSystems;

/// <summary>
/// The interface's event system: it owns the selected object, asks the raycasters what lies under
/// a pointer and runs one input module a frame (the first enabled one on its object that is
/// supported and wants to run). The most recently enabled event system is the current one.
/// </summary>
public sealed class EventSystem : SceneComponent
{
    private static readonly Comparison<RaycastResult> s_RaycastComparer = RaycastComparer;

    private readonly List<BaseInputModule> m_Modules = new();
    private BaseInputModule? m_CurrentModule;
    private SceneObject? m_Selected;
    private BaseEventData? m_DummyData;

    public static EventSystem? Current => Engine.IsRunning ? UiEvents.Instance.Current : null;

    /// <summary>Pixels a press must move before it counts as a drag.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public SceneObject? FirstSelectedGameObject { get; set; }

    public SceneObject? CurrentSelectedGameObject => m_Selected;

    public BaseInputModule? CurrentInputModule => m_CurrentModule;

    /// <summary>True while a selection change is being announced; another change then is refused.</summary>
    public bool AlreadySelecting { get; private set; }

    /// <summary>Clicks delivered to a handler so far, and the last object that took one.</summary>
    public int ClicksDelivered { get; private set; }

    public SceneObject? LastClickTarget { get; private set; }

    /// <summary>Pointer releases processed so far (with or without a click).</summary>
    public int ReleasesProcessed { get; private set; }

    internal void NoteRelease(SceneObject? inClicked)
    {
        ReleasesProcessed++;
        if (inClicked != null)
        {
            ClicksDelivered++;
            LastClickTarget = inClicked;
        }
    }

    internal void AddModule(BaseInputModule inModule)
    {
        if (!m_Modules.Contains(inModule))
            m_Modules.Add(inModule);
    }

    internal void RemoveModule(BaseInputModule inModule)
    {
        m_Modules.Remove(inModule);
        if (ReferenceEquals(m_CurrentModule, inModule))
        {
            m_CurrentModule = null;
            inModule.DeactivateModule();
        }
    }

    protected override void OnEnabled()
    {
        UiEvents events = UiEvents.Instance;
        events.AddSystem(this);
        events.MakeCurrent(this);
    }

    protected override void OnDisabled()
    {
        if (m_CurrentModule != null)
        {
            m_CurrentModule.DeactivateModule();
            m_CurrentModule = null;
        }
        UiEvents.Instance.RemoveSystem(this);
    }

    public void SetSelectedGameObject(SceneObject? inSelected, BaseEventData? inData = null)
    {
        if (AlreadySelecting)
        {
            Log.Error("[EventSystem] Attempting to select " + (inSelected == null ? "nothing" : inSelected.Name) + " while already selecting an object.", this);
            return;
        }
        if (inSelected == m_Selected)
            return;
        inData ??= m_DummyData ??= new BaseEventData(this);
        inData.Reset();
        AlreadySelecting = true;
        try
        {
            SceneObject? old = m_Selected;
            ExecuteEvents.Execute(old, inData, ExecuteEvents.DeselectHandler);
            m_Selected = inSelected;
            ExecuteEvents.Execute(inSelected, inData, ExecuteEvents.SelectHandler);
        }
        finally
        {
            AlreadySelecting = false;
        }
    }

    /// <summary>A reused event record for events that carry no pointer.</summary>
    public BaseEventData BaseEventDataCache
    {
        get
        {
            m_DummyData ??= new BaseEventData(this);
            m_DummyData.Reset();
            return m_DummyData;
        }
    }

    /// <summary>Every hit under the pointer from every enabled raycaster, topmost first.</summary>
    public void RaycastAll(PointerEventData inEventData, List<RaycastResult> ioResults)
    {
        ioResults.Clear();
        List<BaseRaycaster> raycasters = UiEvents.Instance.RaycasterList;
        for (int i = 0; i < raycasters.Count; i++)
        {
            BaseRaycaster raycaster = raycasters[i];
            if (raycaster.IsActiveAndEnabled)
                raycaster.Raycast(inEventData, ioResults);
        }
        if (ioResults.Count > 1)
            ioResults.Sort(s_RaycastComparer);
    }

    private static int RaycastComparer(RaycastResult inA, RaycastResult inB)
    {
        if (!ReferenceEquals(inA.Module, inB.Module))
        {
            Rendering.Camera? ca = inA.Module!.EventCamera, cb = inB.Module!.EventCamera;
            if (ca != null && cb != null && ca != cb && ca.Depth != cb.Depth)
                return cb.Depth.CompareTo(ca.Depth);
            int c = inB.Module.SortOrderPriority.CompareTo(inA.Module.SortOrderPriority);
            if (c != 0)
                return c;
            c = inB.Module.RenderOrderPriority.CompareTo(inA.Module.RenderOrderPriority);
            if (c != 0)
                return c;
        }
        int r = inB.SortingLayer.CompareTo(inA.SortingLayer);
        if (r != 0)
            return r;
        r = inB.SortingOrder.CompareTo(inA.SortingOrder);
        if (r != 0)
            return r;
        if (ReferenceEquals(inA.Module, inB.Module))
        {
            r = inB.Depth.CompareTo(inA.Depth);
            if (r != 0)
                return r;
        }
        r = inA.Distance.CompareTo(inB.Distance);
        if (r != 0)
            return r;
        return inA.Index.CompareTo(inB.Index);
    }

    /// <summary>Whether the pointer (the mouse by default) is over something an interface raycaster found.</summary>
    public bool IsPointerOverGameObject(int inPointerId = PointerEventData.MOUSE_ID) =>
        m_CurrentModule != null && m_CurrentModule.IsPointerOverGameObject(inPointerId);

    internal void Tick()
    {
        for (int i = 0; i < m_Modules.Count; i++)
            if (m_Modules[i].IsActiveAndEnabled)
                m_Modules[i].UpdateModule();

        // The first module that wants to run takes over; with none wanting, the current one
        // keeps running, and with none current the first supported one starts.
        BaseInputModule? next = null;
        for (int i = 0; i < m_Modules.Count; i++)
        {
            BaseInputModule module = m_Modules[i];
            if (module.IsActiveAndEnabled && module.IsModuleSupported() && module.ShouldActivateModule())
            {
                next = module;
                break;
            }
        }
        if (next == null && m_CurrentModule == null)
        {
            for (int i = 0; i < m_Modules.Count; i++)
            {
                if (m_Modules[i].IsActiveAndEnabled && m_Modules[i].IsModuleSupported())
                {
                    next = m_Modules[i];
                    break;
                }
            }
        }
        if (next != null && !ReferenceEquals(next, m_CurrentModule))
        {
            if (m_CurrentModule != null)
                m_CurrentModule.DeactivateModule();
            m_CurrentModule = next;
            next.ActivateModule();
        }
        if (m_CurrentModule != null)
            m_CurrentModule.Process();
    }
}
