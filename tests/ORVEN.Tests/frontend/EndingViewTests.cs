/*
 * Plays the ending screen in a game brought to its first day and checks the score roll-ups, the
 * bonus, the closing speech, the buttons and the panel's layout. Most tests hand a made-up result
 * from Score to RunMockEnding and step the session until ButtonsIn reports that the panel is
 * complete. Others roll a single counter, build the speech from a save, or start the real ending
 * with the message that FlowCtrl sends. Story autoplay is switched off in Office, because it would
 * otherwise act on the screen alongside the test.
 */
using System.Globalization;
using ORVEN.Audio;
using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Tests.Core;
using ORVEN.Tests.Online;
using ORVEN.Tests.UI;
using ORVEN.UI;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using ORVEN.World.Avatar;
using Stage;
using Stage.Routines;
using Stage.Testing;

namespace ORVEN.Tests.Frontend;

/// <summary>The ending screen in the real office, after a new game's way in.</summary>
[Collection("Engine")]
public sealed class EndingViewTests
{
    private static EndingView Ending => FlowKit.GameView<EndingView>();

    /// <summary>In the office on the first day; the test presses the ending's buttons itself.</summary>
    private static FlowKit Office()
    {
        FlowKit kit = FlowKit.AtFirstDay();
        StoryPlayer.Current!.Enabled = false;
        return kit;
    }

    /// <summary>
    /// Points are 100 for a lawyer, 250 for a case won and 130 for one correctly refused, plus 400
    /// from the sixth lawyer on. Score(6, 2, 1) therefore holds 600, 500, 130 and 400.
    /// </summary>
    private static EndGameScore Score(int inLawyers, int inWon, int inRefused, bool inbGood = false) => new()
    {
        LawyersHired = inLawyers,
        LawyersHiredPoints = inLawyers * 100,
        FullTeamBonus = inLawyers > 5,
        FullTeamBonusPoints = inLawyers > 5 ? 400 : 0,
        CasesWon = inWon,
        CasesWonPoints = inWon * 250,
        CasesCorrectlyRefused = inRefused,
        CasesCorrectlyRefusedPoints = inRefused * 130,
        GoodEnding = inbGood,
    };

    /// <summary>
    /// The buttons grow into place, so being active is not enough: both must have reached full
    /// scale before the panel counts as complete.
    /// </summary>
    private static bool ButtonsIn(EndingView inView) =>
        inView.m_PlayAgainButton!.SceneObject.ActiveInHierarchy && inView.m_PlayAgainButton.Transform.LocalScale.X >= 1f
        && inView.m_ViewCertificateButton!.Transform.LocalScale.X >= 1f;

    /// <summary>
    /// The size of the change picks the time and the sound: 600 points take 0.5 seconds, 1000 take
    /// 1.15 and 2000 take 2. The last row ends on 605, which is no multiple of ten.
    /// </summary>
    [Theory]
    [InlineData(0, 600, 0.5f, AudioResource.EVENTS.END_GAME_SCORE_COUNT_1)]
    [InlineData(600, 1600, 1.15f, AudioResource.EVENTS.END_GAME_SCORE_COUNT_2)]
    [InlineData(1600, 3600, 2f, AudioResource.EVENTS.END_GAME_SCORE_COUNT_3)]
    [InlineData(0, 605, 0.5f, AudioResource.EVENTS.END_GAME_SCORE_COUNT_1)]
    public void ARollUp_TakesItsTimeBySize_WithItsSound_AndEndsOnTheTargetItself(int inFrom, int inTo, float inSeconds, int inSound)
    {
        using FlowKit kit = Office();
        EndingView.TextGroup count = Ending.m_ImpactPoints.Count;
        count.SetCounter(inFrom);
        var shown = new HashSet<int>();
        Routine roll = Routine.Start(count.SetCounterOverTime(inTo, 0.05f));
        // The sound is already there before any frame has run, because Start carries the routine
        // up to its first wait.
        Assert.Contains(inSound, UiKit.UiSounds());
        // The condition runs for each frame, so it also collects the values the counter shows on
        // the way.
        int frames = kit.Session.StepUntil(() =>
        {
            shown.Add(count.Counter);
            return !roll.IsRunning;
        }, 300, "the roll-up");

        // The time is measured in whole frames, so it may fall one frame short or run two over.
        Assert.InRange(frames * kit.Session.Dt, inSeconds - kit.Session.Dt, inSeconds + 2 * kit.Session.Dt);
        Assert.Equal(inTo, count.Counter);
        // On the way the counter shows only multiples of ten. The target is left out of the check,
        // as 605 is reached exactly and not rounded to 600 or 610.
        Assert.All(shown.Where(v => v != inTo), v => Assert.Equal(0, v % 10));
        Assert.Equal(inTo.ToString("N0", CultureInfo.CurrentCulture), count.Text!.GetText());
    }

