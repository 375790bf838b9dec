/*
 * Makes its renderer once, when both scene references are set, then redraws from scratch on each
 * update: clear, let the console's objects write in list order, render.
 */
using Stage;
using Stage.UI;

namespace ORVEN.Debug;

/// <summary>Every frame while open, asks each registered debug object for its lines and shows them as labels.</summary>
public sealed class DebugObjectComponent : ConsoleComponent
{
    public UIText? m_TextTemplate;

    private ConsoleDebugRenderer? m_DebugRenderer;

    public ConsoleDebugRenderer? Renderer => m_DebugRenderer;

    public override void Initialize(DebugConsole inConsole)
    {
        base.Initialize(inConsole);
        // With either reference missing no renderer is made, Renderer stays null and OnUpdate
        // stops after its base call.
        if (m_Group != null && m_TextTemplate != null)
            m_DebugRenderer = new ConsoleDebugRenderer(m_Group, m_TextTemplate);
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_DebugRenderer is null || m_Console == null)
            return;
        m_DebugRenderer.Clear();
        IReadOnlyList<IConsoleDebugObject> objects = m_Console.DebugObjects;
        for (int i = 0; i < objects.Count; i++)
            objects[i].RenderDebugText(m_DebugRenderer);
        m_DebugRenderer.Render();
    }
}
