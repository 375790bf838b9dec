using System.Collections;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.UI.Screens;
using Stage;
using Stage.Pools;
using Stage.Routines;
using Stage.Templates;
using Stage.Util;

namespace ORVEN.Simulation;

/// <summary>
/// The lawyers and desks of the office. Both are pooled (six of each, from the templates of their
/// component types), loaded with the office's content (bit OfficeTemplates) and unloaded with it.
/// On every office refresh everything goes back to its pool and the office is rebuilt from the
/// firm record: a desk for every desk record, a lawyer at the desk of every lawyer slot. A hire
/// adds its lawyer at once with the drop-in. The working day ends only once no lawyer works.
///
/// Hooks: at creation, after the base's registration for the loader's requests, it registers the
/// world's refresh and unload, the hire and the hiring screen's desk query for its lifetime. When
/// destroyed it drops its records and disposes of both pools.
/// </summary>
public sealed partial class LawyerMgr : LoadableBehavior
{
    public const int CAPACITY = FirmState.MAX_DESKS;

    private const string LOG_PREFIX = "[LawyerMgr] ";

    // Immutable, so every check of every day waits on the same one.
    private static readonly WaitSeconds s_WorkCheckInterval = Routine.WaitSeconds(0.5f);

    // Scene data.
    internal Transform?[] m_SpawnLocations = new Transform?[CAPACITY];
    internal Transform? m_PoolRoot;

    private Messenger m_Messenger;
    private ObjectPool<DeskCtrl>? m_DeskPool;
    private ObjectPool<LawyerCtrl>? m_LawyerPool;
    private LawyerState?[]? m_Lawyers;
    private DeskState?[]? m_Desks;

    // In the order the lawyers were placed, so that nothing depends on hash order.
    private readonly List<LawyerCtrl> m_ActiveLawyers = new(CAPACITY);
    private readonly DeskCtrl?[] m_ActiveDesks = new DeskCtrl?[CAPACITY];

    /// <summary>The lawyers in the office, in the order they were placed.</summary>
    public IReadOnlyList<LawyerCtrl> ActiveLawyers => m_ActiveLawyers;

    /// <summary>The desk standing at the index, or none.</summary>
    public DeskCtrl? GetDesk(int inIndex) => (uint)inIndex < CAPACITY ? m_ActiveDesks[inIndex] : null;

    internal ObjectPool<LawyerCtrl>? LawyerPool => m_LawyerPool;

    internal ObjectPool<DeskCtrl>? DeskPool => m_DeskPool;

    protected override void OnCreate()
    {
        base.OnCreate();
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(WorldCtrl.MsgInput_RefreshWorld, Input_RefreshWorld)
            .Register(WorldCtrl.MsgInput_UnloadWorld, Input_UnloadWorld)
            .Register<LawyerState>(SessionCtrl.MsgOutput_LawyerHired, OnHiredLawyer)
            .Register<LawyerHireView.SelectSeatArgs>(LawyerHireView.MsgInput_SelectAvailableDesks, SelectEmptyDesks);
    }

    protected override void OnDestroyed()
    {
        m_Lawyers = null;
        m_Desks = null;
        m_ActiveLawyers.Clear();
        Array.Clear(m_ActiveDesks);
        m_LawyerPool?.Dispose();
        m_LawyerPool = null;
        m_DeskPool?.Dispose();
        m_DeskPool = null;
    }

    // ---- loading ----

    public override void RequestLoad(GameLoader.Request inRequest)
    {
        if ((inRequest.Type & GameLoader.ContentType.OfficeTemplates) != 0)
            inRequest.Add(LoadLawyerPool()).Add(LoadDeskPool());
    }

    public override void RequestUnload(GameLoader.Request inRequest)
    {
        if ((inRequest.Type & GameLoader.ContentType.OfficeTemplates) != 0)
            inRequest.Add(UnloadLawyerPool()).Add(UnloadDeskPool());
    }

