using System.Collections;
using System.Numerics;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Debug;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.World.Avatar;
using Stage;
using Stage.Pools;
using Stage.Routines;
using Stage.Templates;
using Stage.Util;

namespace ORVEN.Simulation;

/// <summary>
/// The office's client spawner. When a day is prepared it builds the day's queue (clients who were
/// asked to come back, then new cases from the session); while the day's clock runs it lets the
/// clients in along the day's spawn curve, one through the entrance at a time and at least
/// <see cref="m_MinDelayBetweenClients"/> seconds apart. It turns a leaving client's status into
/// one of four announcements, tells the lawyers when every client of the day is with a lawyer, and
/// owns the pool of client objects, which it adds to every content request whatever its bits.
///
/// Hooks: at creation it registers for the game loader's requests (the base does), takes its
/// messenger, registers the day's and the world's messages, copies the four locations and joins
/// the console as a module; when destroyed it leaves the console and disposes of its pool.
/// </summary>
public sealed partial class ClientMgr : LoadableBehavior, IConsoleModule
{
    private const string LOG_PREFIX = "[ClientMgr] ";

    // How often a waiting spawn looks for a free client object, and the end of the day for an empty office.
    private static readonly WaitSeconds POOL_RECHECK = Routine.WaitSeconds(0.2f);
    private static readonly WaitSeconds EMPTY_RECHECK = Routine.WaitSeconds(0.5f);

    /// <summary>A client whose patience ran out starts to leave.</summary>
    public static readonly MsgType<ClientState> MsgOutput_ClientLeftRaging = MsgType.Declare<ClientState>("ClientMgr::ClientLeftRaged");

    /// <summary>A client who found no seat starts to leave.</summary>
    public static readonly MsgType<ClientState> MsgOutput_ClientLeftRagingNoSeat = MsgType.Declare<ClientState>("ClientMgr::ClientLeftRagedNoSeat");

    /// <summary>A client told that there is no right starts to leave.</summary>
    public static readonly MsgType<ClientState> MsgOutput_ClientLeftRejected = MsgType.Declare<ClientState>("ClientMgr::ClientLeftRejected");

    /// <summary>A client asked to come back tomorrow starts to leave.</summary>
    public static readonly MsgType<ClientState> MsgOutput_ClientLeftTomorrow = MsgType.Declare<ClientState>("ClientMgr::ClientLeftTomorrow");

    /// <summary>The day's clock has run out, nobody is still to come, and every client in the office is with a lawyer.</summary>
    public static readonly MsgType MsgOutput_AllClientsWithLawyers = MsgType.Declare("ClientMgr::AllClientsWithLawyers");

    // Scene data.
    internal Transform? m_SpawnLocation;
    internal Transform? m_EntranceLocation;
    internal Transform? m_ExitLocation;
    internal Transform? m_DespawnLocation;
    internal WaitingMgr? m_WaitingArea;
    internal Transform? m_PoolRoot;
    internal int m_MaxClients = 6;
    internal int m_MinDelayBetweenClients = 3;

    private Messenger m_Messenger;
    private Routine m_SpawnRoutine;
    private int m_ClientSpawnQueueCount;
    private int m_DesiredClients;
    private int m_TotalClients;
    private bool m_ClientInEntrance;
    private AnimationCurve? m_SpawnCurve;
    private bool m_TimerEnded;
    private readonly List<ClientState> m_QueuedClients = new();
    private readonly List<ClientCtrl> m_SpawnedClients = new();
    private ObjectPool<ClientCtrl>? m_Pool;
    private WaitSeconds? m_SpawnDelay;

    /// <summary>Where a spawned client is placed.</summary>
    public Vector3 SpawnLocation { get; private set; }

    /// <summary>Where a client walks first.</summary>
    public Vector3 EntranceLocation { get; private set; }

    /// <summary>The door on the way out.</summary>
    public Vector3 ExitLocation { get; private set; }

    /// <summary>Where a leaving client disappears.</summary>
    public Vector3 DespawnLocation { get; private set; }

