using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation.Nav;
using ORVEN.World;
using Stage;
using Stage.Physics;
using Stage.Pools;
using Stage.Routines;

namespace ORVEN.Simulation;

/// <summary>
/// One desk of the office, taken from the lawyer manager's pool: where a lawyer sits, where the
/// client of a case sits down, where the lawyer's flag and trial clock stand and where the desk
/// upgrades show. A desk is clickable only during a working day and only with a lawyer; a tap on
/// it counts as a tap on its lawyer.
///
/// Hooks: at creation it takes its messenger and registers for the day's start and end for its
/// lifetime. Given back to its pool it forgets its index, record and lawyer, so a desk stood at
/// another index by the next build keeps nothing of its last one but its clock.
/// </summary>
public partial class DeskCtrl : SceneComponent, IPoolableBehavior
{
    // The chair picture is squashed to this share of its depth scale while the lawyer lands.
    private const float BOUNCE_SCALE = 0.75f;

    // Scene data.
    internal Transform? m_LawyerMount;
    internal SeatingArea? m_ClientSeat;
    internal Transform? m_ClientEntrance;
    internal NavRegion[] m_Regions = [];
    internal FlagCtrl? m_Flag;
    internal Transform? m_HireButtonMount;
    internal Transform? m_TimerMount;
    internal Transform? m_LawyerChairRenderer;
    internal Curve m_BounceCurve;
    internal BoxCollider? m_ClickRegion;
    internal DeskUpgradeGroup? m_Upgrades;

    private Messenger m_Messenger;
    private Routine m_BounceChairAnim;
    internal LawyerDeskTimer? m_LawyerTimer;
    private LawyerCtrl? m_Lawyer;
    private AudioHandle m_PaperweightHover;
    private bool m_ClickRegistered;
    private MsgActionHandler? m_OnClicked;

    /// <summary>The desk's record; none while the desk waits in its pool.</summary>
    public DeskState? State { get; set; }

    /// <summary>The desk slot 0 to 5; -1 while the desk waits in its pool.</summary>
    public int Index { get; set; } = -1;

    public Transform? LawyerMount => m_LawyerMount;

    /// <summary>The client's chair at the desk.</summary>
    public SeatingArea? ClientSeat => m_ClientSeat;

    public Transform? ClientEntrance => m_ClientEntrance;

    public Transform? HireButtonMount => m_HireButtonMount;

    /// <summary>The desk's amendment flag.</summary>
    public FlagCtrl? Flag => m_Flag;

    /// <summary>The desk's trial clock, once one was spawned for its first lawyer.</summary>
    public LawyerDeskTimer? Timer => m_LawyerTimer;

    public DeskUpgradeGroup? Upgrades => m_Upgrades;

    public LawyerCtrl? Lawyer => m_Lawyer;

