using System.Collections;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Text;
using ORVEN.UI.Framework;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Routines;

namespace ORVEN.Frontend;

/// <summary>
/// The tutorial's scenes: routines of the controller, played one at a time by its queue. The
/// partner speaks in the office's speech bubble; every text has a key for a male partner and one
/// for any other partner, each followed by its voice line.
/// </summary>
public sealed partial class TutorialCtrl
{
    internal const string TEXT_PROMPT_MALE = "#2002720590";
    internal const string TEXT_PROMPT_OTHER = "#2022877738";
    internal const string TEXT_DECLINE_MALE = "#229843896";
    internal const string TEXT_DECLINE_OTHER = "#465592904";
    internal const string TEXT_NEW_FIRM_1_MALE = "#-200342548";
    internal const string TEXT_NEW_FIRM_1_OTHER = "#-25615508";
    internal const string TEXT_NEW_FIRM_2_MALE = "#1922789698";
    internal const string TEXT_NEW_FIRM_2_OTHER = "#1895179407";
    internal const string TEXT_CLIENT_ARRIVES_MALE = "#-654185318";
    internal const string TEXT_CLIENT_ARRIVES_OTHER = "#-1213648901";
    internal const string TEXT_FOLLOWING_MALE = "#-1907447889";
    internal const string TEXT_FOLLOWING_OTHER = "#-191487462";
    internal const string TEXT_NO_RIGHT_MALE = "#-1101596947";
    internal const string TEXT_NO_RIGHT_OTHER = "#716529383";
    internal const string TEXT_CONSULT_MALE = "#-1593225441";
    internal const string TEXT_CONSULT_OTHER = "#-1098724945";
    internal const string TEXT_READY_MALE = "#-378136362";
    internal const string TEXT_READY_OTHER = "#1370827136";
    internal const string TEXT_WON_1_MALE = "#823890635";
    internal const string TEXT_WON_1_OTHER = "#-1548421169";
    internal const string TEXT_WON_2_MALE = "#-1215307675";
    internal const string TEXT_WON_2_OTHER = "#758902828";
    internal const string TEXT_CLOSING_MALE = "#446892092";
    internal const string TEXT_CLOSING_OTHER = "#-392965801";
    internal const string TEXT_LEVEL_UP_MALE = "#-1167717971";
    internal const string TEXT_LEVEL_UP_OTHER = "#-137430433";
    internal const string TEXT_UPGRADES_MALE = "#-726504610";
    internal const string TEXT_UPGRADES_OTHER = "#1810048641";
    internal const string TEXT_PATIENCE_MALE = "#-871810957";
    internal const string TEXT_PATIENCE_OTHER = "#-1179949925";
    internal const string TEXT_NEXT_DAY_MALE = "#133606382";
    internal const string TEXT_NEXT_DAY_OTHER = "#339909069";
    internal const string TEXT_STILL_NO_RIGHT_MALE = "#-1534615179";
    internal const string TEXT_STILL_NO_RIGHT_OTHER = "#1713537139";
    internal const string TEXT_HAS_RIGHT_MALE = "#-1462547341";
    internal const string TEXT_HAS_RIGHT_OTHER = "#-289163932";

