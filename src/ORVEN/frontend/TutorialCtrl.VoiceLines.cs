namespace ORVEN.Frontend;

public sealed partial class TutorialCtrl
{
    /// <summary>Partner voice lines of the first day.</summary>
    public static readonly string[] PARTNER_VO_FIRST_DAY =
    [
        "tutorialNewFirm_01", "tutorialNewFirm_02", "tutorialPlayTutorialPrompt", "tutorialDeclineTutorial", "tutorialClientArrives",
        "tutorialWonCase_01", "tutorialWonCase_02", "tutorialStillNoRight", "tutorialFollowing", "tutorialNoRight", "tutorialHasRight",
        "tutorialClosingTime", "tutorialLearnedNewRight", "tutorialConsult", "tutorialReadyForTrial",
    ];

    /// <summary>Partner voice lines of the second day when a world loads on it.</summary>
    public static readonly string[] PARTNER_VO_SECOND_DAY_FROMLOAD = ["tutorialUpgrades", "tutorialPatience", "tutorialNextDay"];

    /// <summary>Partner voice lines of the second day when the game advances to it.</summary>
    public static readonly string[] PARTNER_VO_SECOND_DAY_ADVANCE = ["tutorialLearnedNewRight", "tutorialUpgrades", "tutorialPatience", "tutorialNextDay"];
}
