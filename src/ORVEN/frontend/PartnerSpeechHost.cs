using System.Collections;
using ORVEN.Messaging;
using ORVEN.UI.Framework;
using Stage;
using Stage.Routines;

namespace ORVEN.Frontend;

/// <summary>
/// A host of the partner's speech bubble: it plays a sequence in the bubble between its two
/// talking announcements, replacing a speech still playing, and cuts a speech short on its dismiss
/// message (announcing the end and hiding the bubble); with nothing playing, a bubble left open
/// by a sequence that does not close stays as it is. Each host names its own messages.
///
/// Hooks: on its first frame it takes its messenger and registers its two handlers.
/// </summary>
public abstract class PartnerSpeechHost : SceneComponent
{
    // Scene data.
    internal SpeechBubble? m_PartnerBubble;

    private Messenger m_Messenger;
    private Routine m_PartnerTalkRoutine;

    protected abstract MsgType<SpeechSequence> TalkMessage { get; }
    protected abstract MsgType DismissMessage { get; }
    protected abstract MsgType StartedMessage { get; }
    protected abstract MsgType FinishedMessage { get; }

    /// <summary>Whether a speech is playing.</summary>
    public bool IsTalking => m_PartnerTalkRoutine.IsRunning;

    /// <summary>The bubble the partner speaks in.</summary>
    public SpeechBubble? Bubble => m_PartnerBubble;

    protected override void OnFirstFrame()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(TalkMessage, OnTalkPartner).Register(DismissMessage, OnDismiss);
    }

    /// <summary>Stops the speech playing, without its end message.</summary>
    protected void StopTalking() => m_PartnerTalkRoutine.Stop();

    private void OnTalkPartner(SpeechSequence inSequence) => this.ReplaceRoutine(ref m_PartnerTalkRoutine, TalkPartner(inSequence));

    /// <summary>Plays the sequence in the partner's bubble, between the two talking announcements.</summary>
    public IEnumerator TalkPartner(SpeechSequence inSequence)
    {
        m_Messenger.Broadcast(StartedMessage);
        if (m_PartnerBubble != null)
            yield return m_PartnerBubble.Talk(inSequence);
        m_Messenger.Broadcast(FinishedMessage);
    }

    private void OnDismiss()
    {
        if (!m_PartnerTalkRoutine.IsRunning)
            return;
        m_Messenger.Broadcast(FinishedMessage);
        m_PartnerTalkRoutine.Stop();
        if (m_PartnerBubble != null)
            m_PartnerBubble.Hide(false);
    }
}