    [Fact]
    public void ARollUpToTheCounterItself_DoesNothing()
    {
        using FlowKit kit = Office();
        EndingView.TextGroup count = Ending.m_ImpactPoints.Count;
        count.SetCounter(600);
        kit.Session.Step(30);
        Routine roll = Routine.Start(count.SetCounterOverTime(600, 0.05f));
        // The routine ends inside Start when there is nothing to count, so it plays no sound and
        // leaves the scale at 1.
        Assert.False(roll.IsRunning);
        Assert.DoesNotContain(AudioResource.EVENTS.END_GAME_SCORE_COUNT_1, UiKit.UiSounds());
        Assert.Equal(1f, count.Transform!.LocalScale.X);
    }

    [Fact]
    public void Numbers_FollowTheDevicesDigitGrouping()
    {
        using FlowKit kit = Office();
        EndingView view = Ending;
        // The points text puts a plus sign in front of the number, and the count text shows the
        // number alone.
        view.m_LawyersHired.Points.SetCounter(1230);
        view.m_LawyersHired.Count.SetCounter(12);
        Assert.Equal("+1,230", view.m_LawyersHired.Points.Text!.GetText());
        Assert.Equal("12", view.m_LawyersHired.Count.Text!.GetText());
    }

    [Theory]
    [InlineData(5, 0)]
    [InlineData(6, 1)]
    public void TheFullTeamBonus_OnlyWithSixLawyers(int inLawyers, int inBonuses)
    {
        using FlowKit kit = Office();
        // Both listeners have to exist before the ending runs, or they would miss its messages.
        List<int> bonus = EngineKit.Hear(EndingView.MsgOutput_FullTeamBonus);
        List<int> confetti = EngineKit.Hear(EndingView.MsgOutput_StartConfetti);
        bool bonusSound = false;
        EndingView view = Ending;
        view.RunMockEnding(Score(inLawyers, 2, 1));
        // The bonus sound may be over by the time the buttons are in, so each frame is asked for
        // it and one hit is kept.
        kit.Session.StepUntil(() =>
        {
            bonusSound |= UiKit.UiSounds().Contains(AudioResource.EVENTS.END_GAME_FULL_TEAM_BONUS);
            return ButtonsIn(view);
        }, 1200, "the buttons");

        Assert.Equal(inBonuses, bonus.Count);
        Assert.Equal(inBonuses == 1, bonusSound);
        Assert.Single(confetti);
        // Whatever stages the total went through, it has to end on the final points of the same
        // score.
        Assert.Equal(Score(inLawyers, 2, 1).FinalPoints, view.m_ImpactPoints.Count.Counter);
        if (inBonuses == 1)
            LoginViewTests.Capture(kit.Session, "ending-results-panel");
    }

    [Fact]
    public void NoTrialsWon_TheLineShowsZero_AndNoPoints()
    {
        using FlowKit kit = Office();
        EndingView view = Ending;
        // Set if the points show in any frame; a look at the end alone would miss points that
        // appeared and went away again.
        bool pointsShown = false;
        view.RunMockEnding(Score(3, 0, 0));
        kit.Session.StepUntil(() =>
        {
            pointsShown |= view.m_CasesWon.Points.Transform!.SceneObject.ActiveSelf;
            return ButtonsIn(view);
        }, 1200, "the buttons");

        Assert.False(pointsShown);
        Assert.Equal("0", view.m_CasesWon.Count.Text!.GetText());
        // Three lawyers at 100 points each are all that this score holds.
        Assert.Equal(300, view.m_ImpactPoints.Count.Counter);
    }

