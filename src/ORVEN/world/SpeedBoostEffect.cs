/*
 * Turns calls for water or coffee into parameters of the animator that `m_Effect` supplies at
 * creation. Without an animator both calls do nothing, while `Deactivate` goes straight to the
 * effect, which must be set.
 */
using Stage;
using Stage.Animation;

namespace ORVEN.World;

/// <summary>The drink in the player's hand while a boost lasts.</summary>
public sealed class SpeedBoostEffect : SceneComponent
{
    private static readonly int WATER = Animator.StringToHash("Water");
    private static readonly int COFFEE = Animator.StringToHash("Coffee");
    private static readonly int TOO_MUCH = Animator.StringToHash("TooMuch");

    internal Effect? m_Effect;
    private Animator? m_Animator;

    protected override void OnCreate() => m_Animator = m_Effect!.Animator;

    public void Water()
    {
        if (m_Animator == null)
            return;
        m_Animator.SetTrigger(WATER);
        // Cleared because the flag keeps its value between drinks: a `Coffee(true)` before this
        // would otherwise still apply.
        m_Animator.SetBool(TOO_MUCH, false);
    }

    /// <summary>Coffee; <paramref name="inbTooMuch"/> shows the over-caffeinated cup.</summary>
    public void Coffee(bool inbTooMuch)
    {
        if (m_Animator == null)
            return;
        m_Animator.SetTrigger(COFFEE);
        m_Animator.SetBool(TOO_MUCH, inbTooMuch);
    }

    public void Deactivate() => m_Effect!.Deactivate();
}
