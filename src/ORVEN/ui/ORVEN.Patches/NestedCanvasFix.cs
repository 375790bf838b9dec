using System.Collections;
using Stage;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.Patches;

/// <summary>
/// Turns a nested canvas off at every enable and on again one frame later, so it is drawn (and
/// hit) only once the frame after its enable has settled its layout.
/// </summary>
public sealed class NestedCanvasFix : SceneComponent
{
    internal Canvas? m_Canvas;
    private Routine m_Flicker;

    protected override void OnEnabled()
    {
        if (m_Canvas == null)
            return;
        m_Canvas.Enabled = false;
        this.ReplaceRoutine(ref m_Flicker, Flicker());
    }

    protected override void OnDisabled()
    {
        m_Flicker.Stop();
        if (m_Canvas != null)
            m_Canvas.Enabled = false;
    }

    private IEnumerator Flicker()
    {
        yield return null;
        if (m_Canvas != null)
            m_Canvas.Enabled = true;
    }
}
