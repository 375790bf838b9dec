using System.Collections;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Simulation;
using ORVEN.World.Avatar;
using Stage;
using Stage.Routines;
using Stage.Util;

namespace ORVEN.World;

/// <summary>
/// A client's display: the rage emote over the head while waiting, the helped indicator of a client
/// already sent to a seat (or refused on an earlier day), the following indicator while it follows
/// the player, and a phone to pass the time on a seat once the office has wifi.
///
/// Hooks: at creation, after the base's, it registers the client's messages on its own messenger.
/// </summary>
public sealed class ClientDisplay : CharacterDisplay
{
    private const string WIFI_UPGRADE = "wifi";

    internal float m_MinPhoneIdleGap = 2f;
    internal float m_MaxPhoneIdleGap = 4f;
    private Effect? m_FollowingEffect;
    private Effect? m_HelpedEffect;
    private RageEmote? m_RageEmote;
    private bool m_AllowPhoneAnim;
    private Routine m_PhoneIdle;
    private AudioHandle m_PhoneIdleSound;

    protected override void OnCreate()
    {
        base.OnCreate();
        m_Messenger.Register(ClientCtrl.MsgOutput_StartFollowingPlayer, OnStartFollowingPlayer)
            .Register(ClientCtrl.MsgOutput_StopFollowingPlayer, OnStopFollowingPlayer)
            .Register(ClientCtrl.MsgOutput_OnGoToSeat, OnGoToSeat)
            .Register(ClientCtrl.MsgOutput_OnPreLeave, OnLeaving)
            .Register(ClientCtrl.MsgOutput_OnLeaving, OnLeaving)
            .Register<ClientCtrl.RageLevel>(ClientCtrl.MsgOutput_RageLevelChanged, OnRageChanged)
            .Register(ClientCtrl.MsgOutput_OnArrivedAtDeskChair, OnReachedLawyerSeat);
    }

    /// <summary>Shows the client: its look, its rage emote, and the helped indicator of a client refused before.</summary>
    public void Initialize(ClientState inClient)
    {
        SetAvatar(inClient.Avatar);
        if (m_RageEmote == null)
        {
            Effect? effect = Spawn(Effect.Type.RageEmote, static m => m.Rage);
            if (effect != null)
            {
                m_RageEmote = effect.Get<RageEmote>();
                m_RageEmote!.Activate();
            }
        }
        if (inClient.DaysRefused > 0)
        {
            if (m_HelpedEffect == null)
                m_HelpedEffect = Spawn(Effect.Type.HelpedIndicator, static m => m.Helped);
            RunOnce(InitializeHelpedEffect);
        }
        m_AudioObject!.Params.SetBool(AudioResource.PARAMS.IS_PLAYER, false);
        SaveState? game = GameCtrl.Session == null ? null : GameCtrl.Session.State;
        m_AllowPhoneAnim = game is not null && game.Firm.IsUpgradePurchased(WIFI_UPGRADE);
    }

    public override void Shutdown()
    {
        if (m_FollowingEffect != null)
            m_FollowingEffect.Deactivate();
        if (m_HelpedEffect != null)
            m_HelpedEffect.Deactivate();
        if (m_RageEmote != null)
            m_RageEmote.Deactivate();
        m_FollowingEffect = null;
        m_HelpedEffect = null;
        m_RageEmote = null;
        base.Shutdown();
    }

    public override void Orient(AvatarOrientation inOrientation)
    {
        base.Orient(inOrientation);
        SetRightFacing(AnimatorOf(m_FollowingEffect), inOrientation);
    }

    // ---- the client's messages ----

    private void OnStartFollowingPlayer()
    {
        if (m_FollowingEffect == null)
        {
            m_FollowingEffect = Spawn(Effect.Type.FollowingIndicator, static m => m.Following);
            RunOnce(InitializeFollowingEffect);
        }
        else
        {
            InitializeFollowingEffect();
        }
        DisableShadow();
        ShowHelped(false);
    }

    private void OnStopFollowingPlayer()
    {
        SetInteger(AnimatorOf(m_FollowingEffect), ANIM_ON, 0);
        EnableShadow();
        if (m_HelpedEffect != null)
            InitializeHelpedEffect();
    }

    private void OnGoToSeat()
    {
        if (m_HelpedEffect != null)
        {
            ShowHelped(true);
            return;
        }
        m_HelpedEffect = Spawn(Effect.Type.HelpedIndicator, static m => m.Helped);
        RunOnce(InitializeHelpedEffect);
    }

    private void OnReachedLawyerSeat() => ShowHelped(false);

    private void OnLeaving()
    {
        SetInteger(AnimatorOf(m_FollowingEffect), ANIM_ON, 0);
        if (m_HelpedEffect != null)
        {
            m_HelpedEffect.Deactivate();
            m_HelpedEffect = null;
            if (Avatar != null)
                Avatar.SetHelpedIndicatorActive(false);
        }
    }

    /// <summary>Shows the level; High and Extreme also sound, every time they arrive.</summary>
    private void OnRageChanged(ClientCtrl.RageLevel inLevel)
    {
        if (m_RageEmote != null)
            m_RageEmote.SetRage(inLevel);
        if (inLevel == ClientCtrl.RageLevel.Extreme)
            PostEvent(AudioResource.EVENTS.GAME_CLIENT_RAGE_FULL);
        else if (inLevel == ClientCtrl.RageLevel.High)
            PostEvent(AudioResource.EVENTS.GAME_CLIENT_RAGE_NEAR);
    }

    private void InitializeFollowingEffect()
    {
        if (m_FollowingEffect == null)
            return;
        EnableAnimator(AnimatorOf(m_FollowingEffect));
        SetInteger(AnimatorOf(m_FollowingEffect), ANIM_ON, 1);
    }

    private void InitializeHelpedEffect()
    {
        if (m_HelpedEffect == null)
            return;
        EnableAnimator(AnimatorOf(m_HelpedEffect));
        ShowHelped(true);
    }

    // The rig lifts the rage emote while the helped indicator shows.
    private void ShowHelped(bool inShown)
    {
        if (m_HelpedEffect == null)
            return;
        SetBool(AnimatorOf(m_HelpedEffect), ANIM_ON, inShown);
        if (Avatar != null)
            Avatar.SetHelpedIndicatorActive(inShown);
    }

    // ---- phone idle ----

    /// <summary>Starts passing the time on the phone, once the office has wifi.</summary>
    public void EnablePhoneIdle()
    {
        if (m_AllowPhoneAnim && !m_PhoneIdle.IsRunning)
            m_PhoneIdle = this.StartRoutine(PhoneIdleAnim());
    }

    public void DisablePhoneIdle()
    {
        if (!m_PhoneIdle.IsRunning)
            return;
        m_PhoneIdle.Stop();
        m_PhoneIdleSound.Stop();
    }

    private IEnumerator PhoneIdleAnim()
    {
        while (true)
        {
            yield return Routine.WaitSeconds(SharedRandom.Range(m_MinPhoneIdleGap, m_MaxPhoneIdleGap));
            Animate(AvatarAnimation.PhoneSitting);
            m_PhoneIdleSound.Stop();
            m_PhoneIdleSound = PostEvent(AudioResource.EVENTS.GAME_CLIENT_PHONE_IDLE);
            if (Avatar != null)
                yield return Avatar.WaitForAnimToComplete();
            Animate(AvatarAnimation.Sitting);
        }
    }
}