    public WaitingMgr? WaitingArea => m_WaitingArea;

    /// <summary>Today's clients not yet let in; the last one comes next.</summary>
    public IReadOnlyList<ClientState> QueuedClients => m_QueuedClients;

    /// <summary>The clients in the office.</summary>
    public IReadOnlyList<ClientCtrl> SpawnedClients => m_SpawnedClients;

    /// <summary>Clients the curve has asked for so far today.</summary>
    public int DesiredClients => m_DesiredClients;

    /// <summary>Size of today's queue when it was built.</summary>
    public int TotalClients => m_TotalClients;

    /// <summary>Clients the curve has asked for that are not in yet.</summary>
    public int PendingClients => m_ClientSpawnQueueCount;

    /// <summary>The pool of client objects; none until the content is loaded.</summary>
    internal ObjectPool<ClientCtrl>? Pool => m_Pool;

    protected override void OnCreate()
    {
        base.OnCreate();
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register<DayCtrl.DayParams>(DayCtrl.MsgInput_PrepareNextDay, GenerateClients)
            .Register<DayCtrl.TimeUpdate>(DayCtrl.MsgOutput_OnTimeUpdate, OnTimerUpdate)
            .Register(DayCtrl.MsgOutput_OnTimeEnd, OnTimerEnded)
            .Register(WorldCtrl.MsgInput_UnloadWorld, OnUnloadWorld)
            .Register(ClientCtrl.MsgOutput_OnLeftEntrance, OnClientLeftEntrance);
        SpawnLocation = PositionOf(m_SpawnLocation);
        EntranceLocation = PositionOf(m_EntranceLocation);
        ExitLocation = PositionOf(m_ExitLocation);
        DespawnLocation = PositionOf(m_DespawnLocation);
        DebugConsole.RegisterModule(this);
    }

    private Vector3 PositionOf(Transform? inLocation) => inLocation == null ? Transform.Position : inLocation.Position;

    protected override void OnDestroyed()
    {
        DebugConsole.DeregisterModule(this);
        m_Pool?.Dispose();
        m_Pool = null;
    }

    // ---- the day's queue ----

    /// <summary>Builds the day's queue: returning clients first, then the session's new cases; the last entry comes first.</summary>
    public void GenerateClients(DayCtrl.DayParams inParams)
    {
        m_QueuedClients.Clear();
        m_DesiredClients = 0;
        m_SpawnCurve = inParams.SpawnCurve;
        m_TimerEnded = false;

        SessionCtrl? session = GameCtrl.Session;
        SaveState? save = session == null ? null : session.State;
        if (save is null)
        {
            Log.Error(LOG_PREFIX + "No game is running, so the day has no clients.", this);
            FinishQueue(inParams);
            return;
        }

        var request = new SessionCtrl.CaseRequest();
        if ((inParams.Conditions & DayCtrl.DayConditions.FirstDay) != 0)
        {
            request.SolvableCases = 1;
            request.UnsolvableCases = 0;
            request.NoRightsCases = 1;
        }
        else
        {
            (DataCtrl.Config ?? GameSettings.Defaults).PopulateRequest(ref request, inParams.TotalClients, save);
        }
        if ((inParams.Conditions & DayCtrl.DayConditions.LastDay) != 0)
        {
            request.SolvableCases += request.UnsolvableCases;
            request.UnsolvableCases = 0;
        }

        AvatarMgr? avatars = DataCtrl.Avatars;
        AddReturningClients(save, avatars, ref request);
        AddNewClients(session!, avatars, request);

        SharedRandom.Shuffle(m_QueuedClients);
        if ((inParams.Conditions & DayCtrl.DayConditions.FirstDay) != 0)
            m_QueuedClients.Sort(s_BySolvabilityDescending);
        FinishQueue(inParams);
    }

    private void FinishQueue(DayCtrl.DayParams inParams)
    {
        inParams.TotalClients = m_QueuedClients.Count;
        m_TotalClients = m_QueuedClients.Count;
        VoiceoverCtrl? voiceover = GameCtrl.Voiceover;
        if (voiceover != null)
            voiceover.LoadClientVO(m_QueuedClients);
    }

