using System.Collections;
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Simulation.Nav;
using ORVEN.World.Avatar;
using Stage;
using Stage.Animation;
using Stage.Routines;

namespace ORVEN.World;

/// <summary>
/// The visible and audible side of a walking character: the rig it takes from the avatar service,
/// the ground shadow, the character's audio object and the indicators on the rig's mounts. It turns
/// its walker's and pause group's messages into animation, facing and sounds. The rig is a pooled
/// object of its own, so the pause group's messages reach it only through the display.
///
/// Every call copes without a rig (the avatar service has none when its pool is out): the
/// character is then neither drawn nor animated, and the rest goes on.
///
/// Hooks: at creation it takes its messenger, registers the walker's and pause group's messages
/// through its virtual handlers (a subclass's override receives them), takes the shadow's state and
/// the audio object of its own object. A subclass that overrides <see cref="OnCreate"/> calls this one.
/// </summary>
public abstract class CharacterDisplay : SceneComponent
{
    public static readonly MsgType<AvatarOrientation> MsgOutput_ChangeOrientation =
        MsgType.Declare<AvatarOrientation>("CharacterDisplay::ChangeOrientation").Immediate().Discard();

    protected static readonly int ANIM_ON = Animator.StringToHash("On");
    private static readonly int ANIM_RIGHT_FACING = Animator.StringToHash("RightFacing");

    internal Transform? m_AvatarRoot;
    internal Transform? m_Shadow;
    internal AvatarAnimation m_DefaultIdle;
    protected Messenger m_Messenger;
    protected AudioObject? m_AudioObject;
    private bool m_Visible = true;
    private bool m_ShadowEnabled = true;
    private AvatarAnimator? m_Avatar;

    /// <summary>The rig; none until the first <see cref="SetAvatar"/> found one.</summary>
    public AvatarAnimator? Avatar => m_Avatar;

