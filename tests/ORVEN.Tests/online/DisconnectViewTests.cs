/*
 * Drives the load, new-game and upload failure screens through button clicks and checks what each
 * one leaves behind: its result, the save error, the device's copy and the calls that reached the
 * local service. A test starts the game with Started, prepares a failure by injecting faults,
 * fetches its view with Screen and runs the view's Show routine through Open. Retry or a button
 * click then acts on the screen, and Closed waits for the Show routine to end. Results are read
 * after Closed, since the routine is still running until then.
 */
using System.Collections;
using System.Text.Json.Nodes;
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Online;
using ORVEN.Tests.Core;
using ORVEN.Tests.UI;
using ORVEN.UI;
using ORVEN.World;
using Stage;
using Stage.Routines;
using Stage.Testing;
using Stage.UI;
using Stage.Util;
using Fault = Stage.Testing.LocalTrackingService.Fault;

namespace ORVEN.Tests.Online;

/// <summary>The three connection-failure screens of the game scene, after a real start-up of a logged-in player.</summary>
[Collection("Engine")]
public sealed class DisconnectViewTests
{
    /// <summary>A logged-in player after the start-up, the curtain gone so the screens can be clicked.</summary>
    private static SaveKit Started()
    {
        // The tests dispose the kit they get from here, so it must not be shared between them.
        var kit = new SaveKit(true);
        kit.Session.StepUntil(() => !kit.Boot.Curtain.SceneObject.ActiveInHierarchy, 120, "the curtain to close");
        return kit;
    }

    private static T Screen<T>() where T : DisconnectView
    {
        ViewLoader loader = SceneObject.Find(GameScene.DISCONNECT_VIEWS)!.Get<ViewLoader>()!;
        // Get gives null for the loaded views of another kind, and Single throws unless exactly
        // one view of type T is left.
        return loader.Groups[0].LoadedViews.Select(v => v!.Get<T>()).Single(v => v != null)!;
    }

    /// <summary>
    /// The state name alone is not enough: while an animator blends from one state to another it
    /// can still report the one it is leaving, so a screen that has begun to close would count as
    /// open.
    /// </summary>
    private static bool Opened(DisconnectView inView) =>
        inView.m_Animator!.GetCurrentAnimatorStateInfo(0).IsName(HouseStyle.OPEN_STATE) && !inView.m_Animator.IsInTransition(0);

    /// <summary>Opens the screen as its caller does and waits until it takes input; the routine ends when it has closed.</summary>
    private static Routine Open(SaveKit inKit, DisconnectView inView, IEnumerator inShow)
    {
        Routine caller = Routine.Start(inShow);
        inKit.Session.StepUntil(() => Opened(inView), 60, "the screen to open");
        return caller;
    }

    /// <summary>
    /// Waits on the Show routine and not on the view, so whatever the routine writes when it ends
    /// is in place for the assertions that follow.
    /// </summary>
    private static void Closed(SaveKit inKit, Routine inCaller) =>
        inKit.Boot.StepUntil(() => !inCaller.IsRunning, 120, "the screen to close");

    private static bool Failed(DisconnectView inView) => inView.m_ConnectionFailedMessage!.ActiveInHierarchy;

    /// <summary>Presses retry and waits for the retry's end, checking that it blocks the screen and hides the failed line while it runs.</summary>
    private static void Retry(SaveKit inKit, DisconnectView inView)
    {
        // The checks below run right after the click, so this helper suits retries that are still
        // running by then. A retry that finishes at once needs its own wait, as in the
        // lost-session test.
        inKit.Boot.Click(inView.m_RetryButton!);
        Assert.True(inView.IsRetrying);
        Assert.False(inView.m_CanvasGroup!.Interactable);
        Assert.False(Failed(inView));
        inKit.Boot.StepUntil(() => !inView.IsRetrying, 120, "the retry");
    }

