/*
 * Overwrites the animator's speed on each pause and resume, so a lasting change of speed has to go
 * through PlaybackSpeed.
 */
using Stage.Animation;

namespace ORVEN.World;

/// <summary>An animator that stops while paused and otherwise plays at time scale × playback speed.</summary>
public sealed class PauseableAnimator : Pauseable
{
    internal Animator? m_Animator;
    internal float m_PlaybackSpeed = 1f;

    public Animator? Animator => m_Animator;

    public float PlaybackSpeed
    {
        get => m_PlaybackSpeed;
        set
        {
            m_PlaybackSpeed = value;
            OnUpdateTimeScale();
        }
    }

    protected override void OnPause()
    {
        if (m_Animator != null)
            m_Animator.Speed = 0f;
    }

    protected override void OnResume() => ApplySpeed();

    protected override void OnUpdateTimeScale()
    {
        // Without this check a new scale or playback speed would set the held animator moving; a
        // playback speed set meanwhile takes effect through OnResume.
        if (!GetPaused())
            ApplySpeed();
    }

    private void ApplySpeed()
    {
        // Scale 0.5 with playback speed 3 gives 1.5.
        if (m_Animator != null)
            m_Animator.Speed = GetTimeScale() * m_PlaybackSpeed;
    }
}
