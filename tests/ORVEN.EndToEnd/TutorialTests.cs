using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using ORVEN.World.Avatar;
using Stage;
using Stage.Prefs;
using Stage.Rendering;
using Stage.Routines;
using Stage.Testing;

namespace ORVEN.EndToEnd;

/// <summary>
/// The tutorial of a new game on the compiled content, the real curtain, box, flow and tutorial
/// screens and the stand-ins of the screens not built yet, played by a player who answers the
/// prompt and presses on every line, in the real office with its clients and the scripted player
/// serving them: the first two days, with a partner of each gender.
/// </summary>
[Collection("Engine")]
public sealed class TutorialTests
{
    private const string LOCAL_SAVE = "ORVEN_anon";

    private static void Capture(EngineSession inSession, string inName)
    {
        ScreenCaptureRequest capture = Compositor.Current.CaptureScreenAsync();
        inSession.StepUntil(() => capture.IsDone, 3, "the capture");
        TestArtifacts.WritePng("tutorial-" + inName, capture.Texture!);
    }

    // As the wizard's last step: a new game in the flow's run-game slot.
    private static void NewGame(string inPartner)
    {
        var parameters = new SaveCreationParams(GameMode.ORVEN);
        parameters.Firm.Prestige = DataCtrl.Config!.StartingPrestige;
        var player = new AvatarData();
        DataCtrl.Avatars!.GenerateRandomPlayer(player, false, false);
        player.SetName("Alex", "Reyes");
        player.Resolve(DataCtrl.DB);
        parameters.Firm.Player = player;
        GameCtrl.Session!.RefreshDB(GameMode.ORVEN);
        parameters.Firm.Partner = DataCtrl.DB!.GetLawyer(inPartner)!;
        FlowCtrl flow = GameCtrl.Flow!;
        flow.ReplaceRoutine(ref flow.m_RunGameRoutine, flow.NewGame(parameters));
    }

    // Every text run the screen draws this frame, one after another.
    private static string DrawnText()
    {
        var list = new Stage.Rendering.DrawList();
        Stage.Rendering.Compositor.Current.BuildScreen(list);
        var text = new System.Text.StringBuilder();
        foreach (Stage.Rendering.DrawCommand command in list.Commands)
            if (command.Op == Stage.Rendering.DrawOp.Text)
                text.Append(command.Text, command.Start, command.Length).Append(' ');
        return text.ToString();
    }

    private static SaveState Local =>
        SaveState.TryReadText(PrefStore.GetString(LOCAL_SAVE), out SaveState? state, out string error) ? state! : throw new InvalidDataException(error);

    private static TutorialPrompt? Prompt => GameScene.FindGameView<TutorialPrompt>();

    private static SpeechBubble? Bubble => GameScene.FindGameView<TutorialSpeechUI>() is { } speech ? speech.m_PartnerBubble : null;

    /// <summary>The partner asks from her desk whether to show the player round: the prompt with the answers leaves her in sight.</summary>
    [Fact]
    public void TheTutorialsPrompt_LeavesThePartnerAskingItInSight()
    {
        using var session = new EngineSession(dt: 1f / 30f);
        TheGame.StartUp(session);
        TutorialPlayer.Current!.Enabled = false;
        NewGame("FennWillowby");
        session.StepUntil(() => Prompt is { } prompt && prompt.AnswerButton(true) is not null, 3000, "the tutorial's prompt");
        // She sits to speak her line and stands when it ends, a moment after the panel shows: the panel
        // stays where it showed, under the pointer that went to an answer.
        System.Numerics.Vector2 shown = Prompt!.m_Panel!.AnchoredPosition;
        LawyerCtrl partner = GameCtrl.World!.Lawyers!.ActiveLawyers.Single(l => l.State is { IsPartner: true });
        session.StepUntil(() => partner.Display!.Avatar!.SitDrop == 0f, 90, "the partner standing after her line");
        session.Step(5);
        Assert.Equal(shown, Prompt.m_Panel.AnchoredPosition);
        Capture(session, "prompt-clear-of-the-partner");

        List<string> found = LayoutCheck.Run("TutorialPrompt", ScreenRules.ShownOverOnPurpose, ScreenRules.IsFigure, ScreenRules.ShownOverWorldOnPurpose);

        Assert.DoesNotContain(found, f => f.Contains("figure hidden", StringComparison.Ordinal));
        SpriteRenderer bubble = partner.Display!.SceneObject.GetInChildren<ORVEN.World.ChatEmote>()!.SceneObject.GetInChildren<SpriteRenderer>()!;
        Camera camera = GameCtrl.Camera!.WorldCamera!;
        System.Numerics.Vector3 low = camera.WorldToScreenPoint(bubble.Bounds.Min), high = camera.WorldToScreenPoint(bubble.Bounds.Max);
        Rect drawn = Rect.MinMax(low.X, low.Y, high.X, high.Y), panel = Prompt!.m_Panel!.WorldRect;
        Assert.False(drawn.Overlaps(panel), $"the prompt {panel} covers the partner's bubble {drawn}");
    }

