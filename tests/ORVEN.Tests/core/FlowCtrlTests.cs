/*
 * Plays the game flow from the title through intro, office, days and ending, on a running engine
 * driven frame by frame. A test makes a FlowKit, may place a save and refresh the title, queues
 * what the player chooses there, and runs until a named message has been heard. It then compares
 * the recorded messages, in order, with the running game and the stored save. The later tests log
 * in and inject service faults, then click through the disconnect screens. Engine and controllers
 * are reached through statics, so the class sits in the "Engine" collection, whose tests do not
 * run in parallel.
 */
using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Messaging;
using Command = ORVEN.Debug.Command;
using ORVEN.Frontend;
using ORVEN.Online;
using ORVEN.UI;
using ORVEN.UI.Screens;
using ORVEN.World;
using Stage;
using Stage.Prefs;
using Stage.Testing;
using Choice = ORVEN.Autoplay.TitlePlayer.Choice;
using Fault = Stage.Testing.LocalTrackingService.Fault;

namespace ORVEN.Tests.Core;

/// <summary>The game flow on the real start-up, the game scene and the stand-ins of the screens not built yet.</summary>
[Collection("Engine")]
public sealed class FlowCtrlTests
{
    /// <summary>
    /// An entry as FlowKit records a box: the message's name, a space and the title of the request.
    /// It has to match the whole recorded string.
    /// </summary>
    private const string INVALID_SAVE = "GenericPopupView::Open #-486688271";

    /// <summary>A save of the compiled content where the test wants it, kept on the device as the running game left it.</summary>
    private static SaveState Saved(FlowKit inKit, int inDay, SaveLocation inLocation)
    {
        // This only places the save on the device. The tests follow it with LoadAndRefreshTitle,
        // so that the save controller and the title know of it before a choice is queued.
        SaveState save = SaveKit.NewGame();
        save.Day = inDay;
        save.Location = inLocation;
        inKit.Saves.PutLocal(save);
        return save;
    }

    /// <summary>
    /// Reads the device copy, not the controller's last known save, so a test can tell what was
    /// really stored; null once the copy is deleted.
    /// </summary>
    private static SaveState? Local(FlowKit inKit) => inKit.Saves.Local;

    // The device's save read as at a start-up; the title, open since, shows it once brought up to date.
    private static void LoadAndRefreshTitle(FlowKit inKit)
    {
        inKit.Saves.Run(inKit.Save.LoadData());
        Messenger.Root.Broadcast(TitleView.MsgInput_Show);
    }