    [Fact]
    public void LoadScreen_WithoutACopyOnTheDevice_HidesTheLocalGroup_AndAGoodRetryEndsContinue()
    {
        using SaveKit kit = Started();
        // Starts as LogOut so that finding Unresolved after the opening proves that Show reset it,
        // and was not just the initial value.
        var result = new Ref<DisconnectLoadView.Result>(DisconnectLoadView.Result.LogOut);
        DisconnectLoadView view = Screen<DisconnectLoadView>();

        Routine caller = Open(kit, view, DisconnectLoadView.Show(result));
        Assert.Equal(DisconnectLoadView.Result.Unresolved, result.Value);
        // No game has been saved in this test, so the device holds no copy to offer.
        Assert.False(view.m_LocalSaveGroup!.ActiveInHierarchy);
        Assert.False(Failed(view));
        // An error panel: its audio state, nothing paused.
        Assert.Equal((int)AudioResource.PARAMS.FULLSCREEN_POPUP.VALUE.YES, UiKit.FullScreenPopup);
        Assert.False(PauseGroup.IsPaused(ObjectLayer.World) || PauseGroup.IsPaused(ObjectLayer.UI));
        LoginViewTests.Capture(kit.Session, "disconnect-load-no-device-copy");

        Retry(kit, view);
        Closed(kit, caller);

        // The result comes from the retry itself; no continue button was pressed.
        Assert.Equal(DisconnectLoadView.Result.Continue, result.Value);
        Assert.False(kit.Save.HasError);
        Assert.Equal((int)AudioResource.PARAMS.FULLSCREEN_POPUP.VALUE.NO, UiKit.FullScreenPopup);
        Assert.False(view.SceneObject.ActiveSelf);
    }

    [Fact]
    public void LoadScreen_ARetryThatFailsTwice_ShowsTheFailedLineAndPlaysTheRetrySoundEachTime()
    {
        using SaveKit kit = Started();
        DisconnectLoadView view = Screen<DisconnectLoadView>();
        Open(kit, view, DisconnectLoadView.Show(new Ref<DisconnectLoadView.Result>()));

        for (int attempt = 1; attempt <= 2; attempt++)
        {
            // An injected fault is used up by one call, so each attempt needs its own. Without
            // this line the second retry would succeed and close the screen.
            kit.Service.Inject("tracking.listSaves", Fault.ServerError);
            Retry(kit, view);
            Assert.True(Failed(view), "attempt " + attempt);
            Assert.True(view.m_CanvasGroup!.Interactable);
            Assert.True(view.IsShowing);
            Assert.Contains(AudioResource.EVENTS.UI_ERROR_PANEL_RETRY, UiKit.UiSounds());
            // The error has to survive a failed retry, as it is what tells callers that the load
            // is still outstanding.
            Assert.True(kit.Save.HasError);
            // Heard to its end, so the next one is its own.
            kit.Session.StepUntil(() => !UiKit.UiSounds().Contains(AudioResource.EVENTS.UI_ERROR_PANEL_RETRY), 240, "the retry sound to end");
        }
        LoginViewTests.Capture(kit.Session, "disconnect-load-failed-again");
    }

    [Fact]
    public void LoadScreen_WithACopyOnTheDevice_ShowsItsAge_AndItsButtonContinues_LogOutAnswersLogOut()
    {
        using SaveKit kit = Started();
        // Registers a game and leaves its copy on the device, which is what makes the local group
        // appear.
        kit.Run(kit.Save.NewData(SaveKit.NewGame()));
        // The clock stands 3 days and 2 hours after T0; the age line drops the hours and reads 3
        // days.
        kit.Now = SaveKit.T0.AddDays(3).AddHours(2);
        var result = new Ref<DisconnectLoadView.Result>();
        DisconnectLoadView view = Screen<DisconnectLoadView>();

        Routine caller = Open(kit, view, DisconnectLoadView.Show(result));
        Assert.True(view.m_LocalSaveGroup!.ActiveInHierarchy);
        Assert.Equal("Saved 3 days ago", view.m_LocalSaveAgeText!.Get<UIText>()!.Text);
        LoginViewTests.Capture(kit.Session, "disconnect-load-device-copy");
        kit.Boot.Click(view.m_LocalSaveButton!);
        Closed(kit, caller);
        Assert.Equal(DisconnectLoadView.Result.Continue, result.Value);

        // The same Ref still holds Continue from the first round, so Unresolved below shows that a
        // second Show clears an old answer.
        caller = Open(kit, view, DisconnectLoadView.Show(result));
        Assert.Equal(DisconnectLoadView.Result.Unresolved, result.Value);
        kit.Boot.Click(view.m_LogOutButton!);
        Closed(kit, caller);
        Assert.Equal(DisconnectLoadView.Result.LogOut, result.Value);
    }