    [Theory]
    [InlineData("FennWillowby", true, true)]
    [InlineData("PellamTellit", false, true)]
    [InlineData("MarrenTowne", false, false)]
    public void ANewGame_PlaysTheFirstTwoDaysOfTheTutorial(string inPartner, bool inbMale, bool inbAccept)
    {
        using var session = new EngineSession(dt: 1f / 30f);
        TheGame.StartUp(session);
        TutorialPlayer player = TutorialPlayer.Current!;
        player.Accept = inbAccept;
        Messenger ears = Messenger.Require(new SceneObject("Player's eyes"));
        var tooltips = new List<TutorialTooltipUI.TooltipType>();
        var levels = new List<LawyerLevelResult>();
        int newspapers = 0;
        TutorialID pendingAfterDay1 = TutorialID.None;
        ears.Register<TutorialTooltipUI.TooltipType>(TutorialTooltipUI.MsgInput_ShowTooltip, t => tooltips.Add(t));
        ears.Register<LawyerLevelResult>(SessionCtrl.MsgOutput_LawyerWillLevel, l => levels.Add(l));
        // The player's walk into the office, and whether it came before the prompt was answered.
        var walkedIn = new List<int>();
        ears.Register(PlayerCtrl.MsgOutput_IntroWalkedIntoOffice, () => walkedIn.Add(player.Answers));
        var wins = new List<(int Day, WinState Win)>();
        ears.Register<TrialResults>(SessionCtrl.MsgOutput_TrialResults, r =>
        {
            if (r.Firm == FirmID.Player)
                wins.Add((GameCtrl.Session!.State!.Day, r.Win));
        });
        // What the scripted player answered by the first day's end.
        List<ScriptedPlayer.Decision>? firstDay = null;
        ears.Register<DayStats>(DayCtrl.MsgOutput_OnDayEnd, _ => firstDay ??=
            ScriptedPlayer.Current!.Decisions.ToList());
        bool analyzerOpened = false;
        ears.Register(CaseAnalyzerView.MsgOutput_OnExpand, () => analyzerOpened = true);
        ears.Register(NewsView.MsgInput_Open, () =>
        {
            if (++newspapers == 2)
                pendingAfterDay1 = GameCtrl.Session!.State!.Tutorial.UpgradeSuggestion;
        });
        string Key(string inMale, string inOther) => inbMale ? inMale : inOther;

        // The pictures are taken before the player clicks.
        player.Enabled = false;
        NewGame(inPartner);
        session.StepUntil(() => Prompt is { } prompt && prompt.AnswerButton(true) is not null, 3000, "the tutorial's prompt");
        session.Step(10);
        Capture(session, "prompt-" + inPartner);
        // The offer is made once, by the partner: the prompt beside it holds only the answers.
        Assert.Equal(1, DrawnText().Count(c => c == '?'));
        player.Enabled = true;
        session.StepUntil(() => player.Answers == 1, 30, "the answer");
        if (inbAccept)
        {
            player.Enabled = false;
            session.StepUntil(() => Bubble!.AdvanceButton is not null, 300, "the first speech");
            session.Step(10);
            Capture(session, "speech-" + inPartner);
            player.Enabled = true;
        }

        session.StepUntil(() => newspapers == 2, 40000, "the second day's newspaper");

        SaveState save = GameCtrl.Session!.State!;
        if (inbAccept)
        {
            // In this order, with the scenes of the office's first client (met, followed, consulted,
            // ready, won) between the new firm's lines and closing time.
            AssertInOrder(
            [
                Key(TutorialCtrl.TEXT_NEW_FIRM_1_MALE, TutorialCtrl.TEXT_NEW_FIRM_1_OTHER),
                Key(TutorialCtrl.TEXT_NEW_FIRM_2_MALE, TutorialCtrl.TEXT_NEW_FIRM_2_OTHER),
                Key(TutorialCtrl.TEXT_CLIENT_ARRIVES_MALE, TutorialCtrl.TEXT_CLIENT_ARRIVES_OTHER),
                Key(TutorialCtrl.TEXT_FOLLOWING_MALE, TutorialCtrl.TEXT_FOLLOWING_OTHER),
                Key(TutorialCtrl.TEXT_CONSULT_MALE, TutorialCtrl.TEXT_CONSULT_OTHER),
                Key(TutorialCtrl.TEXT_READY_MALE, TutorialCtrl.TEXT_READY_OTHER),
                Key(TutorialCtrl.TEXT_WON_1_MALE, TutorialCtrl.TEXT_WON_1_OTHER),
                Key(TutorialCtrl.TEXT_WON_2_MALE, TutorialCtrl.TEXT_WON_2_OTHER),
                Key(TutorialCtrl.TEXT_CLOSING_MALE, TutorialCtrl.TEXT_CLOSING_OTHER),
                Key(TutorialCtrl.TEXT_LEVEL_UP_MALE, TutorialCtrl.TEXT_LEVEL_UP_OTHER),
                Key(TutorialCtrl.TEXT_UPGRADES_MALE, TutorialCtrl.TEXT_UPGRADES_OTHER),
                Key(TutorialCtrl.TEXT_PATIENCE_MALE, TutorialCtrl.TEXT_PATIENCE_OTHER),
                Key(TutorialCtrl.TEXT_NEXT_DAY_MALE, TutorialCtrl.TEXT_NEXT_DAY_OTHER),
            ], player.Lines);
            // The day-0 client the partner took to trial won it on day 0; the one without a right
            // was turned away, and nobody with a right was asked back (the tutorial keeps such a client).
            Assert.Contains((0, WinState.WonWithRight), wins);
            Assert.NotNull(firstDay);
            Assert.Contains(firstDay, d => d.Answer == ClientLawyerView.Button.Match);
            Assert.Contains(firstDay, d => d.Answer == ClientLawyerView.Button.NoRight);
            Assert.DoesNotContain(firstDay, d => d.Answer == ClientLawyerView.Button.ComeBackTomorrow);
            Assert.Contains(TutorialTooltipUI.TooltipType.HelpReference, tooltips);
            // The partner learned its second right on the first night, from the tutorial or by itself.
            Assert.True(save.Firm.GetLawyer(inPartner)!.Level >= 2);
            Assert.Contains(levels, l => l.Lawyer!.ID == inPartner && l.Amendment == DataCtrl.DB!.GetLawyer(inPartner)!.GetAmendment(1));
        }
        else
        {
            Assert.Equal([Key(TutorialCtrl.TEXT_DECLINE_MALE, TutorialCtrl.TEXT_DECLINE_OTHER)], player.Lines);
            Assert.DoesNotContain(TutorialTooltipUI.TooltipType.HelpReference, tooltips);
        }
        Assert.False(GameCtrl.Tutorial!.TutorialEnabled);
        Assert.False(DataCtrl.UserSettings!.GetTutorialEnabled());
        // The player's character walked in once, before the partner's prompt was answered.
        Assert.Equal([0], walkedIn);

        // The one-shot rule in the saved game: exactly the steps whose scenes were spoken or whose
        // tooltips were raised, with any suggestion of a day's end.
        var expected = new HashSet<TutorialID>();
        foreach ((string male, string other, TutorialID id) in SCENE_STEPS)
            if (player.Lines.Contains(Key(male, other)))
                expected.Add(id);
        if (analyzerOpened)
            expected.Add(TutorialID.Callout_CaseAnalyzer);
        if (tooltips.Contains(TutorialTooltipUI.TooltipType.TeamReview))
            expected.Add(TutorialID.Callout_TeamReview);
        if (tooltips.Contains(TutorialTooltipUI.TooltipType.LawyerStats))
            expected.Add(TutorialID.Callout_FameSpeed);
        if (pendingAfterDay1 != TutorialID.None)
            expected.Add(pendingAfterDay1);
        TutorialHistory saved = Local.Tutorial;
        Assert.Equal(expected.Order(), Enum.GetValues<TutorialID>().Where(saved.HasSeen).Order());
    }