    [Fact]
    public void NewGame_PlaysTheIntro_SevenDays_TheEnding_AndTheTitleComesBack()
    {
        using var kit = new FlowKit();
        // One choice is enough: with the queue empty the player stays, so the title's second visit
        // does not start another game.
        kit.Choices.Enqueue(Choice.NewGame(GameMode.ORVEN));
        var afterEachDay = new List<(int Day, SaveLocation Location)>();
        Messenger ears = Messenger.Require(new SceneObject("After each day"));
        // Read back from the store when the newspaper opens: the day's save has finished by then.
        ears.Register(NewsView.MsgInput_Open, () => afterEachDay.Add((Local(kit)!.Day, Local(kit)!.Location)));

        // Seven days of the real office's clients, served by the office's scripted player.
        kit.RunUntilHeard("FlowCtrl::OnUnloadCompleted", 20000);
        // The unload is announced before the title asks again, hence a second wait. Visit 1 took
        // the new game, visit 2 is the return.
        kit.RunUntil(() => kit.TitleVisits == 2, 100, "the title to come back");

        List<string> game = kit.HeardFrom("IntroCtrl::ShowIntro");
        Assert.Equal(7, game.Count(h => h == "DayCtrl::OnDayEnd"));
        Assert.Equal(7, game.Count(h => h == "RightsRoundupView::Open"));
        Assert.Equal(7, game.Count(h => h == "NewsView::Closed"));
        // The store comes between the days, from the second on.
        Assert.Equal(6, game.Count(h => h == "StoreView::Open"));
        // IndexOf finds the first of each, so this says that the first store opens after the first
        // newspaper has closed.
        Assert.True(game.IndexOf("StoreView::Open") > game.IndexOf("NewsView::Closed"));
        // The last working day is followed by its review and newspaper, then the ending.
        int ending = game.IndexOf("FlowCtrl::OnEndingBegin");
        // Just the messages before the ending are searched, and the last two of the review must be
        // a complete open and close.
        Assert.Equal(["RightsRoundupView::Open", "RightsRoundupView::Closed"],
            game.Take(ending).Where(h => h.StartsWith("RightsRoundupView", StringComparison.Ordinal)).TakeLast(2));
        Assert.Equal("NewsView::Closed", game.Take(ending).Last(h => h.StartsWith("NewsView", StringComparison.Ordinal)));
        Assert.Equal(
        [
            "FlowCtrl::OnEndingBegin", "GenericPopupView::Open " + CertificateView.POPUP_TITLE, "EndingView::ReturnToTitle", "Overlay::HideAll",
            "LoadingView::Open Light", "WorldCtrl::UnloadWorld", "FlowCtrl::OnFlowEnd", "FlowCtrl::OnWorldUnload", "FlowCtrl::OnUnloadCompleted",
            "LoadingView::Close",
        ], game.Skip(ending).Where(h => !h.StartsWith("Day", StringComparison.Ordinal)).Take(10));
        // The ending went on to play again once its certificate was closed.
        Assert.Equal(1, CertificatePlayer.Current!.Closed);

        // The stored day has already moved on when the newspaper opens: day index 0 is kept as 1,
        // and so on up to 7, where the location turns from the store's to the ending's.
        Assert.Equal([(1, SaveLocation.UpgradesScreen), (2, SaveLocation.UpgradesScreen), (3, SaveLocation.UpgradesScreen),
            (4, SaveLocation.UpgradesScreen), (5, SaveLocation.UpgradesScreen), (6, SaveLocation.UpgradesScreen), (7, SaveLocation.Ending)], afterEachDay);
        // The ending completed the game: nothing is left to continue.
        Assert.Null(kit.Save.LastKnownSave);
        Assert.Null(Local(kit));
        Assert.False(kit.Flow.IsRunning);
        Assert.Empty(kit.Session.Log.Problems);
    }

    [Fact]
    public void NewGame_OrderOfTheWayIn_IntroCurtainSaveOfficeAndTheCameraAtTheDoor()
    {
        using var kit = new FlowKit();
        kit.Choices.Enqueue(Choice.NewGame(GameMode.BoR));
        // The camera's pose is caught at the moment the world reports loaded, since it may have
        // moved on by the time the run stops. It stays null if the message does not come, which
        // fails the comparison.
        string? poseAtLoad = null;
        Messenger ears = Messenger.Require(new SceneObject("Camera watch"));
        ears.Register(FlowCtrl.MsgOutput_OnWorldLoaded, () => poseAtLoad = GameCtrl.Camera!.TargetID);

        // The day's time starts after the day itself is announced, so the entries compared below
        // have all been recorded when the run stops here.
        kit.RunUntilHeard("DayCtrl::OnTimeStart");

        Assert.Equal(
        [
            "IntroCtrl::ShowIntro", "IntroCtrl::IntroFinished", "LoadingView::Open Dark", "Overlay::HideAll",
            "FlowCtrl::OnWorldStartLoading", "WorldCtrl::LoadingWorld", "WorldCtrl::RefreshWorld", "FlowCtrl::OnWorldLoaded",
            "FlowCtrl::OnFlowBegin", "LoadingView::Close", "Overlay::ShowGame", "FlowCtrl::OnTransitionComplete", "DayCtrl::OnDayStart",
        ], kit.HeardFrom("IntroCtrl::ShowIntro").Where(h => h != "DayBannerView::OnAnimCompleted").Take(13));
        Assert.Equal("atDoor", poseAtLoad);
        // The intro's end was saved, waited for, before the office loaded.
        Assert.Equal((0, SaveLocation.Day, GameMode.BoR), (Local(kit)!.Day, Local(kit)!.Location, Local(kit)!.Mode));
        // The same ID shows that the stored save belongs to the running game and is not left from
        // another one.
        Assert.Equal(kit.Running!.ID, Local(kit)!.ID);
        Assert.True(GameCtrl.Day!.IsDayRunning);
    }

