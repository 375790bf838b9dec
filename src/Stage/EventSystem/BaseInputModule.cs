namespace Stage.EventSystems;

/// <summary>
/// Turns input into events for the event system on the same object. Each frame the event system
/// calls <see cref="UpdateModule"/> on every enabled module, picks the module to run
/// (<see cref="IsModuleSupported"/> and <see cref="ShouldActivateModule"/>), calls
/// <see cref="ActivateModule"/> / <see cref="DeactivateModule"/> on a change, then
/// <see cref="Process"/> on the running one.
/// </summary>
public abstract class BaseInputModule : SceneComponent
{
    protected readonly List<RaycastResult> m_RaycastResultCache = new();
    private EventSystem? m_EventSystem;

    protected EventSystem EventSystem
    {
        get
        {
            if (m_EventSystem == null)
                m_EventSystem = Get<EventSystem>();
            if (m_EventSystem == null)
                throw new InvalidOperationException("An input module needs an event system on its object.");
            return m_EventSystem!;
        }
    }

    protected override void OnEnabled() => EventSystem.AddModule(this);

    protected override void OnDisabled()
    {
        if (m_EventSystem != null)
            m_EventSystem.RemoveModule(this);
    }

    public abstract void Process();

    public virtual bool IsModuleSupported() => true;

    public virtual bool ShouldActivateModule() => IsActiveAndEnabled;

    public virtual void ActivateModule() { }

    public virtual void DeactivateModule() { }

    public virtual void UpdateModule() { }

    public virtual bool IsPointerOverGameObject(int inPointerId) => false;

    /// <summary>The first result that hit an object, or an empty one.</summary>
    protected static RaycastResult FindFirstRaycast(List<RaycastResult> inCandidates)
    {
        for (int i = 0; i < inCandidates.Count; i++)
            if (inCandidates[i].SceneObject != null)
                return inCandidates[i];
        return default;
    }

    /// <summary>
    /// Moves the pointer's hover to <paramref name="inNewEnter"/>: exit to the objects it left and
    /// enter to those it came over, each up the parents the two do not share. Null leaves everything.
    /// </summary>
    protected void HandlePointerExitAndEnter(PointerEventData ioData, SceneObject? inNewEnter)
    {
        if (inNewEnter == null || ioData.PointerEnter == null)
        {
            for (int i = 0; i < ioData.Hovered.Count; i++)
                ExecuteEvents.Execute(ioData.Hovered[i], ioData, ExecuteEvents.PointerExitHandler);
            ioData.Hovered.Clear();
            if (inNewEnter == null)
            {
                ioData.PointerEnter = null;
                return;
            }
        }
        if (ioData.PointerEnter == inNewEnter && inNewEnter != null)
            return;
        SceneObject? common = CommonRoot(ioData.PointerEnter, inNewEnter);
        for (SceneObject? o = ioData.PointerEnter; o != null && o != common; o = o.Parent)
        {
            ExecuteEvents.Execute(o, ioData, ExecuteEvents.PointerExitHandler);
            ioData.Hovered.Remove(o!);
        }
        ioData.PointerEnter = inNewEnter;
        for (SceneObject? o = inNewEnter; o != null && o != common; o = o.Parent)
        {
            ExecuteEvents.Execute(o, ioData, ExecuteEvents.PointerEnterHandler);
            ioData.Hovered.Add(o!);
        }
    }

    protected static SceneObject? CommonRoot(SceneObject? inA, SceneObject? inB)
    {
        for (SceneObject? a = inA; a != null; a = a.Parent)
            for (SceneObject? b = inB; b != null; b = b.Parent)
                if (a == b)
                    return a;
        return null;
    }
}
