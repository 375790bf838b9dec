/*
 * Checks how the session controller chooses: who levels up at night, which cases a day offers,
 * which lawyers can be hired and what content a mode keeps. A test builds a SessionKit, usually
 * through Kit, and starts a firm with Start. It then sends the day's pre-end message or calls the
 * controller directly, and compares what comes back with the small test content. Start has to come
 * before the case and level-up checks, because both work on the running save. The engine and the
 * message bus are shared static state, so the class sits in the Engine collection, whose tests run
 * one after another.
 */
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using Stage;
using Command = ORVEN.Debug.Command;

namespace ORVEN.Tests.Core;

/// <summary>The session's choices: the nightly level-ups, the day's cases, the lawyers offered and the mode's content.</summary>
[Collection("Engine")]
public sealed class SessionSelectionTests
{
    /// <summary>
    /// The tuning is changed before the kit is built, so the session never sees the untuned
    /// settings. Without inTune the defaults of GameSettings apply.
    /// </summary>
    private static SessionKit Kit(Action<GameSettings>? inTune = null)
    {
        var settings = new GameSettings();
        inTune?.Invoke(settings);
        return new SessionKit(SessionCtrlTests.Content(), settings);
    }

    /// <summary>
    /// Hands the controller a null list, which it fills in by reference. Each call gets a list of
    /// its own, so an earlier result can still be compared after a later request.
    /// </summary>
    private static List<CaseData> NextCases(SessionKit inKit, int inSolvable = 0, int inUnsolvable = 0, int inNoRight = 0)
    {
        List<CaseData>? cases = null;
        inKit.Session.GetNextCases(ref cases, new SessionCtrl.CaseRequest
        {
            SolvableCases = inSolvable, UnsolvableCases = inUnsolvable, NoRightsCases = inNoRight,
        });
        return cases;
    }

    /// <summary>
    /// Goes through the console command, as a tester at the console would. Parse comes first
    /// because GetCommand looks the command up by name, and a name it does not find would fail on
    /// the forgiven null.
    /// </summary>
    private static void QueueClient(string inCaseID)
    {
        Command.Parse();
        Command.GetCommand("queue-client")!.Execute([inCaseID]);
    }

    // ---- Nightly level-ups

    [Theory]
    // Equal level and chance: slot order (Pia sits in slot 0).
    [InlineData(1, -1, "Pia")]
    // Equal level: the higher chance first (Ray's desk 0 has the lamp).
    [InlineData(1, 0, "Ray")]
    // The lower level first, whatever the chances (Pia's desk 3 has the lamp).
    [InlineData(2, 3, "Ray")]
    public void LevelUp_WithAllowanceOne_DrawsOnlyTheFirstInSortedOrder(int inPiaLevel, int inLampDesk, string inLevelled)
    {
        using SessionKit kit = Kit(s =>
        {
            // One level-up a night makes the sort order visible: the second candidate is not even
            // drawn.
            s.m_MaxSimultaneousLevelUpsPerDay = 1;
            // A constant chance of 1 between 0 and 7 takes luck out of the test, so only the order
            // decides who levels.
            s.m_BaseLawyerLevelChance = AnimationCurve.Constant(0f, 7f, 1f);
        });
        kit.Start(inLawyers: ["Pia", "Ray"]);
        LawyerState pia = kit.Firm.GetLawyer("Pia")!;
        LawyerState ray = kit.Firm.GetLawyer("Ray")!;
        pia.Level = inPiaLevel;
        // Both have waited equally long, so the waiting time cannot decide the order. The 3 also
        // shows later whose counter was touched.
        pia.DaysSinceLastLevel = ray.DaysSinceLastLevel = 3;
        if (inLampDesk >= 0)
            kit.Firm.GetDesk(inLampDesk)!.PurchaseUpgrade("lamp");
        // The listener must be registered before the day's message is sent, since the result is
        // broadcast while that message is being handled.
        List<LawyerLevelResult> levels = kit.Hear(SessionCtrl.MsgOutput_LawyerWillLevel);

        kit.Send(DayCtrl.MsgOutput_OnDayPreEnd);

        // Both messages are delivered at once, inside the day's broadcast.
        LawyerLevelResult result = Assert.Single(levels);
        LawyerState levelled = kit.Firm.GetLawyer(inLevelled)!;
        LawyerState other = levelled == pia ? ray : pia;
        Assert.Same(levelled.Data, result.Lawyer);
        // Amendments are indexed from zero and the level has already risen. Ray going from level 1
        // to 2 is announced with index 1, his second amendment.
        Assert.Same(levelled.Data!.GetAmendment(levelled.Level - 1), result.Amendment);
        Assert.Equal(0, levelled.DaysSinceLastLevel);
        // Still 3 and not 4: a lawyer left out by the allowance does not have the night counted,
        // unlike one whose draw fails.
        Assert.Equal(3, other.DaysSinceLastLevel);
        Assert.Equal(inLevelled == "Pia" ? inPiaLevel + 1 : 2, levelled.Level);
    }