    /// <summary>
    /// The rows separate the two conditions for the store: day 2 saved inside a day skips it, day 2
    /// saved between days opens it, and day 0 skips it even with the store's location. Day 0 also
    /// puts the camera at the door, the later day at the desk.
    /// </summary>
    [Theory]
    [InlineData(SaveLocation.Day, 2)]
    [InlineData(SaveLocation.UpgradesScreen, 2)]
    [InlineData(SaveLocation.UpgradesScreen, 0)]
    public void Continue_ResumesWhereTheSaveStands(SaveLocation inLocation, int inDay)
    {
        using var kit = new FlowKit(inBeforeStart: null);
        SaveState save = Saved(kit, inDay, inLocation);
        LoadAndRefreshTitle(kit);
        kit.Choices.Enqueue(Choice.Continue);
        string? poseAtLoad = null;
        Messenger ears = Messenger.Require(new SceneObject("Camera watch"));
        ears.Register(FlowCtrl.MsgOutput_OnWorldLoaded, () => poseAtLoad = GameCtrl.Camera!.TargetID);

        kit.RunUntilHeard("DayCtrl::OnDayStart");

        // The slice starts where the way in begins. If that entry were missing, HeardFrom would
        // return the whole record, and the comparison of the first two entries would catch it.
        List<string> game = kit.HeardFrom("Overlay::ShowGameCreation");
        Assert.Equal(["Overlay::ShowGameCreation", "LoadingView::Open Dark"], game.Take(2));
        Assert.DoesNotContain("IntroCtrl::ShowIntro", game);
        // The store only opens from the second day on, and only for a save between two days.
        Assert.Equal(inLocation == SaveLocation.UpgradesScreen && inDay > 0, game.Contains("StoreView::Open"));
        Assert.Equal(inDay == 0 ? "atDoor" : "atDesk", poseAtLoad);
        // Continuing keeps the save's ID and day, but the location has become Day even for a save
        // that stood at the store; the next check finds the same in the device copy.
        Assert.Equal((inDay, SaveLocation.Day, save.ID), (kit.Running!.Day, kit.Running.Location, kit.Running.ID));
        Assert.Equal(SaveLocation.Day, Local(kit)!.Location);
    }

    [Fact]
    public void Continue_AtTheIntro_OpensNoCurtainBeforeLoading_AndPlaysTheIntro()
    {
        using var kit = new FlowKit();
        Saved(kit, 0, SaveLocation.Intro);
        LoadAndRefreshTitle(kit);
        kit.Choices.Enqueue(Choice.Continue);

        // The transition completes after the intro and its curtain, so the whole record can be
        // searched for a curtain opened too early.
        kit.RunUntilHeard("FlowCtrl::OnTransitionComplete");

        // The only curtain of the way in is the intro's own, after it.
        Assert.Equal(["IntroCtrl::ShowIntro", "IntroCtrl::IntroFinished", "LoadingView::Open Dark"],
            kit.Heard.Where(h => h.StartsWith("IntroCtrl", StringComparison.Ordinal) || h.StartsWith("LoadingView::Open", StringComparison.Ordinal)));
        Assert.Contains("Overlay::ShowGameCreation", kit.Heard);
    }

    [Fact]
    public void Continue_AtTheEnding_GoesFromTheTransitionStraightToTheEnding()
    {
        using var kit = new FlowKit();
        Saved(kit, 7, SaveLocation.Ending);
        LoadAndRefreshTitle(kit);
        // Worked out before the flow runs, because the device copy is gone by the time the
        // ending's result is compared with it.
        EndGameScore expected = kit.Save.CalculateScore();
        kit.Choices.Enqueue(Choice.Continue);

        kit.RunUntilHeard("FlowCtrl::OnUnloadCompleted", 1500);

        List<string> game = kit.HeardFrom("Overlay::ShowGameCreation");
        // The entry right after the completed transition must be the ending, so not even a store
        // or a day's start may come between.
        Assert.Equal("FlowCtrl::OnEndingBegin", game[game.IndexOf("FlowCtrl::OnTransitionComplete") + 1]);
        Assert.DoesNotContain("DayCtrl::OnDayStart", game);
        Assert.DoesNotContain("StoreView::Open", game);
        // The results were counted from the save, whose device copy is gone.
        Assert.Equal(expected, FlowKit.GameView<EndingView>().Result.Score);
        Assert.Null(kit.Saves.Local);
    }

