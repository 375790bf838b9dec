using System.Collections;
using ORVEN.Audio;
using ORVEN.Messaging;
using ORVEN.UI.Framework;
using Stage;
using Stage.Animation;
using Stage.Routines;
using Stage.Util;

namespace ORVEN.World;

/// <summary>
/// Balloons that pop when tapped: each tap pops one of the colours not popping now, at random, so up
/// to three pop at once; a colour is back once its pop animation has played.
///
/// Hooks: at creation it registers its tap handler on its own messenger.
/// </summary>
public sealed class BalloonPopper : SceneComponent
{
    private readonly record struct Balloon(string Trigger, string State, int Layer);

    private static readonly Balloon[] BALLOONS =
    [
        new("Red", "Balloons_Pop_redPop", 2),
        new("Green", "Balloons_Pop_greenPop", 3),
        new("Blue", "Balloons_Pop_bluePop", 4),
    ];

    // Scene data.
    internal Animator? m_Animator;

    private readonly List<string> m_ColorTriggers = ["Red", "Green", "Blue"];

    /// <summary>The colours that may pop now.</summary>
    public IReadOnlyList<string> AvailableColors => m_ColorTriggers;

    protected override void OnCreate() => Messenger.Require(this).Register(PointerEvents.MsgOutput_OnClick, OnTap);

    private void OnTap()
    {
        if (m_ColorTriggers.Count == 0)
            return;
        string color = SharedRandom.Pick(m_ColorTriggers);
        foreach (Balloon balloon in BALLOONS)
        {
            if (balloon.Trigger == color)
                this.StartRoutine(Pop(balloon.Trigger, balloon.State, balloon.Layer));
        }
    }

    public IEnumerator Pop(string inTriggerName, string inStateName, int inLayer)
    {
        m_ColorTriggers.Remove(inTriggerName);
        if (m_Animator != null)
            m_Animator.SetTrigger(inTriggerName);
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_BALLOON_POP);
        yield return null;
        yield return Routine.WaitWhile(() => m_Animator != null && m_Animator.GetCurrentAnimatorStateInfo(inLayer).IsName(inStateName));
        m_ColorTriggers.Add(inTriggerName);
    }
}
