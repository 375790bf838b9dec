using ORVEN.Core;
using ORVEN.Messaging;
using Stage;

namespace ORVEN.Simulation;

/// <summary>
/// A drink station (water or coffee): an office upgrade and a waiting area that gives the player's
/// character a speed boost. While its upgrade is in effect it answers clicks by calling the player
/// over and, once the player is there, hands it the drink; its click collider is on only during the
/// working day.
///
/// Hooks: at creation (after the waiting area's own) it takes its messenger and switches its
/// collider off; its handlers are registered while its upgrade is in effect.
/// </summary>
public class SpeedBuffCtrl : WaitRegion
{
    public enum ItemType
    {
        Water = 0,
        Coffee = 1,
    }

    /// <summary>Sent by the station to the player's object: the drink takes effect.</summary>
    public static readonly MsgType<SpeedBuffCtrl> MsgOutput_ApplyBuff = MsgType.Declare<SpeedBuffCtrl>("SpeedBuffCtrl::ApplyBuff");

    // Scene data.
    internal ItemType m_Type;
    internal float m_SpeedMultiplier = 1.5f;
    internal float m_BoostDuration = 8f;
    internal SceneObject? m_Collider;

    private Messenger m_Messenger;

    public ItemType Type => m_Type;

    public float SpeedMultiplier => m_SpeedMultiplier;

    public float BoostDuration => m_BoostDuration;

    protected override void OnCreate()
    {
        base.OnCreate();
        m_Messenger = Messenger.Require(this);
        SetColliderActive(false);
        HandleWhileEnabled(m_Messenger, new MsgTable(4)
            .Batch(InteractElement.MsgOutput_OnClicked, Output_OnClicked)
            .Batch(PlayerCtrl.MsgInput_Interact, Input_Interact)
            .Batch(DayCtrl.MsgOutput_OnDayStart, () => SetColliderActive(true))
            .Batch(DayCtrl.MsgOutput_OnDayEnd, () => SetColliderActive(false)));
    }

    private void Input_Interact(PlayerCtrl inPlayer) => m_Messenger.Send(inPlayer, MsgOutput_ApplyBuff, this);

    private void SetColliderActive(bool inActive)
    {
        if (m_Collider != null)
            m_Collider.SetActive(inActive);
    }
}
