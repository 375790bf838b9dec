using System.Collections;
using ORVEN.Messaging;
using ORVEN.UI.Framework;
using Stage;
using Stage.Routines;

namespace ORVEN.Frontend;

/// <summary>
/// The office's host of the partner's speech bubble. It plays one speech sequence at a time and
/// tells everybody when the partner starts and stops talking, so the partner's character animates
/// and the tutorial's scenes know when a speech has ended. A new speech cuts the one playing off
/// without its end message; a dismissal ends the one playing with it.
///
/// Hooks: when it starts (before its first frame) it takes its messenger and registers the two
/// requests.
/// </summary>
public sealed class TutorialSpeechUI : SceneComponent
{
    /// <summary>Play this sequence in the partner's bubble.</summary>
    public static readonly MsgType<SpeechSequence> MsgInput_TalkPartner = MsgType.Declare<SpeechSequence>("TutorialSpeechUI::TalkPartner").Force().Immediate();

    /// <summary>End the speech playing, if any.</summary>
    public static readonly MsgType MsgInput_Dismiss = MsgType.Declare("TutorialSpeechUI::Dismiss").Force().Immediate();

    public static readonly MsgType MsgOutput_PartnerStartedTalking = MsgType.Declare("TutorialSpeechUI::PartnerStartedTalking").Force().Immediate();

    public static readonly MsgType MsgOutput_PartnerFinishedTalking = MsgType.Declare("TutorialSpeechUI::PartnerFinishedTalking").Force().Immediate();

    internal SpeechBubble? m_PartnerBubble;

    private Messenger m_Messenger;
    private Routine m_PartnerTalkRoutine;

    /// <summary>Whether a speech is playing.</summary>
    public bool IsTalking => m_PartnerTalkRoutine.IsRunning;

    protected override void OnFirstFrame()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register<SpeechSequence>(MsgInput_TalkPartner, OnTalkPartner).Register(MsgInput_Dismiss, OnDismiss);
    }

    private void OnTalkPartner(SpeechSequence inSequence) => this.ReplaceRoutine(ref m_PartnerTalkRoutine, TalkPartner(inSequence));

    /// <summary>Plays the sequence in the partner's bubble, between the two talking announcements.</summary>
    public IEnumerator TalkPartner(SpeechSequence inSequence)
    {
        m_Messenger.Broadcast(MsgOutput_PartnerStartedTalking);
        if (m_PartnerBubble != null)
            yield return m_PartnerBubble.Talk(inSequence);
        m_Messenger.Broadcast(MsgOutput_PartnerFinishedTalking);
    }

    // With nothing playing a bubble left open by a sequence that does not close stays as it is.
    private void OnDismiss()
    {
        if (!m_PartnerTalkRoutine.IsRunning)
            return;
        m_Messenger.Broadcast(MsgOutput_PartnerFinishedTalking);
        m_PartnerTalkRoutine.Stop();
        if (m_PartnerBubble != null && m_PartnerBubble.IsShowing)
            m_PartnerBubble.Hide(false);
    }
}
