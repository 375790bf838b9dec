using System.Collections;
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Simulation;
using Stage;
using Stage.Routines;

namespace ORVEN.World;

/// <summary>
/// The office's entrance door, two leaves. Both open when the working time starts (only the left
/// one sounds); the left closes when it ends, the right too unless clients are still leaving. The
/// right leaf opens for each leaving client (flung open by a raging one) and closes once nobody is
/// leaving and the office is closed. A leaf opens only from closed and closes only from open; a new
/// animation replaces the leaf's running one from its current rotation. The tutorial opens and
/// closes the left leaf and can keep the door animating while the world is paused.
///
/// Hooks: at creation it makes the leaves' rotations, registers its eight handlers and takes its
/// messenger and sound source; whenever it is enabled or disabled it is forced closed.
/// </summary>
public sealed class DoorCtrl : SceneComponent
{
    /// <summary>After any leaf animation has finished.</summary>
    public static readonly MsgType MsgOutput_OnDoorFinishedAnimating = MsgType.Declare("DoorCtrl::DoorFinishedAnimating");

    private static readonly TweenSettings DEFAULT_TWEEN = new(0.5f, Curve.Smooth);

    // Scene data.
    internal Transform? m_LeftDoor;
    internal Transform? m_RightDoor;
    internal Vector3 m_LeftDoorOpenRotation;
    internal Vector3 m_LeftDoorClosedRotation;
    internal Vector3 m_RightDoorOpenRotation;
    internal Vector3 m_RightDoorClosedRotation;
    internal TweenSettings m_CloseTween = DEFAULT_TWEEN;
    internal TweenSettings m_OpenTween = DEFAULT_TWEEN;
    internal TweenSettings m_OpenTweenClientAngry = DEFAULT_TWEEN;
    internal TweenSettings m_OpenTweenClientNormal = DEFAULT_TWEEN;
    internal TweenSettings m_OpenTweenIntro = DEFAULT_TWEEN;

    private Messenger m_Messenger;
    private AudioObject? m_AudioObject;
    private AudioHandle m_LeftDoorSound;
    private AudioHandle m_RightDoorSound;
    private bool m_LeftDoorOpen;
    private bool m_RightDoorOpen;
    private bool m_FirmOpen;
    private int m_ClientsLeaving;
    private Routine m_LeftDoorAnimation;
    private Routine m_RightDoorAnimation;
    private Quaternion m_LeftOpenRotationQuat;
    private Quaternion m_LeftClosedRotationQuat;
    private Quaternion m_RightOpenRotationQuat;
    private Quaternion m_RightClosedRotationQuat;

    public bool LeftDoorOpen => m_LeftDoorOpen;

    public bool RightDoorOpen => m_RightDoorOpen;

    public bool FirmOpen => m_FirmOpen;

    public int ClientsLeaving => m_ClientsLeaving;

    protected override void OnCreate()
    {
        m_LeftOpenRotationQuat = MathUtil.Euler(m_LeftDoorOpenRotation);
        m_LeftClosedRotationQuat = MathUtil.Euler(m_LeftDoorClosedRotation);
        m_RightOpenRotationQuat = MathUtil.Euler(m_RightDoorOpenRotation);
        m_RightClosedRotationQuat = MathUtil.Euler(m_RightDoorClosedRotation);

        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(DayCtrl.MsgOutput_OnTimeStart, OnTimeStart);
        m_Messenger.Register(DayCtrl.MsgOutput_OnTimeEnd, OnTimeEnd);
        m_Messenger.Register(ClientCtrl.MsgOutput_OnReachedDoorLeaving, OnClientReachesDoor);
        m_Messenger.Register(ClientCtrl.MsgOutput_OnReachedDoorFinished, OnClientLeavesDoor);
        m_Messenger.Register(TutorialCtrl.MsgOutput_OpenDoors, OnTutorialOpenDoors);
        m_Messenger.Register(TutorialCtrl.MsgOutput_CloseDoors, OnTutorialCloseDoors);
        m_Messenger.Register(TutorialCtrl.MsgOutput_ForceDoorAnimation, OnTutorialForceAnimation);
        m_Messenger.Register(TutorialCtrl.MsgOutput_ResetDoorAnimation, OnTutorialResetAnimation);
        m_AudioObject = AudioObject.Require(this);
    }

    protected override void OnEnabled() => ForceClosed();

    protected override void OnDisabled() => ForceClosed();

    /// <summary>Both leaves closed at once, animations and sounds stopped, nobody leaving, the firm closed.</summary>
    public void ForceClosed()
    {
        if (m_LeftDoor != null)
            m_LeftDoor.LocalRotation = m_LeftClosedRotationQuat;
        if (m_RightDoor != null)
            m_RightDoor.LocalRotation = m_RightClosedRotationQuat;
        m_LeftDoorAnimation.Stop();
        m_RightDoorAnimation.Stop();
        m_LeftDoorSound.Stop();
        m_RightDoorSound.Stop();
        m_ClientsLeaving = 0;
        m_LeftDoorOpen = false;
        m_RightDoorOpen = false;
        m_FirmOpen = false;
    }

    // ---- the events ----

    private void OnTimeStart()
    {
        m_FirmOpen = true;
        OpenLeftDoor(m_OpenTween, AudioResource.EVENTS.GAME_DOOR_OPEN);
        OpenRightDoor(m_OpenTween, AudioEventID.Null);
    }