    [Fact]
    public void LoadScreen_AGoodRetryMayLeaveNoSaveAtAll_AndStillEndsContinue()
    {
        using SaveKit kit = Started();
        kit.Run(kit.Save.NewData(SaveKit.NewGame()));
        // The account holds no saved game any more: the retry drops the device's copy too.
        kit.Service.Inject("tracking.listSaves", Fault.Reply("[]"));
        var result = new Ref<DisconnectLoadView.Result>();
        DisconnectLoadView view = Screen<DisconnectLoadView>();

        Routine caller = Open(kit, view, DisconnectLoadView.Show(result));
        // Shows that the copy was there before the retry, so its absence at the end is the retry's
        // doing.
        Assert.True(view.m_LocalSaveGroup!.ActiveInHierarchy);
        Retry(kit, view);
        Closed(kit, caller);

        // Whoever continues must find that there is no game to continue.
        Assert.Equal(DisconnectLoadView.Result.Continue, result.Value);
        // An empty list is a successful answer, not an error: the retry ends with Continue and no
        // error, yet with neither a last known save nor a device copy.
        Assert.Null(kit.Save.LastKnownSave);
        Assert.Null(kit.Local);
        Assert.False(kit.Save.HasError);
    }

    [Fact]
    public void NewGameScreen_RetriesTheRegistration_AndItsLogOutSetsNoResult()
    {
        using SaveKit kit = Started();
        // Fails the registration, the first service call for a new game, so nothing is written to
        // the device either.
        kit.Service.Inject("tracking.startGame", Fault.ServerError);
        SaveState game = SaveKit.NewGame();
        kit.Run(kit.Save.NewData(game));
        Assert.True(kit.Save.HasError);
        Assert.Null(kit.Local);
        DisconnectNewView view = Screen<DisconnectNewView>();

        Routine caller = Open(kit, view, DisconnectNewView.Show());
        LoginViewTests.Capture(kit.Session, "disconnect-new");
        // Show takes no Ref here, so logging out leaves no answer of its own; the error flag has
        // to carry the outcome.
        kit.Boot.Click(view.m_LogOutButton!);
        Closed(kit, caller);
        // The caller reads the error, still set: it logs out.
        Assert.True(kit.Save.HasError);

        caller = Open(kit, view, DisconnectNewView.Show());
        Retry(kit, view);
        Closed(kit, caller);
        Assert.False(kit.Save.HasError);
        Assert.Equal(game.ID, kit.Local!.ID);
        // One call is the failed registration and the other the retry; the visit that ended in a
        // log-out added none.
        Assert.Equal(2, kit.Calls.Count(c => c == "tracking.startGame"));
    }

    [Fact]
    public void NewGameScreen_AfterOnlyTheFirstSaveFailed_RetriesTheSaveAlone_LeavingOneGameAtTheService()
    {
        using SaveKit kit = Started();
        // The registration goes through and the save after it fails, which leaves a game at the
        // service without its data.
        kit.Service.Inject("tracking.saveState", Fault.ServerError);
        SaveState game = SaveKit.NewGame();
        kit.Run(kit.Save.NewData(game));
        Assert.True(kit.Save.HasError);
        DisconnectNewView view = Screen<DisconnectNewView>();
        // Drops the calls made by NewData, so that the list checked below holds just what the
        // retry sent.
        kit.ClearRecords();

        Routine caller = Open(kit, view, DisconnectNewView.Show());
        Retry(kit, view);
        Closed(kit, caller);

        Assert.False(kit.Save.HasError);
        // A second tracking.startGame here would register the game twice.
        Assert.Equal(["tracking.saveState"], kit.Calls);
        LocalTrackingService.SavedGame saved = Assert.Single(kit.Service.Saves);
        // Reads the uploaded text back and compares ids, so the service is known to hold this very
        // game and not merely some save.
        Assert.True(SaveState.TryReadText(saved.Data, out SaveState? uploaded, out _));
        Assert.Equal(game.ID, uploaded!.ID);
        Assert.Equal(game.ID, kit.Local!.ID);
    }