    /// <summary>Every pair of text keys the scenes speak, the male key first.</summary>
    internal static readonly (string Male, string Other)[] TEXT_PAIRS =
    [
        (TEXT_PROMPT_MALE, TEXT_PROMPT_OTHER), (TEXT_DECLINE_MALE, TEXT_DECLINE_OTHER), (TEXT_NEW_FIRM_1_MALE, TEXT_NEW_FIRM_1_OTHER),
        (TEXT_NEW_FIRM_2_MALE, TEXT_NEW_FIRM_2_OTHER), (TEXT_CLIENT_ARRIVES_MALE, TEXT_CLIENT_ARRIVES_OTHER),
        (TEXT_FOLLOWING_MALE, TEXT_FOLLOWING_OTHER), (TEXT_NO_RIGHT_MALE, TEXT_NO_RIGHT_OTHER), (TEXT_CONSULT_MALE, TEXT_CONSULT_OTHER),
        (TEXT_READY_MALE, TEXT_READY_OTHER), (TEXT_WON_1_MALE, TEXT_WON_1_OTHER), (TEXT_WON_2_MALE, TEXT_WON_2_OTHER),
        (TEXT_CLOSING_MALE, TEXT_CLOSING_OTHER), (TEXT_LEVEL_UP_MALE, TEXT_LEVEL_UP_OTHER), (TEXT_UPGRADES_MALE, TEXT_UPGRADES_OTHER),
        (TEXT_PATIENCE_MALE, TEXT_PATIENCE_OTHER), (TEXT_NEXT_DAY_MALE, TEXT_NEXT_DAY_OTHER),
        (TEXT_STILL_NO_RIGHT_MALE, TEXT_STILL_NO_RIGHT_OTHER), (TEXT_HAS_RIGHT_MALE, TEXT_HAS_RIGHT_OTHER),
    ];

    public const string CAMERA_AT_DOOR = "atDoor";
    public const string CAMERA_OFFICE_VIEW = "officeView";

    /// <summary>The wait after every speech.</summary>
    public const float SPEECH_PAUSE = 0.5f;

    /// <summary>How long the prompt's line waits without its voice line.</summary>
    public const float PROMPT_LINE_TIME = 2f;

    // ---- the common speech ----

    /// <summary>
    /// Speaks the pairs of text key and voice line in the partner's bubble and waits until the
    /// partner has finished talking, then a moment; a trailing odd element is ignored.
    /// </summary>
    public IEnumerator DisplayTextRoutine(IStringBank? inContext, string[] inTexts)
    {
        SpeechSequence sequence = SpeechSequence.Create().WithColors(PartnerColors());
        if (inContext is not null)
            sequence.WithContext(inContext);
        for (int i = 0; i + 1 < inTexts.Length; i += 2)
            sequence.Show(inTexts[i]).WithPartnerVO(inTexts[i + 1], false, 0f);
        // Listening before the talk starts: a speech that ends inside the request is heard too.
        IEnumerator finished = Armed(m_Messenger.WaitFor(TutorialSpeechUI.MsgOutput_PartnerFinishedTalking));
        m_Messenger.Broadcast(TutorialSpeechUI.MsgInput_TalkPartner, sequence);
        yield return finished;
        yield return Routine.WaitSeconds(SPEECH_PAUSE);
    }

    // A message wait registers on its first step; taking that step now catches a message that
    // comes before the routine yields to it.
    private static IEnumerator Armed(IEnumerator inWait)
    {
        inWait.MoveNext();
        return inWait;
    }

    private SpeechSequence.ColorBlock PartnerColors()
    {
        ImageSettings? images = DataCtrl.Images;
        return images is null ? default : images.GetDefaultSpeechColors(PartnerGender);
    }

    private Gender PartnerGender => m_PartnerLawyer is null ? Gender.Invalid : m_PartnerLawyer.Avatar.Gender;

    /// <summary>The text of a pair for the partner: the first key only for a male partner.</summary>
    internal string Pick(string inMale, string inOther) => PartnerGender == Gender.Male ? inMale : inOther;

    private string[] Texts(string inMale, string inOther, string inVO) => [Pick(inMale, inOther), inVO];

    private string[] Texts(string inMale1, string inOther1, string inVO1, string inMale2, string inOther2, string inVO2) =>
        [Pick(inMale1, inOther1), inVO1, Pick(inMale2, inOther2), inVO2];

    private IStringBank ClientBank(ClientCtrl inClient)
    {
        IStringBank bank = StringMacros.CreateBank();
        if (inClient != null)
            inClient.RegisterVariables(ref bank);
        if (m_PartnerLawyer is not null)
            m_PartnerLawyer.RegisterVariables(ref bank);
        return bank;
    }

    private static IStringBank LawyerBank(LawyerCtrl inLawyer)
    {
        IStringBank bank = StringMacros.CreateBank();
        if (inLawyer != null)
            inLawyer.RegisterVariables(ref bank);
        return bank;
    }

