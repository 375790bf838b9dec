using ORVEN.Messaging;
using ORVEN.UI.Framework;

namespace ORVEN.Frontend;

/// <summary>
/// The office's host of the partner's speech bubble. It plays one speech sequence at a time and
/// tells everybody when the partner starts and stops talking, so the partner's character animates
/// and the tutorial's scenes know when a speech has ended. A new speech cuts the one playing off
/// without its end message; a dismissal ends the one playing with it.
/// </summary>
public sealed class TutorialSpeechUI : PartnerSpeechHost
{
    /// <summary>Play this sequence in the partner's bubble.</summary>
    public static readonly MsgType<SpeechSequence> MsgInput_TalkPartner = MsgType.Declare<SpeechSequence>("TutorialSpeechUI::TalkPartner").Force().Immediate();

    /// <summary>End the speech playing, if any.</summary>
    public static readonly MsgType MsgInput_Dismiss = MsgType.Declare("TutorialSpeechUI::Dismiss").Force().Immediate();

    public static readonly MsgType MsgOutput_PartnerStartedTalking = MsgType.Declare("TutorialSpeechUI::PartnerStartedTalking").Force().Immediate();

    public static readonly MsgType MsgOutput_PartnerFinishedTalking = MsgType.Declare("TutorialSpeechUI::PartnerFinishedTalking").Force().Immediate();

    protected override MsgType<SpeechSequence> TalkMessage => MsgInput_TalkPartner;
    protected override MsgType DismissMessage => MsgInput_Dismiss;
    protected override MsgType StartedMessage => MsgOutput_PartnerStartedTalking;
    protected override MsgType FinishedMessage => MsgOutput_PartnerFinishedTalking;
}
