using Stage;
using Stage.Animation;

namespace ORVEN.Simulation;

/// <summary>
/// The clock on a desk that shows a trial's remaining time. Only its switch is here so far; the
/// hand and the coloured sector come with the desks' code.
/// </summary>
public partial class LawyerDeskTimer : SceneComponent
{
    private static readonly int ON = Animator.StringToHash("On");

    internal Animator? m_Animator;

    public void Activate()
    {
        if (m_Animator == null)
            return;
        m_Animator!.Enabled = true;
        m_Animator.SetBool(ON, true);
    }

    public void Deactivate()
    {
        if (m_Animator != null)
            m_Animator!.SetBool(ON, false);
    }
}
