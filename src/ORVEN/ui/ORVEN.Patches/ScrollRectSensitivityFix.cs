using Stage;
using Stage.UI;

namespace ORVEN.Patches;

/// <summary>A mouse wheel on Windows scrolls in small steps: a scroll view there gets its own wheel sensitivity.</summary>
public sealed class ScrollRectSensitivityFix : SceneComponent
{
    internal ScrollRect? m_ScrollRect;
    internal float m_WindowsScrollSensitivity = 25f;

    protected override void OnCreate()
    {
        if (App.OperatingSystemFamily == OperatingSystemFamily.Windows && m_ScrollRect != null)
            m_ScrollRect.ScrollSensitivity = m_WindowsScrollSensitivity;
    }
}
