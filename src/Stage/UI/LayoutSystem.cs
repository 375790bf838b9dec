namespace Stage.UI;

/// <summary>Runs the layout pass at the start of the event-system phase; see <see cref="LayoutController"/>.</summary>
public sealed class LayoutSystem : EngineSystem
{
    private static readonly Comparison<LayoutController> s_Compare = static (a, b) => a.m_LayoutKey.CompareTo(b.m_LayoutKey);

    private readonly List<LayoutController> m_Controllers = new();
    // The hierarchy's version the order was worked out at; -1 when a controller came or went since.
    private int m_OrderedAt = -1;

    public static LayoutSystem Instance
    {
        get
        {
            // The render pass lays out too, so a capture shows this frame's lists.
            Engine.Current.System<LayoutRenderPass>();
            return Engine.Current.System<LayoutSystem>();
        }
    }

    public override FramePhase Phase => FramePhase.EventSystem;

    public override int Order => -100;

    internal void Add(LayoutController inController)
    {
        if (m_Controllers.Contains(inController))
            return;
        m_Controllers.Add(inController);
        m_OrderedAt = -1;
    }

    internal void Remove(LayoutController inController)
    {
        if (m_Controllers.Remove(inController))
            m_OrderedAt = -1;
    }

    public override void Step() => RebuildAll();

    public void RebuildAll()
    {
        if (m_Controllers.Count == 0)
            return;
        // Deepest last: only a move in the hierarchy or a controller coming or going changes the order.
        if (m_OrderedAt != SceneObject.HierarchyVersion)
        {
            for (int i = 0; i < m_Controllers.Count; i++)
            {
                LayoutController c = m_Controllers[i];
                int depth = 0;
                for (Transform? t = c.Transform.Parent; t != null; t = t.Parent)
                    depth++;
                c.m_LayoutKey = depth * 2 + (c.IsGroup ? 1 : 0);
            }
            if (m_Controllers.Count > 1)
                m_Controllers.Sort(s_Compare);
            m_OrderedAt = SceneObject.HierarchyVersion;
        }
        for (int i = 0; i < m_Controllers.Count; i++)
        {
            LayoutController c = m_Controllers[i];
            if (!c.IsActiveAndEnabled)
                continue;
            try
            {
                c.ApplyLayout();
            }
            catch (Exception e)
            {
                Log.Exception(e, c);
            }
        }
    }

    public override void Shutdown() => m_Controllers.Clear();
}