    // ---- the day-0 intro ----

    /// <summary>The day-0 intro: the player walks in, the camera takes in the office, the partner asks about the tutorial.</summary>
    public IEnumerator RunIntro_Root()
    {
        IAudioParamSet? parameters = AudioEngine.Params;
        if (parameters != null)
            parameters.SetState(AudioResource.PARAMS.GAME_STATE.GROUP, AudioResource.PARAMS.GAME_STATE.VALUE.INTRO, true);
        yield return Routine.WaitSeconds(0.5f);
        m_Messenger.Broadcast(MsgOutput_OpenDoors);
        yield return Routine.WaitSeconds(0.8f);
        // Listening before the walk starts: a short walk still ends the wait. An office without the
        // player's character (or with its objects not brought up) has nobody to wait for.
        WorldCtrl? world = GameCtrl.World;
        IEnumerator? walkedIn = world != null && world.Player != null && world.Player.IsActiveAndEnabled
            ? Armed(m_Messenger.WaitFor(PlayerCtrl.MsgOutput_IntroWalkedIntoOffice))
            : null;
        m_Messenger.Broadcast(MsgOutput_PlayerWalkTo, m_PlayerEntranceWalkTarget != null ? m_PlayerEntranceWalkTarget.Position : Transform.Position);
        yield return Routine.WaitSeconds(0.4f);
        m_Messenger.Broadcast(MsgOutput_CloseDoors);
        MusicCtrl? music = GameCtrl.Music;
        if (music != null)
            music.Play(MusicCtrl.Song.Day1, 1f);
        if (walkedIn is not null)
            yield return Routine.All(walkedIn, RunIntro_CameraWork());
        else
            yield return RunIntro_CameraWork();
        yield return Routine.WaitSeconds(0.5f);
        // A decline switches the tutorial off inside the prompt, which stops this routine there.
        yield return RunIntro_DisplayPrompt();
        yield return DisplayTextRoutine(null, Texts(TEXT_NEW_FIRM_1_MALE, TEXT_NEW_FIRM_1_OTHER, "tutorialNewFirm_01",
            TEXT_NEW_FIRM_2_MALE, TEXT_NEW_FIRM_2_OTHER, "tutorialNewFirm_02"));
    }

    /// <summary>The camera glides from the door to the office.</summary>
    public IEnumerator RunIntro_CameraWork()
    {
        CameraCtrl? camera = GameCtrl.Camera;
        if (camera != null)
            camera.TransitionTo(CAMERA_OFFICE_VIEW, 3f, Curve.SineInOut);
        yield return Routine.WaitSeconds(3f);
    }

    /// <summary>The partner asks, the prompt answers; a decline ends the tutorial and this routine.</summary>
    public IEnumerator RunIntro_DisplayPrompt()
    {
        SpeechSequence sequence = SpeechSequence.Create().WithColors(PartnerColors()).DontClose();
        sequence.Show(Pick(TEXT_PROMPT_MALE, TEXT_PROMPT_OTHER)).WithPartnerVO("tutorialPlayTutorialPrompt", true, PROMPT_LINE_TIME);
        m_Messenger.Broadcast(TutorialSpeechUI.MsgInput_TalkPartner, sequence);
        yield return Routine.WaitSeconds(2f);

        var future = new TutorialPrompt.Future();
        IEnumerator closed = Armed(m_Messenger.WaitFor(TutorialPrompt.MsgOutput_OnClosed));
        m_Messenger.Broadcast(TutorialPrompt.MsgInput_Show, future);
        yield return closed;
        if (future.Accepted)
            yield break;

        yield return DisplayTextRoutine(null, Texts(TEXT_DECLINE_MALE, TEXT_DECLINE_OTHER, "tutorialDeclineTutorial"));
        DisableTutorial();
    }

    // ---- the scenes of the steps ----

