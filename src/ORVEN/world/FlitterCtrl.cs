using System.Collections;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Simulation;
using Stage;
using Stage.Animation;
using Stage.Physics;
using Stage.Routines;

namespace ORVEN.World;

/// <summary>
/// The posting station, an office upgrade: a tap sends the player over, and the player's arrival
/// starts an 8-second post (a second arrival during it starts nothing). The working day waits for
/// a running post; a post cut short (the day ended under it, or the upgrade went) is announced as
/// cancelled, after its start, and earns nothing. The station can be tapped only during the day.
///
/// Hooks: at creation (after the element's own) it takes its messenger and switches its collider
/// off. Its handlers are registered while its upgrade is enabled.
/// </summary>
public sealed partial class FlitterCtrl : UpgradeElement
{
    private static readonly int ON = Animator.StringToHash("On");

    /// <summary>A post starts.</summary>
    public static readonly MsgType MsgOutput_OnFlitterStarted = MsgType.Declare("FlitterCtrl::FlitterStarted");

    /// <summary>A post has run its full duration.</summary>
    public static readonly MsgType MsgOutput_OnFlitterCompleted = MsgType.Declare("FlitterCtrl::FlitterCompleted");

    /// <summary>
    /// A running post was cut short (the day ended under it). Queued like the start, so it always
    /// arrives after it; it earns nothing.
    /// </summary>
    public static readonly MsgType MsgOutput_OnFlitterCancelled = MsgType.Declare("FlitterCtrl::FlitterCancelled");

    // Scene data.
    internal Animator? m_Animator;
    internal BoxCollider? m_Collider;
    internal float m_Duration = 8f;

    private Messenger m_Messenger;
    private Routine m_Animation;

    /// <summary>Whether a post is running.</summary>
    public bool IsPosting => m_Animation.IsRunning;

    protected override void OnCreate()
    {
        base.OnCreate();
        m_Messenger = Messenger.Require(this);
        SetColliderActive(false);
        HandleWhileEnabled(m_Messenger, new MsgTable(4)
            .Batch(InteractElement.MsgOutput_OnClicked, Output_OnClicked)
            .Batch(PlayerCtrl.MsgInput_Interact, Input_Interact)
            .Batch(DayCtrl.MsgOutput_OnDayStart, OnDayStart)
            .Batch(DayCtrl.MsgOutput_OnDayEnd, (MsgActionHandler)OnDayEnd));
    }

    protected internal override void OnDisableUpgrade()
    {
        base.OnDisableUpgrade();
        SetOn(false);
        CancelPost();
        SetColliderActive(false);
    }

    private void Input_Interact(PlayerCtrl inPlayer)
    {
        if (!m_Animation.IsRunning)
            m_Animation = this.StartRoutine(DoAnimation());
    }

    private IEnumerator DoAnimation()
    {
        if (m_Animator != null)
            m_Animator.Enabled = true;
        SetOn(true);
        m_Messenger.Broadcast(MsgOutput_OnFlitterStarted);
        yield return Routine.WaitSeconds(m_Duration);
        SetOn(false);
        m_Messenger.Broadcast(MsgOutput_OnFlitterCompleted);
    }

    private void OnDayStart() => SetColliderActive(true);

    private void OnDayEnd()
    {
        if (m_Animation.IsRunning)
        {
            SetOn(false);
            if (m_Animator != null)
                m_Animator.Rebind();
            CancelPost();
        }
        SetColliderActive(false);
    }

    // A post stopped without its completion would leave the day waiting for it.
    private void CancelPost()
    {
        if (!m_Animation.IsRunning)
            return;
        m_Animation.Stop();
        m_Messenger.Broadcast(MsgOutput_OnFlitterCancelled);
    }

    private void SetOn(bool inOn) => PropParts.SetBool(m_Animator, ON, inOn);

    private void SetColliderActive(bool inActive) => PropParts.SetActive(m_Collider, inActive);
}
