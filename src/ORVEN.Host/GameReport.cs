using System.Globalization;
using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Text;
using ORVEN.UI.Screens;
using Stage;

namespace ORVEN.Host;

/// <summary>
/// Tells what a player sees of the game, one line a stage, in the game's own language: the title,
/// the new game, the intro, the office, each day's banners with the day's results, the office
/// player's answers, the cards, the store and its hire, the newspaper, the ending's score and the
/// title again. It listens on an object of its own that lives across scenes.
/// </summary>
internal sealed class GameReport
{
    // The banner's texts: the title at the start and the end of a day, and the days left.
    private const string BANNER_START = "#1171202651";
    private const string BANNER_END = "#425439249";
    private const string NO_DAY_LEFT = "#1992238673";
    private const string ONE_DAY_LEFT = "#-2090158712";
    private const string DAYS_LEFT = "#-1108343909";

    private readonly TextWriter m_Out;
    private readonly IStringBank m_Banner = StringMacros.CreateBank();
    private ScriptedPlayer? m_Player;
    private int m_Answers;

    public GameReport(TextWriter inOut)
    {
        m_Out = inOut;
        var ears = new SceneObject("Host report");
        ears.KeepAcrossScenes();
        Messenger messenger = Messenger.Require(ears);
        messenger.Register(IntroCtrl.MsgInput_ShowIntro, OnIntro);
        messenger.Register(FlowCtrl.MsgOutput_OnTransitionComplete, () => Say("In the office"));
        messenger.Register(DayCtrl.MsgOutput_OnDayStart, OnDayStart);
        messenger.Register<DayStats>(DayCtrl.MsgOutput_OnDayEnd, OnDayEnd);
        messenger.Register<NotificationData>(NotificationView.MsgInput_Request, OnCard);
        messenger.Register(StoreView.MsgInput_Open, OnStore);
        messenger.Register<LawyerState>(SessionCtrl.MsgOutput_LawyerHired, OnHired);
        messenger.Register<UpgradeResult>(SessionCtrl.MsgOutput_UpgradePurchased, OnUpgrade);
        messenger.Register(NewsView.MsgInput_Open, () => Say("The newspaper"));
        messenger.Register(FlowCtrl.MsgOutput_OnEndingBegin, OnEnding);
        messenger.Register(FlowCtrl.MsgOutput_OnExit, () => Say("The game is over; back to the title"));
    }

    /// <summary>Tells the office player's answers given since the last frame.</summary>
    public void Frame()
    {
        if (m_Player == null)
        {
            m_Player = ScriptedPlayer.Current;
            if (m_Player == null)
                return;
        }
        IReadOnlyList<ScriptedPlayer.Decision> decisions = m_Player!.Decisions;
        // A new game's office starts the list again.
        if (decisions.Count < m_Answers)
            m_Answers = 0;
        for (; m_Answers < decisions.Count; m_Answers++)
            Say(Answer(decisions[m_Answers]));
    }

    private static string Answer(ScriptedPlayer.Decision inDecision) => inDecision.Answer switch
    {
        ClientLawyerView.Button.NoRight => "Turned away " + Name(inDecision.ClientName) + ": no right at stake",
        ClientLawyerView.Button.ComeBackTomorrow => "Asked " + Name(inDecision.ClientName) + " to come back tomorrow",
        ClientLawyerView.Button.Match => "Took " + Name(inDecision.ClientName) + " to " + Name(DataCtrl.DB?.GetLawyer(inDecision.LawyerID)?.Avatar?.FullName)
            + ", who argues the " + Text(DataCtrl.DB?.GetAmendment(inDecision.AmendmentID)?.Title, null),
        _ => Name(inDecision.ClientName) + ": " + inDecision.Answer,
    };

    /// <summary>The title menu has come in, offering the save when there is one.</summary>
    public void AtTitle(SaveState? inSave)
    {
        if (inSave is null)
        {
            Say("Title: New game");
            return;
        }
        string where = inSave.Location switch
        {
            SaveLocation.Intro => "at the grand opening",
            SaveLocation.Ending => "finished",
            _ => "on day " + (inSave.Day + 1).ToString(CultureInfo.InvariantCulture),
        };
        Say("Title: New game, or continue " + Name(inSave.Firm.PlayerAvatar?.FullName) + "'s firm (" + where + ")");
    }

    /// <summary>The last stage told, or null before the first.</summary>
    public string? LastStage { get; private set; }

    public void Say(string inLine)
    {
        LastStage = inLine;
        m_Out.WriteLine("[Host] " + inLine);
    }

    private void OnIntro()
    {
        if (Save is not { } save)
            return;
        FirmState firm = save.Firm;
        Say("New game (" + ModeName(save.Mode) + "): " + Name(firm.PlayerAvatar?.FullName) + " opens a firm with partner "
            + Name(firm.Partner?.Avatar?.FullName) + ", " + firm.Prestige.ToString("N0", CultureInfo.CurrentCulture) + " prestige");
        Say("The grand opening");
    }

