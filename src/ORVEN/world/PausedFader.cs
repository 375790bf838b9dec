using System.Collections;
using ORVEN.Core;
using ORVEN.Messaging;
using Stage;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.World;

/// <summary>
/// The overlay that fades in while the working day is paused and out when it resumes. Its fades
/// run on its own object, which must lie outside the World layer, since they run while it is paused.
///
/// Hooks: at its first frame it registers for the day's pause and resume; when disabled it stops
/// the fade and hides the overlay at alpha 0.
/// </summary>
public sealed class PausedFader : SceneComponent
{
    internal CanvasGroup? m_FaderGroup;
    internal float m_FadeDuration = 0.5f;
    private Routine m_FaderAnim;
    private Tween? m_FadeIn;
    private Tween? m_FadeOut;

    protected override void OnFirstFrame()
    {
        Messenger messenger = Messenger.Require(this);
        messenger.Register(DayCtrl.MsgOutput_OnTimePause, OnTimePause);
        messenger.Register(DayCtrl.MsgOutput_OnTimeResume, OnTimeResume);
    }

    protected override void OnDisabled()
    {
        m_FaderAnim.Stop();
        if (m_FaderGroup == null)
            return;
        m_FaderGroup.SceneObject.SetActive(false);
        m_FaderGroup.Alpha = 0f;
    }

    private void OnTimePause()
    {
        if (m_FaderGroup != null)
            Routine.Replace(ref m_FaderAnim, this, FadeIn(m_FaderGroup!));
    }

    private void OnTimeResume()
    {
        if (m_FaderGroup != null)
            Routine.Replace(ref m_FaderAnim, this, FadeOut(m_FaderGroup!));
    }

    private IEnumerator FadeIn(CanvasGroup inGroup)
    {
        if (!inGroup.SceneObject.ActiveSelf)
        {
            inGroup.SceneObject.SetActive(true);
            inGroup.Alpha = 0f;
        }
        yield return m_FadeIn ??= AlphaTo(inGroup, 1f);
    }

    private IEnumerator FadeOut(CanvasGroup inGroup)
    {
        yield return m_FadeOut ??= AlphaTo(inGroup, 0f);
        inGroup.SceneObject.SetActive(false);
    }

    // Each fade starts from the alpha it finds, so a resume during the fade-in turns back from there.
    private Tween AlphaTo(CanvasGroup inGroup, float inAlpha) =>
        Tween.FloatTo(() => inGroup.Alpha, inAlpha, a => inGroup.Alpha = a, m_FadeDuration);
}
