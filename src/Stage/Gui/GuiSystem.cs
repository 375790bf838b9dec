namespace Stage.Gui;

/// <summary>
/// Runs the GUI passes at the start of the render phase, before any capture composes the frame,
/// so a capture shows the labels of its own frame. Adds and removes during a pass wait for its end.
/// </summary>
public sealed class GuiSystem : EngineSystem
{
    private readonly List<GuiComponent> m_Components = new();
    private readonly List<GuiComponent> m_PendingAdd = new();
    private readonly List<GuiComponent> m_PendingRemove = new();
    private readonly List<GuiLabel> m_Labels = new();
    private bool m_InPass;

    public override FramePhase Phase => FramePhase.Render;

    public override int Order => -100;

    public IReadOnlyList<GuiLabel> Labels => m_Labels;

    internal void Add(GuiComponent inComponent)
    {
        if (m_InPass)
        {
            m_PendingRemove.Remove(inComponent);
            m_PendingAdd.Add(inComponent);
        }
        else if (!m_Components.Contains(inComponent))
        {
            m_Components.Add(inComponent);
        }
    }

    internal void Remove(GuiComponent inComponent)
    {
        if (m_InPass)
        {
            m_PendingAdd.Remove(inComponent);
            m_PendingRemove.Add(inComponent);
        }
        else
        {
            m_Components.Remove(inComponent);
        }
    }

    internal void Record(in GuiLabel inLabel)
    {
        if (m_InPass)
            m_Labels.Add(inLabel);
    }

    public override void Step()
    {
        m_Labels.Clear();
        m_InPass = true;
        try
        {
            for (int i = 0; i < m_Components.Count; i++)
            {
                GuiComponent component = m_Components[i];
                if (!component.IsActiveAndEnabled)
                    continue;
                try
                {
                    component.InvokeGui();
                }
                catch (Exception e)
                {
                    Log.Exception(e, component);
                }
            }
        }
        finally
        {
            m_InPass = false;
        }
        for (int i = 0; i < m_PendingRemove.Count; i++)
            m_Components.Remove(m_PendingRemove[i]);
        m_PendingRemove.Clear();
        for (int i = 0; i < m_PendingAdd.Count; i++)
            if (!m_Components.Contains(m_PendingAdd[i]))
                m_Components.Add(m_PendingAdd[i]);
        m_PendingAdd.Clear();
    }
}