    private void OnTimeEnd()
    {
        m_FirmOpen = false;
        CloseLeftDoor(AudioResource.EVENTS.GAME_DOOR_CLOSE);
        if (m_ClientsLeaving <= 0)
            CloseRightDoor(AudioResource.EVENTS.GAME_DOOR_CLOSE);
    }

    private void OnClientReachesDoor(ClientCtrl inClient)
    {
        m_ClientsLeaving++;
        ClientCtrl.StatusID status = inClient != null ? inClient.Status : ClientCtrl.StatusID.Normal;
        if (status == ClientCtrl.StatusID.Raging || status == ClientCtrl.StatusID.RagingNoSeat)
            OpenRightDoor(m_OpenTweenClientAngry, AudioResource.EVENTS.GAME_DOOR_OPEN_ANGRY);
        else
            OpenRightDoor(m_OpenTweenClientNormal, AudioResource.EVENTS.GAME_DOOR_OPEN);
    }

    private void OnClientLeavesDoor()
    {
        m_ClientsLeaving--;
        if (m_ClientsLeaving > 0)
            return;
        m_ClientsLeaving = 0;
        if (!m_FirmOpen)
            CloseRightDoor(AudioResource.EVENTS.GAME_DOOR_CLOSE);
    }

    private void OnTutorialOpenDoors() => OpenLeftDoor(m_OpenTweenIntro, AudioResource.EVENTS.GAME_DOOR_OPEN);

    private void OnTutorialCloseDoors() => CloseLeftDoor(AudioResource.EVENTS.GAME_DOOR_CLOSE);

    // The UI layer keeps running while the world is paused; so does the UI bus.
    private void OnTutorialForceAnimation()
    {
        if (m_AudioObject != null)
            m_AudioObject.BusOverride = AudioResource.BUSES.UI;
        PauseGroup.SetLayer(SceneObject, ObjectLayer.UI);
    }

    private void OnTutorialResetAnimation()
    {
        if (m_AudioObject != null)
            m_AudioObject.BusOverride = AudioBusID.Null;
        PauseGroup.ResetLayer(SceneObject);
    }

    // ---- the leaves ----

    public void OpenLeftDoor(TweenSettings inTween, AudioEventID inSound)
    {
        if (Turn(ref m_LeftDoorOpen, true, ref m_LeftDoorSound, inSound))
            this.ReplaceRoutine(ref m_LeftDoorAnimation, OpenLeftDoorAnim(inTween));
    }

    public void OpenRightDoor(TweenSettings inTween, AudioEventID inSound)
    {
        if (Turn(ref m_RightDoorOpen, true, ref m_RightDoorSound, inSound))
            this.ReplaceRoutine(ref m_RightDoorAnimation, OpenRightDoorAnim(inTween));
    }

    public void CloseLeftDoor(AudioEventID inSound)
    {
        if (Turn(ref m_LeftDoorOpen, false, ref m_LeftDoorSound, inSound))
            this.ReplaceRoutine(ref m_LeftDoorAnimation, CloseLeftDoorAnim());
    }

    public void CloseRightDoor(AudioEventID inSound)
    {
        if (Turn(ref m_RightDoorOpen, false, ref m_RightDoorSound, inSound))
            this.ReplaceRoutine(ref m_RightDoorAnimation, CloseRightDoorAnim());
    }

    /// <summary>A leaf opens only from closed and closes only from open; false when it is already so.</summary>
    private bool Turn(ref bool ioOpen, bool inOpen, ref AudioHandle ioSound, AudioEventID inSound)
    {
        if (ioOpen == inOpen)
            return false;
        ioOpen = inOpen;
        ioSound = PlaySound(ioSound, inSound);
        return true;
    }

    /// <summary>Stops the leaf's last sound at once and posts the new one; a null event posts nothing.</summary>
    private AudioHandle PlaySound(AudioHandle inPrevious, AudioEventID inSound)
    {
        inPrevious.Stop();
        if (!inSound || m_AudioObject == null)
            return AudioHandle.Null;
        return m_AudioObject.PostEvent(inSound);
    }

    public IEnumerator OpenLeftDoorAnim(TweenSettings inTween) => Swing(m_LeftDoor, m_LeftOpenRotationQuat, inTween);

    public IEnumerator OpenRightDoorAnim(TweenSettings inTween) => Swing(m_RightDoor, m_RightOpenRotationQuat, inTween);

    public IEnumerator CloseLeftDoorAnim() => Swing(m_LeftDoor, m_LeftClosedRotationQuat, m_CloseTween);

    public IEnumerator CloseRightDoorAnim() => Swing(m_RightDoor, m_RightClosedRotationQuat, m_CloseTween);

    private IEnumerator Swing(Transform? inLeaf, Quaternion inTarget, TweenSettings inTween)
    {
        if (inLeaf != null)
        {
            Transform leaf = inLeaf!;
            Quaternion start = leaf.LocalRotation;
            yield return Tween.Percent(p => leaf.LocalRotation = Quaternion.Normalize(Quaternion.Slerp(start, inTarget, p)), inTween);
        }
        m_Messenger.Broadcast(MsgOutput_OnDoorFinishedAnimating);
    }
}
