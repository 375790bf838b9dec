using System.Collections;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Messaging;
using Stage;
using Stage.Routines;
using Stage.Testing;

namespace ORVEN.Tests.Core;

/// <summary>
/// The real start-up (offline, or as a confirmed user) with the game scene's session, day and music
/// controllers, a short day in the compiled tuning (3 clients over 3 s, 5 s in all on the first day),
/// and a record of the day's messages, each with the frame it arrived in.
/// </summary>
internal sealed class DayKit : IDisposable
{
    public readonly SaveKit Saves;

    /// <summary>The day's messages as "Name@frame", in order.</summary>
    public readonly List<string> Heard = new();

    public readonly List<(int Frame, DayCtrl.TimeUpdate Update)> Updates = new();
    public readonly List<DayStats> DayEnds = new();
    private readonly Messenger m_Sender;

    public DayKit(float inDt = 0.1f, bool inbLoggedIn = false)
    {
        Saves = new SaveKit(inbLoggedIn);
        Session.Dt = inDt;
        Config.m_BaseSpawnInterval = 1f;
        Config.m_TutorialSpawnInterval = 1f;
        Config.m_LeftOverTimeAfterSpawn = 2f;
        Listen();
        m_Sender = Messenger.Require(new SceneObject("DayKit sender"));
    }

    public EngineSession Session => Saves.Session;
    public DayCtrl Day => GameCtrl.Day!;
    public MusicCtrl Music => GameCtrl.Music!;
    public GameSettings Config => DataCtrl.Config!;
    public SettingsCtrl Settings => DataCtrl.UserSettings!;

    /// <summary>Makes a new game at the day index the running game, as the flow does.</summary>
    public SaveState Start(int inDay = 0)
    {
        SaveState save = SaveKit.NewGame();
        save.Day = inDay;
        GameCtrl.Session!.SetState(save);
        return save;
    }

    /// <summary>An office world of these clients, linked as the game's, with the office's content loaded through the game loader.</summary>
    public WorldCtrl LoadOffice(ORVEN.Simulation.ClientMgr inClients)
    {
        WorldCtrl world = new SceneObject("Office").Add<WorldCtrl>();
        world.m_Clients = inClients;
        GameCtrl.Link(world);
        Routine load = Routine.Start(GameCtrl.Loader!.LoadContent(GameLoader.ContentType.GameAvatars
            | GameLoader.ContentType.OfficeTemplates | GameLoader.ContentType.GameEffects));
        Session.StepUntil(() => !load.IsRunning, 60, "the office content");
        return world;
    }

    /// <summary>Runs the day from inside a frame's routines, as the game's flow does; the routine waits for it.</summary>
    public Routine Run() => Routine.Start(FromTheFlow());

    private IEnumerator FromTheFlow()
    {
        yield return null;
        yield return Day.Run();
    }

    public bool HasHeard(MsgType inType) => Heard.Exists(h => h.StartsWith(Name(inType) + "@", StringComparison.Ordinal));

    /// <summary>The frame the message first arrived in.</summary>
    public int FrameOf(MsgType inType)
    {
        string entry = Heard.Find(h => h.StartsWith(Name(inType) + "@", StringComparison.Ordinal))
            ?? throw new InvalidOperationException(Name(inType) + " was not heard");
        return int.Parse(entry[(entry.IndexOf('@') + 1)..]);
    }

    public int StepUntilHeard(MsgType inType, int inMaxFrames = 300) =>
        Session.StepUntil(() => HasHeard(inType), inMaxFrames, Name(inType));

    /// <summary>The names of the day's messages in the order they arrived, without frames.</summary>
    public List<string> Order => Heard.Select(h => h[..h.IndexOf('@')]).ToList();

    public void Send(MsgType inType) => m_Sender.Broadcast(inType);

    public void Send<T>(MsgType<T> inType, T inArgs) => m_Sender.Broadcast(inType, inArgs);

    public float PercentOfDayRemaining => AudioEngine.Params.GetRealtime(AudioResource.PARAMS.PERCENT_OF_DAY_REMAINING);

    public AudioResource.PARAMS.GAME_STATE.VALUE GameState =>
        (AudioResource.PARAMS.GAME_STATE.VALUE)AudioEngine.Params.GetState(AudioResource.PARAMS.GAME_STATE.GROUP);

    private static string Name(MsgType inType) => inType.ToString();

    private void Listen()
    {
        var listener = new SceneObject("DayKit listener");
        listener.KeepAcrossScenes();
        Messenger ears = Messenger.Require(listener);
        foreach (MsgType type in new MsgType[]
        {
            DayCtrl.MsgInput_PrepareNextDay, DayCtrl.MsgOutput_OnDayStart, DayCtrl.MsgOutput_OnTimeStart,
            DayCtrl.MsgOutput_OnTimeEnd, DayCtrl.MsgOutput_OnDayPreEnd, DayCtrl.MsgOutput_OnDayPreEndApplyTutorial,
            DayCtrl.MsgOutput_OnDayEnd, DayCtrl.MsgOutput_OnTimePause, DayCtrl.MsgOutput_OnTimeResume,
            ORVEN.UI.Overlay.MsgInput_ShowVOLoading, ORVEN.UI.Overlay.MsgInput_HideVOLoading,
            SaveCtrl.MsgOutput_OnSaveBegin, SaveCtrl.MsgOutput_OnSaveEnd,
        })
            ears.Register(type, (Message m) => Heard.Add(Name(m.Type) + "@" + Clock.FrameCount));
        ears.Register(DayCtrl.MsgOutput_OnTimeUpdate, (DayCtrl.TimeUpdate u) => Updates.Add((Clock.FrameCount, u)));
        ears.Register(DayCtrl.MsgOutput_OnDayEnd, (DayStats s) => DayEnds.Add(s));
    }

    public void Dispose() => Saves.Dispose();
}

/// <summary>A screen that holds the working day while it shows.</summary>
internal sealed class PausingScreen : SceneComponent
{
}
