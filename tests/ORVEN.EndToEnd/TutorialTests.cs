using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Messaging;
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
/// prompt and presses on every line: the first two days, with a partner of each gender.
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

    private static SaveState Local =>
        SaveState.TryReadText(PrefStore.GetString(LOCAL_SAVE), out SaveState? state, out string error) ? state! : throw new InvalidDataException(error);

    private static TutorialPrompt? Prompt => GameScene.FindGameView<TutorialPrompt>();

    private static SpeechBubble? Bubble => GameScene.FindGameView<TutorialSpeechUI>() is { } speech ? speech.m_PartnerBubble : null;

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
                Key(TutorialCtrl.TEXT_CLOSING_MALE, TutorialCtrl.TEXT_CLOSING_OTHER),
                Key(TutorialCtrl.TEXT_LEVEL_UP_MALE, TutorialCtrl.TEXT_LEVEL_UP_OTHER),
                Key(TutorialCtrl.TEXT_UPGRADES_MALE, TutorialCtrl.TEXT_UPGRADES_OTHER),
                Key(TutorialCtrl.TEXT_PATIENCE_MALE, TutorialCtrl.TEXT_PATIENCE_OTHER),
                Key(TutorialCtrl.TEXT_NEXT_DAY_MALE, TutorialCtrl.TEXT_NEXT_DAY_OTHER),
            ], player.Lines);
            Assert.True(player.Lines.IndexOf(Key(TutorialCtrl.TEXT_CLOSING_MALE, TutorialCtrl.TEXT_CLOSING_OTHER)) > 2,
                "no scene of the first client came before closing time");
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

        // The one-shot rule in the saved game: exactly the steps queued or raised, with any suggestion of a day's end.
        var expected = new HashSet<TutorialID>();
        if (inbAccept)
            expected.UnionWith([TutorialID.FirstClient, TutorialID.FollowingCorrect, TutorialID.LawyerConsulting, TutorialID.LawyerReady,
                TutorialID.LawyerWon, TutorialID.EndOfDay, TutorialID.LevelUp, TutorialID.Upgrades]);
        if (tooltips.Contains(TutorialTooltipUI.TooltipType.TeamReview))
            expected.Add(TutorialID.Callout_TeamReview);
        if (tooltips.Contains(TutorialTooltipUI.TooltipType.LawyerStats))
            expected.Add(TutorialID.Callout_FameSpeed);
        if (pendingAfterDay1 != TutorialID.None)
            expected.Add(pendingAfterDay1);
        TutorialHistory saved = Local.Tutorial;
        Assert.Equal(expected.Order(), Enum.GetValues<TutorialID>().Where(saved.HasSeen).Order());
    }

    private static void AssertInOrder(IReadOnlyList<string> inExpected, IReadOnlyList<string> inActual)
    {
        int at = 0;
        foreach (string line in inActual)
            if (at < inExpected.Count && line == inExpected[at])
                at++;
        Assert.True(at == inExpected.Count, $"\"{(at < inExpected.Count ? inExpected[at] : "")}\" is missing or out of order in {string.Join(", ", inActual)}");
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
