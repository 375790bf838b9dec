using ORVEN.Simulation;
using Stage;
using Stage.Animation;

namespace ORVEN.World;

/// <summary>The rage indicator over a waiting client: hidden at no rage, one look per level above it.</summary>
public sealed class RageEmote : SceneComponent
{
    private static readonly int ON = Animator.StringToHash("On");
    private static readonly int RAGE = Animator.StringToHash("Rage");
    private static readonly int TRANSITION = Animator.StringToHash("Transition");

    internal Effect? m_Effect;
    private Animator? m_Animator;
    private ClientCtrl.RageLevel m_CurrentRage;

    protected override void OnCreate() => m_Animator = m_Effect!.Animator;

    public void Activate()
    {
        m_CurrentRage = ClientCtrl.RageLevel.None;
        Show(ClientCtrl.RageLevel.None);
    }

    /// <summary>A new level fires "Transition" and shows the level; the same level again changes nothing.</summary>
    public void SetRage(ClientCtrl.RageLevel inRageLevel)
    {
        if (inRageLevel == m_CurrentRage)
            return;
        m_CurrentRage = inRageLevel;
        if (m_Animator != null)
            m_Animator.SetTrigger(TRANSITION);
        Show(inRageLevel);
    }

    /// <summary>Hides the indicator and gives the effect back.</summary>
    public void Deactivate()
    {
        Show(ClientCtrl.RageLevel.None);
        m_CurrentRage = ClientCtrl.RageLevel.None;
        m_Effect!.Deactivate();
    }

    private void Show(ClientCtrl.RageLevel inLevel)
    {
        if (m_Animator == null)
            return;
        m_Animator.SetBool(ON, inLevel != ClientCtrl.RageLevel.None);
        m_Animator.SetInteger(RAGE, (int)inLevel);
    }
}