    private IEnumerator LoadLawyerPool()
    {
        if (m_LawyerPool is not null)
            yield break;
        var template = new Ref<ObjectTemplate?>();
        yield return Loaders.ResourceTemplate<LawyerCtrl>(template, string.Empty);
        if (template.Value is null || m_LawyerPool is not null)
            yield break;
        m_LawyerPool = new ObjectPool<LawyerCtrl>(template.Value, CAPACITY, m_PoolRoot, OnLawyerInstantiate);
    }

    private IEnumerator LoadDeskPool()
    {
        if (m_DeskPool is not null)
            yield break;
        var template = new Ref<ObjectTemplate?>();
        yield return Loaders.ResourceTemplate<DeskCtrl>(template, string.Empty);
        if (template.Value is null || m_DeskPool is not null)
            yield break;
        m_DeskPool = new ObjectPool<DeskCtrl>(template.Value, CAPACITY, m_PoolRoot, OnDeskInstantiate);
    }

    private void OnLawyerInstantiate(LawyerCtrl inLawyer) => inLawyer.Initialize(this);

    private static void OnDeskInstantiate(DeskCtrl inDesk) { }

    private IEnumerator UnloadLawyerPool()
    {
        if (m_LawyerPool is not null)
        {
            m_ActiveLawyers.Clear();
            m_LawyerPool.Dispose();
            m_LawyerPool = null;
            TemplateRegistry.Current.Unload<LawyerCtrl>();
        }
        yield break;
    }

    private IEnumerator UnloadDeskPool()
    {
        if (m_DeskPool is not null)
        {
            Array.Clear(m_ActiveDesks);
            m_DeskPool.Dispose();
            m_DeskPool = null;
            TemplateRegistry.Current.Unload<DeskCtrl>();
        }
        yield break;
    }

    // ---- the office ----

    private void Input_RefreshWorld()
    {
        SaveState? save = GameCtrl.State;
        if (save is null || !PoolsLoaded("the office refresh"))
            return;
        RefreshData(save);
        RefreshDisplay();
    }

    // The office's content must be loaded before the office is built.
    private bool PoolsLoaded(string inWhat)
    {
        if (m_LawyerPool is not null && m_DeskPool is not null)
            return true;
        Log.Error(LOG_PREFIX + "The lawyer and desk pools are not loaded; " + inWhat + " places nobody.", this);
        return false;
    }

    private void Input_UnloadWorld() => ReturnAll();

    public void RefreshData(SaveState inState)
    {
        inState.Firm.GetLawyers(ref m_Lawyers);
        inState.Firm.GetDesks(ref m_Desks);
    }

    /// <summary>Everything back to its pool, then a desk for every desk record and a lawyer at the desk of every lawyer slot.</summary>
    public void RefreshDisplay()
    {
        ReturnAll();
        if (m_Desks is null || m_Lawyers is null)
            return;
        for (int i = 0; i < CAPACITY; i++)
            if (m_Desks[i] is { } desk)
                SpawnDesk(desk, i);
        for (int i = 0; i < m_Lawyers.Length; i++)
        {
            if (m_Lawyers[i] is not { } lawyer)
                continue;
            if (GetDesk(lawyer.DeskID) == null)
            {
                Log.Warning(LOG_PREFIX + lawyer.LawyerID + " sits at desk " + lawyer.DeskID + ", which does not stand; the lawyer is not placed.", this);
                continue;
            }
            SpawnLawyer(lawyer, lawyer.DeskID, false);
        }
    }

    // Only what is out goes back: the pool refuses a copy that it holds already.
    private void ReturnAll()
    {
        if (m_LawyerPool is not null)
        {
            foreach (LawyerCtrl lawyer in m_LawyerPool.All)
                if (lawyer != null && m_LawyerPool.IsOut(lawyer))
                    m_LawyerPool.Return(lawyer);
        }
        m_ActiveLawyers.Clear();
        if (m_DeskPool is not null)
        {
            foreach (DeskCtrl desk in m_DeskPool.All)
                if (desk != null && m_DeskPool.IsOut(desk))
                    m_DeskPool.Return(desk);
        }
        Array.Clear(m_ActiveDesks);
    }

