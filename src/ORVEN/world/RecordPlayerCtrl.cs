using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Simulation;
using Stage;
using Stage.Animation;
using Stage.Physics;

namespace ORVEN.World;

/// <summary>
/// The record player, an office upgrade that is also a waiting area: the player's visit switches
/// the old-time music on or off. Whether it plays is the user setting, so it outlives the day and
/// the session; the record turns from each day's preparation to the day's end while it is on.
///
/// Hooks: at creation (after the waiting area's own) it takes its messenger and switches its
/// collider off. Its handlers are registered while its upgrade is enabled.
/// </summary>
public sealed class RecordPlayerCtrl : WaitRegion
{
    private static readonly int ON = Animator.StringToHash("On");

    // Scene data.
    internal Animator? m_Animator;
    internal BoxCollider? m_Collider;

    private Messenger m_Messenger;

    /// <summary>Whether the record turns.</summary>
    public bool IsPlaying => m_Animator != null && m_Animator.GetBool(ON);

    protected override void OnCreate()
    {
        base.OnCreate();
        m_Messenger = Messenger.Require(this);
        SetColliderActive(false);
        HandleWhileEnabled(m_Messenger, new MsgTable(4)
            .Batch(InteractElement.MsgOutput_OnClicked, Output_OnClicked)
            .Batch(PlayerCtrl.MsgInput_Interact, Input_Interact)
            .Batch(DayCtrl.MsgInput_PrepareNextDay, (MsgActionHandler)OnDayPrepare)
            .Batch(DayCtrl.MsgOutput_OnDayEnd, (MsgActionHandler)OnDayEnd));
    }

    private void Input_Interact(PlayerCtrl inPlayer)
    {
        SettingsCtrl? settings = DataCtrl.UserSettings;
        DayCtrl? day = GameCtrl.Day;
        if (MusicOn())
        {
            if (settings != null)
                settings.SetOldtimeMusicEnabled(false);
            if (day != null)
                day.RestoreMusic();
            AudioEngine.PostEvent(AudioResource.EVENTS.GAME_RECORD_PLAYER_STOP);
            SetOn(false);
        }
        else
        {
            if (settings != null)
                settings.SetOldtimeMusicEnabled(true);
            if (day != null)
                day.PushOldtimeMusic();
            Play();
        }
    }

    // A record left playing plays again in the new day, without a start sound.
    private void OnDayPrepare()
    {
        SetColliderActive(true);
        if (MusicOn())
            Play();
    }

    private void OnDayEnd()
    {
        if (IsPlaying)
            AudioEngine.PostEvent(AudioResource.EVENTS.GAME_RECORD_PLAYER_STOP);
        SetOn(false);
        SetColliderActive(false);
    }

    private static bool MusicOn()
    {
        SettingsCtrl? settings = DataCtrl.UserSettings;
        return settings != null && settings.GetOldtimeMusicEnabled();
    }

    private void Play()
    {
        if (m_Animator != null)
            m_Animator.Enabled = true;
        SetOn(true);
    }

    private void SetOn(bool inOn) => PropParts.SetBool(m_Animator, ON, inOn);

    private void SetColliderActive(bool inActive) => PropParts.SetActive(m_Collider, inActive);
}
