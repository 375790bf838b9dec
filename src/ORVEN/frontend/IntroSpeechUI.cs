using ORVEN.Messaging;
using ORVEN.UI.Framework;

namespace ORVEN.Frontend;

/// <summary>
/// The host of the partner's speech bubble during the grand-opening intro, on the title's stage.
/// Hooks: the disable hook stops a speech.
/// </summary>
public sealed class IntroSpeechUI : PartnerSpeechHost
{
    /// <summary>Plays this sequence in the partner's bubble.</summary>
    public static readonly MsgType<SpeechSequence> MsgInput_TalkPartner = MsgType.Declare<SpeechSequence>("IntroSpeechUI::TalkPartner").Force().Immediate();

    /// <summary>Cuts a running speech short.</summary>
    public static readonly MsgType MsgInput_Dismiss = MsgType.Declare("IntroSpeechUI::Dismiss").Force().Immediate();

    public static readonly MsgType MsgOutput_PartnerStartedTalking = MsgType.Declare("IntroSpeechUI::PartnerStartedTalking").Force().Immediate();

    /// <summary>The partner has finished (or the speech was cut short).</summary>
    public static readonly MsgType MsgOutput_PartnerFinishedTalking = MsgType.Declare("IntroSpeechUI::PartnerFinishedTalking").Force().Immediate();

    protected override MsgType<SpeechSequence> TalkMessage => MsgInput_TalkPartner;
    protected override MsgType DismissMessage => MsgInput_Dismiss;
    protected override MsgType StartedMessage => MsgOutput_PartnerStartedTalking;
    protected override MsgType FinishedMessage => MsgOutput_PartnerFinishedTalking;

    protected override void OnDisabled() => StopTalking();
}