    // Each scene's first line and the step it marks as seen when queued.
    private static readonly (string Male, string Other, TutorialID Step)[] SCENE_STEPS =
    [
        (TutorialCtrl.TEXT_CLIENT_ARRIVES_MALE, TutorialCtrl.TEXT_CLIENT_ARRIVES_OTHER, TutorialID.FirstClient),
        (TutorialCtrl.TEXT_FOLLOWING_MALE, TutorialCtrl.TEXT_FOLLOWING_OTHER, TutorialID.FollowingCorrect),
        (TutorialCtrl.TEXT_NO_RIGHT_MALE, TutorialCtrl.TEXT_NO_RIGHT_OTHER, TutorialID.FollowingIncorrect),
        (TutorialCtrl.TEXT_CONSULT_MALE, TutorialCtrl.TEXT_CONSULT_OTHER, TutorialID.LawyerConsulting),
        (TutorialCtrl.TEXT_READY_MALE, TutorialCtrl.TEXT_READY_OTHER, TutorialID.LawyerReady),
        (TutorialCtrl.TEXT_WON_1_MALE, TutorialCtrl.TEXT_WON_1_OTHER, TutorialID.LawyerWon),
        (TutorialCtrl.TEXT_CLOSING_MALE, TutorialCtrl.TEXT_CLOSING_OTHER, TutorialID.EndOfDay),
        (TutorialCtrl.TEXT_LEVEL_UP_MALE, TutorialCtrl.TEXT_LEVEL_UP_OTHER, TutorialID.LevelUp),
        (TutorialCtrl.TEXT_UPGRADES_MALE, TutorialCtrl.TEXT_UPGRADES_OTHER, TutorialID.Upgrades),
    ];

