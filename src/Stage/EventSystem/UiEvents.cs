namespace Stage.EventSystems;

/// <summary>
/// The engine's side of the event system: it keeps the enabled raycasters and event systems and
/// runs the current event system in the event-system phase, after the layout. World objects take
/// pointers through the same system, by a physics raycaster, so every pointer event reaches an
/// object once, through one path.
/// </summary>
public sealed class UiEvents : EngineSystem
{
    private readonly List<BaseRaycaster> m_Raycasters = new();
    private readonly List<EventSystem> m_Systems = new();

    public static UiEvents Instance => Engine.Current.System<UiEvents>();

    public override FramePhase Phase => FramePhase.EventSystem;

    /// <summary>Layout runs first (-100).</summary>
    public override int Order => -10;

    public IReadOnlyList<BaseRaycaster> Raycasters => m_Raycasters;

    internal List<BaseRaycaster> RaycasterList => m_Raycasters;

    public EventSystem? Current => m_Systems.Count > 0 ? m_Systems[0] : null;

    internal void AddRaycaster(BaseRaycaster inRaycaster)
    {
        if (!m_Raycasters.Contains(inRaycaster))
            m_Raycasters.Add(inRaycaster);
    }

    internal void RemoveRaycaster(BaseRaycaster inRaycaster) => m_Raycasters.Remove(inRaycaster);

    internal void AddSystem(EventSystem inSystem)
    {
        if (!m_Systems.Contains(inSystem))
            m_Systems.Add(inSystem);
    }

    internal void RemoveSystem(EventSystem inSystem) => m_Systems.Remove(inSystem);

    internal void MakeCurrent(EventSystem inSystem)
    {
        m_Systems.Remove(inSystem);
        m_Systems.Insert(0, inSystem);
    }

    public override void Step()
    {
        EventSystem? current = Current;
        if (current != null)
            current.Tick();
    }

    public override void Shutdown()
    {
        m_Raycasters.Clear();
        m_Systems.Clear();
    }
}
