using ORVEN.World;
using Stage;
using Stage.Animation;

namespace ORVEN.Simulation;

/// <summary>
/// The clock on a desk that shows a trial's remaining time: its hand turns a full circle per
/// trial and its coloured sector shrinks with the time left. It is a pooled effect that stays with
/// its desk; the lawyer's display switches it on and off, the lawyer sets its share.
/// </summary>
public sealed class LawyerDeskTimer : SceneComponent
{
    private static readonly int ON = Animator.StringToHash("On");

    // Scene data.
    internal Animator? m_Animator;
    internal Transform? m_Hand;
    internal SpriteRendererFill? m_Fill;

    public void Activate()
    {
        if (m_Animator != null)
        {
            m_Animator.Enabled = true;
            m_Animator.SetBool(ON, true);
        }
        SetPercent(1f);
    }

    public void Deactivate()
    {
        if (m_Animator != null)
            m_Animator.SetBool(ON, false);
    }

    /// <summary>The share of the trial's time left, 0 to 1: the hand at share × 360°, the sector as full as the share.</summary>
    public void SetPercent(float inShare)
    {
        if (m_Hand != null)
            m_Hand.LocalRotation = MathUtil.Euler(0f, 0f, inShare * 360f);
        if (m_Fill != null)
            m_Fill.FillAmount = inShare;
    }
}