    [Fact]
    public void LevelUp_AFailedDraw_CountsTheNight_AndALawyerAtItsLastLevelIsNoCandidate()
    {
        using SessionKit kit = Kit(s => s.m_BaseLawyerLevelChance = AnimationCurve.Constant(0f, 7f, 0f));
        // Quinn's list ends at level 1, so he is at his last level from the start. Pia and Ray
        // still have something to learn.
        kit.Start(inLawyers: ["Quinn", "Pia", "Ray"]);
        LawyerState quinn = kit.Firm.GetLawyer("Quinn")!;
        List<LawyerLevelResult> levels = kit.Hear(SessionCtrl.MsgOutput_LawyerWillLevel);

        kit.Send(DayCtrl.MsgOutput_OnDayPreEnd);

        Assert.Empty(levels);
        Assert.Equal(1, kit.Firm.GetLawyer("Pia")!.DaysSinceLastLevel);
        Assert.Equal(1, kit.Firm.GetLawyer("Ray")!.DaysSinceLastLevel);
        // Quinn's counter stays at 0 because he was never drawn, while the failed draws of the
        // other two moved theirs from 0 to 1.
        Assert.Equal((1, 0), (quinn.Level, quinn.DaysSinceLastLevel));
    }

    [Fact]
    public void LastDay_NoLevelUp_AndNoUnsolvableCase()
    {
        using SessionKit kit = Kit(s => s.m_BaseLawyerLevelChance = AnimationCurve.Constant(0f, 7f, 1f));
        // Days count from zero, so day 6 is the last of seven. The chance is 1, so an empty result
        // comes from the day and not from a lost draw.
        kit.Start(inDay: 6, inLawyers: "Pia");
        List<LawyerLevelResult> levels = kit.Hear(SessionCtrl.MsgOutput_LawyerWillLevel);

        kit.Send(DayCtrl.MsgOutput_OnDayPreEnd);
        List<CaseData> cases = NextCases(kit, inUnsolvable: 3);

        Assert.Empty(levels);
        Assert.Equal((1, 0), (kit.Firm.GetLawyer("Pia")!.Level, kit.Firm.GetLawyer("Pia")!.DaysSinceLastLevel));
        Assert.Empty(cases);
    }

    [Fact]
    public void DayBeforeTheLast_OffersTheCasesAHireCouldStillArgue()
    {
        using SessionKit kit = Kit();
        // Day 5 leaves a single night, so what can still be learned is limited to what a new hire
        // brings along.
        kit.Start(inDay: 5, inLawyers: "Quinn");

        // Quinn knows all there is to know; a lawyer hired now argues its first amendment on the last day.
        List<CaseData> cases = NextCases(kit, inUnsolvable: 10);

        // Asking for ten empties the pool, and sorting the IDs keeps the random draw order out of
        // the comparison.
        Assert.Equal(["C_A1", "C_A2", "C_A5"], cases.Select(c => c.ID).Order());
    }

    // ---- Cases

    [Fact]
    public void RequestForNone_StillReturnsTheConsoleQueuedCases_LastQueuedFirst()
    {
        using SessionKit kit = Kit();
        // Four clients are queued and two come back: C_Rare is dropped because its client cannot
        // be drawn, and C_Nowhere is not in the content and leaves an error in the log.
        kit.Start(inLawyers: "Pia");
        QueueClient("C_A5");
        QueueClient("C_N1");
        QueueClient("C_Rare");
        QueueClient("C_Nowhere");

        List<CaseData> cases = NextCases(kit);

        Assert.Equal(["C_N1", "C_A5"], cases.Select(c => c.ID));
        Assert.Contains(kit.Engine.Log.Errors, l => l.Text.StartsWith("[GameDB] Unable to find case with ID: C_Nowhere", StringComparison.Ordinal));
        // The request asked for no unsolvable case, yet a queued one is returned and still gets
        // its solvability: Pia cannot argue C_A5.
        Assert.Equal(CaseSolvability.Unsolvable, cases[1].Solvability);
        Assert.Equal(["C_A5", "C_N1"], kit.State.Spawner.SeenCases.Order());
        // Taken once: neither the queue nor the day's own selection offers them again.
        Assert.Empty(NextCases(kit));
        Assert.DoesNotContain(NextCases(kit, 5, 5, 5), c => c.ID is "C_A5" or "C_N1");
    }

