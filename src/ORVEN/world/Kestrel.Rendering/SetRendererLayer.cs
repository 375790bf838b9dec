using Stage;
using Stage.Rendering;

namespace Kestrel.Rendering;

/// <summary>
/// Puts the renderer on its object on a sorting layer and order.
///
/// Hooks: at creation it applies them.
/// </summary>
public sealed class SetRendererLayer : SceneComponent
{
    // Scene data.
    internal string m_Layer = SortingLayer.DEFAULT;
    internal int m_Order;

    protected override void OnCreate() => Apply();

    public void Apply()
    {
        Renderer? renderer = Get<Renderer>();
        if (renderer == null)
            return;
        renderer.SortingLayerName = m_Layer;
        renderer.SortingOrder = m_Order;
    }
}