    private static void AssertInOrder(IReadOnlyList<string> inExpected, IReadOnlyList<string> inActual)
    {
        int at = 0;
        foreach (string line in inActual)
            if (at < inExpected.Count && line == inExpected[at])
                at++;
        Assert.True(at == inExpected.Count, $"\"{(at < inExpected.Count ? inExpected[at] : "")}\" is missing or out of order in {string.Join(", ", inActual)}");
    }

    // The tutorial holds day 0 at half time until a case is won; with the only arguable case lost,
    // the clock must still go on once the office has emptied.
    [Fact]
    public void ADayZeroWhoseOnlyArguableCaseIsLost_StillEnds()
    {
        using var session = new EngineSession(dt: 1f / 30f);
        TheGame.StartUp(session);
        var trials = new List<WinState>();
        var ends = new List<int>();
        Messenger ears = Messenger.Require(new SceneObject("Player's eyes"));
        ears.Register<TrialResults>(SessionCtrl.MsgOutput_TrialResults, r =>
            {
                if (r.Firm == FirmID.Player)
                    trials.Add(r.Win);
            })
            .Register<DayStats>(DayCtrl.MsgOutput_OnDayEnd, _ => ends.Add(GameCtrl.Session!.State!.Day));
        // The partner knows a second right from the start, so the match can go wrong.
        const string PARTNER = "FennWillowby";
        ears.Register(FlowCtrl.MsgOutput_OnWorldStartLoading, () =>
        {
            FirmState firm = GameCtrl.Session!.State!.Firm;
            firm.GetLawyer(PARTNER)!.Level = 2;
            firm.Refresh();
        });
        NewGame(PARTNER);

        // At the partner's desk the match is made by hand, with the amendment the case is not about.
        ClientLawyerViewMgr? dialogs = null;
        session.StepUntil(() => (dialogs = GameScene.FindGameView<ClientLawyerViewMgr>()) is { Showing.CurrentRequest.Lawyer: not null },
            20000, "the first client at the partner's desk");
        ScriptedPlayer.Playing = false;
        string? right = dialogs!.Showing!.CurrentRequest.Client!.State!.Case!.AmendmentID;
        LawyerData partner = DataCtrl.DB!.GetLawyer(PARTNER)!;
        AmendmentData wrong = partner.GetAmendment(0)!.ID != right ? partner.GetAmendment(0)! : partner.GetAmendment(1)!;
        var hand = new IntakeClicks(dialogs);
        Assert.True(hand.Answer(ClientLawyerView.Button.Match, wrong));
        session.StepUntil(() =>
        {
            hand.Step();
            return dialogs.Showing == null && !hand.IsAnswering;
        }, 120, "the match");
        ScriptedPlayer.Playing = true;

        session.StepUntil(() => ends.Count == 1, 20000, "day 0 to end after its lost trial");
        Assert.Equal([0], ends);
        Assert.DoesNotContain(WinState.WonWithRight, trials);
        Assert.NotEmpty(trials);
        Assert.False(GameCtrl.Session!.State!.Tutorial.HasSeen(TutorialID.LawyerWon));
    }

    [Fact]
    public void TheHelpReferenceTooltip_ShowsAtTheEndOfTheSecondDaysScene()
    {
        using var session = new EngineSession(dt: 1f / 30f);
        TheGame.StartUp(session);
        NewGame("FennWillowby");
        session.StepUntil(() => GameScene.FindGameView<TutorialTooltipUI>() is { } tooltips && tooltips.m_HelpRefBubble!.IsShowing,
            40000, "the help-reference tooltip");
        session.Step(10);
        Capture(session, "tooltip-help");
        Assert.False(GameCtrl.Tutorial!.TutorialEnabled);
    }
}
