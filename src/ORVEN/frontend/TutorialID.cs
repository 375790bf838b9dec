namespace ORVEN.Frontend;

/// <summary>The tutorial's scenes and hints; the save stores which were seen.</summary>
public enum TutorialID
{
    None = -1,
    FirstClient = 0,
    FollowingCorrect = 1,
    FollowingIncorrect = 2,
    LawyerConsulting = 3,
    LawyerReady = 4,
    LawyerWon = 5,
    EndOfDay = 6,
    LevelUp = 7,
    Upgrades = 8,
    NextDay = 9,
    Callout_TeamReview = 10,
    Callout_FameSpeed = 11,
    Callout_HelpRef = 12,
    Callout_CaseAnalyzer = 13,
    UpgradeHelp_BuyMorePatience = 14,
    UpgradeHelp_BuyMoreLawyers = 15,
    UpgradeHelp_BuyMoreAds = 16,
}