    public AudioObject? Audio => m_AudioObject;

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(Navigator.MsgOutput_StartMoving, OnStartMoving)
            .Register(Navigator.MsgOutput_StopMoving, OnStopMoving)
            .Register<Vector3>(Navigator.MsgOutput_ChangeDirection, OnChangeDirection)
            .Register<int>(Navigator.MsgOutput_ChangePosition, OnChangePosition)
            .Register(PauseGroup.MsgInput_Pause, OnPause)
            .Register<float>(PauseGroup.MsgInput_Resume, OnResume)
            .Register<float>(PauseGroup.MsgOutput_TimeScaleChanged, OnTimeScaleChanged);
        if (m_Shadow != null)
            m_ShadowEnabled = m_Shadow.SceneObject.ActiveSelf;
        m_AudioObject = AudioObject.Require(this);
    }

    // ---- the look ----

    /// <summary>Shows a look: on the rig it has, or on one from the avatar service under the avatar root.</summary>
    public void SetAvatar(AvatarData inAvatar)
    {
        AvatarMgr? avatars = DataCtrl.Avatars;
        if (m_Avatar == null)
        {
            m_Avatar = avatars == null ? null : avatars.Spawn(inAvatar, AvatarMgr.Pool.Client);
            if (m_Avatar != null)
            {
                Transform rig = m_Avatar.Transform;
                rig.SetParent(m_AvatarRoot, false);
                rig.LocalPosition = Vector3.Zero;
                m_Avatar.SetTimeScale(Engine.Current.Routines.GetEffectiveTimeScale(this));
                m_Avatar.SetAudioObject(m_AudioObject);
            }
        }
        else if (avatars != null)
        {
            avatars.CopyTo(inAvatar, m_Avatar!);
            m_Avatar!.Refresh();
        }

        if (m_Shadow != null)
        {
            float size = inAvatar.Wheelchair ? 0.75f : 0.5f;
            m_Shadow.LocalScale = m_Shadow.LocalScale with { X = size, Y = size };
        }
        AudioResource.PARAMS.AVATAR_GENDER.VALUE gender = inAvatar.Gender == Gender.Male
            ? AudioResource.PARAMS.AVATAR_GENDER.VALUE.MALE
            : AudioResource.PARAMS.AVATAR_GENDER.VALUE.FEMALE;
        m_AudioObject!.Params.SetEnum(AudioResource.PARAMS.AVATAR_GENDER.GROUP, (int)gender);
    }

    /// <summary>Gives the rig back, stops the character's sounds and shows the shadow setting again.</summary>
    public virtual void Shutdown()
    {
        if (m_Avatar != null)
        {
            m_Avatar.ClearAudioObject();
            m_Avatar.Recycle();
            m_Avatar = null;
        }
        m_AudioObject!.StopAll();
        EnableShadow();
    }

    // ---- indicators ----

    /// <summary>
    /// An effect from the effect manager, placed on a mount of the rig; without a rig (or that
    /// mount) under the avatar root, so it still has a place. None when the manager has none to give.
    /// </summary>
    protected Effect? Spawn(Effect.Type inType, Func<AvatarAnimatorMounts, Transform?> inMount)
    {
        EffectMgr? effects = DataCtrl.Effects;
        Effect? effect = effects == null ? null : effects.Spawn(inType);
        if (effect == null)
            return null;
        Transform? mount = m_Avatar == null ? null : inMount(m_Avatar.Mounts);
        Transform placed = effect.Transform;
        placed.SetParent(mount != null ? mount : m_AvatarRoot, false);
        placed.LocalPosition = Vector3.Zero;
        placed.LocalScale = Vector3.One;
        return effect;
    }

    protected static Animator? AnimatorOf(Effect? inEffect) => inEffect == null ? null : inEffect.Animator;

    /// <summary>Enables an indicator's animator, which its template may leave off until it is shown.</summary>
    protected static void EnableAnimator(Animator? inAnimator)
    {
        if (inAnimator != null)
            inAnimator.Enabled = true;
    }

    protected static void SetInteger(Animator? inAnimator, int inParameter, int inValue)
    {
        if (inAnimator != null)
            inAnimator.SetInteger(inParameter, inValue);
    }

    protected static void SetBool(Animator? inAnimator, int inParameter, bool inValue)
    {
        if (inAnimator != null)
            inAnimator.SetBool(inParameter, inValue);
    }

    protected static void SetTrigger(Animator? inAnimator, int inParameter)
    {
        if (inAnimator != null)
            inAnimator.SetTrigger(inParameter);
    }

    /// <summary>A following indicator faces sideways while its character walks east or west.</summary>
    protected static void SetRightFacing(Animator? inFollowing, AvatarOrientation inOrientation) =>
        SetBool(inFollowing, ANIM_RIGHT_FACING, inOrientation is AvatarOrientation.East or AvatarOrientation.West);

    // ---- facing ----

    /// <summary>Turns the rig; a facing it did not have is announced.</summary>
    public virtual void Orient(AvatarOrientation inOrientation)
    {
        if (m_Avatar != null && m_Avatar.Orient(inOrientation))
            m_Messenger.Broadcast(MsgOutput_ChangeOrientation, inOrientation);
    }

    /// <summary>Faces a target, on the ground plane.</summary>
    public void FaceTowards(Transform inTarget)
    {
        Vector3 delta = inTarget.Position - Transform.Position;
        Orient(DirectionToOrientation(new Vector3(delta.X, 0f, delta.Z)));
    }

    // South and north win over east and west; an exact 0.5 falls through to the next test, so a
    // diagonal faces west and a standing character (zero) faces west too.
    private static AvatarOrientation DirectionToOrientation(Vector3 inDirection)
    {
        if (inDirection.Z < -0.5f)
            return AvatarOrientation.South;
        if (inDirection.Z > 0.5f)
            return AvatarOrientation.North;
        if (inDirection.X > 0.5f)
            return AvatarOrientation.East;
        return AvatarOrientation.West;
    }

    // ---- visibility and shadow ----

    public virtual void TurnOn()
    {
        if (m_Visible)
            return;
        m_Visible = true;
        if (m_Avatar != null)
            m_Avatar.TurnOn();
        SetShadowActive(m_ShadowEnabled);
    }

    public virtual void TurnOff()
    {
        if (!m_Visible)
            return;
        m_Visible = false;
        if (m_Avatar != null)
            m_Avatar.TurnOff();
        SetShadowActive(false);
    }

    public void EnableShadow()
    {
        if (m_ShadowEnabled)
            return;
        m_ShadowEnabled = true;
        SetShadowActive(m_Visible);
    }

    public void DisableShadow()
    {
        if (!m_ShadowEnabled)
            return;
        m_ShadowEnabled = false;
        SetShadowActive(false);
    }

    private void SetShadowActive(bool inActive)
    {
        if (m_Shadow != null)
            m_Shadow.SceneObject.SetActive(inActive);
    }

    // ---- animation ----

    public void Idle() => Animate(m_DefaultIdle);

    public virtual void Animate(AvatarAnimation inAnimation)
    {
        if (m_Avatar != null)
            m_Avatar.Animate(inAnimation);
    }

    /// <summary>Waits for the rig's animation to finish, then plays the default idle.</summary>
    public IEnumerator WaitForAnimToComplete()
    {
        if (m_Avatar != null)
            yield return m_Avatar.WaitForAnimToComplete();
        Animate(m_DefaultIdle);
    }

    // ---- sounds ----

    public AudioHandle PostEvent(string inEventName) => m_AudioObject!.PostEvent(inEventName);

    public AudioHandle PostEvent(int inEventID) => m_AudioObject!.PostEvent(inEventID);

    // ---- the walker's and the pause group's messages ----

    public virtual void OnStartMoving() => Animate(AvatarAnimation.Walk);

    public virtual void OnStopMoving() => Animate(m_DefaultIdle);

    public virtual void OnChangeDirection(Vector3 inDirection) => Orient(DirectionToOrientation(inDirection));

    /// <summary>Footsteps sound of carpet on a soft node, else of wood; an id off the grid (-1) reads as wood.</summary>
    public virtual void OnChangePosition(int inNewNodeId)
    {
        NavMesh? mesh = NavMesh.Get();
        bool soft = mesh != null && (uint)inNewNodeId < (uint)mesh.Grid.Count && (mesh.Grid[inNewNodeId].Flags & NodeFlags.Soft) != 0;
        AudioResource.PARAMS.FLOOR_MATERIAL.VALUE floor = soft
            ? AudioResource.PARAMS.FLOOR_MATERIAL.VALUE.CARPET
            : AudioResource.PARAMS.FLOOR_MATERIAL.VALUE.WOOD;
        m_AudioObject!.Params.SetEnum(AudioResource.PARAMS.FLOOR_MATERIAL.GROUP, (int)floor);
    }

    public virtual void OnPause()
    {
        if (m_Avatar != null)
            m_Avatar.Pause();
    }

    public virtual void OnResume(float inTimeScale)
    {
        if (m_Avatar != null)
            m_Avatar.Resume(inTimeScale);
    }

    public virtual void OnTimeScaleChanged(float inTimeScale)
    {
        if (m_Avatar != null)
            m_Avatar.SetTimeScale(inTimeScale);
    }

    /// <summary>Runs deferred set-up in a routine of the display, so it follows the character's pause layer.</summary>
    protected void RunOnce(Action inAction) => this.StartRoutine(Routine.Call(inAction));
}
