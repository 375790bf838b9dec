using System.Numerics;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Simulation;
using ORVEN.Simulation.Nav;
using ORVEN.World.Avatar;
using Stage;
using Stage.Animation;

namespace ORVEN.World;

/// <summary>
/// The player's display: the following indicator over the player (showing a drink boost), the
/// drink in hand, and the circle that marks where the player clicked during the working day. The
/// player shows no ground shadow, and its look is kept away from random characters while it plays.
///
/// Hooks: at creation, after the base's, it registers the player's and the day's messages on its
/// own messenger.
/// </summary>
public sealed class PlayerDisplay : CharacterDisplay
{
    private const int TOO_MUCH_COFFEE = 5;

    private FollowingEffect? m_FollowingEffect;
    private SpeedBoostEffect? m_SpeedBoostEffect;
    private PlayerTargetEffect? m_TargetEffect;
    private AvatarData? m_AvatarData;
    private bool m_InDay;
    private bool m_MarkNextStaticTarget;

    protected override void OnCreate()
    {
        base.OnCreate();
        m_Messenger.Register(PlayerCtrl.MsgOutput_OnSpeedBoostEnd, OnSpeedBuffEnd)
            .Register<Vector3>(Navigator.MsgOutput_TargetSetStatic, OnTargetStatic)
            .Register(DayCtrl.MsgOutput_OnDayStart, OnStartDay)
            .Register(DayCtrl.MsgOutput_OnDayEnd, OnEndDay);
    }

    /// <summary>Shows the firm's player with its following indicator and tap target.</summary>
    public void Initialize(FirmState inFirm)
    {
        m_AvatarData = inFirm.PlayerAvatar!;
        SetAvatar(m_AvatarData);

        if (m_FollowingEffect != null)
            m_FollowingEffect.Deactivate();
        m_FollowingEffect = null;
        Effect? following = Spawn(Effect.Type.FollowingIndicator, static m => m.Following);
        if (following != null)
        {
            m_FollowingEffect = following.Get<FollowingEffect>();
            float scale = m_AvatarData.Wheelchair ? 1.5f : 1f;
            following.Transform.LocalScale = new Vector3(scale, scale, scale);
        }

        // An earlier tap target goes back first, as the following indicator does: the pool holds one.
        if (m_TargetEffect != null)
            m_TargetEffect.Effect!.Deactivate();
        m_TargetEffect = null;
        EffectMgr? effects = DataCtrl.Effects;
        Effect? target = effects == null ? null : effects.Spawn(Effect.Type.PlayerTarget);
        if (target != null)
            m_TargetEffect = target.Get<PlayerTargetEffect>();

        if (DataCtrl.Avatars != null)
            DataCtrl.Avatars.ExcludeFromPool(m_AvatarData);
        m_AudioObject!.Params.SetBool(AudioResource.PARAMS.IS_PLAYER, true);
        RunOnce(ShowAsPlayer);
    }

    private void ShowAsPlayer()
    {
        Animator? following = FollowingAnimator;
        EnableAnimator(following);
        SetInteger(following, ANIM_ON, 1);
        Animate(AvatarAnimation.ActiveIdle);
        Orient(AvatarOrientation.East);
        DisableShadow();
    }

    public override void Shutdown()
    {
        if (m_FollowingEffect != null)
            m_FollowingEffect.Deactivate();
        if (m_SpeedBoostEffect != null)
            m_SpeedBoostEffect.Deactivate();
        if (m_TargetEffect != null)
            m_TargetEffect.Effect!.Deactivate();
        m_FollowingEffect = null;
        m_SpeedBoostEffect = null;
        m_TargetEffect = null;
        if (m_AvatarData is not null && DataCtrl.Avatars != null)
            DataCtrl.Avatars.CancelExcludeFromPool(m_AvatarData);
        m_InDay = false;
        m_AvatarData = null;
        base.Shutdown();
    }

    public override void Orient(AvatarOrientation inOrientation)
    {
        base.Orient(inOrientation);
        SetRightFacing(FollowingAnimator, inOrientation);
    }

    private Animator? FollowingAnimator => m_FollowingEffect == null ? null : m_FollowingEffect.Animator;

    // ---- drinks ----

    /// <summary>Shows the drink; more than five coffees in a row show the over-caffeinated cup.</summary>
    public void ActivateSpeedBoost(SpeedBuffCtrl inSpeedBuff, int inConsecutive)
    {
        if (m_SpeedBoostEffect == null)
        {
            Effect? effect = Spawn(Effect.Type.SpeedBoost, static m => m.Drink);
            if (effect != null)
                m_SpeedBoostEffect = effect.Get<SpeedBoostEffect>();
        }
        bool coffee = inSpeedBuff.Type == SpeedBuffCtrl.ItemType.Coffee;
        if (m_SpeedBoostEffect != null)
        {
            if (coffee)
                m_SpeedBoostEffect!.Coffee(inConsecutive > TOO_MUCH_COFFEE);
            else
                m_SpeedBoostEffect!.Water();
        }
        if (m_FollowingEffect != null)
            m_FollowingEffect.ShowSpeed(coffee);
    }

    private void OnSpeedBuffEnd()
    {
        if (m_SpeedBoostEffect != null)
        {
            m_SpeedBoostEffect.Deactivate();
            m_SpeedBoostEffect = null;
        }
        if (m_FollowingEffect != null)
            m_FollowingEffect.ShowNormal();
    }

    // ---- the tap target ----

    /// <summary>The next static target the walker announces is a floor click, to be marked.</summary>
    public void MarkNextStaticTarget() => m_MarkNextStaticTarget = true;

    /// <summary>Marks a clicked object, following it.</summary>
    public void MarkDynamicTarget(Transform inTarget)
    {
        m_MarkNextStaticTarget = false;
        if (m_TargetEffect != null)
            m_TargetEffect.Animate(inTarget);
    }

    private void OnTargetStatic(Vector3 inPosition)
    {
        if (!m_InDay || !m_MarkNextStaticTarget)
            return;
        if (m_TargetEffect != null)
            m_TargetEffect.Animate(inPosition);
        m_MarkNextStaticTarget = false;
    }

    private void OnStartDay() => m_InDay = true;

    private void OnEndDay() => m_InDay = false;
}