    private void AddReturningClients(SaveState inSave, AvatarMgr? inAvatars, ref SessionCtrl.CaseRequest ioRequest)
    {
        List<ClientState>? returning = ListPool<ClientState>.Get();
        inSave.Spawner.DequeueClients(ref returning);
        foreach (ClientState client in returning)
        {
            // A case dropped from the content (an old save) cannot be told: the client stays home.
            CaseData? caseData = client.Case;
            if (caseData is null)
            {
                Log.Error(LOG_PREFIX + "The returning client " + client.Avatar.FullName + " has the case \"" + client.CaseID
                    + "\", which the content does not hold; the client does not come back.", this);
                continue;
            }
            if (inAvatars != null)
                inAvatars.RemoveFromPool(client.Avatar);
            client.ShuffleCaseAnalyzer();
            caseData.RefreshSolvability(inSave.Firm);
            TakeFromRequest(caseData.Solvability, ref ioRequest);
            m_QueuedClients.Add(client);
        }
        ListPool<ClientState>.Release(returning);
    }

    // A returning client takes the place of a new case of its own kind, else of the nearest kind that is left.
    internal static void TakeFromRequest(CaseSolvability inSolvability, ref SessionCtrl.CaseRequest ioRequest)
    {
        switch (inSolvability)
        {
            case CaseSolvability.Solvable:
                _ = Take(ref ioRequest.SolvableCases) || Take(ref ioRequest.UnsolvableCases) || Take(ref ioRequest.NoRightsCases);
                break;
            case CaseSolvability.Unsolvable:
                _ = Take(ref ioRequest.UnsolvableCases) || Take(ref ioRequest.NoRightsCases) || Take(ref ioRequest.SolvableCases);
                break;
            default:
                _ = Take(ref ioRequest.NoRightsCases) || Take(ref ioRequest.UnsolvableCases) || Take(ref ioRequest.SolvableCases);
                break;
        }
    }

    private static bool Take(ref int ioCount)
    {
        if (ioCount <= 0)
            return false;
        ioCount--;
        return true;
    }

    private void AddNewClients(SessionCtrl inSession, AvatarMgr? inAvatars, SessionCtrl.CaseRequest inRequest)
    {
        List<CaseData>? cases = ListPool<CaseData>.Get();
        inSession.GetNextCases(ref cases, inRequest);
        cases.Sort(s_ByRarity);
        foreach (CaseData caseData in cases)
        {
            var client = new ClientState(caseData);
            if (inAvatars != null)
                inAvatars.GenerateRandom(client.Avatar, caseData);
            client.Avatar.Resolve(inSession.DB);
            client.ShuffleCaseAnalyzer();
            if (inAvatars != null)
                inAvatars.RemoveFromPool(client.Avatar);
            m_QueuedClients.Add(client);
        }
        ListPool<CaseData>.Release(cases);
    }

    private static readonly Comparison<CaseData> s_ByRarity = static (a, b) => a.Client.AvatarRarity.CompareTo(b.Client.AvatarRarity);

    // Without a right first, solvable last: the last entry comes in first.
    private static readonly Comparison<ClientState> s_BySolvabilityDescending =
        static (a, b) => SolvabilityOf(b).CompareTo(SolvabilityOf(a));

    private static CaseSolvability SolvabilityOf(ClientState inClient) =>
        inClient.Case is null ? CaseSolvability.NoRight : inClient.Case.Solvability;

    // ---- letting clients in ----

    /// <summary>The curve's share of the day's clients due by now; the ones not yet asked for are queued for the spawn routine.</summary>
    public void OnTimerUpdate(DayCtrl.TimeUpdate inUpdate)
    {
        if (m_DesiredClients >= m_TotalClients)
            return;
        int target;
        // From the end of the arrival span on, the whole queue is due, whatever the curve's end says.
        if (inUpdate.SpawnPercent >= 1f || m_SpawnCurve is null)
            target = m_TotalClients;
        else
            target = Math.Min((int)(m_SpawnCurve.Evaluate(inUpdate.SpawnPercent) * m_TotalClients), m_TotalClients);
        if (target <= m_DesiredClients)
            return;
        m_ClientSpawnQueueCount += target - m_DesiredClients;
        m_DesiredClients = target;
        if (!m_SpawnRoutine.IsRunning)
            m_SpawnRoutine = this.StartRoutine(SpawnClients());
    }

