using System.Numerics;

namespace Stage.EventSystems;

/// <summary>
/// The engine's side of the interface's event system: it keeps the enabled raycasters and event
/// systems and runs the current event system early in the event-system phase, before the world's
/// pointer events. While it exists the world asks it, per pointer, whether an interface raycaster
/// hits there; such a hit keeps the pointer from the world.
/// </summary>
public sealed class UiEvents : EngineSystem
{
    private readonly List<BaseRaycaster> m_Raycasters = new();
    private readonly List<EventSystem> m_Systems = new();
    private readonly List<RaycastResult> m_BlockScratch = new();
    private readonly Func<Vector2, bool> m_IsBlocked;
    private PointerEventData? m_BlockProbe;

    public UiEvents()
    {
        m_IsBlocked = IsBlocked;
        Engine.Current.System<WorldPointerEvents>().IsBlocked = m_IsBlocked;
    }

    public static UiEvents Instance => Engine.Current.System<UiEvents>();

    public override FramePhase Phase => FramePhase.EventSystem;

    /// <summary>Layout runs first (-100); the world's pointer events after (0).</summary>
    public override int Order => -10;

    public IReadOnlyList<BaseRaycaster> Raycasters => m_Raycasters;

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
            current!.Tick();
    }

    /// <summary>Whether an enabled interface raycaster hits something at a screen position.</summary>
    public bool IsBlocked(Vector2 inScreen)
    {
        m_BlockProbe ??= new PointerEventData(int.MinValue);
        m_BlockProbe.Position = inScreen;
        m_BlockScratch.Clear();
        for (int i = 0; i < m_Raycasters.Count; i++)
        {
            BaseRaycaster raycaster = m_Raycasters[i];
            if (!raycaster.BlocksWorld || !raycaster.IsActiveAndEnabled)
                continue;
            raycaster.Raycast(m_BlockProbe, m_BlockScratch);
            if (m_BlockScratch.Count > 0)
            {
                m_BlockScratch.Clear();
                return true;
            }
        }
        return false;
    }

    public override void Shutdown()
    {
        m_Raycasters.Clear();
        m_Systems.Clear();
    }
}