    /// <summary>
    /// The texts differ from partner to partner, while the voice lines depend only on the ending:
    /// one line for a good one, two for a bad one. The last row names a partner the database lacks
    /// and still expects a speech.
    /// </summary>
    [Theory]
    [InlineData("FennWillowby", true, new[] { "#-38397600" }, new[] { "endGameGood" })]
    [InlineData("PellamTellit", false, new[] { "#160369499", "#-2030039880" }, new[] { "endGameBad_01", "endGameBad_02" })]
    [InlineData("FennWillowby", false, new[] { "#-279047323", "#1774870987" }, new[] { "endGameBad_01", "endGameBad_02" })]
    [InlineData("NoSuchLawyer", true, new[] { "#-1808988952" }, new[] { "endGameGood" })]
    public void TheClosingSpeech_GoodOrBad_InThePartnersWords(string inPartner, bool inbGood, string[] inTexts, string[] inVoice)
    {
        using FlowKit kit = Office();
        SaveState save = SaveKit.NewGame();
        // The speech takes its partner from the save, so the firm is replaced before CreateSpeech
        // is called. An id that GetLawyer doesn't find gets a test lawyer of that name.
        save.Firm = new FirmState(new SaveCreationParams.FirmParams
        {
            Player = new AvatarData("Pat", "Doe"),
            Partner = DataCtrl.DB!.GetLawyer(inPartner) ?? TestContent.Lawyer(inPartner, inbPartner: true),
        });

        SpeechSequence speech = EndingView.CreateSpeech(save, Score(2, 1, 1, inbGood))!;

        Assert.Equal(inTexts, Enumerable.Range(0, speech.LineCount).Select(i => speech[i].Text));
        Assert.Equal(inVoice, Enumerable.Range(0, speech.LineCount).Select(i => speech[i].m_PartnerVOLine));
    }

    /// <summary>Opens the certificate with the panel's button, and goes back from it as a player does.</summary>
    private static void ViewTheCertificate(FlowKit inKit, EndingView inView)
    {
        CertificateView certificate = FlowKit.GameView<CertificateView>();
        UiDriver.Click(inKit.Session, inView.m_ViewCertificateButton!);
        inKit.Session.StepUntil(() => certificate.IsShowing, 60, "the certificate");
        // The panel steps aside while the certificate shows.
        Assert.False(inView.m_Container!.SceneObject.ActiveSelf);
        // A message box comes up with the certificate. It has to be answered and gone before the
        // Back button can be clicked.
        BoxDriver.Answer(inKit.Session, inKit.Boot.Box, GenericPopupView.Result.Yes);
        inKit.Session.StepUntil(() => SceneObject.Find(FirstScene.MESSAGE_BOX) == null, 120, "the box to go");
        UiDriver.Click(inKit.Session, certificate.BackButton);
        // Waits for the panel and for the certificate to close, so that the helper can be called
        // again straight away.
        inKit.Session.StepUntil(() => inView.m_Container!.SceneObject.ActiveSelf && !certificate.IsShowing, 120, "the panel back");
    }

    [Fact]
    public void TheCertificateButton_SendsTheSameResultEachTime_AndAfterPlayAgainNoButtonReacts()
    {
        using FlowKit kit = Office();
        // As with the story, autoplay would handle the certificate by itself, and here the test
        // does that.
        CertificatePlayer.Current!.Enabled = false;
        var sent = new List<EndingResult>();
        // This message carries an EndingResult, which the test needs to compare, so it registers
        // its own listener in place of EngineKit.Hear, which returns only numbers.
        Messenger ears = Messenger.Require(new SceneObject("Certificate ears"));
        ears.Register<EndingResult>(CertificateView.MsgInput_ShowCertificate, r => sent.Add(r));
        List<int> back = EngineKit.Hear(EndingView.MsgOutput_OnReturnToTitle);
        EndingView view = Ending;
        view.RunMockEnding(Score(4, 3, 2, true));
        kit.Session.StepUntil(() => ButtonsIn(view), 1200, "the buttons");

        ViewTheCertificate(kit, view);
        ViewTheCertificate(kit, view);
        Assert.Equal(2, sent.Count);
        // Viewing the certificate must not change the result, so the second message equals the
        // first.
        Assert.Equal(sent[0], sent[1]);
        Assert.Equal(Score(4, 3, 2, true), sent[0].Score);
        // The mock ending hands the certificate an empty new save, never none.
        Assert.NotNull(sent[0].Save);

        UiDriver.Click(kit.Session, view.m_PlayAgainButton!);
        // The certificate button is still there as the panel starts to slide out, and does not react.
        Stage.Input.Mouse.Click(UiDriver.PointOn(view.m_ViewCertificateButton!.SceneObject));
        // The raw mouse click takes effect only as frames run, so without these steps the
        // unchanged count would prove nothing.
        kit.Session.Step(2);
        Assert.Single(back);
        Assert.Equal(2, sent.Count);
        kit.Session.StepUntil(() => !view.IsShowing, 120, "the panel to close");
        // Checked again after the panel has closed, since closing must not send the return a
        // second time.
        Assert.Single(back);
    }