    private IEnumerator SpawnClients()
    {
        bool reported = false;
        while (m_ClientSpawnQueueCount > 0)
        {
            while (m_Pool is null || m_Pool.FreeCount == 0)
            {
                if (m_Pool is null && !reported)
                {
                    Log.Error(LOG_PREFIX + "No client pool is loaded; the day's clients wait until one is.", this);
                    reported = true;
                }
                yield return POOL_RECHECK;
            }
            while (m_ClientInEntrance)
                yield return null;

            // The queue is capped by the target; this only guards a queue emptied under the routine.
            if (m_QueuedClients.Count == 0)
            {
                m_ClientSpawnQueueCount = 0;
                yield break;
            }
            ClientState next = m_QueuedClients[^1];
            m_QueuedClients.RemoveAt(m_QueuedClients.Count - 1);
            Spawn(next);
            m_ClientInEntrance = true;
            m_ClientSpawnQueueCount--;
            if (m_SpawnDelay is null || m_SpawnDelay.Seconds != m_MinDelayBetweenClients)
                m_SpawnDelay = Routine.WaitSeconds(m_MinDelayBetweenClients);
            yield return m_SpawnDelay;
        }
    }

    /// <summary>Takes a client object from the pool, places it at the spawn location and lets it walk in.</summary>
    public ClientCtrl Spawn(ClientState inState)
    {
        ClientCtrl client = m_Pool!.Take();
        client.Transform.SetParent(null, false);
        client.Transform.Position = SpawnLocation;
        client.Activate(inState);
        m_SpawnedClients.Add(client);
        return client;
    }

    private void OnClientLeftEntrance() => m_ClientInEntrance = false;

    private void OnTimerEnded()
    {
        m_TimerEnded = true;
        EvaluateAllClientsWithLawyer();
    }

    // ---- leaving ----

    /// <summary>Announces why the client leaves; the tutorial is asked first and may take the client over.</summary>
    public void StartLeavingOffice(ClientCtrl inClientCtrl)
    {
        TutorialCtrl? tutorial = GameCtrl.Tutorial;
        if (tutorial != null && tutorial.TryHandleClientRejected(inClientCtrl))
            return;
        ClientState? state = inClientCtrl.State;
        switch (inClientCtrl.Status)
        {
            case ClientCtrl.StatusID.Normal:
                ReportLeavingInNormalStatus();
                break;
            case ClientCtrl.StatusID.Lawyer:
                break;
            case ClientCtrl.StatusID.NoRight:
                m_Messenger.Broadcast(MsgOutput_ClientLeftRejected, state!);
                break;
            case ClientCtrl.StatusID.Raging:
                m_Messenger.Broadcast(MsgOutput_ClientLeftRaging, state!);
                break;
            case ClientCtrl.StatusID.RagingNoSeat:
                m_Messenger.Broadcast(MsgOutput_ClientLeftRagingNoSeat, state!);
                break;
            case ClientCtrl.StatusID.Tomorrow:
                state!.Refused();
                SaveState? save = GameCtrl.State;
                if (save is not null)
                    save.Spawner.QueueClient(state);
                m_Messenger.Broadcast(MsgOutput_ClientLeftTomorrow, state);
                break;
        }
    }

    // The report marks a broken caller. It is caught here so that the client still walks out: left
    // standing, it would keep the office from ever emptying and the day from ending.
    private static void ReportLeavingInNormalStatus()
    {
        try
        {
            Assert.Fail("Client cannot leave office while in normal status");
        }
        catch (Assert.AssertException)
        {
        }
    }