    public bool HasLawyer => m_Lawyer != null;

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_OnClicked = OnClickedRegion;
        m_Messenger.Register(DayCtrl.MsgOutput_OnDayStart, ActivateCollisionRegion)
            .Register(DayCtrl.MsgOutput_OnDayEnd, DeactivateCollisionRegion);
    }

    // ---- standing in the office ----

    /// <summary>The desk stands at its index: its floor regions go on and its upgrades show.</summary>
    public void Activate(DeskState inState, int inIndex)
    {
        State = inState;
        Index = inIndex;
        foreach (NavRegion region in m_Regions)
            if (region != null)
                region.Activate();
        if (m_Upgrades != null)
            m_Upgrades.Refresh();
    }

    /// <summary>
    /// A lawyer sits down: the desk can be upgraded, the flag shows its amendments (at once with
    /// <paramref name="inbUpdate"/>, else with the drop-in) and the desk has a clock.
    /// </summary>
    public void AssignLawyer(LawyerCtrl inLawyer, bool inbUpdate)
    {
        m_Lawyer = inLawyer;
        if (m_Upgrades != null)
        {
            // A lawyer dropping in is a hire: the group announces that it can be chosen now. A
            // silent refresh here would leave the group's own answer to the hire nothing to
            // announce whenever the manager hears the hire first.
            if (inbUpdate)
                m_Upgrades!.Refresh();
            else
                m_Upgrades!.RefreshStats();
        }
        if (m_Flag != null && inLawyer.State is not null)
            m_Flag.Activate(inLawyer.State, inbUpdate);
        if (m_LawyerTimer == null)
            SpawnTimer();
    }

    // The clock hangs under its mount, so it goes wherever the desk goes.
    private void SpawnTimer()
    {
        EffectMgr? effects = DataCtrl.Effects;
        Effect? effect = effects == null ? null : effects.Spawn(Effect.Type.LawyerTimer);
        if (effect == null)
            return;
        m_LawyerTimer = effect.Get<LawyerDeskTimer>();
        Transform mount = m_TimerMount != null ? m_TimerMount! : Transform;
        effect.Transform.SetParent(mount, false);
        effect.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        effect.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
    }

    /// <summary>Undoes <see cref="AssignLawyer"/>: no lawyer, no flag, the clock back in its pool.</summary>
    public void RemoveLawyer()
    {
        ForgetLawyer();
        if (m_LawyerTimer != null)
        {
            Effect? effect = m_LawyerTimer.Get<Effect>();
            if (effect != null)
                effect.Deactivate();
        }
        m_LawyerTimer = null;
    }

    /// <summary>Undoes <see cref="Activate"/> and <see cref="AssignLawyer"/>.</summary>
    public void Deactivate()
    {
        RemoveLawyer();
        StandDown();
    }

    private void ForgetLawyer()
    {
        m_Lawyer = null;
        if (m_Flag != null)
            m_Flag.Deactivate();
    }

    private void StandDown()
    {
        State = null;
        Index = -1;
        for (int i = m_Regions.Length - 1; i >= 0; i--)
            if (m_Regions[i] != null)
                m_Regions[i].Deactivate();
        if (m_Upgrades != null)
            m_Upgrades.Unload();
        DeactivateCollisionRegion();
        m_PaperweightHover.Stop();
    }

    public void OnActivate() { }

    // Back in the pool the desk belongs to no index and no lawyer: the next build may stand it
    // anywhere. Its clock stays with it, for its next lawyer.
    public void OnRecycle()
    {
        ForgetLawyer();
        StandDown();
    }

    // ---- clicks ----

    /// <summary>At day start, a desk with a lawyer becomes clickable.</summary>
    public void ActivateCollisionRegion()
    {
        if (m_Lawyer == null)
            return;
        if (!m_ClickRegistered)
        {
            m_ClickRegistered = true;
            m_Messenger.Register(InteractElement.MsgOutput_OnClicked, m_OnClicked!);
        }
        if (m_ClickRegion != null)
            m_ClickRegion.SceneObject.SetActive(true);
    }

    public void DeactivateCollisionRegion()
    {
        if (m_ClickRegistered)
        {
            m_ClickRegistered = false;
            m_Messenger.Deregister(InteractElement.MsgOutput_OnClicked, m_OnClicked!);
        }
        if (m_ClickRegion != null)
            m_ClickRegion.SceneObject.SetActive(false);
    }

    private void OnClickedRegion()
    {
        if (m_Lawyer != null)
            m_Messenger.Broadcast(LawyerCtrl.MsgOutput_Clicked, m_Lawyer!);
    }

    // ---- the lawyer's drop-in ----

    /// <summary>(Re)starts the chair's squash for the duration; a squash cut short springs back.</summary>
    public void BounceChair(float inDuration)
    {
        if (m_LawyerChairRenderer == null)
            return;
        Transform chair = m_LawyerChairRenderer!;
        this.ReplaceRoutine(ref m_BounceChairAnim, Tween.FloatTo(() => chair.LocalScale.Z, chair.LocalScale.Z * BOUNCE_SCALE,
            z => chair.LocalScale = chair.LocalScale with { Z = z }, new TweenSettings(inDuration, m_BounceCurve).RevertOnCancel()));
    }

    // ---- the lawyer's case ----

    /// <summary>Consulting begins: the laptop opens.</summary>
    public void PreparingForTrial()
    {
        if (m_Upgrades != null)
            m_Upgrades.OpenLaptop();
    }

    /// <summary>Most of the preparation is done: the paperweight starts to hover, with its sound.</summary>
    public void HalfwayFinishedPreparingForTrial()
    {
        if (m_Upgrades != null && m_Upgrades.HoverPaperweight())
            m_PaperweightHover = AudioEngine.PostEvent(AudioResource.EVENTS.GAME_PAPERWEIGHT_HOVER);
    }

    public void FinishedPreparingForTrial()
    {
        if (m_Upgrades != null)
            m_Upgrades.ResetLaptop();
    }

    /// <summary>The lawyer leaves: laptop and briefcase go with it, the paperweight drops.</summary>
    public void AwayAtTrial()
    {
        if (m_Upgrades == null)
            return;
        m_Upgrades.HideLaptop();
        m_Upgrades.HideBriefcase();
        if (m_Upgrades.ResetPaperweight())
        {
            m_PaperweightHover.Stop();
            AudioEngine.PostEvent(AudioResource.EVENTS.GAME_PAPERWEIGHT_DROP);
        }
    }

    public void ReturnedFromTrial()
    {
        if (m_Upgrades == null)
            return;
        m_Upgrades.ResetLaptop();
        m_Upgrades.ResetBriefcase();
    }

    // ---- the lawyer kit ----

    /// <summary>The lawyer wears the fancy suit from now on.</summary>
    public void SwitchToFancySkin()
    {
        if (m_Lawyer == null)
            return;
        if (m_Lawyer.State is { } lawyer)
            lawyer.HasFancySuit = true;
        if (m_Lawyer.Display != null)
            m_Lawyer.Display.SwitchToFancyOutfit();
    }

    public void PreviewFancySkin()
    {
        if (m_Lawyer != null && m_Lawyer.Display != null)
            m_Lawyer.Display.SwitchToFancyOutfit();
    }

    /// <summary>Back to the normal outfit, unless the suit was bought meanwhile.</summary>
    public void ClearFancySkinPreview()
    {
        if (m_Lawyer == null || m_Lawyer.Display == null)
            return;
        if (m_Lawyer.State is { HasFancySuit: true })
            return;
        m_Lawyer.Display!.SwitchToNormalOutfit();
    }
}