    [Fact]
    public void UploadScreen_ReSendsItsScoreAndTheStatisticsAtEachRetry_AndContinueClosesIt()
    {
        using SaveKit kit = Started();
        kit.Run(kit.Save.NewData(SaveKit.NewGame()));
        kit.Save.LogStats(GameStats.Categories.Daily | GameStats.Categories.EndOfGame);
        kit.Service.Inject("tracking.completeGame", Fault.ServerError);
        // Starts as true, so false afterwards proves that CompleteData reported the failure.
        var completed = new Ref<bool>(true);
        kit.Run(kit.Boot.Web.CompleteData(812.5f, completed));
        Assert.False(completed.Value);
        DisconnectUploadView view = Screen<DisconnectUploadView>();
        kit.ClearRecords();

        Routine caller = Open(kit, view, DisconnectUploadView.Show(812.5f));
        Assert.Equal(812.5f, view.Score);
        LoginViewTests.Capture(kit.Session, "disconnect-upload");
        // The earlier fault was spent on CompleteData. This one fails the first retry and leaves
        // the second to succeed.
        kit.Service.Inject("tracking.completeGame", Fault.ServerError);
        Retry(kit, view);
        Assert.True(Failed(view));
        Retry(kit, view);
        Closed(kit, caller);

        // Two retries give two pairs, the statistics ahead of the score in both. The failed first
        // retry does not spare the second from sending the statistics again.
        Assert.Equal(["tracking.saveStats", "tracking.completeGame", "tracking.saveStats", "tracking.completeGame"], kit.Calls);
        // The cast to string works for a JSON string and throws for a JSON number, so the score
        // has to travel as the text 812.5, with a point whatever the machine's culture.
        Assert.All(kit.Service.Calls.Where(c => c.Method == "tracking.completeGame"),
            c => Assert.Equal("812.5", (string)JsonNode.Parse(c.Body)!["score"]!));
        // The retry must not use up the statistics: the repeated call carries the same 9 entries
        // as the first.
        Assert.All(kit.Service.Calls.Where(c => c.Method == "tracking.saveStats"),
            c => Assert.Equal(9, JsonNode.Parse(c.Body)!["stats"]!.AsArray().Count));
        Assert.Equal("812.5", kit.Service.Completions.Single().Score);

        // A different score makes a stray upload visible: Continue must close the screen without
        // adding a second completion.
        caller = Open(kit, view, DisconnectUploadView.Show(1f));
        kit.Boot.Click(view.m_ContinueButton!);
        Closed(kit, caller);
        Assert.Single(kit.Service.Completions);
    }

    [Fact]
    public void UploadScreen_AfterTheServiceForgotTheSession_TryAgainSaysSo_AndSendsNothing()
    {
        using SaveKit kit = Started();
        kit.Run(kit.Save.NewData(SaveKit.NewGame()));
        kit.Service.Inject("tracking.heartbeat", Fault.EmptyBody);
        kit.Run(kit.Boot.Web.AttemptReconnect(new Ref<bool>()));
        // Done before the completion, so that CompleteData is the call that runs into the
        // forgotten session and SessionLost is set when it returns.
        kit.Service.ForgetSessions();
        var completed = new Ref<bool>(true);
        kit.Run(kit.Boot.Web.CompleteData(300f, completed));
        Assert.False(completed.Value);
        Assert.True(kit.Boot.Web.SessionLost);
        // The player is told once, in a message box.
        GenericPopupView box = SceneObject.Find(FirstScene.MESSAGE_BOX)!.Get<GenericPopupView>()!;
        kit.Session.StepUntil(() => box.IsShowing, 60, "the message box about the session");
        Assert.Equal("$(UI/Online/SessionLost/Text)", box.CurrentRequest!.Content);
        kit.Boot.Click(box.m_OkayButton!);
        kit.Session.StepUntil(() => !box.SceneObject.ActiveInHierarchy, 120, "the message box to close");
        DisconnectUploadView view = Screen<DisconnectUploadView>();
        // Cleared after the message box has gone, so that an empty list at the end speaks for the
        // upload screen alone.
        kit.ClearRecords();

        Routine caller = Open(kit, view, DisconnectUploadView.Show(300f));
        // Nothing to wait for: the retry knows at once that it cannot succeed.
        kit.Boot.Click(view.m_RetryButton!);
        // The Retry helper is not used because it expects IsRetrying right after the click.
        // Waiting for the canvas group as well makes sure that the screen takes input again before
        // Continue is clicked.
        kit.Boot.StepUntil(() => !view.IsRetrying && view.m_CanvasGroup!.Interactable, 60, "the retry");

        Assert.True(view.m_SessionLostMessage!.ActiveInHierarchy);
        // The lost-session line takes the place of the general failed line; the two are not shown
        // together.
        Assert.False(Failed(view));
        Assert.Empty(kit.Calls);
        LoginViewTests.Capture(kit.Session, "disconnect-upload-session-lost");
        kit.Boot.Click(view.m_ContinueButton!);
        Closed(kit, caller);
    }
}
