using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Online;
using ORVEN.UI;
using ORVEN.UI.Screens;
using Stage;
using Stage.Testing;

namespace ORVEN.Tests.Core;

/// <summary>
/// The real start-up to the title (offline, or as the confirmed "player"), the game scene's flow,
/// world and stand-ins, short days in the compiled tuning (a second per client, one second left
/// over), and the player at the title, who takes <see cref="Choices"/> in turn and then stays.
/// Everything the flow and the screens announce is recorded with its frame.
/// </summary>
internal sealed class FlowKit : IDisposable
{
    public readonly SaveKit Saves;

    /// <summary>The game's announcements as "Name" or "Name Argument", in order.</summary>
    public readonly List<string> Heard = new();

    /// <summary>What the player does at each visit of the title, in turn; afterwards the player stays.</summary>
    public readonly Queue<TitlePlayer.Choice> Choices = new();

    /// <summary>The automatic player's title player, at the title and in the wizard, clicking through the event system.</summary>
    public TitlePlayer Title => Boot.Player.Title;

    /// <summary>How often the title asked the player.</summary>
    public int TitleVisits => Title.Visits;

    public FlowKit(bool inbLoggedIn = false, Action<BootKit>? inBeforeStart = null, float inDt = 0.1f)
    {
        Saves = new SaveKit(inbLoggedIn, inBeforeStart);
        Session.Dt = inDt;
        GameSettings config = DataCtrl.Config!;
        config.m_BaseSpawnInterval = 1f;
        config.m_TutorialSpawnInterval = 1f;
        config.m_LeftOverTimeAfterSpawn = 1f;
        Title.Decide = _ => Choices.Count > 0 ? Choices.Dequeue() : TitlePlayer.Choice.Stay;
        // The player at the office, who serves the day's clients (the tutorial's first day waits for a won case).
        ScriptedPlayer.Playing = true;
        Boot.AlsoPlays = Boot.Player.Frame;
        Listen();
    }

    public EngineSession Session => Saves.Session;
    public BootKit Boot => Saves.Boot;
    public FlowCtrl Flow => GameCtrl.Flow!;
    public SaveCtrl Save => DataCtrl.Save!;
    public SaveState? Running => GameCtrl.Session!.State;

    public bool HasHeard(string inEntry) => Heard.Contains(inEntry);

    public int CountOf(string inEntry) => Heard.Count(h => h == inEntry);

    /// <summary>Plays (boxes and login included) until the entry has been heard <paramref name="inTimes"/> times.</summary>
    public void RunUntilHeard(string inEntry, int inMaxFrames = 3000, int inTimes = 1) =>
        Boot.RunUntil(() => CountOf(inEntry) >= inTimes, inMaxFrames, inEntry + (inTimes > 1 ? " x" + inTimes : ""));

    public void RunUntil(Func<bool> inCondition, int inMaxFrames, string inWhat) => Boot.RunUntil(inCondition, inMaxFrames, inWhat);

    /// <summary>A new game played to the start of its first day's time; the flow stops there, the day goes on alone.</summary>
    public static FlowKit AtFirstDay()
    {
        var kit = new FlowKit();
        kit.Choices.Enqueue(TitlePlayer.Choice.NewGame(GameMode.ORVEN));
        kit.RunUntilHeard("DayCtrl::OnTimeStart");
        kit.Flow.m_RunGameRoutine.Stop();
        return kit;
    }

    /// <summary>The office's view (or stand-in) with the component, once the office's views have loaded.</summary>
    public static T GameView<T>() where T : Component =>
        SceneObject.Find(GameScene.GAME_VIEWS)!.Get<ViewLoader>()!.Groups[0].LoadedViews.Select(v => v!.Get<T>()).Single(v => v != null)!;

    /// <summary>The announcements from the first of the entry on.</summary>
    public List<string> HeardFrom(string inEntry) => Heard.Skip(Heard.IndexOf(inEntry)).ToList();

    private void Listen()
    {
        var listener = new SceneObject("FlowKit listener");
        listener.KeepAcrossScenes();
        Messenger ears = Messenger.Require(listener);
        foreach (MsgType type in new MsgType[]
        {
            FlowCtrl.MsgOutput_OnWorldStartLoading, FlowCtrl.MsgOutput_OnWorldLoaded, FlowCtrl.MsgOutput_OnTransitionComplete,
            FlowCtrl.MsgOutput_OnFlowBegin, FlowCtrl.MsgOutput_OnWorldUnload, FlowCtrl.MsgOutput_OnNextDay, FlowCtrl.MsgOutput_OnFlowEnd,
            FlowCtrl.MsgOutput_OnExit, FlowCtrl.MsgOutput_OnEndingBegin,
            WorldCtrl.MsgInput_LoadingWorld, WorldCtrl.MsgInput_RefreshWorld, WorldCtrl.MsgInput_UnloadWorld,
            IntroCtrl.MsgInput_ShowIntro, IntroCtrl.MsgOutput_IntroFinished, TitleView.MsgInput_Show, EndingView.MsgOutput_OnReturnToTitle,
            StoreView.MsgInput_Open, StoreView.MsgOutput_Closed, RightsRoundupView.MsgInput_Open, RightsRoundupView.MsgOutput_OnClosed,
            NewsView.MsgInput_Open, NewsView.MsgOutput_StartClose, NewsView.MsgOutput_Closed, DayBannerView.MsgOutput_OnAnimCompleted,
            DayCtrl.MsgOutput_OnDayStart, DayCtrl.MsgOutput_OnTimeStart, DayCtrl.MsgOutput_OnDayEnd,
            Overlay.MsgInput_HideAll, Overlay.MsgInput_ShowGame, Overlay.MsgInput_ShowGameCreation,
            DisconnectLoadView.MsgInput_Open, DisconnectNewView.MsgInput_Open,
        })
            ears.Register(type, (Message m) => Heard.Add(m.Type.ToString()));
        // The curtain, the box and the start-up are the boot kit's record; copied here in order.
        ears.Register<LoadingView.Display>(LoadingView.MsgInput_Open, d => Heard.Add("LoadingView::Open " + d));
        ears.Register(LoadingView.MsgInput_Close, () => Heard.Add("LoadingView::Close"));
        ears.Register<GenericPopupView.Request>(GenericPopupView.MsgInput_Open, r => Heard.Add("GenericPopupView::Open " + r.Title));
        ears.Register(Preloader.MsgOutput_PreloadFinished, () => Heard.Add("Preloader::Finished"));
    }

    public void Dispose() => Saves.Dispose();
}
