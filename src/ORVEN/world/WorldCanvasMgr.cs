using Stage;

namespace ORVEN.World;

/// <summary>A root for world-space interface elements; they keep their local placement when attached or detached.</summary>
public sealed class WorldCanvasMgr : SceneComponent
{
    // Scene data.
    internal RectTransform? m_Root;

    public void Attach(RectTransform inElement) => inElement.SetParent(m_Root, false);

    public void Detach(RectTransform inElement) => inElement.SetParent(null, false);
}