    private void OnDayStart()
    {
        if (Save is { } save)
            Say(Banner(BANNER_START, save.Day, Days - save.Day));
    }

    private void OnDayEnd(DayStats inStats)
    {
        string banner = Banner(BANNER_END, inStats.DayIndex, Days - inStats.DayIndex - 1);
        Say(banner + ": " + Count(inStats.TotalCases, "client") + ", " + Count(inStats.CasesWon, "trial") + " won, "
            + Count(inStats.CasesLost, "trial") + " lost, " + inStats.CasesRejectedCorrect.ToString(CultureInfo.InvariantCulture)
            + " turned away rightly; prestige " + inStats.PrestigeFinal.ToString("N0", CultureInfo.CurrentCulture)
            + " (" + Signed(inStats.PrestigeChange) + ")");
    }

    private void OnCard(NotificationData inCard) => Say("Card: " + Text(inCard.Preview, inCard.Context));

    private void OnStore()
    {
        if (Save is { } save)
            Say("The store, with " + save.Firm.Prestige.ToString("N0", CultureInfo.CurrentCulture) + " prestige");
    }

    private void OnHired(LawyerState inLawyer)
    {
        LawyerData? data = inLawyer.Data;
        Say("Hired " + Name(data?.Avatar?.FullName) + " for " + (data is null ? "?" : data.Cost.ToString("N0", CultureInfo.CurrentCulture)) + " prestige");
    }

    private void OnUpgrade(UpgradeResult inPurchase)
    {
        string id = inPurchase.Upgrade.UpgradeId;
        SessionCtrl? session = GameCtrl.Session;
        UpgradeData? data = session == null ? null : session!.DB?.GetUpgrade(id);
        Say("Bought the upgrade " + (data is null ? id : Text(data.Name, null)) + " for "
            + (data is null ? "?" : data.Cost.ToString("N0", CultureInfo.CurrentCulture)) + " prestige");
    }

    private void OnEnding()
    {
        EndGameScore score = DataCtrl.Save!.CalculateScore();
        Say("The ending: " + score.FinalPoints.ToString("N0", CultureInfo.CurrentCulture) + " impact points ("
            + Count(score.LawyersHired, "lawyer") + " " + score.LawyersHiredPoints.ToString(CultureInfo.InvariantCulture)
            + (score.FullTeamBonus ? ", full team " + score.FullTeamBonusPoints.ToString(CultureInfo.InvariantCulture) : "")
            + ", " + Count(score.CasesWon, "case") + " won " + score.CasesWonPoints.ToString(CultureInfo.InvariantCulture)
            + ", " + score.CasesCorrectlyRefused.ToString(CultureInfo.InvariantCulture) + " turned away rightly "
            + score.CasesCorrectlyRefusedPoints.ToString(CultureInfo.InvariantCulture) + "); "
            + (score.GoodEnding ? "a good ending" : "a bad ending"));
    }

    private string Banner(string inTitle, int inDay, int inDaysLeft)
    {
        m_Banner.Set(DynamicMacros.DAY_NUMBER, (inDay + 1).ToString(CultureInfo.InvariantCulture));
        m_Banner.Set(DynamicMacros.DAYS_LEFT, inDaysLeft.ToString(CultureInfo.InvariantCulture));
        string left = inDaysLeft <= 0 ? NO_DAY_LEFT : inDaysLeft == 1 ? ONE_DAY_LEFT : DAYS_LEFT;
        return Text(inTitle, m_Banner) + " — " + Text(left, m_Banner);
    }

    // A text key as the game shows it; a literal as it stands.
    private static string Text(string? inText, IStringBank? inContext)
    {
        if (inText is null)
            return "";
        StringMgr? strings = DataCtrl.Strings;
        if (strings == null || !StringMacros.IsMacro(inText, out int key))
            return inText;
        strings!.TryTranslate(key, out string value, inContext);
        return value.Replace('\n', ' ');
    }

    private static SaveState? Save
    {
        get
        {
            return GameCtrl.State;
        }
    }

    private static int Days => (DataCtrl.Config ?? GameSettings.Defaults).Days;

    private static string ModeName(GameMode inMode) => inMode == GameMode.BoR ? "Bill of Rights" : "full game";

    private static string Name(string? inName) => string.IsNullOrEmpty(inName) ? "?" : inName;

    private static string Count(int inCount, string inWhat) =>
        inCount.ToString(CultureInfo.InvariantCulture) + " " + inWhat + (inCount == 1 ? "" : "s");

    private static string Signed(int inChange) =>
        (inChange >= 0 ? "+" : "") + inChange.ToString("N0", CultureInfo.CurrentCulture);
}
