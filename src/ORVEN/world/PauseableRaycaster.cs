using Stage.UI;

namespace ORVEN.World;

/// <summary>A canvas's pointer raycaster, off while paused, so the canvas takes no pointer input then.</summary>
public sealed class PauseableRaycaster : Pauseable
{
    internal GraphicRaycaster? m_Raycaster;

    protected override void OnPause()
    {
        if (m_Raycaster != null)
            m_Raycaster.Enabled = false;
    }

    protected override void OnResume()
    {
        if (m_Raycaster != null)
            m_Raycaster.Enabled = true;
    }
}