    [Fact]
    public void CaseWhoseClientCannotBeDrawn_IsRefused()
    {
        using SessionKit kit = Kit();
        kit.Start(inLawyers: "Pia");
        var request = new SessionCtrl.CaseRequest { SolvableCases = 5 };

        // The request is passed by reference and counts down with each accepted case. Starting at
        // 5, the refusal takes nothing and the acceptance takes one, which leaves 4.
        Assert.False(kit.Session.EvaluateCase(kit.FullDB.GetCase("C_Rare")!, ref request));
        Assert.True(kit.Session.EvaluateCase(kit.FullDB.GetCase("C_A1")!, ref request));
        Assert.Equal(4, request.SolvableCases);
        Assert.DoesNotContain(NextCases(kit, 5, 5, 5), c => c.ID == "C_Rare");
    }

    [Fact]
    public void Selection_FillsEachKindByItsCount()
    {
        using SessionKit kit = Kit();
        kit.Start(inLawyers: "Pia");

        List<CaseData> cases = NextCases(kit, inSolvable: 1, inUnsolvable: 1, inNoRight: 1);

        Assert.Equal(3, cases.Count);
        // Sorting goes by enum value, so the expected list has to follow the declaration order of
        // CaseSolvability, not the order in which the cases were drawn.
        Assert.Equal([CaseSolvability.Solvable, CaseSolvability.Unsolvable, CaseSolvability.NoRight],
            cases.Select(c => c.Solvability).Order());
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void FullFirm_AddsNoAmendmentsOfHireableLawyers(int inFirmSize, bool inbLearnable)
    {
        using SessionKit kit = Kit();
        // Taking five of the six names leaves one slot free and taking all six fills the firm.
        // With no free slot, what a hire could bring no longer counts.
        kit.Start(inLawyers: new[] { "Pia", "Quinn", "Sol", "Tess", "Uma", "Vic" }.Take(inFirmSize).ToArray());

        // Fills the set that CouldPotentiallyResolve looks in, so it has to run after the firm is
        // in place and before the questions.
        kit.Session.BuildPossibleToLearnSet();

        // Only Ray, who is never in the firm, argues the Fifth.
        Assert.Equal(inbLearnable, kit.Session.CouldPotentiallyResolve(kit.FullDB.GetCase("C_A5")!));
        // A case without a right stays out of reach in both rows, however many lawyers could be
        // hired.
        Assert.False(kit.Session.CouldPotentiallyResolve(kit.FullDB.GetCase("C_N1")!));
    }

    [Fact]
    public void LearnableSet_StopsAtTheEndOfALawyersOwnList_AndSkipsAnAmendmentTheContentLacks()
    {
        // A week leaves six nights: without the bound the set read past Ray's two amendments and
        // Wes's missing second one, and failed.
        GameDB db = SessionCtrlTests.Content();
        // The content is created anew from the old lists plus Wes, whose second amendment ID
        // matches nothing. The kit's constructor then resolves the IDs, which is where the missing
        // one is logged.
        db = GameDB.Create(db.AmendmentList(),
            db.LawyerList().Append(TestContent.Lawyer("Wes", 0, ["A2", "A_Gone"], inbPartner: true)),
            db.CaseList(), db.Articles.Select(a => a!), db.UpgradeList(), db.HelpList());
        using var kit = new SessionKit(db);
        kit.Start(inLawyers: ["Wes", "Ray"]);

        kit.Session.BuildPossibleToLearnSet();

        Assert.True(kit.Session.CouldPotentiallyResolve(kit.FullDB.GetCase("C_A1")!));
        Assert.Contains(kit.Engine.Log.Errors, l => l.Text.StartsWith("[GameDB] Unable to find amendment with ID: A_Gone", StringComparison.Ordinal));
    }

    [Fact]
    public void SeenCases_AreNeverOfferedAgain_AlsoInAContinuedGame()
    {
        using SessionKit kit = Kit();
        SaveState save = kit.Start(inLawyers: ["Pia", "Ray"]);
        save.Spawner.SeenCase(kit.FullDB.GetCase("C_A1")!);
        // The state is set again after the case was marked as seen, so the session takes its
        // selection from the changed save.
        kit.Session.SetState(save);

        List<CaseData> first = NextCases(kit, 1, 1, 1);
        // The same save continued in a new session with the same seed.
        SessionCtrl continued = new SceneObject("Continued").Add<SessionCtrl>();
        // The second controller shares only the save with the first, so whatever keeps the cases
        // apart must come from there.
        continued.SetState(save);
        List<CaseData>? rest = null;
        continued.GetNextCases(ref rest, new SessionCtrl.CaseRequest { SolvableCases = 9, UnsolvableCases = 9, NoRightsCases = 9 });

        List<string> offered = first.Concat(rest).Select(c => c.ID).ToList();
        // Equal to its own distinct list means that no case came twice across the two sessions.
        Assert.Equal(offered.Distinct(), offered);
        Assert.DoesNotContain("C_A1", offered);
        // Nine of each kind is more than the content holds, so everything left is drawn. C_A1 is
        // missing because it was seen, C_Rare because its client cannot be drawn.
        Assert.Equal(["C_A2", "C_A5", "C_N1", "C_N2"], offered.Order());
    }

    [Fact]
    public void Selection_IsTheSameForTheSameSeed()
    {
        // Each run disposes its kit before the next one starts, so nothing carries over. The IDs
        // are not sorted afterwards: the order has to repeat too.
        List<string> Play()
        {
            using SessionKit kit = Kit();
            kit.Start(inLawyers: ["Pia", "Ray"]);
            return NextCases(kit, 2, 1, 1).Select(c => c.ID).ToList();
        }

        Assert.Equal(Play(), Play());
    }

    // ---- Lawyers and the mode's content

    [Fact]
    public void AvailableLawyers_LeaveOutTheFirm_InTheirOwnOrder_UntilTheContentIsFilteredAgain()
    {
        using SessionKit kit = Kit();
        kit.Start(inLawyers: "Pia");
        List<LawyerData>? lawyers = null;

        kit.Session.GetAvailableLawyers(ref lawyers);
        Assert.Equal(["Quinn", "Sol", "Ray", "Uma", "Vic", "Tess"], lawyers.Select(l => l.ID));

        // Hiring directly on the firm does not touch the controller's list, so Ray is still
        // offered below. Callers have to test for hired lawyers themselves.
        kit.Firm.HireLawyer(kit.FullDB.GetLawyer("Ray")!, false, -1);
        kit.Session.GetAvailableLawyers(ref lawyers);
        Assert.Contains(lawyers, l => l.ID == "Ray");

        // The mode is the one already running, yet the call rebuilds the offered list, and Ray
        // drops out.
        kit.Session.RefreshDB(GameMode.ORVEN);
        kit.Session.GetAvailableLawyers(ref lawyers);
        Assert.Equal(["Quinn", "Sol", "Uma", "Vic", "Tess"], lawyers.Select(l => l.ID));
    }

    [Theory]
    [InlineData(GameMode.ORVEN, new[] { "Pia", "Quinn" })]
    [InlineData(GameMode.BoR, new[] { "Pia" })]
    public void StartingLawyers_AreThePartnersOfTheMode(GameMode inMode, string[] inPartners)
    {
        using SessionKit kit = Kit();
        // No game is started here: filtering the content for a mode is enough to know its
        // partners.
        kit.Session.RefreshDB(inMode);
        List<LawyerData>? lawyers = null;

        kit.Session.GetStartingLawyers(ref lawyers);

        Assert.Equal(inPartners, lawyers.Select(l => l.ID));
    }

    [Fact]
    public void RefreshDB_FiltersForANewMode_KeepsTheSameMode_AndHasNoneForInvalid()
    {
        using SessionKit kit = Kit();

        GameDB full = kit.Session.RefreshDB(GameMode.ORVEN)!;
        Assert.Same(full, kit.Session.RefreshDB(GameMode.ORVEN));
        GameDB bor = kit.Session.RefreshDB(GameMode.BoR)!;
        Assert.NotSame(full, bor);
        Assert.Null(bor.Lawyers.FirstOrDefault(l => l!.ID == "Quinn"));
        // An invalid mode also clears the content held before, so DB is null afterwards and does
        // not fall back to the last mode.
        Assert.Null(kit.Session.RefreshDB(GameMode.Invalid));
        Assert.Null(kit.Session.DB);
    }
}
