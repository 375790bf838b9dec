using System.Collections;
using ORVEN.Audio;
using ORVEN.Debug;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Online;
using ORVEN.UI;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using ORVEN.World;
using Stage;
using Stage.Routines;
using Stage.Util;

namespace ORVEN.Core;

/// <summary>
/// Drives one game, from a confirmed new game or a continued save until the title shows again: the
/// intro, the way into the office, the days with the screens between them, the ending and the way
/// back. The whole game is one routine in one slot on this object; every entry point (a new game,
/// a continue, the console's quit) replaces whatever ran there, at whatever step it waited. Each
/// stage is announced from this object's messenger, and every wait of the game listens there.
///
/// Hooks: at creation it takes its messenger and links itself to the game root.
/// </summary>
public sealed partial class FlowCtrl : SceneComponent
{
    // The content set the office loads and unloads.
    private const GameLoader.ContentType WORLD_CONTENT =
        GameLoader.ContentType.GameAvatars | GameLoader.ContentType.OfficeTemplates | GameLoader.ContentType.GameEffects;

    private const string POSE_OFFICE = "officeView";
    private const string POSE_DESK = "atDesk";
    private const string POSE_DOOR = "atDoor";
    private const string POSE_TITLE = "titleView";

    // The pop-up of a save that cannot be found.
    private const string INVALID_SAVE_TITLE = "#-486688271";
    private const string INVALID_SAVE_CONTENT = "#-661614828";
    private const string INVALID_SAVE_BUTTON = "#-1927948979";

    /// <summary>The office world starts loading, before its content and the sound are awaited.</summary>
    public static readonly MsgType MsgOutput_OnWorldStartLoading = MsgType.Declare("FlowCtrl::OnWorldStartLoading").Force();

    /// <summary>The office world has loaded.</summary>
    public static readonly MsgType MsgOutput_OnWorldLoaded = MsgType.Declare("FlowCtrl::OnWorldLoaded").Force();

    /// <summary>The curtain has lifted over the loaded office.</summary>
    public static readonly MsgType MsgOutput_OnTransitionComplete = MsgType.Declare("FlowCtrl::OnTransitionComplete").Force();

    /// <summary>The office has loaded and the curtain is about to lift.</summary>
    public static readonly MsgType MsgOutput_OnFlowBegin = MsgType.Declare("FlowCtrl::OnFlowBegin").Force();

    /// <summary>The world unloads at the end of a game.</summary>
    public static readonly MsgType MsgOutput_OnWorldUnload = MsgType.Declare("FlowCtrl::OnWorldUnload").Force();

    /// <summary>The newspaper has hidden: the next day comes.</summary>
    public static readonly MsgType MsgOutput_OnNextDay = MsgType.Declare("FlowCtrl::OnNextDay").Force();

    /// <summary>The game starts unloading, behind the curtain.</summary>
    public static readonly MsgType MsgOutput_OnFlowEnd = MsgType.Declare("FlowCtrl::OnFlowEnd").Force();

    /// <summary>The office has unloaded: the title opens.</summary>
    public static readonly MsgType MsgOutput_OnExit = MsgType.Declare("FlowCtrl::OnUnloadCompleted").Force();

    /// <summary>The last day is over: the ending starts.</summary>
    public static readonly MsgType MsgOutput_OnEndingBegin = MsgType.Declare("FlowCtrl::OnEndingBegin").Force();

    private Messenger m_Messenger;

    /// <summary>The game routine's slot; the game-creation screen replaces it with a new game.</summary>
    internal Routine m_RunGameRoutine;

