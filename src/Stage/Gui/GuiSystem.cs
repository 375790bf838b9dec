using Stage.Rendering;

namespace Stage.Gui;

/// <summary>
/// Runs the GUI passes at the start of the render phase, before the compositor composes a capture,
/// so a capture shows the labels of its own frame: over everything else, each label with a
/// background as a box of that background's colour. Adds and removes during a pass wait for its end.
/// </summary>
public sealed class GuiSystem : EngineSystem, IScreenOverlay
{
    public const int OVERLAY_ORDER = 10000;

    private readonly List<GuiComponent> m_Components = new();
    private readonly List<GuiComponent> m_PendingAdd = new();
    private readonly List<GuiComponent> m_PendingRemove = new();
    private readonly List<GuiLabel> m_Labels = new();
    private bool m_InPass;
    private bool m_OverlayAdded;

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

    public int OverlayOrder => OVERLAY_ORDER;

    public override void Step()
    {
        if (!m_OverlayAdded)
        {
            m_OverlayAdded = true;
            Compositor.Current.AddOverlay(this);
        }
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

    public void DrawOverlay(DrawList ioList)
    {
        for (int n = 0; n < m_Labels.Count; n++)
        {
            GuiLabel label = m_Labels[n];
            if (label.Style.Background is not { } background)
                continue;
            // GUI rectangles are measured from the top of the screen, as the list's are.
            ioList.Fill(System.Numerics.Matrix3x2.Identity, label.Rect, Average(background));
        }
    }

    /// <summary>The mean of every pixel: what a stretched background looks like from afar.</summary>
    private static Color Average(Texture inTexture)
    {
        float r = 0, g = 0, b = 0, a = 0;
        foreach (Color c in inTexture.ReadablePixels)
        {
            r += c.r;
            g += c.g;
            b += c.b;
            a += c.a;
        }
        float n = inTexture.ReadablePixels.Length;
        return new Color(r / n, g / n, b / n, a / n);
    }
}
