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

    public void DrawOverlay(Texture inTarget)
    {
        Color[] pixels = inTarget.Pixels;
        int width = inTarget.Width, height = inTarget.Height;
        for (int n = 0; n < m_Labels.Count; n++)
        {
            GuiLabel label = m_Labels[n];
            if (label.Style.Background is not { } background)
                continue;
            Color c = Average(background);
            int x0 = Math.Clamp((int)MathF.Floor(label.Rect.x), 0, width);
            int x1 = Math.Clamp((int)MathF.Ceiling(label.Rect.x + label.Rect.width), 0, width);
            int top = Math.Clamp((int)MathF.Floor(label.Rect.y), 0, height);
            int bottom = Math.Clamp((int)MathF.Ceiling(label.Rect.y + label.Rect.height), 0, height);
            // GUI rectangles are measured from the top of the screen; texture rows from the bottom.
            for (int row = top; row < bottom; row++)
            {
                int y = height - 1 - row;
                for (int x = x0; x < x1; x++)
                {
                    ref Color p = ref pixels[y * width + x];
                    p = new Color(p.r + (c.r - p.r) * c.a, p.g + (c.g - p.g) * c.a, p.b + (c.b - p.b) * c.a, 1f);
                }
            }
        }
    }

    /// <summary>The mean of every pixel: what a stretched background looks like from afar.</summary>
    private static Color Average(Texture inTexture)
    {
        float r = 0, g = 0, b = 0, a = 0;
        foreach (Color c in inTexture.Pixels)
        {
            r += c.r;
            g += c.g;
            b += c.b;
            a += c.a;
        }
        float n = inTexture.Pixels.Length;
        return new Color(r / n, g / n, b / n, a / n);
    }
}
