using ORVEN.Messaging;

namespace ORVEN.Frontend;

/// <summary>
/// The office's host of the partner's speech bubble. Only the announcements the partner's display
/// listens to are here so far; the host comes with the tutorial's speech.
/// </summary>
public partial class TutorialSpeechUI
{
    public static readonly MsgType MsgOutput_PartnerStartedTalking = MsgType.Declare("TutorialSpeechUI::PartnerStartedTalking").Force().Immediate();

    public static readonly MsgType MsgOutput_PartnerFinishedTalking = MsgType.Declare("TutorialSpeechUI::PartnerFinishedTalking").Force().Immediate();
}
