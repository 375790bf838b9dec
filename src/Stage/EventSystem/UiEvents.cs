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
    private struct Seen
    {
        public Vector2 Position;
        public bool Blocked;
    }

    private const int SEEN_CAPACITY = 8;

    private readonly List<BaseRaycaster> m_Raycasters = new();
    private readonly Seen[] m_Seen = new Seen[SEEN_CAPACITY];
    private int m_SeenCount;
    private int m_SeenFrame = -1;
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
            current!.Tick();
    }

    /// <summary>
    /// Remembers, for this frame, whether the event system's raycast at a position hit the
    /// interface, so the world's question about the same pointer costs no second raycast.
    /// </summary>
    internal void NoteRaycast(Vector2 inScreen, bool inBlocked)
    {
        if (m_SeenFrame != Clock.FrameCount)
        {
            m_SeenFrame = Clock.FrameCount;
            m_SeenCount = 0;
        }
        if (m_SeenCount < SEEN_CAPACITY)
            m_Seen[m_SeenCount++] = new Seen { Position = inScreen, Blocked = inBlocked };
    }

    /// <summary>Whether an enabled interface raycaster hits something at a screen position.</summary>
    public bool IsBlocked(Vector2 inScreen)
    {
        if (m_SeenFrame == Clock.FrameCount)
            for (int i = 0; i < m_SeenCount; i++)
                if (m_Seen[i].Position == inScreen)
                    return m_Seen[i].Blocked;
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