    /// <summary>Takes a desk from the pool and stands it at the index's location.</summary>
    public DeskCtrl SpawnDesk(DeskState inState, int inIndex)
    {
        DeskCtrl desk = m_DeskPool!.Take();
        desk.Transform.SetParent(null, false);
        Transform? location = m_SpawnLocations[inIndex];
        if (location != null)
        {
            desk.Transform.Position = location.Position;
            desk.Transform.Rotation = location.Rotation;
        }
        desk.Activate(inState, inIndex);
        m_ActiveDesks[inIndex] = desk;
        return desk;
    }

    /// <summary>Takes a lawyer from the pool and seats it at the desk of the index; with the animation it drops in.</summary>
    public LawyerCtrl SpawnLawyer(LawyerState inState, int inDeskIndex, bool inAnimate)
    {
        DeskCtrl desk = m_ActiveDesks[inDeskIndex]!;
        LawyerCtrl lawyer = m_LawyerPool!.Take();
        lawyer.Transform.SetParent(null, false);
        if (desk.LawyerMount != null)
            lawyer.Transform.Position = desk.LawyerMount.Position;
        lawyer.SetDesk(desk);
        lawyer.Activate(inState);
        desk.AssignLawyer(lawyer, !inAnimate);
        if (inAnimate)
            lawyer.AnimateIn();
        m_ActiveLawyers.Add(lawyer);
        return lawyer;
    }

    /// <summary>
    /// A hire: the firm's slots are read again (the hire may have made the desk's record) and the
    /// new lawyer drops in at its desk, which is stood up first when it is not standing yet.
    /// </summary>
    public void OnHiredLawyer(LawyerState inLawyer)
    {
        SaveState? save = GameCtrl.State;
        if (save is null || !PoolsLoaded("the hire of " + inLawyer.LawyerID))
            return;
        RefreshData(save);
        int index = inLawyer.DeskID;
        if ((uint)index >= CAPACITY)
            return;
        if (m_ActiveDesks[index] == null)
        {
            if (m_Desks![index] is not { } desk)
                return;
            SpawnDesk(desk, index);
        }
        SpawnLawyer(inLawyer, index, true);
    }

    /// <summary>Every standing desk whose record has no lawyer, in index order.</summary>
    public void SelectEmptyDesks(LawyerHireView.SelectSeatArgs inArgs)
    {
        for (int i = 0; i < CAPACITY; i++)
        {
            DeskCtrl? desk = m_ActiveDesks[i];
            if (desk != null && desk.State is { Occupied: false })
                inArgs.AvailableDesks.Add(desk);
        }
    }

    public void RecycleLawyer(LawyerCtrl inLawyer)
    {
        m_ActiveLawyers.Remove(inLawyer);
        if (m_LawyerPool is not null && m_LawyerPool.IsOut(inLawyer))
            m_LawyerPool.Return(inLawyer);
    }

    public void RecycleDesk(DeskCtrl inDesk)
    {
        for (int i = 0; i < CAPACITY; i++)
            if (m_ActiveDesks[i] == inDesk)
                m_ActiveDesks[i] = null;
        if (m_DeskPool is not null && m_DeskPool.IsOut(inDesk))
            m_DeskPool.Return(inDesk);
    }

    // ---- the end of the day ----

    /// <summary>Ends at the first check at which every lawyer is available: at once, then every half second.</summary>
    public IEnumerator WaitForNoWorkingLawyers()
    {
        while (AnyLawyerWorking())
            yield return s_WorkCheckInterval;
    }

    /// <summary>Whether a lawyer of the office is busy with a case.</summary>
    public bool AnyLawyerWorking()
    {
        foreach (LawyerCtrl lawyer in m_ActiveLawyers)
            if (lawyer != null && !lawyer.IsAvailable)
                return true;
        return false;
    }
}