    [Fact]
    public void WithNoLastKnownSave_TheEndingScoresZero_SpeaksNot_AndStillCompletes()
    {
        using FlowKit kit = Office();
        // Removes the save before the ending begins, so the ending has nothing to score and no
        // partner to speak.
        kit.Save.ClearDataLocal();
        EndingView view = Ending;
        // Starts the ending by its real message. RunMockEnding would supply a score and an empty
        // save and so bypass this case.
        Messenger.Root.Broadcast(FlowCtrl.MsgOutput_OnEndingBegin);
        kit.Session.StepUntil(() => ButtonsIn(view), 1200, "the buttons");

        Assert.Equal(default, view.Result.Score);
        Assert.Null(view.Result.Save);
        // The ending must not create a save of its own while completing.
        Assert.Null(kit.Saves.Local);
    }

    [Fact]
    public void QuitBeforeTheEndingCompletes_LeavesTheSaveToContinue()
    {
        using FlowKit kit = Office();
        // Away from the office view, so the ending's glide takes its time.
        GameCtrl.Camera!.JumpTo("atDesk");
        List<int> back = EngineKit.Hear(EndingView.MsgOutput_OnReturnToTitle);
        Messenger.Root.Broadcast(FlowCtrl.MsgOutput_OnEndingBegin);
        // Two frames are enough for the ending to be under way but not complete, which the next
        // check confirms.
        kit.Session.Step(2);
        Assert.True(Ending.IsRunning);

        // The office unloads behind the curtain, before the camera's glide ends.
        FlowCtrl.DebugQuit();
        kit.RunUntilHeard("FlowCtrl::OnUnloadCompleted");
        // Ten more seconds give an ending that had survived the unload time to clear the save or
        // ask for the title.
        kit.Session.StepSeconds(10f);

        Assert.NotNull(kit.Saves.Local);
        Assert.Empty(back);
    }

    /// <summary>
    /// The panel at its full height, buttons in, beside the HUD's scores (shown again for the
    /// ending) and under the corner's buttons: the layout check, reading screens in the order they
    /// opened, finds nothing between the panel and either of them. (The first day's own screens,
    /// still up in this office, are no part of an ending.)
    /// </summary>
    [Fact]
    public void TheResultsPanel_AtItsFullHeight_LeavesTheScoresAndTheCornerButtonsInSight()
    {
        using FlowKit kit = Office();
        // Numbers views from 1 as they are shown: the first to open gets 1, the next 2.
        var opened = new Dictionary<View, int>();
        void OnShown(View inView) => opened[inView] = opened.Count + 1;
        // The handler is added before the ending runs, so that the panel and the views shown with
        // it get their numbers.
        View.Shown += OnShown;
        try
        {
            EndingView view = Ending;
            view.RunMockEnding(Score(6, 2, 1));
            kit.Session.StepUntil(() => ButtonsIn(view), 1200, "the buttons");
            kit.Session.Step(30);
            // Gives an object the number of the view it belongs to, or 0 when it has no view or
            // its view was up before the test began to listen.
            int At(SceneObject inObject) => inObject.GetInParent<View>() is { } v && opened.TryGetValue(v, out int at) ? at : 0;

            // Compares only objects of different views, so overlaps inside one screen are not
            // reported.
            List<string> found = LayoutCheck.Run("Ending", (over, under) => over.GetInParent<View>() != under.GetInParent<View>(), inOpenedAt: At);

            // Of the findings, only those count that name the ending's container together with the
            // HUD or the overlay.
            List<string> besideThePanel = found.Where(f => f.Contains("EndingView/Container", StringComparison.Ordinal)
                && (f.Contains("HudView", StringComparison.Ordinal) || f.Contains("Overlay/", StringComparison.Ordinal))).ToList();
            // The findings become the failure message, so a failed run shows what overlaps.
            Assert.True(besideThePanel.Count == 0, string.Join(Environment.NewLine, besideThePanel));
        }
        finally
        {
            // Shown is a static event, so a handler left on it would go on being called in later
            // tests.
            View.Shown -= OnShown;
        }
    }
}