    [Fact]
    public void QuitGame_MidDay_StopsTheDayAndUnloads_AndTheTitleComesBack()
    {
        using var kit = new FlowKit();
        kit.Choices.Enqueue(Choice.NewGame(GameMode.ORVEN));
        // The day's clock is running from here on, which makes the quit below fall in the middle
        // of a day.
        kit.RunUntilHeard("DayCtrl::OnTimeStart");

        // Through the console's own registry, as typed.
        Command.Parse();
        Command command = Command.GetCommand("quit-game")!;
        Assert.Equal("Returns to the main menu", command.Help);
        command.Execute([]);
        kit.RunUntil(() => kit.TitleVisits == 2, 300, "the title to come back");

        Assert.False(GameCtrl.Day!.IsDayRunning);
        // Skip(1) drops the OnTimeStart entry that the slice begins with. The banner is left out
        // because its animation may finish at any point among these messages.
        Assert.Equal(["Overlay::HideAll", "LoadingView::Open Light", "WorldCtrl::UnloadWorld", "FlowCtrl::OnFlowEnd",
            "FlowCtrl::OnWorldUnload", "FlowCtrl::OnUnloadCompleted", "LoadingView::Close"],
            kit.HeardFrom("DayCtrl::OnTimeStart").Skip(1).Where(h => !h.StartsWith("DayBannerView", StringComparison.Ordinal)).Take(7));
        Assert.DoesNotContain("DayCtrl::OnDayEnd", kit.Heard);
        Assert.Equal(CameraRig.TITLE_VIEW, GameCtrl.Camera!.TargetID);
        // The day quit mid-way was never saved as done: it is the one to continue.
        Assert.Equal((0, SaveLocation.Day), (Local(kit)!.Day, Local(kit)!.Location));
        Assert.Empty(kit.Session.Log.Problems);
    }

    [Fact]
    public void QuitGame_AtTheTitle_RunsTheUnloadAndTheTitleComesBack_WithoutAnError()
    {
        using var kit = new FlowKit();
        // With no choice queued the player stays at the title, so the quit below meets a flow that
        // has no game running.
        kit.RunUntil(() => kit.TitleVisits == 1, 100, "the title");

        FlowCtrl.DebugQuit();
        kit.RunUntil(() => kit.TitleVisits == 2, 300, "the title to come back");

        Assert.Equal(["Overlay::HideAll", "LoadingView::Open Light", "WorldCtrl::UnloadWorld", "FlowCtrl::OnFlowEnd",
            "FlowCtrl::OnWorldUnload", "FlowCtrl::OnUnloadCompleted", "LoadingView::Close"], kit.HeardFrom("Overlay::HideAll").Take(7));
        Assert.Empty(kit.Session.Log.Problems);
    }

    [Fact]
    public void LoadExistingGame_WithNoSave_ShowsTheInvalidSaveBox_AndTheTitleComesBack()
    {
        using var kit = new FlowKit();
        kit.RunUntil(() => kit.TitleVisits == 1, 100, "the title");

        // The flow is called directly, with nothing stored on the device, so the load itself has
        // to discover that there is no save.
        kit.Flow.LoadExistingGame();
        // The test has not broadcast Show itself, so the first one heard is the flow's own. The
        // expected order has the curtain closed before the box opens, and opened again before the
        // title shows.
        kit.RunUntilHeard("TitleView::Show", 600);

        Assert.Equal(["Overlay::ShowGameCreation", "LoadingView::Open Dark", "LoadingView::Close", INVALID_SAVE, "LoadingView::Open Light",
            "TitleView::Show"], kit.HeardFrom("Overlay::ShowGameCreation").Take(6));
        Assert.Equal(1, kit.Boot.BoxesAnswered);
        Assert.True(kit.Boot.LastBox!.IsError);
        Assert.Equal(GenericPopupView.Mode.Okay, kit.Boot.LastBox.Mode);
        // Show comes before the title asks the player, so the second visit needs its own wait.
        kit.RunUntil(() => kit.TitleVisits == 2, 100, "the title to ask again");
        Assert.DoesNotContain("FlowCtrl::OnWorldStartLoading", kit.Heard);
    }

