using System.Collections;
using ORVEN.Messaging;
using Stage;
using Stage.Routines;

namespace ORVEN.Frontend;

/// <summary>
/// Plays the grand-opening intro's part until the intro is built: from "IntroCtrl::ShowIntro" it
/// takes the intro's time, as the player who listens to the partner's two speeches and cuts the
/// ribbon would spend it, and then announces "IntroCtrl::IntroFinished". A second start replaces
/// the first.
///
/// Hooks: at creation it takes its messenger and registers its handler.
/// </summary>
public sealed class IntroStandIn : SceneComponent
{
    // The intro's steps: the actors' drop, the banner and the crowd walking in, the first speech,
    // the ribbon cut with its confetti second and the crowd's jump, the second speech, the pause
    // and the cheer before the end.
    public const float DROP = 0.5f;
    public const float CROWD = 2.5f;
    public const float SPEECH = 3f;
    public const float RIBBON = 1.5f;
    public const float CONFETTI = 1f;
    public const float JUMP = 0.5f;
    public const float PAUSE = 0.3f;
    public const float CHEER = 1f;

    /// <summary>The whole intro, from its start to its end.</summary>
    public const float DURATION = DROP + CROWD + SPEECH + RIBBON + CONFETTI + JUMP + SPEECH + PAUSE + CHEER;

    private Messenger m_Messenger;
    private Routine m_IntroSequence;

    /// <summary>How many intros have started.</summary>
    public int StartCount { get; private set; }

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(IntroCtrl.MsgInput_ShowIntro, OnShowIntro);
    }

    private void OnShowIntro()
    {
        StartCount++;
        this.ReplaceRoutine(ref m_IntroSequence, IntroSequence());
    }

    private IEnumerator IntroSequence()
    {
        yield return Routine.WaitSeconds(DURATION);
        m_Messenger.Broadcast(IntroCtrl.MsgOutput_IntroFinished);
    }
}
