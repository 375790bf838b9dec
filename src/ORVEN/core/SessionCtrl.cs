using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Debug;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Text;
using ORVEN.UI.Screens;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Util;

namespace ORVEN.Core;

/// <summary>
/// The keeper of the running game: the save, the content filtered for its mode, and the firm's
/// rules over them (prestige and its floor at 0, trials, walk-outs and refusals, purchases, the
/// nightly level-ups, the day's cases, the lawyers offered). Every change is announced by one of
/// its messages. While no game runs, every handler does nothing.
///
/// Hooks: at creation it takes its messenger, registers its handlers there for its lifetime and
/// links itself to the game root.
/// </summary>
public sealed partial class SessionCtrl : SceneComponent
{
    private const string LOG_PREFIX = "[SessionCtrl] ";

    // The most amendments a lawyer's learning order holds.
    private const int MAX_LEARNABLE_AMENDMENTS = 4;

    private const string RAGE_PREVIEW = "#-1644232428";
    private const string RAGE_HEADER = "#2055752523";
    private const string RAGE_BODY = "#-205741964";
    private const string RAGE_NO_SEAT_PREVIEW = "#-614071900";
    private const string RAGE_NO_SEAT_HEADER = "#-1419003369";
    private const string RAGE_NO_SEAT_BODY = "#-1850712486";
    private const string REJECTED_WRONG_PREVIEW = "#1993611666";
    private const string REJECTED_WRONG_HEADER = "#554282722";
    private const string REJECTED_WRONG_BODY = "#1559050973";
    private const string REJECTED_RIGHT_PREVIEW = "#-1798211770";
    private const string REJECTED_RIGHT_HEADER = "#-1240707785";
    private const string REJECTED_RIGHT_BODY = "#-1430054555";

    /// <summary>The change as asked, before the floor at 0.</summary>
    public static readonly MsgType<int> MsgOutput_PrestigeModification = MsgType.Declare<int>("SessionCtrl::PrestigeModification");

    public static readonly MsgType<FirmState> MsgOutput_PrestigeUpdated = MsgType.Declare<FirmState>("SessionCtrl::PrestigeUpdated");

    public static readonly MsgType<FirmState> MsgOutput_CaseStatsUpdated = MsgType.Declare<FirmState>("SessionCtrl::CaseStatsUpdated");

    /// <summary>Sent by the game flow before the rights review.</summary>
    public static readonly MsgType<FirmState> MsgOutput_LawyersUpdated = MsgType.Declare<FirmState>("SessionCtrl::LawyersUpdated");

    public static readonly MsgType<FirmState> MsgOutput_LawyersUpdatedUpdateFlags = MsgType.Declare<FirmState>("SessionCtrl::LawyersUpdatedUpdateFlags");

    public static readonly MsgType<LawyerState> MsgOutput_LawyerHired = MsgType.Declare<LawyerState>("SessionCtrl::LawyerHired");

    /// <summary>Delivered at once, so the day's statistics count the level-up before the night goes on.</summary>
    public static readonly MsgType<LawyerLevelResult> MsgOutput_LawyerWillLevel = MsgType.Declare<LawyerLevelResult>("SessionCtrl::LawyerWillLevel").Immediate();

    /// <summary>A trial of the firm, or the rival's trial of a refused client; delivered at once.</summary>
    public static readonly MsgType<TrialResults> MsgOutput_TrialResults = MsgType.Declare<TrialResults>("SessionCtrl::TrialResults").Immediate();

    public static readonly MsgType<UpgradeResult> MsgOutput_UpgradePurchased = MsgType.Declare<UpgradeResult>("SessionCtrl::UpgradePurchased");

    /// <summary>One lawyer slot of the nightly level-up: the lawyer (none for an empty entry) and its chance tonight.</summary>
    public struct PotentialLawyerLevel
    {
        public LawyerState? Lawyer;
        public float Chance;
    }

    private Messenger m_Messenger;
    private GameDB? m_Database;
    private SaveState? m_State;
    private List<CaseData> m_AvailableCases = new();
    private List<LawyerData> m_LawyerList = new();
    private bool m_CasesPopulated;
    private readonly HashSet<string> m_CachedAmendmentsPossibleToLearn = new(StringComparer.Ordinal);
    private GameMode m_CurrentMode;
    private readonly List<string> m_DebugCases = new();
    private readonly PotentialLawyerLevel[] m_PotentialLevels = new PotentialLawyerLevel[FirmState.MAX_LAWYERS];