    /// <summary>Whether a game routine runs (from an entry point until the title is back).</summary>
    public bool IsRunning => m_RunGameRoutine.IsRunning;

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        GameCtrl.Link(this);
    }

    // ---- entry points ----

    /// <summary>Starts a new game of the parameters in place of any game routine.</summary>
    public void StartNewGame(SaveCreationParams inParams) => RunGame(NewGame(inParams));

    /// <summary>Continues the last known save in place of any game routine.</summary>
    public void LoadExistingGame() => RunGame(LoadGame());

    [Command("quit-game", "Returns to the main menu")]
    public static void DebugQuit()
    {
        FlowCtrl? flow = GameCtrl.Flow;
        if (flow != null)
            flow.RunGame(flow.UnloadGame());
    }

    private void RunGame(IEnumerator inSteps) => this.ReplaceRoutine(ref m_RunGameRoutine, inSteps);

    // ---- the game routine ----

    /// <summary>A new game: the save made and written, then played from its intro.</summary>
    public IEnumerator NewGame(SaveCreationParams inParams)
    {
        SaveState save = SaveState.CreateNew(inParams);
        GameCtrl.Session!.SetState(save);
        IntroCtrl? intro = Intro;
        if (intro != null)
            intro.PreparePlayerActors(save, true);

        SaveCtrl saves = DataCtrl.Save!;
        yield return saves.NewData(save);
        if (saves.HasError)
        {
            yield return DisconnectNewView.Show();
            if (saves.HasError)
            {
                yield return LogOut();
                yield break;
            }
        }
        yield return PlayGame();
    }

    /// <summary>Continues the last known save once it is loaded and reconciled.</summary>
    public IEnumerator LoadGame()
    {
        m_Messenger.Broadcast(Overlay.MsgInput_ShowGameCreation);
        SaveCtrl saves = DataCtrl.Save!;
        SaveState? last = saves.LastKnownSave;
        if (last is null || last.Location != SaveLocation.Intro)
            yield return LoadingView.Open(LoadingView.Display.Dark);

        yield return saves.LoadData();
        if (saves.HasError)
        {
            yield return LoadingView.Close();
            var result = new Ref<DisconnectLoadView.Result>();
            yield return DisconnectLoadView.Show(result);
            if (result.Value == DisconnectLoadView.Result.LogOut)
            {
                yield return LogOut();
                yield break;
            }
            // A retry that found no save leaves nothing to play: that is an invalid save too.
            if (result.Value == DisconnectLoadView.Result.SaveInvalid || saves.LastKnownSave is null)
            {
                yield return SaveInvalid();
                yield break;
            }
            yield return LoadingView.Open(LoadingView.Display.Dark);
        }
        else if (saves.LastKnownSave is null)
        {
            yield return SaveInvalid();
            yield break;
        }

        SaveState loaded = saves.LastKnownSave!;
        if (DataCtrl.UserSettings!.NeedsUpdate(loaded))
            yield return saves.SaveData(loaded);
        GameCtrl.Session!.SetState(SaveState.Clone(loaded));
        yield return PlayGame();
    }

    /// <summary>The running save from its intro (or where it stands) through its days to the title.</summary>
    public IEnumerator PlayGame()
    {
        SaveState save = GameCtrl.Session!.State!;
        WebCtrl.Instance!.Analytics.SetGameMode(save.Mode);
        yield return DoIntroSequence(save);
        yield return DoTransitionToGame();
        save.Firm.Refresh();

        int days = Config.Days;
        while (save.Day + 1 <= days)
        {
            yield return DoUpgradesScreen(save);
            yield return DoTutorialIntro(save);
            yield return DoGameplay(save);
            yield return DoRightsReviewScreen(save);
            yield return DoNewspaperScreen(save);
        }

        yield return DoEndingScreen(save);
        yield return UnloadGame();
    }

    /// <summary>Only a save at its intro plays it; it then stands in the day, saved.</summary>
    public IEnumerator DoIntroSequence(SaveState inState)
    {
        if (inState.Location != SaveLocation.Intro)
            yield break;
        m_Messenger.Broadcast(IntroCtrl.MsgInput_ShowIntro);
        yield return m_Messenger.WaitFor(IntroCtrl.MsgOutput_IntroFinished);
        yield return LoadingView.Open(LoadingView.Display.Dark);
        inState.Location = SaveLocation.Day;
        yield return DataCtrl.Save!.SaveData(inState);
    }

    /// <summary>Into the office behind the curtain, which then lifts.</summary>
    public IEnumerator DoTransitionToGame()
    {
        m_Messenger.Broadcast(Overlay.MsgInput_HideAll);
        yield return DataCtrl.Instance!.WaitForLocaleToLoad();
        yield return LoadWorld();
        m_Messenger.Broadcast(MsgOutput_OnFlowBegin);
        yield return LoadingView.Close();
        m_Messenger.Broadcast(Overlay.MsgInput_ShowGame);
        m_Messenger.Broadcast(MsgOutput_OnTransitionComplete);
    }

    /// <summary>The first day begins with the tutorial's introduction.</summary>
    public IEnumerator DoTutorialIntro(SaveState inSave)
    {
        TutorialCtrl? tutorial = GameCtrl.Tutorial;
        if (inSave.Day == 0 && tutorial != null)
            yield return tutorial.RunIntro();
    }

    /// <summary>Between two days: the store, from the second day on; then the save stands in the day.</summary>
    public IEnumerator DoUpgradesScreen(SaveState inSave)
    {
        // A game continued in its day goes straight to the working day.
        if (inSave.Location != SaveLocation.UpgradesScreen)
            yield break;
        yield return MoveCamera(POSE_OFFICE, 1f, Curve.CubeInOut);
        if (inSave.Day > 0)
        {
            inSave.Firm.Refresh();
            yield return Routine.WaitSeconds(0.5f);
            HudView.EnableTools();
            PlayMusic(MusicCtrl.Song.Upgrades, 1f);
            StoreView.Open();
            yield return m_Messenger.WaitFor(StoreView.MsgOutput_Closed);
            HudView.HideAllTools();
        }
        if (inSave.Location != SaveLocation.Day)
        {
            inSave.Tutorial.ClearUpgradeSuggestion();
            inSave.Location = SaveLocation.Day;
            DataCtrl.Save!.SaveData(inSave);
        }
    }

    /// <summary>One working day; afterwards the day advances and is saved, and the end-of-day banner plays.</summary>
    public IEnumerator DoGameplay(SaveState inSave)
    {
        yield return MoveCamera(POSE_OFFICE, 2f, Curve.CubeInOut);
        HudView.EnableTools();
        inSave.Firm.Refresh();
        IAudioParamSet? parameters = AudioEngine.Params;
        if (parameters != null)
            parameters.SetRealtime(AudioResource.PARAMS.PERCENT_OF_DAY_REMAINING, 1f, 0f, Curve.Linear);
        yield return GameCtrl.Day!.Run();

        inSave.AdvanceDay();
        inSave.Location = inSave.Day < Config.Days ? SaveLocation.UpgradesScreen : SaveLocation.Ending;
        PlayMusic(MusicCtrl.Song.Night, 1f);
        TooltipBubble.DismissAll();
        DataCtrl.Save!.SaveData(inSave);
        yield return m_Messenger.WaitFor(DayBannerView.MsgOutput_OnAnimCompleted);
        yield return Routine.WaitSeconds(1f);
        inSave.Firm.Refresh();
    }

    /// <summary>The night's level-ups.</summary>
    public IEnumerator DoRightsReviewScreen(SaveState inSave)
    {
        RightsRoundupView.Open();
        m_Messenger.Broadcast(SessionCtrl.MsgOutput_LawyersUpdated, inSave.Firm);
        yield return m_Messenger.WaitFor(RightsRoundupView.MsgOutput_OnClosed);
    }

    /// <summary>The newspaper, once at least a second has passed and the day's save has finished.</summary>
    public IEnumerator DoNewspaperScreen(SaveState inSave)
    {
        HudView.HideAllTools();
        HudView.DisableTools();
        yield return Routine.All(WaitSeconds(1f), DataCtrl.Save!.WaitToFinishOperation());
        PlayMusic(MusicCtrl.Song.Newspaper, 1f);
        yield return NewsView.Open();
    }

    /// <summary>The ending, until the player goes back to the title.</summary>
    public IEnumerator DoEndingScreen(SaveState inSave)
    {
        m_Messenger.Broadcast(MsgOutput_OnEndingBegin);
        yield return m_Messenger.WaitFor(EndingView.MsgOutput_OnReturnToTitle);
        StopMusic(2f);
    }

    /// <summary>Back to the title behind the curtain.</summary>
    public IEnumerator UnloadGame()
    {
        m_Messenger.Broadcast(Overlay.MsgInput_HideAll);
        yield return LoadingView.Open(LoadingView.Display.Light);
        m_Messenger.Broadcast(MsgOutput_OnFlowEnd);
        yield return UnloadWorld();
        m_Messenger.Broadcast(MsgOutput_OnExit);
        yield return LoadingView.Close();
    }

    /// <summary>The office's content, screens and objects, brought up behind the curtain.</summary>
    public IEnumerator LoadWorld()
    {
        StopMusic(1f);
        m_Messenger.Broadcast(MsgOutput_OnWorldStartLoading);
        yield return GameCtrl.Loader!.LoadContent(WORLD_CONTENT);
        yield return GameCtrl.World!.Refresh();

        SaveState? save = GameCtrl.Session!.State;
        CameraCtrl? camera = GameCtrl.Camera;
        if (camera != null)
            camera.TransitionTo(save is not null && save.Day == 0 ? POSE_DOOR : POSE_DESK, 0f, Curve.Smooth);
        yield return null;

        if (AudioEngine.WaitToFinishLoading(true) is { } audio)
            yield return audio;
        m_Messenger.Broadcast(MsgOutput_OnWorldLoaded);
        yield return CleanMemory();

        WebCtrl.Instance!.StartHeartbeat();
        DataCtrl.Save!.StartTrackingTime();
    }

    /// <summary>The office taken down and its content unloaded; the camera back at the title.</summary>
    public IEnumerator UnloadWorld()
    {
        StopMusic(1f);
        DataCtrl.Save!.StopTrackingTime();
        WebCtrl.Instance!.CancelHeartbeat();
        GameCtrl.World!.Unload();
        yield return GameCtrl.Loader!.UnloadContent(WORLD_CONTENT);

        CameraCtrl? camera = GameCtrl.Camera;
        if (camera != null)
            camera.TransitionTo(POSE_TITLE, 0f, Curve.Smooth);
        m_Messenger.Broadcast(MsgOutput_OnWorldUnload);
        yield return CleanMemory();
        yield return null;
    }

    /// <summary>A full collection, then the assets nothing holds any more are let go.</summary>
    public IEnumerator CleanMemory()
    {
        GC.Collect();
        yield return Engine.Current.Scenes.UnloadUnusedAssetsAsync();
    }

    /// <summary>The player is logged out behind the curtain and the title shows the anonymous save.</summary>
    public IEnumerator LogOut()
    {
        yield return LoadingView.Open(LoadingView.Display.Logo);
        SetTitleActive(false);
        WebCtrl.Instance!.LogOut();
        yield return ReloadTitle();
    }

    /// <summary>No save to play: the player is told, and the title comes back once the save was read again.</summary>
    public IEnumerator SaveInvalid()
    {
        yield return LoadingView.Close();
        yield return GenericPopupView.Show(new GenericPopupView.Request
        {
            Title = INVALID_SAVE_TITLE,
            Content = INVALID_SAVE_CONTENT,
            YesButton = INVALID_SAVE_BUTTON,
            Mode = GenericPopupView.Mode.Okay,
            IsError = true,
        });
        yield return LoadingView.Open(LoadingView.Display.Light);
        SetTitleActive(false);
        yield return ReloadTitle();
    }

    // Behind the curtain, with the title hidden: the save read again, then the title shown with it.
    private IEnumerator ReloadTitle()
    {
        yield return DataCtrl.Save!.LoadData();
        SetTitleActive(true);
        m_Messenger.Broadcast(TitleView.MsgInput_Show);
        LoadingView.CloseNoWait();
    }

    // ---- helpers ----

    private static GameSettings Config => DataCtrl.Config ?? GameSettings.Defaults;

    private static IntroCtrl? Intro
    {
        get
        {
            TitleCtrl? title = GameCtrl.Title;
            return title == null ? null : title.Intro;
        }
    }

    private static void SetTitleActive(bool inbActive)
    {
        TitleCtrl? title = GameCtrl.Title;
        if (title == null)
            return;
        if (inbActive)
            title!.Activate();
        else
            title!.Deactivate();
    }

    private static IEnumerator MoveCamera(string inPose, float inSeconds, Curve inCurve)
    {
        CameraCtrl? camera = GameCtrl.Camera;
        if (camera != null && camera.TransitionTo(inPose, inSeconds, inCurve) is { } move)
            yield return move;
    }

    private static IEnumerator WaitSeconds(float inSeconds)
    {
        yield return Routine.WaitSeconds(inSeconds);
    }

    private static void PlayMusic(MusicCtrl.Song inSong, float inFade)
    {
        MusicCtrl? music = GameCtrl.Music;
        if (music != null)
            music.Play(inSong, inFade);
    }

    private static void StopMusic(float inFade)
    {
        MusicCtrl? music = GameCtrl.Music;
        if (music != null)
            music.Stop(inFade);
    }
}