    [Fact]
    public void NewGame_OverASave_AsksFirst_AndNoKeepsTheSaveAndTheTitle()
    {
        using var kit = new FlowKit();
        SaveState save = Saved(kit, 3, SaveLocation.UpgradesScreen);
        LoadAndRefreshTitle(kit);
        // Set before the run, as the kit answers the box by itself as soon as it comes up during
        // the frames.
        kit.Boot.BoxAnswer = GenericPopupView.Result.No;
        kit.Choices.Enqueue(Choice.NewGame(GameMode.ORVEN));

        kit.RunUntilHeard("GenericPopupView::Open #206794343", 200);
        // After the box is heard, 30 more frames at 0.1 s give 3 s of game time, in which a flow
        // started despite the No would become visible.
        kit.Session.Step(30);

        Assert.False(kit.Flow.IsRunning);
        // The unchanged ID shows that the new game has not replaced the save.
        Assert.Equal(save.ID, Local(kit)!.ID);
        ViewLoader titleViews = SceneObject.Find(GameScene.TITLE_VIEWS)!.Get<ViewLoader>()!;
        Assert.True(titleViews.Groups[0].LoadedViews[0]!.Get<TitleView>()!.IsShowing);
    }

    // ---- online ----

    [Fact]
    public void TheEndingGivenUpOnItsUpload_StillDeletesTheDeviceCopy_AndTheServicesCopyPlaysTheEndingAgain()
    {
        using var kit = new FlowKit(inbLoggedIn: true);
        SaveState save = Saved(kit, 7, SaveLocation.Ending);
        // The service gets the same save as the device, so deleting the device copy still leaves
        // one to continue from.
        kit.Saves.Holds(save);
        LoadAndRefreshTitle(kit);
        // Injected before the ending runs, so that its report of the completed game fails and
        // brings up the upload screen.
        kit.Saves.Service.Inject("tracking.completeGame", Fault.ServerError);
        kit.Choices.Enqueue(Choice.Continue);

        kit.RunUntilHeard("FlowCtrl::OnEndingBegin", 1500);
        DisconnectUploadView upload = DisconnectScreen<DisconnectUploadView>();
        // A showing screen is not enough: the click has to wait until the canvas group takes input
        // as well.
        kit.RunUntil(() => upload.IsShowing && upload.m_CanvasGroup!.Interactable, 1500, "the upload screen");
        kit.Boot.Click(upload.m_ContinueButton!);
        kit.RunUntilHeard("FlowCtrl::OnUnloadCompleted", 1500);

        Assert.Null(kit.Saves.Local);
        // The service still holds the game at its ending: the next Continue plays the ending again and reports it.
        LoadAndRefreshTitle(kit);
        Assert.Equal((save.ID, SaveLocation.Ending), (kit.Save.LastKnownSave!.ID, kit.Save.LastKnownSave.Location));
        kit.Choices.Enqueue(Choice.Continue);
        // Counts run over the whole record and the first unload is already in it, so this waits
        // for the second.
        kit.RunUntilHeard("FlowCtrl::OnUnloadCompleted", 1500, 2);
        Assert.Equal(2, kit.CountOf("FlowCtrl::OnEndingBegin"));
        Assert.Null(kit.Saves.Local);
        Assert.Contains("tracking.completeGame", kit.Saves.Calls);
    }

