using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI.Screens;
using Stage;
using Stage.Testing;

namespace ORVEN.EndToEnd;

/// <summary>
/// The shipped game played from its first scene into the office: seeded, the tutorial off, a new
/// game of the full mode from the real title (the host's title player), the real flow and office with the stand-in
/// screens, and (when asked) the scripted player at work. What the office says is recorded: the
/// days' parameters and ends, the trials, the clients' arrivals and the lawyers' steps. A firm
/// may be furnished (lawyers hired, upgrades bought) just before the office loads its world.
/// </summary>
internal sealed class OfficeKit : IDisposable
{
    public const float DT = 1f / 30f;

    public readonly EngineSession Session;
    private readonly TitlePlayer m_Title = new();
    // The day's parameters are one record the day rewrites each day: what each day asked for, copied.
    public readonly List<(int Index, int TotalClients)> Days = new();
    public readonly List<DayStats> DayEnds = new();
    public readonly List<TrialResults> Trials = new();
    public readonly List<(string Name, int Frame)> Heard = new();
    public readonly List<(int Frame, float SpawnPercent, int Desired)> Arrivals = new();
    public int TimeStarts;
    public DayCtrl.TimeUpdate LastTime;

    public OfficeKit(int inSeed = 1, bool inbScriptedPlayer = false, Action<FirmState>? inFurnish = null)
    {
        Session = new EngineSession(seed: inSeed, dt: DT);
        int visits = 0;
        m_Title.Decide = _ => ++visits == 1 ? TitlePlayer.Choice.NewGame(GameMode.ORVEN) : TitlePlayer.Choice.Stay;
        TheGame.StartUp(Session);
        ScriptedPlayer.Playing = inbScriptedPlayer;
        // The partner's offer of the tutorial is declined: the days run as any other.
        TutorialPlayer.Current!.Accept = false;
        DataCtrl.UserSettings!.SetTutorialEnabled(false);

        Messenger ears = Messenger.Require(new SceneObject("The office's ears"));
        ears.Register(FlowCtrl.MsgOutput_OnWorldStartLoading, () =>
            {
                FirmState firm = GameCtrl.Session!.State!.Firm;
                inFurnish?.Invoke(firm);
                firm.Refresh();
            })
            .Register<DayCtrl.DayParams>(DayCtrl.MsgInput_PrepareNextDay, p => Days.Add((p.Index, p.TotalClients)))
            .Register<DayStats>(DayCtrl.MsgOutput_OnDayEnd, DayEnds.Add)
            .Register(DayCtrl.MsgOutput_OnTimeStart, () => TimeStarts++)
            .Register<DayCtrl.TimeUpdate>(DayCtrl.MsgOutput_OnTimeUpdate, u => LastTime = u)
            .Register<TrialResults>(SessionCtrl.MsgOutput_TrialResults, r =>
            {
                if (r.Firm == FirmID.Player)
                    Trials.Add(r);
            })
            .Register(ClientCtrl.MsgOutput_OnWalkedInStart, () =>
                Arrivals.Add((Session.Frame, LastTime.SpawnPercent, World.Clients!.DesiredClients)));
        foreach (MsgType type in new MsgType[]
                 {
                     ClientCtrl.MsgOutput_OnWalkedInFinished, LawyerCtrl.MsgOutput_OnConsulting, LawyerCtrl.MsgOutput_OnReadyForTrial,
                     LawyerCtrl.MsgOutput_OnTrialStart, LawyerCtrl.MsgOutput_OnTrialResults,
                 })
            ears.Register(type, (Message m) => Heard.Add((m.Type.ToString()!, Session.Frame)));
    }

    public WorldCtrl World => GameCtrl.World!;

    public SaveState Game => GameCtrl.Session!.State!;

    /// <summary>The content's lawyers after the partner, each at the firm's first free desk, until the firm is full.</summary>
    public static void HireAll(FirmState ioFirm)
    {
        foreach (LawyerData? lawyer in GameCtrl.Session!.DB!.Lawyers)
        {
            if (ioFirm.NumLawyers == FirmState.MAX_LAWYERS)
                return;
            if (lawyer is not null && !ioFirm.IsHired(lawyer))
                ioFirm.HireLawyer(lawyer, false, -1);
        }
    }

    /// <summary>Steps until the condition holds, the player at the title looking after each frame.</summary>
    public void RunUntil(Func<bool> inCondition, int inMaxFrames, string inWhat) => Session.StepUntil(() =>
    {
        m_Title.Frame();
        return inCondition();
    }, inMaxFrames, inWhat);

    /// <summary>From the start-up to the first day's clock running (title, wizard, intro, the office loading, the banner).</summary>
    public void UntilTheFirstDayRuns() => RunUntil(() => TimeStarts == 1, 3000, "the first day's time to start");

    public int Count(MsgType inType, int inFromFrame = 0) => Heard.Count(h => h.Name == inType.ToString() && h.Frame >= inFromFrame);

    public ScriptedPlayer Player => ScriptedPlayer.Current!;

    public void Dispose() => Session.Dispose();
}