    /// <summary>The client has left: its look goes back to the random pool and it leaves the office's list.</summary>
    public void LeftOffice(ClientCtrl inClientCtrl)
    {
        AvatarMgr? avatars = DataCtrl.Avatars;
        if (avatars != null && inClientCtrl.State is not null)
            avatars.ReturnToPool(inClientCtrl.State.Avatar);
        m_SpawnedClients.Remove(inClientCtrl);
        EvaluateAllClientsWithLawyer();
    }

    /// <summary>A client sat down at a lawyer's desk.</summary>
    public void WentToLawyer(ClientCtrl inClientCtrl) => EvaluateAllClientsWithLawyer();

    /// <summary>Gives the client object back to the pool.</summary>
    public void Recycle(ClientCtrl inClientCtrl)
    {
        if (m_Pool is not null && m_Pool.IsOut(inClientCtrl))
            m_Pool.Return(inClientCtrl);
    }

    /// <summary>The clock has run out, nobody is still to come, and every client in the office (none counts) is with a lawyer.</summary>
    public bool AreAllClientsWithLawyer()
    {
        if (!m_TimerEnded || m_ClientSpawnQueueCount > 0)
            return false;
        foreach (ClientCtrl client in m_SpawnedClients)
        {
            if (client.Status != ClientCtrl.StatusID.Lawyer)
                return false;
        }
        return true;
    }

    /// <summary>Tells the lawyers whenever every client is with one; it may be told more than once a day.</summary>
    public void EvaluateAllClientsWithLawyer()
    {
        if (AreAllClientsWithLawyer())
            m_Messenger.Broadcast(MsgOutput_AllClientsWithLawyers);
    }

    /// <summary>Ends once no client object is out of the pool and nobody is still to come; looks at once, then every 0.5 s.</summary>
    public IEnumerator WaitForNoClients()
    {
        EvaluateAllClientsWithLawyer();
        while (m_ClientSpawnQueueCount > 0 || (m_Pool is not null && m_Pool.OutCount > 0))
            yield return EMPTY_RECHECK;
    }

    // ---- the world ----

    private void OnUnloadWorld()
    {
        m_QueuedClients.Clear();
        m_ClientSpawnQueueCount = 0;
        m_DesiredClients = 0;
        m_TotalClients = 0;
        m_ClientInEntrance = false;
        m_SpawnRoutine.Stop();
        m_SpawnRoutine = Routine.Null;
        if (m_WaitingArea != null)
            m_WaitingArea.DeactivateAll();
    }

    // ---- content ----

    // The pool goes with every request, whatever its bits.
    public override void RequestLoad(GameLoader.Request inRequest) => inRequest.Add(LoadPool());

    public override void RequestUnload(GameLoader.Request inRequest) => inRequest.Add(UnloadPool());

    private IEnumerator LoadPool()
    {
        if (m_Pool is not null)
            yield break;
        var template = new Ref<ObjectTemplate?>();
        yield return Loaders.ResourceTemplate<ClientCtrl>(template, "");
        if (template.Value is null)
            yield break;
        // Another load may have finished during the wait.
        if (m_Pool is not null)
        {
            TemplateRegistry.Current.Unload<ClientCtrl>();
            yield break;
        }
        m_Pool = new ObjectPool<ClientCtrl>(template.Value, m_MaxClients, m_PoolRoot, client => client.Initialize(this));
    }

    private IEnumerator UnloadPool()
    {
        if (m_Pool is not null)
        {
            m_Pool.Dispose();
            m_Pool = null;
            TemplateRegistry.Current.Unload<ClientCtrl>();
        }
        m_SpawnedClients.Clear();
        yield break;
    }

    // ---- the console ----

    /// <summary>Always false; the spawner cannot be paused from the console.</summary>
    public bool Paused
    {
        get => false;
        set { }
    }

    public void ReportStats(ConsoleStats ioStats)
    {
        ioStats.Set("Total Clients", m_TotalClients);
        ioStats.Set("Clients Queued", m_DesiredClients);
    }

    public void OnTimeScaleChanged(float inNewTimeScale) { }
}