    [Fact]
    public void Continue_LoadFails_AndThePlayerTakesTheDeviceCopy_PlaysTheLocalSave()
    {
        using var kit = new FlowKit(inbLoggedIn: true);
        SaveState save = Saved(kit, 2, SaveLocation.Day);
        kit.Saves.Holds(save);
        LoadAndRefreshTitle(kit);
        // The fault goes in after the title's refresh, which reads the saves too; that way it
        // meets the load made by Continue and not the earlier one.
        kit.Saves.Service.Inject("tracking.listSaves", Fault.ServerError);
        kit.Choices.Enqueue(Choice.Continue);

        kit.RunUntilHeard("DisconnectLoadView::Open");
        DisconnectLoadView view = DisconnectScreen<DisconnectLoadView>();
        kit.RunUntil(() => view.IsShowing && view.m_CanvasGroup!.Interactable, 120, "the load screen");
        kit.Boot.Click(view.m_LocalSaveButton!);
        kit.RunUntilHeard("DayCtrl::OnDayStart");

        // The curtain closes to let the player see the load screen, and opens again once the
        // device copy is chosen.
        Assert.Equal(["LoadingView::Open Dark", "LoadingView::Close", "DisconnectLoadView::Open", "LoadingView::Open Dark"],
            kit.HeardFrom("Overlay::ShowGameCreation").Where(h => h.StartsWith("LoadingView", StringComparison.Ordinal) || h.StartsWith("Disconnect", StringComparison.Ordinal)).Take(4));
        Assert.Equal((save.ID, 2), (kit.Running!.ID, kit.Running.Day));
        // The office runs the play session's keep-alive.
        Assert.True(kit.Boot.Web.IsHeartbeating);
    }

    [Fact]
    public void Continue_LoadFails_AndARetryFindsNoSave_TakesTheInvalidSavePath()
    {
        using var kit = new FlowKit(inbLoggedIn: true);
        kit.RunUntil(() => kit.TitleVisits == 1, 100, "the title");
        // No save exists on either side. The first listing fails and opens the load screen; the
        // retry gets an answer, but an empty one, and so ends at the invalid-save box.
        kit.Saves.Service.Inject("tracking.listSaves", Fault.ServerError);

        kit.Flow.LoadExistingGame();
        kit.RunUntilHeard("DisconnectLoadView::Open");
        DisconnectLoadView view = DisconnectScreen<DisconnectLoadView>();
        kit.RunUntil(() => view.IsShowing && view.m_CanvasGroup!.Interactable, 120, "the load screen");
        kit.Boot.Click(view.m_RetryButton!);
        kit.RunUntilHeard("TitleView::Show", 600);

        Assert.Contains(INVALID_SAVE, kit.Heard);
        Assert.DoesNotContain("FlowCtrl::OnWorldStartLoading", kit.Heard);
        Assert.Null(kit.Save.LastKnownSave);
        Assert.Empty(kit.Session.Log.Problems);
    }

    [Fact]
    public void NewGame_WhoseRegistrationFailsAgain_LogsOut_AndTheTitleShowsTheAnonymousSave()
    {
        using var kit = new FlowKit(inbLoggedIn: true);
        // Two failures are needed: the first for the registration made by the new game, the second
        // for the retry clicked below.
        kit.Saves.Service.Inject("tracking.startGame", Fault.ServerError, 2);
        kit.Choices.Enqueue(Choice.NewGame(GameMode.ORVEN));

        kit.RunUntilHeard("DisconnectNewView::Open", 600);
        DisconnectNewView view = DisconnectScreen<DisconnectNewView>();
        kit.RunUntil(() => view.IsShowing && view.m_CanvasGroup!.Interactable, 120, "the new-game screen");
        kit.Boot.Click(view.m_RetryButton!);
        // The retry must be over and the screen usable again before the log-out button is clicked.
        kit.RunUntil(() => !view.IsRetrying && view.m_CanvasGroup!.Interactable, 300, "the retry to fail");
        kit.Boot.Click(view.m_LogOutButton!);
        kit.RunUntilHeard("TitleView::Show", 600);

        Assert.Equal(WebCtrl.LoginStatus.NotLoggedIn, kit.Boot.Web.UserStatus);
        Assert.Contains("LoadingView::Open Logo", kit.Heard);
        // Without a registration the game must not begin, so no intro has been shown.
        Assert.DoesNotContain("IntroCtrl::ShowIntro", kit.Heard);
        Assert.False(PrefStore.HasKey("ORVEN_anon"));
    }

    /// <summary>
    /// Looks through the loaded views of the disconnect group for the one with the component.
    /// Single throws if none or several have it, so call this once those views have loaded.
    /// </summary>
    private static T DisconnectScreen<T>() where T : DisconnectView
    {
        ViewLoader loader = SceneObject.Find(GameScene.DISCONNECT_VIEWS)!.Get<ViewLoader>()!;
        return loader.Groups[0].LoadedViews.Select(v => v!.Get<T>()).Single(v => v != null)!;
    }
}