    /// <summary>The running save, or null while no game runs.</summary>
    public SaveState? State => m_State;

    /// <summary>The content filtered for the running mode, or null.</summary>
    public GameDB? DB => m_Database;

    private static GameSettings Config => DataCtrl.Config ?? GameSettings.Defaults;

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register<TrialResults>(LawyerCtrl.MsgOutput_OnTrialResults, OnLawyerTrialResults);
        m_Messenger.Register(DayCtrl.MsgOutput_OnDayPreEnd, LevelUp);
        m_Messenger.Register<AdvertiseView.PurchaseArgs>(AdvertiseView.MsgOutput_PurchasedAd, PurchaseAd);
        m_Messenger.Register<LawyerHireView.HireArgs>(LawyerHireView.MsgOutput_HiredLawyer, HireLawyer);
        m_Messenger.Register<UpgradeResult>(UpgradeView.MsgOutput_PurchaseUpgrade, PurchaseUpgrade);
        m_Messenger.Register<ClientState>(ClientMgr.MsgOutput_ClientLeftRejected, OnClientExitRejected);
        m_Messenger.Register<ClientState>(ClientMgr.MsgOutput_ClientLeftRaging, OnClientExitRage);
        m_Messenger.Register<ClientState>(ClientMgr.MsgOutput_ClientLeftRagingNoSeat, OnClientExitRageNoSeat);
        m_Messenger.Register(FlitterCtrl.MsgOutput_OnFlitterCompleted, OnFlitterCompleted);
        m_Messenger.Register(AnimalCtrl.MsgOutput_OnInteracted, OnPetInteracted);
        m_Messenger.Register<SpeedBuffCtrl>(PlayerCtrl.MsgOutput_OnSpeedBoostStart, OnSpeedBuffStart);
        GameCtrl.Link(this);
    }

    // ---- The running game

    /// <summary>Makes a save the running game: its mode's content, then the save resolved against it.</summary>
    public void SetState(SaveState inSave)
    {
        m_State = inSave;
        RefreshDB(inSave.Mode);
        if (m_Database is not null)
            inSave.Resolve(m_Database);
    }

    /// <summary>
    /// Filters the content for a mode (none for Invalid; the same mode keeps what it has) and forgets
    /// the case and lawyer lists taken from the old one.
    /// </summary>
    public GameDB? RefreshDB(GameMode inMode)
    {
        if (inMode == GameMode.Invalid)
        {
            m_Database = null;
        }
        else if (inMode != m_CurrentMode || m_Database is null)
        {
            GameDB? full = DataCtrl.DB;
            if (full is null)
                Log.Error(LOG_PREFIX + "No content database is loaded to filter for " + inMode + ".", this);
            m_Database = full?.Filter(new GameDB.FilterParams(inMode));
        }
        m_CurrentMode = inMode;
        m_AvailableCases.Clear();
        m_LawyerList.Clear();
        m_CasesPopulated = false;
        return m_Database;
    }

    // ---- Prestige

    /// <summary>
    /// Changes the firm's prestige, never below 0; a gain counts as earned prestige. Announces the
    /// change as asked, then the firm.
    /// </summary>
    public void ChangePrestige(int inDelta)
    {
        if (m_State is null)
            return;
        FirmState firm = m_State.Firm;
        firm.Prestige = (int)Math.Clamp((long)firm.Prestige + inDelta, 0, int.MaxValue);
        if (inDelta > 0)
            m_State.Stats.IncrementStat(GameStats.Type.EarnedPrestige, inDelta);
        m_Messenger.Broadcast(MsgOutput_PrestigeModification, inDelta);
        m_Messenger.Broadcast(MsgOutput_PrestigeUpdated, firm);
    }

    // ---- Trials, walk-outs and refusals

    public void OnLawyerTrialResults(TrialResults inResults)
    {
        if (m_State is null)
            return;
        FirmState firm = m_State.Firm;
        ChangePrestige(inResults.Prestige);
        if (inResults.Win == WinState.WonWithRight)
        {
            firm.CasesWon++;
            if (inResults.Lawyer is not null)
                inResults.Lawyer.CasesWon++;
        }
        else
        {
            firm.CasesLost++;
            if (inResults.Lawyer is not null)
                inResults.Lawyer.CasesLost++;
        }
        m_Messenger.Broadcast(MsgOutput_CaseStatsUpdated, firm);
        m_Messenger.Broadcast(MsgOutput_TrialResults, inResults);
        m_State.Stats.Log(inResults);
    }

    public void OnClientExitRage(ClientState inClient) =>
        OnClientExitRaging(inClient, ClientCtrl.StatusID.Raging, RAGE_PREVIEW, RAGE_HEADER, RAGE_BODY);

    public void OnClientExitRageNoSeat(ClientState inClient) =>
        OnClientExitRaging(inClient, ClientCtrl.StatusID.RagingNoSeat, RAGE_NO_SEAT_PREVIEW, RAGE_NO_SEAT_HEADER, RAGE_NO_SEAT_BODY);

    // Every walk-out costs its penalty, with or without a case: the tuning charges each client.
    private void OnClientExitRaging(ClientState inClient, ClientCtrl.StatusID inStatus, string inPreview, string inHeader, string inBody)
    {
        if (m_State is null)
            return;
        IStringBank bank = ClientBank(inClient);
        ChangePrestige(-Config.GetPrestigeLostRage(inClient));
        NotificationView.Show(inClient.Avatar, inPreview, inHeader, inBody, true, false, bank);
        m_State.Stats.Log(inClient, inStatus);
    }

    /// <summary>
    /// A client turned away: the rival firm tries the case, and the refusal rule (not the rival's
    /// result) changes prestige: a gain when the case had no right, a loss when it had one.
    /// </summary>
    public void OnClientExitRejected(ClientState inClient)
    {
        if (m_State is null)
            return;
        CaseData? caseData = inClient.Case;
        if (caseData is null)
        {
            // The tuning would read a missing case as a correct refusal and pay for it.
            Log.Error(LOG_PREFIX + "A turned-away client has no case (" + (inClient.CaseID ?? "no id") + "); nothing is counted.", this);
            return;
        }

        TrialResults rival = TrialEvaluator.CreateRivalTrial(inClient).Evaluate();
        IStringBank bank = ClientBank(inClient);
        ChangePrestige(Config.GetPrestigeChangeRejected(inClient));
        if (caseData.IsValid)
            NotificationView.Show(null, REJECTED_WRONG_PREVIEW, REJECTED_WRONG_HEADER, REJECTED_WRONG_BODY, true, true, bank);
        else
            NotificationView.Show(null, REJECTED_RIGHT_PREVIEW, REJECTED_RIGHT_HEADER, REJECTED_RIGHT_BODY, false, false, bank);
        rival.Strings = bank;
        m_Messenger.Broadcast(MsgOutput_TrialResults, rival);
        m_State.Stats.Log(inClient, ClientCtrl.StatusID.NoRight);
    }

    private static IStringBank ClientBank(ClientState inClient)
    {
        IStringBank bank = StringMacros.CreateBank();
        inClient.RegisterVariables(ref bank);
        return bank;
    }

    // ---- Purchases
    // The screens check the price, but only again on the queued prestige update: two purchases in
    // one frame both pass there. Each purchase is checked here, when it is paid, and refused whole.

    public void PurchaseUpgrade(UpgradeResult inResult)
    {
        if (m_State is null || m_Database is null)
            return;
        string id = inResult.Upgrade.UpgradeId;
        UpgradeData? upgrade = m_Database.GetUpgrade(id);
        if (upgrade is null)
            return;
        // Desk ids repeat across desks, so only the group knows whether it holds this one.
        if (inResult.Group.IsUpgradePurchased(id))
        {
            Log.Warning(LOG_PREFIX + "The upgrade " + id + " is already bought there; nothing was paid.", this);
            return;
        }
        if (!CanAfford(upgrade.Cost, "the upgrade " + id))
            return;
        ChangePrestige(-upgrade.Cost);
        m_State.Upgrades.PurchasedUpgrade(id);
        inResult.Group.PurchaseUpgrade(id);
        inResult.Group.EnableUpgrade(inResult.Path, inResult.Upgrade, true);
        m_Messenger.Broadcast(MsgOutput_UpgradePurchased, inResult);
    }

    public void HireLawyer(LawyerHireView.HireArgs inArgs)
    {
        if (m_State is null)
            return;
        FirmState firm = m_State.Firm;
        LawyerData lawyer = inArgs.Lawyer;
        if (firm.GetLawyer(lawyer.ID) is not null)
        {
            Log.Warning(LOG_PREFIX + lawyer.ID + " is already hired; nothing was paid.", this);
            return;
        }
        if (firm.NumLawyers >= FirmState.MAX_LAWYERS)
        {
            Log.Warning(LOG_PREFIX + "The firm has no free place for " + lawyer.ID + "; nothing was paid.", this);
            return;
        }
        if (!CanAfford(lawyer.Cost, "hiring " + lawyer.ID))
            return;
        ChangePrestige(-lawyer.Cost);
        LawyerState hired = firm.HireLawyer(lawyer, false, inArgs.DeskID);
        firm.Refresh();
        m_Messenger.Broadcast(MsgOutput_LawyerHired, hired);
        m_Messenger.Broadcast(MsgOutput_LawyersUpdatedUpdateFlags, firm);
    }

    public void PurchaseAd(AdvertiseView.PurchaseArgs inArgs)
    {
        if (m_State is null)
            return;
        if (!CanAfford(inArgs.Ad.Cost, "the advertisement " + inArgs.Ad.ID))
            return;
        ChangePrestige(-inArgs.Ad.Cost);
        m_State.Spawner.AdLevel = inArgs.Level;
        m_State.Firm.Refresh();
    }

    private bool CanAfford(int inCost, string inWhat)
    {
        int prestige = m_State!.Firm.Prestige;
        if (prestige >= inCost)
            return true;
        Log.Warning(LOG_PREFIX + "Not enough prestige for " + inWhat + ": it costs " + inCost.ToString(CultureInfo.InvariantCulture)
            + ", the firm has " + prestige.ToString(CultureInfo.InvariantCulture) + "; nothing was paid.", this);
        return false;
    }

    // ---- Nightly level-ups

    /// <summary>
    /// Draws tonight's level-ups, none on the last day: the lowest levels first, then the best
    /// chances, slot order otherwise, until the night's allowance is used up.
    /// </summary>
    public void LevelUp()
    {
        if (m_State is null)
            return;
        GameSettings config = Config;
        if (m_State.Day >= config.Days - 1)
            return;

        FirmState firm = m_State.Firm;
        int count = 0;
        for (int slot = 0; slot < FirmState.MAX_LAWYERS; slot++)
        {
            LawyerState? lawyer = firm.GetLawyer(slot);
            if (lawyer?.Data is null || lawyer.Level >= lawyer.Data.MaxLevel)
                continue;
            m_PotentialLevels[count++] = new PotentialLawyerLevel
            {
                Lawyer = lawyer,
                Chance = config.CalculateLevelUpChance(lawyer, firm.GetDesk(lawyer.DeskID)),
            };
        }
        for (int i = count; i < m_PotentialLevels.Length; i++)
            m_PotentialLevels[i] = default;
        if (count == 0)
            return;

        SortStable(m_PotentialLevels);
        int allowance = config.GetMaxSimultaneousLevelUps();
        for (int i = 0; i < m_PotentialLevels.Length && allowance > 0; i++)
        {
            PotentialLawyerLevel entry = m_PotentialLevels[i];
            if (entry.Lawyer is null)
                break;
            if (SharedRandom.Value() < entry.Chance)
            {
                entry.Lawyer.DaysSinceLastLevel = 0;
                entry.Lawyer.Level++;
                m_Messenger.Broadcast(MsgOutput_LawyerWillLevel, new LawyerLevelResult(entry.Lawyer.Data!, entry.Lawyer.Level));
                allowance--;
            }
            else
            {
                entry.Lawyer.DaysSinceLastLevel++;
            }
        }
    }

    /// <summary>Lawyers before empty entries; the lower level first; at equal level the higher chance first.</summary>
    public static int ComparePotentialLevels(PotentialLawyerLevel inA, PotentialLawyerLevel inB)
    {
        if (inA.Lawyer is null || inB.Lawyer is null)
            return (inA.Lawyer is null ? 1 : 0) - (inB.Lawyer is null ? 1 : 0);
        int byLevel = inA.Lawyer.Level.CompareTo(inB.Lawyer.Level);
        return byLevel != 0 ? byLevel : inB.Chance.CompareTo(inA.Chance);
    }

    // Insertion sort: stable, so entries the comparison calls equal keep their slot order and a
    // seed always draws the same lawyers.
    private static void SortStable(PotentialLawyerLevel[] ioEntries)
    {
        for (int i = 1; i < ioEntries.Length; i++)
        {
            PotentialLawyerLevel entry = ioEntries[i];
            int j = i - 1;
            while (j >= 0 && ComparePotentialLevels(ioEntries[j], entry) > 0)
            {
                ioEntries[j + 1] = ioEntries[j];
                j--;
            }
            ioEntries[j + 1] = entry;
        }
    }

    // ---- The day's cases

    /// <summary>
    /// Appends the day's cases: the console's queued cases first (outside the request), then cases
    /// not yet seen in this game that fit the request. The request is the caller's copy.
    /// </summary>
    public void GetNextCases([NotNull] ref List<CaseData>? ioCases, CaseRequest inRequest)
    {
        ioCases ??= new List<CaseData>(Math.Max(inRequest.TotalCases, 0));
        if (m_State is null || m_Database is null)
            return;
        SpawnerState spawner = m_State.Spawner;

        if (!m_CasesPopulated)
        {
            m_Database.GetCases(ref m_AvailableCases!);
            spawner.RemoveSeenCases(ref m_AvailableCases);
            SharedRandom.Shuffle(m_AvailableCases);
            m_CasesPopulated = true;
        }

        for (int i = m_DebugCases.Count - 1; i >= 0; i--)
        {
            CaseData? queued = m_Database.GetCase(m_DebugCases[i]);
            if (queued is null)
                continue;
            queued.RefreshSolvability(m_State.Firm);
            if (queued.Client.AvatarRarity > 0)
            {
                ioCases.Add(queued);
                spawner.SeenCase(queued);
                // Seen now: the day's own selection must not offer it a second time.
                m_AvailableCases.Remove(queued);
            }
        }
        m_DebugCases.Clear();

        BuildPossibleToLearnSet();
        if (m_AvailableCases.Count == 0 || inRequest.TotalCases <= 0)
            return;

        for (int i = m_AvailableCases.Count - 1; i >= 0; i--)
        {
            CaseData candidate = m_AvailableCases[i];
            if (!EvaluateCase(candidate, ref inRequest))
                continue;
            ioCases.Add(candidate);
            spawner.SeenCase(candidate);
            m_AvailableCases.RemoveAt(i);
            if (inRequest.TotalCases <= 0)
                break;
        }
    }

    /// <summary>Whether the request still has room for the case's kind; takes the room when it has.</summary>
    public bool EvaluateCase(CaseData inCase, ref CaseRequest ioRequest)
    {
        if (m_State is null || inCase.Client.AvatarRarity <= 0)
            return false;
        inCase.RefreshSolvability(m_State.Firm);
        switch (inCase.Solvability)
        {
            case CaseSolvability.Solvable:
                return Take(ref ioRequest.SolvableCases);
            case CaseSolvability.Unsolvable:
                return ioRequest.UnsolvableCases > 0 && CouldPotentiallyResolve(inCase) && Take(ref ioRequest.UnsolvableCases);
            case CaseSolvability.NoRight:
                return Take(ref ioRequest.NoRightsCases);
            default:
                Assert.Fail("Unknown CaseSolvability {0}", inCase.Solvability);
                return false;
        }
    }

    private static bool Take(ref int ioCount)
    {
        if (ioCount <= 0)
            return false;
        ioCount--;
        return true;
    }

    /// <summary>Whether the firm can argue the case's right now, or could learn to before the game ends.</summary>
    public bool CouldPotentiallyResolve(CaseData inCase)
    {
        if (m_State is null || !inCase.IsValid)
            return false;
        return m_State.Firm.CanResolve(inCase) || m_CachedAmendmentsPossibleToLearn.Contains(inCase.AmendmentID!);
    }

    /// <summary>
    /// The amendments the firm could still come to argue: one level per night for the hired
    /// lawyers, and while a place is free, the first ones of every lawyer it could hire.
    /// </summary>
    public void BuildPossibleToLearnSet()
    {
        m_CachedAmendmentsPossibleToLearn.Clear();
        if (m_State is null)
            return;
        int daysLeft = Config.Days - (m_State.Day + 1);
        if (daysLeft <= 0)
            return;

        FirmState firm = m_State.Firm;
        for (int slot = 0; slot < FirmState.MAX_LAWYERS; slot++)
        {
            LawyerState? lawyer = firm.GetLawyer(slot);
            if (lawyer?.Data is not null)
                AddLearnable(lawyer.Data, lawyer.Level, lawyer.Level + daysLeft);
        }
        if (firm.NumLawyers >= FirmState.MAX_LAWYERS)
            return;

        List<LawyerData> hireable = ListPool<LawyerData>.Get();
        GetAvailableLawyers(ref hireable!);
        foreach (LawyerData lawyer in hireable)
            AddLearnable(lawyer, 0, daysLeft);
        ListPool<LawyerData>.Release(hireable);
    }

    // The learning order is bounded by the lawyer's own length: a shorter list ends early, and an
    // id the content lacks resolved to nothing and is skipped.
    private void AddLearnable(LawyerData inLawyer, int inFrom, int inTo)
    {
        int end = Math.Min(Math.Min(inTo, MAX_LEARNABLE_AMENDMENTS), inLawyer.MaxLevel);
        for (int i = inFrom; i < end; i++)
        {
            AmendmentData? amendment = inLawyer.GetAmendment(i);
            if (amendment is not null)
                m_CachedAmendmentsPossibleToLearn.Add(amendment.ID);
        }
    }

    // ---- Lawyer lists and the analyzer

    /// <summary>
    /// The lawyers offered for hiring, in their own order. The list is cached until the content is
    /// filtered again, so a lawyer hired since is still listed: callers test <see cref="FirmState.IsHired"/>.
    /// </summary>
    public void GetAvailableLawyers([NotNull] ref List<LawyerData>? ioLawyers)
    {
        if (ioLawyers is null)
            ioLawyers = new List<LawyerData>();
        else
            ioLawyers.Clear();
        if (m_LawyerList.Count == 0 && m_Database is not null)
        {
            m_Database.GetLawyers(ref m_LawyerList!);
            if (m_State is not null)
                RemoveHired(m_LawyerList, m_State.Firm);
        }
        ioLawyers.AddRange(m_LawyerList);
        ioLawyers.Sort();
    }

    private static void RemoveHired(List<LawyerData> ioLawyers, FirmState inFirm)
    {
        for (int i = ioLawyers.Count - 1; i >= 0; i--)
            if (inFirm.GetLawyer(ioLawyers[i].ID) is not null)
                ioLawyers.RemoveAt(i);
    }

    /// <summary>Appends the lawyers of the running mode that may be chosen as partner.</summary>
    public void GetStartingLawyers([NotNull] ref List<LawyerData>? ioLawyers)
    {
        ioLawyers ??= new List<LawyerData>();
        if (m_Database is null)
            return;
        m_Database.GetLawyers(ref ioLawyers);
        for (int i = ioLawyers.Count - 1; i >= 0; i--)
            if (!ioLawyers[i].PotentialPartner)
                ioLawyers.RemoveAt(i);
    }

    /// <summary>The amendments in the group of a case's right, for the running mode.</summary>
    public void GetAssociatedAmendments(CaseData inCase, [NotNull] ref List<AmendmentData>? ioAmendments)
    {
        if (m_Database is null)
        {
            if (ioAmendments is null)
                ioAmendments = new List<AmendmentData>();
            else
                ioAmendments.Clear();
            return;
        }
        m_Database.GetAssociatedAmendments(m_CurrentMode, inCase, ref ioAmendments);
    }

    // ---- Statistics events

    public void OnFlitterCompleted()
    {
        if (m_State is null)
            return;
        ChangePrestige(Config.CalculateFlitterEarn());
        m_State.Stats.IncrementStat(GameStats.Type.FlittergramsSent, 1);
    }

    public void OnPetInteracted() => m_State?.Stats.IncrementStat(GameStats.Type.PetInteractions, 1);

    public void OnSpeedBuffStart(SpeedBuffCtrl inBuff) => m_State?.Stats.Log(inBuff);

    // ---- Console

    [Command("queue-client", "Queues a client to spawn the next day")]
    internal static void DebugQueueClient(string caseID)
    {
        SessionCtrl? session = GameCtrl.Session;
        if (session == null)
            return;
        GameDB? db = session.m_State is not null ? session.m_Database : DataCtrl.DB;
        if (db?.GetCase(caseID) is not null)
            session.m_DebugCases.Add(caseID);
    }

    [Command("set-prestige", "Sets prestige")]
    internal static void DebugSetPrestige(int prestige)
    {
        SessionCtrl? session = GameCtrl.Session;
        if (session == null || session.m_State is null)
            return;
        long delta = (long)prestige - session.m_State.Firm.Prestige;
        session.ChangePrestige((int)Math.Clamp(delta, int.MinValue, int.MaxValue));
    }

    [Command("set-ad-level", "Sets ad level")]
    internal static void DebugSetAdLevel(int adLevel)
    {
        SessionCtrl? session = GameCtrl.Session;
        if (session == null || session.m_State is null)
            return;
        session.m_State.Spawner.AdLevel = Math.Clamp(adLevel, 0, 3);
    }
}
