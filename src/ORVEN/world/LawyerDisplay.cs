using System.Collections;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.World.Avatar;
using Stage;
using Stage.Animation;
using Stage.Routines;

namespace ORVEN.World;

/// <summary>
/// A lawyer's display: the chat bubble over the lawyer (tapping it counts as tapping the desk), the
/// drop into the desk chair, the reactions to a trial, the suit of the lawyer kit and the partner's
/// talking while the tutorial speaks. The desk must be set before <see cref="Initialize"/>.
///
/// Hooks: at creation, after the base's, it registers the lawyer's and the partner speech's
/// messages on its own messenger.
/// </summary>
public sealed class LawyerDisplay : CharacterDisplay
{
    private const float DROP_HEIGHT = 5f;
    private const float SEATED_HEIGHT = -0.1f;
    private const float BUBBLE_DELAY = 0.25f;

    private static readonly int CHAT = Animator.StringToHash("Chat");
    private static readonly int POSITIVE = Animator.StringToHash("Positive");
    private static readonly int NEGATIVE = Animator.StringToHash("Negative");

    internal Curve m_DropCurve;
    internal float m_DropDuration = 0.5f;
    internal float m_FlagDropDelay = 0.3f;
    private DeskCtrl? m_Desk;
    private ChatEmote? m_ChatEmote;
    private Routine m_DropAnimation;
    private LawyerState? m_LawyerState;
    private AvatarData? m_AvatarData;
    private bool m_IsPartner;
    private AvatarAnimation m_PartnerPreservedAnimation;
    private Routine m_ReturnFromTrialAnim;
    private bool m_IsPlayingPartnerAnim;
    private bool m_FancyOutfit;

    protected override void OnCreate()
    {
        base.OnCreate();
        m_Messenger.Register(LawyerCtrl.MsgOutput_OnSendToTrial, OnTrialStart)
            .Register<TrialResults>(LawyerCtrl.MsgOutput_OnReturnFromTrial, OnTrialEnd)
            .Register(LawyerCtrl.MsgOutput_OnStartProcessing, OnStartProcessingClient)
            .Register(LawyerCtrl.MsgOutput_OnFinishProcessing, OnFinishProcessingClient)
            .Register(TutorialSpeechUI.MsgOutput_PartnerStartedTalking, OnPartnerStartTalking)
            .Register(TutorialSpeechUI.MsgOutput_PartnerFinishedTalking, OnPartnerStopTalking);
    }

    public void SetDesk(DeskCtrl inDesk) => m_Desk = inDesk;

    /// <summary>Shows the lawyer in its look (in the suit when it owns one) with its chat bubble, facing south.</summary>
    public void Initialize(LawyerState inLawyer)
    {
        m_LawyerState = inLawyer;
        m_AvatarData = new AvatarData(inLawyer.Data!.Avatar);
        m_FancyOutfit = inLawyer.HasFancySuit;
        if (m_FancyOutfit)
            WearSuit();
        ShowLook();

        if (m_ChatEmote == null)
        {
            Effect? effect = Spawn(Effect.Type.ChatEmote, static m => m.Chat);
            if (effect != null)
            {
                m_ChatEmote = effect.Get<ChatEmote>();
                m_ChatEmote!.TakesTaps = false;
            }
        }
        // The bubble's taps go to this lawyer's desk of today: a lawyer may sit at another after a refresh.
        if (m_ChatEmote != null && m_Desk != null)
            m_ChatEmote.Hitbox.Target = MsgTarget.Other(m_Desk.SceneObject);
        m_IsPartner = inLawyer.IsPartner;
        m_AudioObject!.Params.SetBool(AudioResource.PARAMS.IS_PLAYER, false);
        RunOnce(FaceSouth);
    }

    public override void Shutdown()
    {
        m_DropAnimation.Stop();
        m_ReturnFromTrialAnim.Stop();
        m_IsPlayingPartnerAnim = false;
        m_LawyerState = null;
        m_AvatarData = null;
        if (m_ChatEmote != null)
        {
            m_ChatEmote.Effect.Deactivate();
            m_ChatEmote = null;
        }
        m_Desk = null;
        base.Shutdown();
    }

    // ---- outfits ----

    public void SwitchToFancyOutfit()
    {
        if (m_FancyOutfit || m_AvatarData is null)
            return;
        m_FancyOutfit = true;
        WearSuit();
        ShowLook();
    }

    public void SwitchToNormalOutfit()
    {
        if (!m_FancyOutfit || m_AvatarData is null)
            return;
        m_FancyOutfit = false;
        AvatarData own = m_LawyerState!.Data!.Avatar;
        m_AvatarData.SetClothes(own.Torso, own.Bottom);
        ShowLook();
    }

    private void WearSuit()
    {
        string suit = AvatarDB.LawyerSuit(m_AvatarData!.Gender);
        m_AvatarData.SetClothes(suit, suit);
    }

    private void ShowLook()
    {
        SessionCtrl? session = GameCtrl.Session;
        m_AvatarData!.Resolve(session == null ? null : session.DB);
        SetAvatar(m_AvatarData);
    }

