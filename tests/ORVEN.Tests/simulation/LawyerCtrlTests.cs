/*
 * Follows a lawyer's case from the match with a client, through preparation and the wait for the
 * order, to the trial and its result. Each test starts a firm through the kit, sends the messages
 * the player, the dialog or the day would send, then steps the session until a recorded message or
 * a named action shows up. Durations are checked as differences between recorded frames at 60
 * frames a second, with a little slack for the frames that delivery takes. Recorders must be
 * registered before the step that could raise their message, or it is missed.
 */
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Debug;
using Assert = Xunit.Assert;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Tests.Core;
using ORVEN.Tests.World;
using ORVEN.Text;
using ORVEN.UI.Screens;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.UI;

namespace ORVEN.Tests.Simulation;

/// <summary>
/// Classes of one xUnit collection don't run in parallel with each other, which matters here
/// because the root messenger and the game's content are static and shared.
/// </summary>
[Collection("Engine")]
public sealed class LawyerCtrlTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so firm, cards and opened dialogs
    /// start empty every time.
    /// </summary>
    private readonly LawyerKit m_Kit = new();

    public void Dispose() => m_Kit.Dispose();

    /// <summary>
    /// The setup changes the firm before it becomes the game's state and before the office is
    /// refreshed, so what it buys is there when the desks are refreshed. Ada is the first lawyer
    /// passed and therefore the partner.
    /// </summary>
    private LawyerCtrl StartWithAda(Action<FirmState>? inSetup = null)
    {
        m_Kit.Start(inSetup ?? (static _ => { }), LawyerKit.Ada);
        return m_Kit.LawyerOf(LawyerKit.Ada);
    }

    /// <summary>Matches a client with the lawyer and steps until the lawyer waits for the order.</summary>
    private ClientCtrl ReadyForTrial(LawyerCtrl inLawyer, string? inRight = "A1_Right")
    {
        // The amendment argued is Speech, so the default right makes a case that Ada wins. The
        // limit of 12 s is 720 frames, enough for the 480 frames of an 8 s preparation.
        ClientCtrl client = m_Kit.Client(inRight);
        m_Kit.Match(inLawyer, client, LawyerKit.Speech);
        m_Kit.StepUntil(() => inLawyer.CurrentAction == "WaitingForTrial", 12f, "the lawyer to be ready");
        return client;
    }

    // ---- the case ----

    [Fact]
    public void Case_RunsFromTheMatchToTheResult_WithEveryMessageInOrder()
    {
        LawyerCtrl lawyer = StartWithAda();
        var order = new List<string>();
        Messenger own = Messenger.Find(lawyer);
        // These four are heard on the lawyer's own messenger, the next four by an unrelated object
        // that only broadcasts reach. Both handlers fill the same list, so it shows how the two
        // kinds interleave.
        foreach (MsgType type in new MsgType[] { LawyerCtrl.MsgOutput_OnStartProcessing, LawyerCtrl.MsgOutput_OnFinishProcessing,
                     LawyerCtrl.MsgOutput_OnSendToTrial, LawyerCtrl.MsgOutput_OnReturnFromTrial })
            own.Register(type, (Message m) => order.Add(m.Type.ToString()));
        Messenger listener = Messenger.Require(new SceneObject("Listener"));
        foreach (MsgType type in new MsgType[] { LawyerCtrl.MsgOutput_OnConsulting, LawyerCtrl.MsgOutput_OnReadyForTrial,
                     LawyerCtrl.MsgOutput_OnTrialStart, LawyerCtrl.MsgOutput_OnTrialResults })
            listener.Register(type, (Message m) => order.Add(m.Type.ToString()));
        List<TrialResults> results = m_Kit.Hear(LawyerCtrl.MsgOutput_OnTrialResults);
        List<TrialResults> session = m_Kit.Hear(SessionCtrl.MsgOutput_TrialResults);

        ClientCtrl client = m_Kit.Client("A1_Right");
        // The client gives its record up once it leaves with the lawyer.
        ClientState? state = client.State;
        m_Kit.Match(lawyer, client, LawyerKit.Speech);
        // The match queues the dialog's answer and the client's arrival together; one step
        // delivers both.
        m_Kit.Session.Step();
        Assert.False(lawyer.IsAvailable);
        Assert.Same(client, lawyer.Client);
        m_Kit.StepUntil(() => lawyer.CurrentAction == "WaitingForTrial", 12f, "the lawyer to be ready");
        // One more step lets messages still under way when the action changed arrive before the
        // list is read.
        m_Kit.Session.Step();

        Assert.Equal(
        [
            "LawyerCtrl::OnConsulting", "LawyerCtrl::OnStartProcessing", "LawyerCtrl::OnFinishProcessing", "LawyerCtrl::OnReadyForTrial",
        ], order.Take(4));
        // The order comes from the player: the lawyer waits for it.
        Assert.Equal("WaitingForTrial", lawyer.CurrentAction);
        Assert.Equal(4, order.Count);
        Assert.Empty(results);

        // A player without a client is enough to give the order to a waiting lawyer.
        m_Kit.Interact(lawyer, LawyerKit.Carrying(null));
        m_Kit.StepUntil(() => results.Count > 0, 12f, "the trial's result");
        m_Kit.Session.Step();
        Assert.Equal(
        [
            "LawyerCtrl::OnSendToTrial", "LawyerCtrl::OnTrialStart", "LawyerCtrl::OnReturnFromTrial", "LawyerCtrl::OnTrialResults",
        ], order.Skip(4));
        TrialResults result = results.Single();
        Assert.Equal(WinState.WonWithRight, result.Win);
        Assert.Equal(100, result.Prestige);
        // The result carries the very records of lawyer and client, not copies, which is why the
        // client's record was kept above.
        Assert.Same(lawyer.State, result.Lawyer);
        Assert.Same(state, result.Client);
        Assert.True(lawyer.IsAvailable);
        Assert.False(lawyer.AwayAtTrial);
        Assert.Null(lawyer.Client);
        // The firm rules took it: prestige and the case count changed, and the result went on.
        Assert.Equal(1100, m_Kit.Firm.Prestige);
        Assert.Equal(1, m_Kit.Firm.CasesWon);
        Assert.Single(session);
    }

    [Fact]
    public void Trial_IsAwayForItsDuration_AndCountsTheClockDown()
    {
        LawyerCtrl lawyer = StartWithAda();
        LawyerDeskTimer clock = lawyer.Desk!.Timer!;
        List<int> sent = m_Kit.Frames(lawyer, LawyerCtrl.MsgOutput_OnSendToTrial);
        List<int> back = m_Kit.Frames(lawyer, LawyerCtrl.MsgOutput_OnReturnFromTrial);
        ReadyForTrial(lawyer);
        // Beams may be out already, so the count is taken first and compared with one more after
        // the lawyer leaves.
        int beams = m_Kit.World.Out(Effect.Type.BeamMeUp);
        m_Kit.Interact(lawyer, LawyerKit.Carrying(null));
        m_Kit.StepUntil(() => DisplayKit.Playing(AudioResource.EVENTS.GAME_LAWYER_LEAVE_FOR_TRIAL) > 0, 1f, "the lawyer to leave");
        int leaves = m_Kit.Session.Frame;
        Assert.Equal(beams + 1, m_Kit.World.Out(Effect.Type.BeamMeUp));
        Assert.Equal(lawyer.Desk.Transform.Position, LastBeam().Transform.Position);

        m_Kit.StepUntil(() => sent.Count > 0, 1f, "the trial to start");
        // 0.25 s of beam before the lawyer is gone.
        Assert.InRange(sent[0] - leaves, 15, 17);
        Assert.True(lawyer.AwayAtTrial);
        // Half of the 10 s trial passes here, which leaves about 5 s on the clock and the fill
        // near one half.
        m_Kit.Session.StepSeconds(5f);
        Assert.InRange(lawyer.TrialDurationRemaining, 4.9f, 5.1f);
        Assert.InRange(clock.m_Fill!.FillAmount, 0.49f, 0.51f);

        m_Kit.StepUntil(() => back.Count > 0, 7f, "the lawyer's return");
        // 10 s of trial, then 0.25 s of beam again.
        Assert.InRange(back[0] - sent[0], 600 + 15, 600 + 18);
        Assert.Equal(0f, clock.m_Fill.FillAmount, 3);
    }

    // ---- going to trial ----

    [Fact]
    public void WithThePaperweight_TheLawyerGoesToTrialOneSecondAfterItsCard_WithoutAClick()
    {
        // The paperweight is bought on the partner's desk, where Ada sits, before the office is
        // refreshed.
        LawyerCtrl lawyer = StartWithAda(firm => firm.GetDesk(FirmState.PARTNER_DESK)!.PurchaseUpgrade(DeskUpgradeGroup.PAPERWEIGHT));
        List<int> sent = m_Kit.Frames(lawyer, LawyerCtrl.MsgOutput_OnSendToTrial);
        ReadyForTrial(lawyer);
        int ready = m_Kit.Session.Frame;
        NotificationData card = m_Kit.Cards.Last();
        // These texts differ from those of the card without the paperweight, which the next test
        // checks: the upgrade also picks the card.
        Assert.Equal(("#1306386534", "#47847228", "#1034229431"), (card.Preview, card.Header, card.Body));
        Assert.Same(LawyerKit.Ada.Avatar, card.Avatar);
        Assert.False(card.Negative || card.AutoMaximize);

        m_Kit.StepUntil(() => sent.Count > 0, 3f, "the trial to start");
        // One second of waiting and 0.25 s of beam.
        Assert.InRange(sent[0] - ready, 75 - 2, 75 + 2);
    }

    /// <summary>
    /// The handler for the order is registered only while the lawyer waits for it, so the test
    /// looks for it both during the wait and after the lawyer has gone.
    /// </summary>
    [Fact]
    public void WithoutThePaperweight_TheLawyerWaitsUntilThePlayerComesAgain()
    {
        LawyerCtrl lawyer = StartWithAda();
        List<int> sent = m_Kit.Frames(lawyer, LawyerCtrl.MsgOutput_OnSendToTrial);
        ReadyForTrial(lawyer);
        NotificationData card = m_Kit.Cards.Last();
        Assert.Equal(("#1984713821", "#-1805639046", "#-1567864793"), (card.Preview, card.Header, card.Body));
        Assert.True(Messenger.Find(lawyer).IsRegistered(LawyerCtrl.MsgInput_SendToTrial));

        // A minute is far beyond the 1.25 s after which a lawyer with the paperweight would be
        // gone.
        m_Kit.Session.StepSeconds(60f);
        Assert.Empty(sent);
        Assert.Equal("WaitingForTrial", lawyer.CurrentAction);

        m_Kit.Interact(lawyer, LawyerKit.Carrying(null));
        m_Kit.StepUntil(() => sent.Count > 0, 1f, "the trial to start");
        Assert.False(Messenger.Find(lawyer).IsRegistered(LawyerCtrl.MsgInput_SendToTrial));
    }

    /// <summary>
    /// Carrying a client to an available lawyer opens the dialog. A waiting lawyer must take the
    /// same message as the order for its trial instead.
    /// </summary>
    [Fact]
    public void InteractingWithAWaitingLawyer_WhileCarryingAnotherClient_SendsItToTrial_AndOpensNoDialog()
    {
        LawyerCtrl lawyer = StartWithAda();
        List<int> sent = m_Kit.Frames(lawyer, LawyerCtrl.MsgOutput_OnSendToTrial);
        ReadyForTrial(lawyer);
        ClientCtrl other = m_Kit.Client("A2_Right");

        m_Kit.Interact(lawyer, LawyerKit.Carrying(other));
        m_Kit.StepUntil(() => sent.Count > 0, 1f, "the trial to start");
        Assert.Empty(m_Kit.Opened);
    }

    // ---- the dialog ----

    [Fact]
    public void InteractingWithAnAvailableLawyer_WhileCarryingAClient_OpensTheDialogThere()
    {
        LawyerCtrl lawyer = StartWithAda();
        ClientCtrl client = m_Kit.Client("A1_Right");
        PlayerCtrl player = LawyerKit.Carrying(client);
        m_Kit.Interact(lawyer, player);
        m_Kit.Session.Step();

        ClientLawyerView.Request request = m_Kit.Opened.Single();
        Assert.Same(player, request.Player);
        Assert.Same(client, request.Client);
        Assert.Same(lawyer, request.Lawyer);
        Assert.False(request.Minimized || request.Following);

        // Nothing for a player without a client, nor for a busy lawyer.
        m_Kit.Interact(lawyer, LawyerKit.Carrying(null));
        // The match makes the lawyer busy, so the player who opened the dialog before gets none
        // now, though still carrying a client.
        m_Kit.Match(lawyer, m_Kit.Client("A1_Right"), LawyerKit.Speech);
        m_Kit.Session.Step(2);
        m_Kit.Interact(lawyer, player);
        m_Kit.Session.Step();
        Assert.Single(m_Kit.Opened);
    }

    [Theory]
    [InlineData(ClientLawyerView.Button.NoMatch)]
    [InlineData(ClientLawyerView.Button.Cancel)]
    [InlineData(ClientLawyerView.Button.FindLawyer)]
    [InlineData(ClientLawyerView.Button.Amendment1)]
    public void AnswersOtherThanMatch_LeaveTheLawyerAvailable(ClientLawyerView.Button inResult)
    {
        LawyerCtrl lawyer = StartWithAda();
        // A client and a valid amendment are passed with each answer, so the button alone decides
        // that nothing is taken.
        m_Kit.Respond(lawyer, m_Kit.Client("A1_Right"), inResult, LawyerKit.Speech);
        m_Kit.Session.Step(2);
        Assert.True(lawyer.IsAvailable);
        Assert.Null(lawyer.Client);
    }

    // ---- speed ----

    [Fact]
    public void OnceEveryClientIsWithALawyer_AnEightSecondPreparationTakesFour_AndTheNextDayIsAtNormalSpeed()
    {
        LawyerCtrl lawyer = StartWithAda();
        List<int> start = m_Kit.Frames(lawyer, LawyerCtrl.MsgOutput_OnStartProcessing);
        List<int> finish = m_Kit.Frames(lawyer, LawyerCtrl.MsgOutput_OnFinishProcessing);

        // The broadcast comes before the match, so the whole preparation runs at double speed.
        Messenger.Root.Broadcast(ClientMgr.MsgOutput_AllClientsWithLawyers);
        m_Kit.Session.Step();
        Assert.Equal(2f, lawyer.SpeedMultiplier);
        m_Kit.Match(lawyer, m_Kit.Client("A1_Right"), LawyerKit.Speech);
        m_Kit.StepUntil(() => finish.Count > 0, 10f, "the preparation to end");
        // 8 s of work at speed 2 take 4 s, which is 240 frames.
        Assert.InRange(finish[0] - start[0], 240, 242);

        // The paperweight-free lawyer waits; send it and let the 10 s trial run at double speed.
        List<int> sent = m_Kit.Frames(lawyer, LawyerCtrl.MsgOutput_OnSendToTrial);
        List<int> back = m_Kit.Frames(lawyer, LawyerCtrl.MsgOutput_OnReturnFromTrial);
        m_Kit.Interact(lawyer, LawyerKit.Carrying(null));
        m_Kit.StepUntil(() => back.Count > 0, 10f, "the lawyer's return");
        // The trial shrinks from 600 to 300 frames, but the beam still takes its 15: the speed
        // does not touch it.
        Assert.InRange(back[0] - sent[0], 300 + 15, 300 + 18);

        Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnDayStart);
        m_Kit.Session.Step();
        Assert.Equal(1f, lawyer.SpeedMultiplier);
        m_Kit.Match(lawyer, m_Kit.Client("A1_Right"), LawyerKit.Speech);
        m_Kit.StepUntil(() => finish.Count > 1, 12f, "the second preparation to end");
        // Both lists also hold the first case, so index 1 is the second preparation: 8 s at speed
        // 1, or 480 frames.
        Assert.InRange(finish[1] - start[1], 480, 482);
    }

    /// <summary>
    /// The speed changes in the middle of a preparation here, so a timer that read it only at its
    /// start would need the full 480 frames.
    /// </summary>
    [Fact]
    public void HurryingUp_ReachesARunningTimer()
    {
        LawyerCtrl lawyer = StartWithAda();
        List<int> start = m_Kit.Frames(lawyer, LawyerCtrl.MsgOutput_OnStartProcessing);
        List<int> finish = m_Kit.Frames(lawyer, LawyerCtrl.MsgOutput_OnFinishProcessing);
        m_Kit.Match(lawyer, m_Kit.Client("A1_Right"), LawyerKit.Speech);
        m_Kit.StepUntil(() => start.Count > 0, 1f, "the preparation to start");
        m_Kit.Session.StepSeconds(4f);

        Messenger.Root.Broadcast(ClientMgr.MsgOutput_AllClientsWithLawyers);
        m_Kit.StepUntil(() => finish.Count > 0, 4f, "the preparation to end");
        // 4 s at normal speed, the other 4 s of work in 2 s.
        Assert.InRange(finish[0] - start[0], 360 - 2, 360 + 2);
    }

    [Fact]
    public void WhileThePartnerTalks_ItsCaseHolds_ButItsTimerRunsOn()
    {
        LawyerCtrl lawyer = StartWithAda();
        // Only the partner is held by the talk, so the test first makes sure that Ada is the
        // partner.
        Assert.True(lawyer.State!.IsPartner);
        List<int> finish = m_Kit.Frames(lawyer, LawyerCtrl.MsgOutput_OnFinishProcessing);
        List<int> start = m_Kit.Frames(lawyer, LawyerCtrl.MsgOutput_OnStartProcessing);
        m_Kit.Match(lawyer, m_Kit.Client("A1_Right"), LawyerKit.Speech);
        m_Kit.StepUntil(() => start.Count > 0, 1f, "the preparation to start");

        Messenger.Root.Broadcast(TutorialSpeechUI.MsgOutput_PartnerStartedTalking);
        // 10 s is longer than the 8 s preparation, so without the hold the finish would have been
        // heard by now.
        m_Kit.Session.StepSeconds(10f);
        Assert.Empty(finish);
        Messenger.Root.Broadcast(TutorialSpeechUI.MsgOutput_PartnerFinishedTalking);
        m_Kit.Session.Step(2);
        // The timer ran out meanwhile: the preparation ends as soon as the case goes on.
        Assert.Single(finish);
    }

    [Fact]
    public void AnotherLawyer_IsNotHeldByThePartnersTalk()
    {
        // Ada comes first and is the partner, which leaves Ben an ordinary lawyer.
        m_Kit.Start(LawyerKit.Ada, LawyerKit.Ben);
        LawyerCtrl ben = m_Kit.LawyerOf(LawyerKit.Ben);
        List<int> finish = m_Kit.Frames(ben, LawyerCtrl.MsgOutput_OnFinishProcessing);
        m_Kit.Match(ben, m_Kit.Client("A2_Right"), LawyerKit.Arms);
        Messenger.Root.Broadcast(TutorialSpeechUI.MsgOutput_PartnerStartedTalking);
        // The talk is never ended here. Ben's 8 s preparation must still finish within the limit
        // of 9 s.
        m_Kit.StepUntil(() => finish.Count > 0, 9f, "Ben's preparation to end");
    }

    // ---- outcomes and texts ----

    [Theory]
    [InlineData("A1_Right", WinState.WonWithRight, 100, "#1207323730", "#742051726", "#417604815", false)]
    [InlineData("A2_Right", WinState.LostWithRight, -100, "#1795968951", "#-778609398", "#-221458844", true)]
    [InlineData(null, WinState.LostWithoutRight, -100, "#-1875234302", "#231977374", "#91413973", true)]
    public void ResultCard_FollowsTheOutcome_AndReadsThePrestigeWithoutItsSign(string? inRight, WinState inWin, int inPrestige,
        string inPreview, string inHeader, string inBody, bool inbNegative)
    {
        // Ada argues Speech in each row, so the client's right alone sets the outcome: A1_Right
        // matches and wins, A2_Right is a right she did not argue, and null is a case with no
        // right.
        LawyerCtrl lawyer = StartWithAda();
        List<TrialResults> results = m_Kit.Hear(LawyerCtrl.MsgOutput_OnTrialResults);
        ReadyForTrial(lawyer, inRight);
        m_Kit.Interact(lawyer, LawyerKit.Carrying(null));
        m_Kit.StepUntil(() => results.Count > 0, 12f, "the trial's result");
        m_Kit.Session.Step();

        TrialResults result = results.Single();
        Assert.Equal((inWin, inPrestige), (result.Win, result.Prestige));
        NotificationData card = m_Kit.Cards.Last();
        Assert.Equal((inPreview, inHeader, inBody), (card.Preview, card.Header, card.Body));
        // A lost case gives a negative card that also opens by itself; a won one is neither.
        Assert.Equal((inbNegative, inbNegative), (card.Negative, card.AutoMaximize));
        Assert.Same(result.Strings, card.Context);
        // The text reads 100 for a result of -100 as well, since the card's wording tells gain
        // from loss.
        Assert.Equal("100", Read(card.Context!, DynamicMacros.PRESTIGE_EARNED));
        Assert.Equal("Ada Law", Read(card.Context!, DynamicMacros.LAWYER_NAME));
        Assert.Equal("Ana Reyes", Read(card.Context!, DynamicMacros.CLIENT_NAME));
        // The amendment's number is a text key of its own, resolved when the card shows.
        Assert.True(card.Context!.Contains(DynamicMacros.SELECTED_AMENDMENT_NUMBER));
    }

    /// <summary>
    /// Evaluates one macro against the given bank alone, with an empty set beside it. The cast
    /// means that only a compiled bank can be read, such as the context of a card.
    /// </summary>
    private static string Read(IStringBank inBank, int inID) => new MacroRuntime().Evaluate(inID, new StringBankSet(), (CompiledStringBank)inBank, out _);

    /// <summary>
    /// Takes the last beam in the pool's own order that is out at the moment. It throws if none is,
    /// so call it only after a beam has started.
    /// </summary>
    private Effect LastBeam() => m_Kit.World.Effects.GetPool(Effect.Type.BeamMeUp)!.All.Last(e => m_Kit.World.Effects.GetPool(Effect.Type.BeamMeUp)!.IsOut(e));

    [Fact]
    public void AMatchWithoutAnAmendment_IsTaken_AndLostByTheRule_WithAWarning()
    {
        LawyerCtrl lawyer = StartWithAda();
        List<TrialResults> results = m_Kit.Hear(LawyerCtrl.MsgOutput_OnTrialResults);
        ClientCtrl client = m_Kit.Client("A1_Right");
        m_Kit.Match(lawyer, client, null);
        m_Kit.StepUntil(() => lawyer.CurrentAction == "WaitingForTrial", 12f, "the lawyer to be ready");
        NotificationData ready = m_Kit.Cards.Last();
        Assert.Equal(string.Empty, Read(ready.Context!, DynamicMacros.SELECTED_AMENDMENT_NAME));
        Assert.Equal(string.Empty, Read(ready.Context!, DynamicMacros.SELECTED_AMENDMENT_NUMBER));
        Assert.Equal(string.Empty, Read(ready.Context!, DynamicMacros.SELECTED_AMENDMENT_ABBREV));

        m_Kit.Interact(lawyer, LawyerKit.Carrying(null));
        m_Kit.StepUntil(() => results.Count > 0, 12f, "the trial's result");
        // The client does have a right, so the loss counts as one with a right, just as when the
        // wrong amendment is argued.
        Assert.Equal((WinState.LostWithRight, -100), (results[0].Win, results[0].Prestige));
        // The kit numbers its cases from 1 and this test makes a single client, hence Case1.
        Assert.True(m_Kit.Session.Log.Contains("[TrialEvaluator] The trial of the case Case1 argues no amendment; it matches no right."));
        Assert.Empty(m_Kit.Session.Log.Exceptions);
        Assert.True(lawyer.IsAvailable);
    }

    [Fact]
    public void Variables_HoldTheLawyerTheClientAndTheAmendment()
    {
        LawyerCtrl lawyer = StartWithAda();
        var bank = new RecordingBank();
        // A ref argument must have exactly the parameter's type, so the bank is passed through an
        // interface variable while the typed one stays for reading.
        IStringBank io = bank;
        lawyer.RegisterVariables(ref io);
        Assert.Equal("Ada Law", bank[DynamicMacros.LAWYER_NAME]);
        Assert.Null(bank[DynamicMacros.CLIENT_NAME]);

        ReadyForTrial(lawyer);
        // The lawyer is registered again into the same bank, because the client and the amendment
        // exist only once the match is made.
        lawyer.RegisterVariables(ref io);
        Assert.Equal("Ana Reyes", bank[DynamicMacros.CLIENT_NAME]);
        Assert.Equal(LawyerKit.Speech.Title, bank[DynamicMacros.SELECTED_AMENDMENT_NAME]);
        Assert.Equal(LawyerKit.Speech.NumberText, bank[DynamicMacros.SELECTED_AMENDMENT_NUMBER]);
        Assert.Equal(LawyerKit.Speech.NumberTextShort, bank[DynamicMacros.SELECTED_AMENDMENT_ABBREV]);
    }

    [Fact]
    public void DebugText_NamesTheCaseStep_AndTheTimeLeft()
    {
        LawyerCtrl lawyer = StartWithAda();
        // Without a case the step reads as null and the time left as zero.
        Assert.Equal("Ada Law\nID=Ada\nState=null\nFame=1\nSpeed=1\nTime Remaining=0.0", Label(lawyer));

        ReadyForTrial(lawyer);
        m_Kit.Interact(lawyer, LawyerKit.Carrying(null));
        // The first 0.25 s is the beam and the other 2 s are trial, so 8.0 of the 10 s remain.
        m_Kit.Session.StepSeconds(2.25f);
        Assert.Equal("Ada Law\nID=Ada\nState=GoingToTrial\nFame=1\nSpeed=1\nTime Remaining=8.0", Label(lawyer));
    }

    private static string Label(IConsoleDebugObject inObject)
    {
        // The renderer gets throwaway scene objects, and the text is read from its first label
        // after rendering.
        var renderer = new ConsoleDebugRenderer(new SceneObject("Labels").Transform, new SceneObject("Label").Add<UIText>());
        inObject.RenderDebugText(renderer);
        renderer.Render();
        return renderer.GetLabel(0).Text;
    }

    [Fact]
    public void TheClick_OfTheLawyer_CallsThePlayerOver()
    {
        LawyerCtrl lawyer = StartWithAda();
        List<LawyerCtrl> clicked = m_Kit.Hear(LawyerCtrl.MsgOutput_Clicked);
        // The click is sent straight to the lawyer, as its interact element would. The lawyer
        // answers with a broadcast that carries itself.
        Messenger.Root.Send(lawyer, InteractElement.MsgOutput_OnClicked);
        m_Kit.Session.Step();
        Assert.Same(lawyer, clicked.Single());
    }
}
