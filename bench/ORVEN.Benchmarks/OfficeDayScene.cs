using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Simulation.Nav;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using Stage;
using Stage.Assets;
using Stage.Testing;

namespace ORVEN.Benchmarks;

/// <summary>
/// The shipped game from its first scene, seeded, the tutorial off, a new game of the full mode
/// and the scripted player at work: the real flow, office, screens and firm rules. The game is
/// stepped to a frame of its second working day, which is the same frame of the same game for
/// the same seed. <see cref="Survey"/> plays the day through once to find its busiest stretch
/// (the most walkers moving and lawyers' timers running) and the idle office of the day's first
/// seconds (its clock running, nobody in yet, no case at a desk).
/// </summary>
internal sealed class OfficeDayScene : IDisposable
{
    public const int SEED = 7;
    public const float DT = 1f / 30f;

    /// <summary>Frames of a stretch: three seconds.</summary>
    public const int STRETCH = 90;

    public readonly EngineSession Session = new(seed: SEED, dt: DT);
    private readonly TitlePlayer m_Title = new();
    private int m_DayEnds;
    private int m_TimeStarts;

    public OfficeDayScene()
    {
        OfficeWorld.UseCompiledContent();
        int visits = 0;
        m_Title.Decide = _ => ++visits == 1 ? TitlePlayer.Choice.NewGame(GameMode.ORVEN) : TitlePlayer.Choice.Stay;
        ScriptedPlayer.Playing = true;
        ContentRegistry.RegisterAll(Session.Engine);
        ScriptedPlayer.AttachTo(Session.Engine);
        AsyncOperation first = ContentRegistry.LoadFirstScene(Session.Engine);
        StorePlayer.Add();
        NewsPlayer.Add();
        // The partner's offer of the tutorial is declined: the days run as any other.
        TutorialPlayer.Add().Accept = false;
        RoundupPlayer.Add();
        // The grand opening's ribbon is cut and its lines read, so the first day begins.
        StoryPlayer.Add();
        Session.StepUntil(() => first.IsDone, 5, "the first scene");
        Preloader preloader = SceneObject.Find(FirstScene.PRELOADER)!.Get<Preloader>()!;
        Session.StepUntil(() => preloader.IsFinished, 900, "the start-up");
        DataCtrl.UserSettings!.SetTutorialEnabled(false);
        Messenger.Require(new SceneObject("Day watch"))
            .Register<DayStats>(DayCtrl.MsgOutput_OnDayEnd, _ => m_DayEnds++)
            .Register(DayCtrl.MsgOutput_OnTimeStart, () => m_TimeStarts++);
    }

    /// <summary>Whether the second day's time is running.</summary>
    public bool InSecondDay => m_TimeStarts == 2 && m_DayEnds == 1;

    /// <summary>Steps the game on to the frame (counted from the engine's start), the player at the title looking after each.</summary>
    public void StepTo(int inFrame)
    {
        if (Session.Frame > inFrame)
            throw new InvalidOperationException("The game is past frame " + inFrame + " already.");
        while (Session.Frame < inFrame)
            Step();
    }

    /// <summary>The two frames the drawing benchmarks weigh: the office at mid-day of the second day, and the match panel opened then.</summary>
    public const string OFFICE_MID_DAY = "OfficeMidDay", MATCH_PANEL = "LawyerMatchPanel";

    /// <summary>Frames the match panel takes to open.</summary>
    private const int OPENING_FRAMES = 30;

    /// <summary>
    /// Plays on to one of the two frames. At the match panel the players wait (as for a capture)
    /// until <see cref="PlayerHold.Hold"/> is let go, which disposing the scene does.
    /// </summary>
    public void PlayTo(string inFrame)
    {
        float percent = 0f;
        Messenger.Require(new SceneObject("Clock watch"))
            .Register<DayCtrl.TimeUpdate>(DayCtrl.MsgOutput_OnTimeUpdate, inUpdate => percent = inUpdate.Percent);
        LawyerMatchView? shown = null;
        View.Shown += inView =>
        {
            if (inView is LawyerMatchView panel)
                shown = panel;
        };
        const int limit = 30 * 60 * 30;
        for (int i = 0; i < limit && !InSecondDay; i++)
            Step();
        if (inFrame == OFFICE_MID_DAY)
        {
            for (int i = 0; i < limit && percent < 0.5f; i++)
                Step();
            return;
        }
        PlayerHold.Hold = () => shown is not null;
        shown = null;
        for (int i = 0; i < limit && shown is null; i++)
            Step();
        if (shown is null)
            throw new InvalidOperationException("The match panel never opened.");
        for (int i = 0; i < OPENING_FRAMES; i++)
            Step();
    }

    /// <summary>One frame, then the player at the title looks.</summary>
    public void Step()
    {
        Session.Step();
        m_Title.Frame();
    }

    private void StepUntil(Func<bool> inCondition, int inMaxFrames, string inWhat) => Session.StepUntil(() =>
    {
        m_Title.Frame();
        return inCondition();
    }, inMaxFrames, inWhat);

    /// <summary>Walkers moving and lawyers at work, now.</summary>
    public static int Activity()
    {
        WorldCtrl world = GameCtrl.World!;
        int busy = 0;
        foreach (ClientCtrl client in world.Clients!.SpawnedClients)
            if (client.Navigator != null && client.Navigator.IsMoving)
                busy++;
        if (world.Player!.Navigator is { } walker && walker.IsMoving)
            busy++;
        foreach (LawyerCtrl lawyer in world.Lawyers!.ActiveLawyers)
            if (lawyer.CurrentAction is not null)
                busy++;
        return busy;
    }

    /// <summary>
    /// Plays a game through its second day: the first frame of its busiest stretch, and of its first
    /// seconds, in which the office stands idle.
    /// </summary>
    public static (int Busiest, int Idle) Survey()
    {
        using var scene = new OfficeDayScene();
        scene.StepUntil(() => scene.InSecondDay, 30 * 60 * 30, "the second day");
        // The day's clock runs, but nobody has come in yet and no lawyer has a case.
        int idle = scene.Session.Frame;
        var activity = new List<(int Frame, int Busy)>();
        scene.StepUntil(() =>
        {
            activity.Add((scene.Session.Frame, Activity()));
            return scene.m_DayEnds == 2;
        }, 30 * 60 * 15, "the second day's end");
        int best = 0, bestStart = activity[0].Frame, sum = 0;
        for (int i = 0; i < activity.Count; i++)
        {
            sum += activity[i].Busy;
            if (i >= STRETCH)
                sum -= activity[i - STRETCH].Busy;
            if (i >= STRETCH - 1 && sum > best)
            {
                best = sum;
                bestStart = activity[i - STRETCH + 1].Frame;
            }
        }
        return (bestStart, idle);
    }

    public void Dispose()
    {
        PlayerHold.Hold = null;
        Session.Dispose();
    }
}
