/*
 * Turns the game's messages into console lines in the language Narration is set to. Lines arrive
 * by three paths: message handlers registered in the constructor, Frame, which polls the scripted
 * player's decisions, and direct calls to AtTitle and Say. All of them end in Say, which writes
 * the line and keeps it as the last stage, so that HostRun can tell where an unfinished run
 * stopped. HostRun creates the report only once the messenger is initialized, then calls Frame
 * after each engine step. Handlers read the save, configuration and session when a message arrives
 * and keep no copy of them.
 */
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
    private readonly TextWriter m_Out;
    /// <summary>
    /// Stays null until Frame finds a current scripted player; from then on the same instance is
    /// used.
    /// </summary>
    private ScriptedPlayer? m_Player;
    /// <summary>
    /// How many decisions have been told, which is also the index of the next one to tell.
    /// </summary>
    private int m_Answers;

    public GameReport(TextWriter inOut)
    {
        m_Out = inOut;
        // The registrations hang on this object, so it has to outlive scene changes: the report is
        // built once, yet must hear the title, the office and the ending.
        var ears = new SceneObject("Host report");
        ears.KeepAcrossScenes();
        Messenger messenger = Messenger.Require(ears);
        messenger.Register(IntroCtrl.MsgInput_ShowIntro, OnIntro);
        // The text is picked inside the lambda, when the message comes, so a language switched
        // after construction still takes effect.
        messenger.Register(FlowCtrl.MsgOutput_OnTransitionComplete, () => Say(Narration.Pick("In the office", "En la oficina")));
        messenger.Register(DayCtrl.MsgOutput_OnDayStart, OnDayStart);
        messenger.Register<DayStats>(DayCtrl.MsgOutput_OnDayEnd, OnDayEnd);
        messenger.Register<NotificationData>(NotificationView.MsgInput_Request, OnCard);
        messenger.Register(StoreView.MsgInput_Open, OnStore);
        messenger.Register<LawyerState>(SessionCtrl.MsgOutput_LawyerHired, OnHired);
        messenger.Register<UpgradeResult>(SessionCtrl.MsgOutput_UpgradePurchased, OnUpgrade);
        messenger.Register(NewsView.MsgInput_Open, () => Say(Narration.Pick("The newspaper", "El periódico")));
        messenger.Register(FlowCtrl.MsgOutput_OnEndingBegin, OnEnding);
        messenger.Register(FlowCtrl.MsgOutput_OnExit, () => Say(Narration.Pick("The game is over; back to the title", "Se acabó la partida; de vuelta al título")));
    }

    /// <summary>Tells the office player's answers given since the last frame.</summary>
    public void Frame()
    {
        // The scripted player may not exist in the early frames, so the lookup is repeated each
        // frame until it succeeds.
        if (m_Player == null)
        {
            m_Player = ScriptedPlayer.Current;
            if (m_Player == null)
                return;
        }
        IReadOnlyList<ScriptedPlayer.Decision> decisions = m_Player.Decisions;
        // A new game's office starts the list again.
        if (decisions.Count < m_Answers)
            m_Answers = 0;
        // Carries on where the last frame stopped. With 3 told and 5 in the list, it tells indexes
        // 3 and 4; if the list has shrunk to 2, the reset above makes it tell 0 and 1.
        for (; m_Answers < decisions.Count; m_Answers++)
            Say(Answer(decisions[m_Answers]));
    }

    /// <summary>
    /// Words one decision as a sentence. Names and amendments that can't be looked up show as "?",
    /// so a gap in the data doesn't stop the report.
    /// </summary>
    private static string Answer(ScriptedPlayer.Decision inDecision)
    {
        string client = Name(inDecision.ClientName);
        switch (inDecision.Answer)
        {
            case ClientLawyerView.Button.NoRight:
                return Narration.Pick("Turned away " + client + ": no right at stake", "Rechazó a " + client + ": ningún derecho en juego");
            case ClientLawyerView.Button.ComeBackTomorrow:
                return Narration.Pick("Asked " + client + " to come back tomorrow", "Le pidió a " + client + " que vuelva mañana");
            case ClientLawyerView.Button.Match:
                // Any missing link in the chain (database, lawyer, avatar) yields null, which Name
                // turns into "?".
                string lawyer = Name(DataCtrl.DB?.GetLawyer(inDecision.LawyerID)?.Avatar?.FullName);
                // The amendment by its number and its title, as the rights review names it.
                AmendmentData? amendment = DataCtrl.DB?.GetAmendment(inDecision.AmendmentID);
                string argued = amendment is null ? "?" : Text(amendment.NumberText, null) + " (" + Text(amendment.Title, null) + ")";
                return Narration.Pick("Took " + client + " to " + lawyer + ", who argues the " + argued,
                    "Llevó a " + client + " con " + lawyer + ", que invoca la " + argued);
            default:
                // An answer without wording of its own is told by its enum name, the same in both
                // languages.
                return client + ": " + inDecision.Answer;
        }
    }

    /// <summary>The title menu has come in, offering the save when there is one.</summary>
    public void AtTitle(SaveState? inSave)
    {
        if (inSave is null)
        {
            Say(Narration.Pick("Title: New game", "Título: Nuevo juego"));
            return;
        }
        // Days are stored from 0 and told from 1: a save with Day 0 reads "on day 1".
        string day = (inSave.Day + 1).ToString(CultureInfo.InvariantCulture);
        // Only the intro and the ending have wording of their own; any other location is told by
        // its day.
        string where = inSave.Location switch
        {
            SaveLocation.Intro => Narration.Pick("at the grand opening", "en la gran inauguración"),
            SaveLocation.Ending => Narration.Pick("finished", "terminada"),
            _ => Narration.Pick("on day " + day, "en el día " + day),
        };
        string player = Name(inSave.Firm.PlayerAvatar?.FullName);
        Say(Narration.Pick("Title: New game, or continue " + player + "'s firm (" + where + ")",
            "Título: Nuevo juego, o seguir con el bufete de " + player + " (" + where + ")"));
    }

    /// <summary>The last stage told, or null before the first.</summary>
    public string? LastStage { get; private set; }

    /// <summary>
    /// The single way out for lines, also used by HostRun for what the title and scene players
    /// report. LastStage keeps the text without the "[Host] " prefix, and each call replaces it, so
    /// a handler that says two lines leaves the second.
    /// </summary>
    public void Say(string inLine)
    {
        LastStage = inLine;
        m_Out.WriteLine("[Host] " + inLine);
    }

    private void OnIntro()
    {
        // Without a save there is nothing to tell, so the handler stays silent.
        if (Save is not { } save)
            return;
        FirmState firm = save.Firm;
        string player = Name(firm.PlayerAvatar?.FullName), partner = Name(firm.Partner?.Avatar?.FullName),
            prestige = firm.Prestige.ToString("N0", CultureInfo.CurrentCulture);
        // Needed only for the Spanish "su socio" or "su socia"; a partner without data compares as
        // false and takes the feminine form.
        bool male = firm.Partner?.Avatar?.Gender == ORVEN.World.Avatar.Gender.Male;
        Say(Narration.Pick("New game (" + ModeName(save.Mode) + "): " + player + " opens a firm with partner " + partner + ", " + prestige + " prestige",
            "Partida nueva (" + ModeName(save.Mode) + "): " + player + " abre un bufete con " + (male ? "su socio " : "su socia ") + partner
                + ", con " + prestige + " de prestigio"));
        Say(Narration.Pick("The grand opening", "La gran inauguración"));
    }

    private void OnDayStart()
    {
        if (Save is not { } save)
            return;
        string day = (save.Day + 1).ToString(CultureInfo.InvariantCulture);
        // Counts the day that is beginning. With 7 days, Day 0 gives 7 left, and Day 6 gives 1,
        // told as the last one.
        int left = Days - save.Day;
        string count = left.ToString(CultureInfo.InvariantCulture);
        Say(left <= 1
            ? Narration.Pick("Day " + day + " begins, the last one", "Empieza el día " + day + ", el último")
            : Narration.Pick("Day " + day + " begins; " + count + " days left", "Empieza el día " + day + "; quedan " + count + " días"));
    }

    private void OnDayEnd(DayStats inStats)
    {
        string day = (inStats.DayIndex + 1).ToString(CultureInfo.InvariantCulture);
        // Leaves out the day just finished, hence one less than at the day's start. With 7 days,
        // index 0 gives 6 left, index 5 gives 1, which has its own singular wording, and index 6
        // gives 0, the last one.
        int left = Days - inStats.DayIndex - 1;
        string count = left.ToString(CultureInfo.InvariantCulture);
        string over = left <= 0 ? Narration.Pick("Day " + day + " is over, the last one", "Se acabó el día " + day + ", el último")
            : left == 1 ? Narration.Pick("Day " + day + " is over; 1 day left", "Se acabó el día " + day + "; queda 1 día")
            : Narration.Pick("Day " + day + " is over; " + count + " days left", "Se acabó el día " + day + "; quedan " + count + " días");
        string prestige = inStats.PrestigeFinal.ToString("N0", CultureInfo.CurrentCulture) + " (" + Signed(inStats.PrestigeChange) + ")";
        // English inflects only the noun ("2 trials won"), while in Spanish the participle agrees
        // too, so both whole forms are passed to Count.
        Say(over + ": " + (Narration.InSpanish
            ? Count(inStats.TotalCases, "cliente", "clientes") + ", " + Count(inStats.CasesWon, "juicio ganado", "juicios ganados") + ", "
                + Count(inStats.CasesLost, "juicio perdido", "juicios perdidos") + ", "
                + Count(inStats.CasesRejectedCorrect, "rechazado con razón", "rechazados con razón") + "; prestigio " + prestige
            : Count(inStats.TotalCases, "client") + ", " + Count(inStats.CasesWon, "trial") + " won, "
                + Count(inStats.CasesLost, "trial") + " lost, " + inStats.CasesRejectedCorrect.ToString(CultureInfo.InvariantCulture)
                + " turned away rightly; prestige " + prestige));
    }

    private void OnCard(NotificationData inCard) => Say(Narration.Pick("Card: ", "Tarjeta: ") + Text(inCard.Preview, inCard.Context));

    private void OnStore()
    {
        if (Save is { } save)
        {
            string prestige = save.Firm.Prestige.ToString("N0", CultureInfo.CurrentCulture);
            Say(Narration.Pick("The store, with " + prestige + " prestige", "La tienda, con " + prestige + " de prestigio"));
        }
    }

    private void OnHired(LawyerState inLawyer)
    {
        // Missing data doesn't match the free-hire pattern below, so such a hire is told with "?"
        // for both name and cost.
        LawyerData? data = inLawyer.Data;
        string name = Name(data?.Avatar?.FullName);
        // The partner the player did not choose joins for nothing.
        if (data is { Cost: <= 0 })
        {
            Say(Narration.Pick("Hired " + name + " at no cost", "Contrató a " + name + " sin costo"));
            return;
        }
        string cost = data is null ? "?" : data.Cost.ToString("N0", CultureInfo.CurrentCulture);
        Say(Narration.Pick("Hired " + name + " for " + cost + " prestige", "Contrató a " + name + " por " + cost + " de prestigio"));
    }

    private void OnUpgrade(UpgradeResult inPurchase)
    {
        string id = inPurchase.Upgrade.UpgradeId;
        SessionCtrl? session = GameCtrl.Session;
        // With no session, database or matching upgrade, the line falls back to the raw id and a
        // cost of "?".
        UpgradeData? data = session == null ? null : session.DB?.GetUpgrade(id);
        string name = data is null ? id : Text(data.Name, null), cost = data is null ? "?" : data.Cost.ToString("N0", CultureInfo.CurrentCulture);
        Say(Narration.Pick("Bought the upgrade " + name + " for " + cost + " prestige", "Compró la mejora " + name + " por " + cost + " de prestigio"));
    }

    private void OnEnding()
    {
        // Needs a save to exist when the ending begins: the "!" only quiets the compiler and
        // checks nothing at run time.
        EndGameScore score = DataCtrl.Save!.CalculateScore();
        string points = score.FinalPoints.ToString("N0", CultureInfo.CurrentCulture);
        // Points, not counts: each is printed right after its count, as in "2 lawyers 20" for two
        // lawyers worth 20 points. The team bonus appears only when it was earned.
        string hired = score.LawyersHiredPoints.ToString(CultureInfo.InvariantCulture), team = score.FullTeamBonusPoints.ToString(CultureInfo.InvariantCulture),
            won = score.CasesWonPoints.ToString(CultureInfo.InvariantCulture), refused = score.CasesCorrectlyRefusedPoints.ToString(CultureInfo.InvariantCulture);
        if (Narration.InSpanish)
            Say("El final: " + points + " puntos de impacto (" + Count(score.LawyersHired, "abogado", "abogados") + " " + hired
                + (score.FullTeamBonus ? ", equipo completo " + team : "")
                + ", " + Count(score.CasesWon, "caso ganado", "casos ganados") + " " + won
                + ", " + Count(score.CasesCorrectlyRefused, "rechazado con razón", "rechazados con razón") + " " + refused + "); "
                + (score.GoodEnding ? "un buen final" : "un mal final"));
        else
            Say("The ending: " + points + " impact points (" + Count(score.LawyersHired, "lawyer") + " " + hired
                + (score.FullTeamBonus ? ", full team " + team : "")
                + ", " + Count(score.CasesWon, "case") + " won " + won
                + ", " + score.CasesCorrectlyRefused.ToString(CultureInfo.InvariantCulture) + " turned away rightly " + refused + "); "
                + (score.GoodEnding ? "a good ending" : "a bad ending"));
    }

    /// <summary>
    /// Null text becomes empty, unlike Name, which shows "?". The context is the string bank handed
    /// to Narration for the lookup, null where the text brings none.
    /// </summary>
    private static string Text(string? inText, IStringBank? inContext) => inText is null ? "" : Narration.Text(inText, inContext);

    private static SaveState? Save
    {
        get
        {
            return GameCtrl.State;
        }
    }

    /// <summary>
    /// Read anew on each use, since HostRun may set the configuration's day count after this report
    /// is built; the defaults serve while no configuration is loaded.
    /// </summary>
    private static int Days => (DataCtrl.Config ?? GameSettings.Defaults).Days;

    // The mode as the wizard's button names it.
    private static string ModeName(GameMode inMode) => Text(inMode == GameMode.BoR ? "$(UI/GameCreation/BoR)" : "$(UI/GameCreation/Full)", null);

    private static string Name(string? inName) => string.IsNullOrEmpty(inName) ? "?" : inName;

    /// <summary>
    /// For English nouns with a plain "s" plural; other forms need the overload with both words.
    /// </summary>
    private static string Count(int inCount, string inWhat) => Count(inCount, inWhat, inWhat + "s");

    /// <summary>
    /// Only exactly 1 takes the singular, so zero reads "0 clients".
    /// </summary>
    private static string Count(int inCount, string inOne, string inMany) =>
        inCount.ToString(CultureInfo.InvariantCulture) + " " + (inCount == 1 ? inOne : inMany);

    /// <summary>
    /// A negative number brings its own minus sign, so only the plus is added; zero reads "+0".
    /// </summary>
    private static string Signed(int inChange) =>
        (inChange >= 0 ? "+" : "") + inChange.ToString("N0", CultureInfo.CurrentCulture);
}