    public IEnumerator FirstClient(ClientCtrl inClient)
    {
        yield return DisplayTextRoutine(ClientBank(inClient), Texts(TEXT_CLIENT_ARRIVES_MALE, TEXT_CLIENT_ARRIVES_OTHER, "tutorialClientArrives"));
        SetDayFloor(FIRST_CLIENT_DAY_FLOOR);
    }

    public IEnumerator ClientHasRight(ClientCtrl inClient)
    {
        yield return Routine.WaitSeconds(0.5f);
        yield return DisplayTextRoutine(ClientBank(inClient), Texts(TEXT_FOLLOWING_MALE, TEXT_FOLLOWING_OTHER, "tutorialFollowing"));
    }

    public IEnumerator ClientHasNoRight(ClientCtrl inClient)
    {
        yield return Routine.WaitSeconds(0.5f);
        yield return DisplayTextRoutine(ClientBank(inClient), Texts(TEXT_NO_RIGHT_MALE, TEXT_NO_RIGHT_OTHER, "tutorialNoRight"));
    }

    public IEnumerator ClientWin(IStringBank? inStrings)
    {
        yield return Routine.WaitSeconds(1f);
        yield return DisplayTextRoutine(inStrings, Texts(TEXT_WON_1_MALE, TEXT_WON_1_OTHER, "tutorialWonCase_01",
            TEXT_WON_2_MALE, TEXT_WON_2_OTHER, "tutorialWonCase_02"));
        SetDayFloor(0f);
    }

    /// <summary>The door is let go however the scene ends: a stopped scene would leave it on the interface's layer and bus.</summary>
    public IEnumerator ClosingTime()
    {
        m_Messenger.Broadcast(MsgOutput_ForceDoorAnimation);
        try
        {
            yield return DisplayTextRoutine(null, Texts(TEXT_CLOSING_MALE, TEXT_CLOSING_OTHER, "tutorialClosingTime"));
        }
        finally
        {
            if (Messenger.IsInitialized())
                m_Messenger.Broadcast(MsgOutput_ResetDoorAnimation);
        }
    }

    public IEnumerator LevelUpText()
    {
        yield return Routine.WaitSeconds(1.2f);
        yield return DisplayTextRoutine(null, Texts(TEXT_LEVEL_UP_MALE, TEXT_LEVEL_UP_OTHER, "tutorialLearnedNewRight"));
    }

    public IEnumerator UpgradeText()
    {
        yield return DisplayTextRoutine(null, Texts(TEXT_UPGRADES_MALE, TEXT_UPGRADES_OTHER, "tutorialUpgrades"));
    }

    /// <summary>The day-1 scene ends the tutorial.</summary>
    public IEnumerator Day2Intro()
    {
        yield return Routine.WaitSeconds(1f);
        yield return DisplayTextRoutine(null, Texts(TEXT_PATIENCE_MALE, TEXT_PATIENCE_OTHER, "tutorialPatience",
            TEXT_NEXT_DAY_MALE, TEXT_NEXT_DAY_OTHER, "tutorialNextDay"));
        m_Messenger.Broadcast(TutorialTooltipUI.MsgInput_ShowTooltip, TutorialTooltipUI.TooltipType.HelpReference);
        DisableTutorial();
    }

    public IEnumerator StillNoRight(ClientCtrl inClient)
    {
        yield return DisplayTextRoutine(ClientBank(inClient), Texts(TEXT_STILL_NO_RIGHT_MALE, TEXT_STILL_NO_RIGHT_OTHER, "tutorialStillNoRight"));
    }

    public IEnumerator PleaseComeBackClient(ClientCtrl inClient)
    {
        m_Messenger.Send(inClient, MsgOutput_ClientDontLeaveOffice);
        yield return Routine.WaitSeconds(0.5f);
        yield return DisplayTextRoutine(ClientBank(inClient), Texts(TEXT_HAS_RIGHT_MALE, TEXT_HAS_RIGHT_OTHER, "tutorialHasRight"));
        m_Messenger.Send(inClient, MsgOutput_ClientReturnToSeat);
    }
}