    private void FaceSouth() => Orient(AvatarOrientation.South);

    // ---- the drop-in ----

    /// <summary>Drops the lawyer into the desk chair from above; the flag follows a little later.</summary>
    public void DropDown()
    {
        if (Avatar != null)
            Avatar.Transform.LocalPosition = Avatar.Transform.LocalPosition with { Y = DROP_HEIGHT };
        this.ReplaceRoutine(ref m_DropAnimation, DropAnimation());
    }

    private IEnumerator DropAnimation()
    {
        Animate(AvatarAnimation.LawyerWobble);
        if (m_Desk != null)
            m_Desk.BounceChair(m_DropDuration);
        PostEvent(AudioResource.EVENTS.GAME_LAWYER_DROP);

        yield return Routine.All(Fall(), Routine.Delay(m_FlagDropDelay, DropFlag));
        yield return Routine.WaitSeconds(BUBBLE_DELAY);
        SetTrigger(BubbleAnimator, POSITIVE);
        yield return WaitForAnimToComplete();
    }

    private IEnumerator Fall()
    {
        if (Avatar == null)
            yield break;
        Transform rig = Avatar.Transform;
        yield return Tween.Float(rig.LocalPosition.Y, SEATED_HEIGHT, y => rig.LocalPosition = rig.LocalPosition with { Y = y },
            new TweenSettings(m_DropDuration, m_DropCurve));
    }

    private void DropFlag()
    {
        if (m_Desk != null && m_Desk.Flag != null)
            m_Desk.Flag.DropDown();
    }

    // ---- animation ----

    /// <summary>A trial's reaction goes back to the idle once it has played; any other animation ends that wait.</summary>
    public override void Animate(AvatarAnimation inAnimation)
    {
        base.Animate(inAnimation);
        if (inAnimation is AvatarAnimation.LawyerSuccess or AvatarAnimation.LawyerFailure)
            this.ReplaceRoutine(ref m_ReturnFromTrialAnim, WaitForAnimToComplete());
        else
            m_ReturnFromTrialAnim.Stop();
    }

    // ---- the lawyer's messages ----

    private Animator? BubbleAnimator => m_ChatEmote == null ? null : m_ChatEmote.Effect.Animator;

    private void SetHitboxActive(bool inActive)
    {
        if (m_ChatEmote != null)
            m_ChatEmote.TakesTaps = inActive;
    }

    private void OnStartProcessingClient()
    {
        SetTrigger(BubbleAnimator, CHAT);
        SetHitboxActive(false);
    }

    private void OnFinishProcessingClient()
    {
        SetTrigger(BubbleAnimator, CHAT);
        SetHitboxActive(true);
        PostEvent(AudioResource.EVENTS.GAME_LAWYER_READY_FOR_TRIAL);
    }

    private void OnTrialStart()
    {
        SetTrigger(BubbleAnimator, CHAT);
        SetHitboxActive(false);
        TurnOff();
        if (m_Desk != null && m_Desk.Timer != null)
            m_Desk.Timer.Activate();
    }

    /// <summary>Back from trial: a win cheers, any loss (with or without a right) sags.</summary>
    private void OnTrialEnd(TrialResults inResults)
    {
        TurnOn();
        if (m_Desk != null && m_Desk.Timer != null)
            m_Desk.Timer.Deactivate();
        if (inResults.Win == WinState.WonWithRight)
        {
            PostEvent(AudioResource.EVENTS.GAME_LAWYER_VICTORY);
            SetTrigger(BubbleAnimator, POSITIVE);
            Animate(AvatarAnimation.LawyerSuccess);
        }
        else
        {
            PostEvent(AudioResource.EVENTS.GAME_LAWYER_DEFEAT);
            SetTrigger(BubbleAnimator, NEGATIVE);
            Animate(AvatarAnimation.LawyerFailure);
        }
    }

    // The partner talks while the tutorial holds the world paused, so it moves to the interface layer.
    private void OnPartnerStartTalking()
    {
        if (!m_IsPartner || m_IsPlayingPartnerAnim)
            return;
        m_IsPlayingPartnerAnim = true;
        PauseGroup.SetLayer(SceneObject, ObjectLayer.UI);
        m_PartnerPreservedAnimation = Avatar != null ? Avatar.Animation : m_DefaultIdle;
        Animate(AvatarAnimation.Chatting);
    }

    private void OnPartnerStopTalking()
    {
        if (!m_IsPartner || !m_IsPlayingPartnerAnim)
            return;
        m_IsPlayingPartnerAnim = false;
        PauseGroup.ResetLayer(SceneObject);
        Animate(m_PartnerPreservedAnimation);
    }

    /// <summary>Binds the chat bubble's chatter to the client's and this lawyer's audio objects.</summary>
    public void PrepChatterAudio(ClientCtrl inClient)
    {
        if (m_ChatEmote == null)
            return;
        ClientDisplay? client = inClient.Display;
        m_ChatEmote.Audio.SetAudioObjects(client == null ? null : client.Audio, m_AudioObject);
    }
}
