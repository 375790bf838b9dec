using Stage;
using Stage.UI;

namespace ORVEN.Patches;

/// <summary>Lets a canvas's graphic raycaster hit only while this component is enabled.</summary>
public sealed class GraphicRaycasterDisabler : SceneComponent
{
    internal GraphicRaycaster? m_GraphicRaycaster;

    protected override void OnEnabled() => SetRaycaster(true);

    protected override void OnDisabled() => SetRaycaster(false);

    private void SetRaycaster(bool inbEnabled)
    {
        if (m_GraphicRaycaster != null)
            m_GraphicRaycaster.Enabled = inbEnabled;
    }
}
