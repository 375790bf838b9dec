/*
 * Stages the opening scene of a new game with one routine for placing the player and partner, one
 * for the intro and one for the jumps that run on after it. PreparePlayerActors starts the
 * placement and looks up the partner's data, which the speeches need, so it comes before the
 * ShowIntro message. The intro waits for a placement still running, then plays its steps in order.
 * For the speeches and the ribbon cut it broadcasts a message and waits for the answering one. The
 * rigs' rest scale is recorded on the first frame, and the squash effects multiply it from then
 * on.
 */
using System.Collections;
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Messaging;
using ORVEN.UI.Framework;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Animation;
using Stage.Routines;
using Stage.Util;

namespace ORVEN.Frontend;

/// <summary>
/// The grand-opening intro on the title's stage: the player and the partner drop in, the banner
/// unfurls, a crowd walks in, the partner speaks, the player cuts the ribbon with the scissors (a
/// click in the world), confetti flies, the partner speaks again and everybody jumps for joy.
///
/// Hooks: on its first frame it registers its handlers, gives every character its sound source
/// and hides the scissors and the banner; the disable hook stops the looping jumps and hides the
/// banner and the confetti.
/// </summary>
public sealed partial class IntroCtrl : SceneComponent
{
    /// <summary>Starts the intro sequence; delivered at once.</summary>
    public static readonly MsgType MsgInput_ShowIntro = MsgType.Declare("IntroCtrl::ShowIntro").Force().Immediate();

    /// <summary>The intro has ended.</summary>
    public static readonly MsgType MsgOutput_IntroFinished = MsgType.Declare("IntroCtrl::IntroFinished");

    public const string RIBBON_ON = "RibbonOn";
    public const string SPEECH_1_MALE = "#2128940249";
    public const string SPEECH_1_FEMALE = "#-856197471";
    public const string SPEECH_2_MALE = "#-126779785";
    public const string SPEECH_2_FEMALE = "#1115189570";

    private static readonly int ANIM_RIBBON_ON = Animator.StringToHash(RIBBON_ON);

    /// <summary>
    /// Stage units per second: a walk of 6 units takes 1.5 seconds.
    /// </summary>
    private const float WALK_SPEED = 4f;
    /// <summary>
    /// Seconds the intro holds back when no placement is running; with one running it waits for
    /// that instead.
    /// </summary>
    private const float SHOW_DELAY = 0.5f;

    /// <summary>One character on the stage.</summary>
    public sealed class AvatarGroup
    {
        /// <summary>
        /// The root does the walking, while falls, jumps and squashes act on the rig in Avatar.
        /// Start, End and Drop are markers that are only read: where the character appears, where
        /// it ends up and where a dropped one lands.
        /// </summary>
        internal Transform? Root;
        internal AvatarAnimator? Avatar;
        internal Transform? Shadow;
        internal Transform? Start;
        internal Transform? End;
        internal Transform? Drop;
        /// <summary>
        /// Seconds the fall takes. DropSquishCurve plays from the same moment but for its own
        /// length, so the walk that follows waits for the longer of the two.
        /// </summary>
        internal float DropTime = 0.7f;
        internal AnimationCurve DropSquishCurve = new();
        internal AudioObject? AudioObject;
        internal bool Wheelchair;
        /// <summary>
        /// Rest scale of the rig, zero until Initialize has recorded it.
        /// </summary>
        internal float m_InitialScaleX;
        internal float m_InitialScaleY;
        internal float m_CurrentScaleY = 1f;

        /// <summary>
        /// Must run before the first SetSquishyScale, which multiplies the scale recorded here. An
        /// audio object already assigned is kept, and then its parameters and its link to the rig
        /// are left alone.
        /// </summary>
        internal void Initialize(bool inbIsPlayer)
        {
            if (AudioObject == null)
            {
                AudioObject = ORVEN.Audio.AudioObject.Require(Avatar!.SceneObject);
                // A stage built without the audio engine (a scene checked on its own) has no parameters to set.
                if (AudioMgr.Exists())
                    SetParams(inbIsPlayer);
                Avatar.SetAudioObject(AudioObject);
            }
            Vector3 scale = Avatar!.Transform.LocalScale;
            m_InitialScaleX = scale.X;
            m_InitialScaleY = scale.Y;
        }

        private void SetParams(bool inbIsPlayer)
        {
            AudioObject!.Params.SetEnum(AudioResource.PARAMS.FLOOR_MATERIAL.GROUP, (int)AudioResource.PARAMS.FLOOR_MATERIAL.VALUE.CONCRETE);
            AudioObject.Params.SetBool(AudioResource.PARAMS.IS_PLAYER, inbIsPlayer);
        }

        /// <summary>
        /// Squashes the rig while keeping its area: a factor of 0.5 halves the height and doubles
        /// the width, and 1 restores the rest scale. A factor of 0 would divide by zero, so the
        /// width is then simply doubled. The Z scale becomes 1 whatever it was.
        /// </summary>
        internal void SetSquishyScale(float inFactor)
        {
            float x = m_InitialScaleX * (inFactor == 0f ? 2f : 1f / inFactor);
            Avatar!.Transform.LocalScale = new Vector3(x, m_InitialScaleY * inFactor, 1f);
            m_CurrentScaleY = inFactor;
        }

        /// <summary>
        /// The tween's value runs linearly from 0 to the last key's time over that same time, so it
        /// serves as the curve's clock in seconds: a last key at 0.4 gives a squash of 0.4 seconds.
        /// The rig keeps the last factor, so only a curve ending at 1 brings it back to its rest
        /// scale.
        /// </summary>
        internal IEnumerator SquishTween(AnimationCurve inCurve)
        {
            // Without keys there is no last key to read, as the index would be -1; an empty set of
            // routines is returned so that callers can still wait on it.
            if (inCurve.Length == 0)
                return Routine.All(Array.Empty<IEnumerator>());
            AnimationCurve curve = inCurve;
            float end = curve[curve.Length - 1].Time;
            return Tween.Float(0f, end, t => SetSquishyScale(curve.Evaluate(t)), new TweenSettings(end, Curve.Linear));
        }

        /// <summary>
        /// Reads Wheelchair, so that flag has to be set for the new look before this is called.
        /// </summary>
        internal void ScaleShadow() => Shadow!.LocalScale = Vector3.One * (Wheelchair ? 1.5f : 1f);
    }

    // Scene data.
    internal Animator? m_Animator;
    internal AvatarGroup m_Player = new();
    internal AvatarGroup m_Partner = new();
    internal AvatarGroup[] m_Crowd = [];
    /// <summary>
    /// Bounds, in the rig's local units, between which DoJump draws the height of a jump.
    /// </summary>
    internal float m_MinJumpHeight = 2f;
    internal float m_MaxJumpHeight = 2f;
    internal SceneObject? m_ConfettiEfffect;
    internal SpriteButton? m_ScissorsButton;
    internal Transform? m_GrandOpeningBanner;
    internal AnimationCurve m_JumpSquashCurve = new();

    private Messenger m_Messenger;
    private LawyerData? m_PartnerLawyerData;
    private Routine m_DropAvatarsAnimation;
    private Routine m_IntroSequence;
    private Routine m_RandomlyJumpSequence;
    /// <summary>
    /// Shared by the placement and the crowd: its negation goes into the random generation of a
    /// crowd member's look. ClearCrowd resets it, and a new placement computes it afresh from the
    /// player and the partner.
    /// </summary>
    private bool m_HasWheelchairAvatar;
    /// <summary>
    /// Looks taken from the pool for the crowd, held until the whole crowd has walked in and then
    /// returned together.
    /// </summary>
    private readonly List<AvatarData> m_SpawnedAvatars = new();

    /// <summary>Whether the actors are still being placed (the drop or the pop-in).</summary>
    public bool IsPlacingActors => m_DropAvatarsAnimation.IsRunning;

    /// <summary>Whether the intro sequence runs.</summary>
    public bool IsPlaying => m_IntroSequence.IsRunning;

    /// <summary>Whether the looping jumps of the end run.</summary>
    public bool IsJumping => m_RandomlyJumpSequence.IsRunning;

    /// <summary>Whether someone on the stage sits in a wheelchair.</summary>
    public bool HasWheelchairAvatar => m_HasWheelchairAvatar;

    /// <summary>The player, the partner and the crowd as laid out.</summary>
    public AvatarGroup Player => m_Player;
    public AvatarGroup Partner => m_Partner;
    public IReadOnlyList<AvatarGroup> Crowd => m_Crowd;

    protected override void OnFirstFrame()
    {
        m_Messenger = Messenger.Require(this);
        // The partner's animation follows the speech host's announcements, not the steps of the
        // sequence, so a speech that is cut short also puts the partner back to idle.
        m_Messenger.Register(MsgInput_ShowIntro, OnShowIntro)
            .Register(IntroSpeechUI.MsgOutput_PartnerStartedTalking, () => AnimatePartner(AvatarAnimation.ActiveIdle))
            .Register(IntroSpeechUI.MsgOutput_PartnerFinishedTalking, () => AnimatePartner(AvatarAnimation.Idle));
        m_Player.Initialize(true);
        m_Partner.Initialize(false);
        foreach (AvatarGroup member in m_Crowd)
            member.Initialize(false);
        m_ScissorsButton!.SceneObject.SetActive(false);
        m_ScissorsButton.OnClick = OnScissorsTap;
        m_GrandOpeningBanner!.SceneObject.SetActive(false);
    }

    protected override void OnDisabled()
    {
        // JumpForEver has no exit, so the loop has to be stopped from outside. A rig may be caught
        // in mid-air or squashed; the next placement or crowd entry resets its scale and position.
        m_RandomlyJumpSequence.Stop();
        if (m_ConfettiEfffect != null)
            m_ConfettiEfffect.SetActive(false);
        if (m_GrandOpeningBanner != null)
            m_GrandOpeningBanner.SceneObject.SetActive(false);
    }

    private void AnimatePartner(AvatarAnimation inAnimation)
    {
        if (m_Partner.Avatar != null)
            m_Partner.Avatar.Animate(inAnimation);
    }

    /// <summary>Places the save's player and partner: with animation they drop in, else they pop in at their places.</summary>
    public void PreparePlayerActors(SaveState inSave, bool inbAnimate)
    {
        string? partner = inSave.Firm.PartnerID;
        // Stays null without a partner ID or a database, and CreateSpeech then falls back to the
        // female lines.
        m_PartnerLawyerData = string.IsNullOrEmpty(partner) || DataCtrl.DB is not { } db ? null : db.GetLawyer(partner!);
        // A new call replaces a placement still under way, and IntroSequence waits on this same
        // routine.
        this.ReplaceRoutine(ref m_DropAvatarsAnimation, InitializePlayerAndPartner(inSave, inbAnimate));
    }

    /// <summary>Takes the player and the partner off the stage.</summary>
    public void ClearPlayerActors()
    {
        m_Player.Root!.SceneObject.SetActive(false);
        m_Partner.Root!.SceneObject.SetActive(false);
        m_DropAvatarsAnimation.Stop();
    }

    /// <summary>Sends the crowd off the stage.</summary>
    public void ClearCrowd()
    {
        foreach (AvatarGroup member in m_Crowd)
            member.Root!.SceneObject.SetActive(false);
        m_HasWheelchairAvatar = false;
    }

    /// <summary>
    /// Both ways share the dressing and resetting of the rigs. With animation the characters then
    /// fall and walk to their places; without it they stand at End at zero size and grow after a
    /// pause.
    /// </summary>
    private IEnumerator InitializePlayerAndPartner(SaveState inSave, bool inbAnimate)
    {
        AvatarMgr? avatars = DataCtrl.Avatars;
        AvatarData? player = inSave.Firm.PlayerAvatar;
        AvatarData? partner = inSave.Firm.PartnerAvatar;
        if (avatars != null)
        {
            if (player != null)
                avatars.CopyTo(player, m_Player.Avatar!);
            if (partner != null)
                avatars.CopyTo(partner, m_Partner.Avatar!);
        }
        m_Player.Wheelchair = player != null && player.Wheelchair;
        m_Partner.Wheelchair = partner != null && partner.Wheelchair;
        AvatarGroup[] both = [m_Player, m_Partner];
        foreach (AvatarGroup group in both)
        {
            group.ScaleShadow();
            // Clears a squash left by a drop or jump that was stopped halfway.
            group.SetSquishyScale(1f);
            group.Root!.SceneObject.SetActive(true);
            group.Root.LocalPosition = (inbAnimate ? group.Drop! : group.End!).LocalPosition;
            group.Avatar!.Refresh();
            group.Avatar.Animate(AvatarAnimation.Idle);
        }
        m_HasWheelchairAvatar = m_Player.Wheelchair || m_Partner.Wheelchair;
        m_Partner.Avatar!.Orient(AvatarOrientation.South);

        if (inbAnimate)
        {
            m_Player.Avatar!.Orient(AvatarOrientation.East);
            foreach (AvatarGroup group in both)
            {
                group.Avatar!.ForceUpdate();
                // The root already stands at the landing spot, so the rig is offset from it to
                // begin at Start. With Start at (0, 8) and Drop at (-2, 0) the offset is (2, 8).
                group.Avatar.Transform.LocalPosition = group.Start!.LocalPosition - group.Root!.LocalPosition;
                // Hidden until DropAvatar shows it as the fall begins.
                group.Shadow!.SceneObject.SetActive(false);
            }
            yield return DropAvatars();
            yield break;
        }

        m_Player.Avatar!.Orient(AvatarOrientation.South);
        foreach (AvatarGroup group in both)
        {
            group.Avatar!.ForceUpdate();
            group.Avatar.Transform.LocalPosition = Vector3.Zero;
            group.Shadow!.SceneObject.SetActive(true);
            group.Root!.LocalScale = Vector3.Zero;
        }
        // Both stay at zero size for these 2 seconds, which count as placement: an intro started
        // at once waits about 2.2 seconds in all, the growth included.
        yield return Routine.WaitSeconds(2f);
        yield return Routine.All(
            Tween.Scale(m_Player.Root!, Vector3.One * 0.8f, new TweenSettings(0.2f, Curve.BackOut)),
            Tween.Scale(m_Partner.Root!, Vector3.One * 0.8f, new TweenSettings(0.2f, Curve.BackOut)));
    }

    private IEnumerator DropAvatars()
    {
        yield return Routine.WaitSeconds(0.5f);
        // The partner starts falling 0.15 seconds after the player, and both must have reached
        // their places before the placement counts as done.
        yield return Routine.All(DropAvatar(m_Player, 0f), DropAvatar(m_Partner, 0.15f));
    }

    private static IEnumerator DropAvatar(AvatarGroup inGroup, float inDelay)
    {
        if (inDelay > 0f)
            yield return Routine.WaitSeconds(inDelay);
        inGroup.Shadow!.SceneObject.SetActive(true);
        Transform rig = inGroup.Avatar!.Transform;
        Vector3 drop = inGroup.Drop!.Position;
        // Takes only X and Y from the marker; the rig keeps its own Z.
        Vector3 target = rig.Position with { X = drop.X, Y = drop.Y };
        yield return Routine.All(Fall(inGroup, rig, target), inGroup.SquishTween(inGroup.DropSquishCurve));
        yield return Routine.WaitSeconds(0.25f);
        AvatarAnimator avatar = inGroup.Avatar;
        // A character that landed left of End faces east for the walk; one at End or to its right
        // faces south.
        avatar.Orient(rig.Position.X >= inGroup.End!.Position.X ? AvatarOrientation.South : AvatarOrientation.East);
        avatar.Animate(AvatarAnimation.Walk);
        // Moves the root and not the rig: the fall has brought the rig to Drop, where the root was
        // waiting, so from here they travel together.
        yield return WalkTo(inGroup.Root!, inGroup.End.Position);
        avatar.Orient(AvatarOrientation.South);
        avatar.Animate(AvatarAnimation.Idle);
    }

    private static IEnumerator Fall(AvatarGroup inGroup, Transform inRig, Vector3 inTarget)
    {
        yield return Tween.Position(inRig, inTarget, new TweenSettings(inGroup.DropTime, Curve.CubeIn), false);
        // Posted after the tween has finished, so the sound falls on the landing.
        inGroup.AudioObject!.PostEvent(AudioResource.EVENTS.INTRO_CROWD_LAND);
    }

    // At a walking pace: the time follows from the distance on the stage's plane.
    private static IEnumerator WalkTo(Transform inRoot, Vector3 inWorld)
    {
        // Keeps the root's Z, so depth adds nothing to the distance: from (0, 0) to (3, 0) is 3
        // units, or 0.75 seconds.
        Vector3 target = inRoot.Position with { X = inWorld.X, Y = inWorld.Y };
        float distance = Vector3.Distance(inRoot.Position, target);
        // A character already in place gets an empty routine instead of a tween of zero length.
        if (distance <= 0f)
            return Routine.All(Array.Empty<IEnumerator>());
        return Tween.Position(inRoot, target, new TweenSettings(distance / WALK_SPEED, Curve.Linear), false);
    }

    /// <summary>
    /// A second start replaces the running intro and begins again from the first step.
    /// </summary>
    private void OnShowIntro() => this.ReplaceRoutine(ref m_IntroSequence, IntroSequence());

    private IEnumerator IntroSequence()
    {
        if (m_DropAvatarsAnimation.IsRunning)
            yield return m_DropAvatarsAnimation.Wait();
        else
            yield return Routine.WaitSeconds(SHOW_DELAY);
        // The banner takes 0.3 seconds, but the speech waits until the last crowd member has
        // arrived too.
        yield return Routine.All(DropBanner(), BringInTheCrowd());
        yield return ShowSpeech(SPEECH_1_MALE, "introSpeech_Male_01", SPEECH_1_FEMALE, "introSpeech_Female_01");
        yield return DoTapToCut();
        yield return ShowSpeech(SPEECH_2_MALE, "introSpeech_Male_02", SPEECH_2_FEMALE, "introSpeech_Female_02");
        yield return Routine.WaitSeconds(0.3f);
        AudioEngine.PostEvent(AudioResource.EVENTS.INTRO_CROWD_CHEER_2);
        // Runs as a routine of its own because it never finishes: yielding on it here would keep
        // IntroFinished from being sent. The jumping goes on after the intro has ended, until
        // OnDisabled.
        this.ReplaceRoutine(ref m_RandomlyJumpSequence, DoLoopingRandomJumps());
        yield return Routine.WaitSeconds(1f);
        m_Messenger.Broadcast(MsgOutput_IntroFinished);
    }

    private IEnumerator DropBanner()
    {
        Transform banner = m_GrandOpeningBanner!;
        // Flattened before it is switched on, so it doesn't show at full height before unfurling.
        banner.LocalScale = banner.LocalScale with { Y = 0f };
        banner.SceneObject.SetActive(true);
        AudioEngine.PostEvent(AudioResource.EVENTS.INTRO_BANNER_UNFURL);
        yield return Tween.Scale(banner, banner.LocalScale with { Y = 1f }, new TweenSettings(0.3f, Curve.BackOut));
    }

    /// <summary>The partner's speech of one line, in the partner's colours, advanced by the player.</summary>
    public SpeechSequence CreateSpeech(string inMaleText, string inMaleVO, string inFemaleText, string inFemaleVO)
    {
        // Without partner data the gender is Invalid. Anything but Male takes the female text,
        // voice and colours, so the three agree.
        Gender gender = m_PartnerLawyerData != null ? m_PartnerLawyerData.Avatar.Gender : Gender.Invalid;
        bool male = gender == Gender.Male;
        SpeechSequence sequence = SpeechSequence.Create();
        if (DataCtrl.Images is { } images)
            sequence.WithColors(images.GetDefaultSpeechColors(male ? Gender.Male : Gender.Female));
        sequence.Show(male ? inMaleText : inFemaleText).WithPartnerVO(male ? inMaleVO : inFemaleVO, false, 0f);
        return sequence;
    }

    private IEnumerator ShowSpeech(string inMaleText, string inMaleVO, string inFemaleText, string inFemaleVO)
    {
        SpeechSequence sequence = CreateSpeech(inMaleText, inMaleVO, inFemaleText, inFemaleVO);
        // Set up before the talk message goes out, because the messages are delivered at once:
        // with no bubble to play in, the end could be announced within the broadcast, and a later
        // wait could miss it.
        IEnumerator finished = Messenger.Root.WaitFor(IntroSpeechUI.MsgOutput_PartnerFinishedTalking);
        m_Messenger.Broadcast(IntroSpeechUI.MsgInput_TalkPartner, sequence);
        yield return finished;
    }

    private IEnumerator DoTapToCut()
    {
        m_Animator!.SetBool(ANIM_RIBBON_ON, true);
        m_ScissorsButton!.SceneObject.SetActive(true);
        // Prepared before the request, as in ShowSpeech. OnScissorsTap broadcasts the message that
        // releases it, so the sequence stays here until the player clicks.
        IEnumerator cut = Messenger.Root.WaitFor(GameCreationView.MsgOutput_TapToCutComplete);
        m_Messenger.Broadcast(GameCreationView.MsgInput_TapToCut);
        yield return cut;
        m_ScissorsButton.SceneObject.SetActive(false);
        m_Animator.SetBool(ANIM_RIBBON_ON, false);
        m_Messenger.Broadcast(IntroSpeechUI.MsgInput_Dismiss);
        // Stays on through the rest of the intro; OnDisabled switches it off.
        if (m_ConfettiEfffect != null)
            m_ConfettiEfffect.SetActive(true);
        yield return Routine.WaitSeconds(1f);
        AudioEngine.PostEvent(AudioResource.EVENTS.INTRO_CROWD_CHEER);
        var jumps = new IEnumerator[m_Crowd.Length];
        // Only the crowd jumps here, once per member, with delays of up to 0.2 seconds so that
        // they don't leap in step. The second speech waits for the last to land.
        for (int i = 0; i < m_Crowd.Length; i++)
            jumps[i] = DoJump(m_Crowd[i], SharedRandom.Range(0f, 0.2f));
        yield return Routine.All(jumps);
    }

    private IEnumerator BringInTheCrowd()
    {
        AvatarMgr? avatars = DataCtrl.Avatars;
        SessionCtrl? session = GameCtrl.Session;
        SaveState? save = session != null ? session.State : null;
        AvatarData? player = save != null ? save.Firm.PlayerAvatar : null;
        // Keeps the player's look out of the pool while the crowd is generated. The cancelling
        // call below uses the same two locals and conditions, so the pair stays matched.
        if (avatars != null && player != null)
            avatars.ExcludeFromPool(player);
        // Reorders the array in place, so who becomes male or female changes between runs. The
        // first half is male, rounded down: 7 members give 3 male and 4 female.
        SharedRandom.Shuffle(m_Crowd);
        int half = m_Crowd.Length / 2;
        var members = new IEnumerator[m_Crowd.Length];
        for (int i = 0; i < m_Crowd.Length; i++)
            members[i] = BringInCrowdMember(m_Crowd[i], SharedRandom.Range(0f, 0.8f), i < half ? Gender.Male : Gender.Female);
        yield return Routine.All(members);
        if (avatars != null)
        {
            // Returned only after everyone is in, so that a look handed out early stays out of the
            // pool while later members draw theirs.
            foreach (AvatarData look in m_SpawnedAvatars)
                avatars.ReturnToPool(look);
            if (player != null)
                avatars.CancelExcludeFromPool(player);
        }
        m_SpawnedAvatars.Clear();
    }

    private IEnumerator BringInCrowdMember(AvatarGroup inGroup, float inDelay, Gender inGender)
    {
        if (inDelay > 0f)
            yield return Routine.WaitSeconds(inDelay);
        inGroup.Root!.SceneObject.SetActive(true);
        inGroup.Root.Position = inGroup.Start!.Position;
        inGroup.SetSquishyScale(1f);

        var look = new AvatarData();
        look.SetAppearance(inGender, null, null, null, null, null, -1, -1, -1, false);
        AvatarMgr? avatars = DataCtrl.Avatars;
        if (avatars != null)
        {
            // There must be no yield between reading the wheelchair flag here and setting it
            // below. Members enter at random times, and a pause in between would let another one
            // generate its look from an outdated flag.
            avatars.GenerateRandom(look, !m_HasWheelchairAvatar);
            avatars.RemoveFromPool(look);
        }
        if (look.Wheelchair)
            m_HasWheelchairAvatar = true;
        m_SpawnedAvatars.Add(look);
        inGroup.Wheelchair = look.Wheelchair;
        yield return null;

        AvatarAnimator avatar = inGroup.Avatar!;
        if (avatars != null)
            avatars.CopyTo(look, avatar);
        avatar.Refresh();
        inGroup.ScaleShadow();
        // The refreshed rig may need some frames, so placing and animating it wait until it
        // reports itself ready.
        while (!avatar.IsInitialized)
            yield return null;

        avatar.Transform.LocalPosition = Vector3.Zero;
        // Faces east for the whole walk and afterwards, so a member's Start is expected to lie
        // left of its End.
        avatar.Orient(AvatarOrientation.East);
        avatar.Animate(AvatarAnimation.Walk);
        yield return WalkTo(inGroup.Root, inGroup.End!.Position);
        avatar.Animate(AvatarAnimation.Idle);
        // Lets a frame pass after Idle is requested, then randomizes the time so that the crowd
        // doesn't idle in step.
        yield return null;
        avatar.RandomizeAnimTime();
    }

    private IEnumerator DoJump(AvatarGroup inGroup, float inDelay)
    {
        if (inDelay > 0f)
            yield return Routine.WaitSeconds(inDelay);
        Transform rig = inGroup.Avatar!.Transform;
        // Read anew for each jump. Leap ends exactly at this height, so repeated jumps don't drift
        // up or down.
        float ground = rig.LocalPosition.Y;
        inGroup.AudioObject!.PostEvent(AudioResource.EVENTS.INTRO_CROWD_JUMP);
        float height = SharedRandom.Range(m_MinJumpHeight, m_MaxJumpHeight);
        yield return Routine.All(Leap(inGroup, rig, ground, height), inGroup.SquishTween(m_JumpSquashCurve));
    }

    /// <summary>
    /// Takes 0.5 seconds: 0.1 on the ground while the squash begins, 0.2 rising and 0.2 falling.
    /// From ground 0 with height 2, Y goes to 2 and back to 0. Only Y is written, so X and Z keep
    /// their current values.
    /// </summary>
    private static IEnumerator Leap(AvatarGroup inGroup, Transform inRig, float inGround, float inHeight)
    {
        yield return Routine.WaitSeconds(0.1f);
        void SetY(float y) => inRig.LocalPosition = inRig.LocalPosition with { Y = y };
        yield return Tween.Float(inGround, inGround + inHeight, SetY, new TweenSettings(0.2f, Curve.SineOut));
        yield return Tween.Float(inGround + inHeight, inGround, SetY, new TweenSettings(0.2f, Curve.SineIn));
        inGroup.AudioObject!.PostEvent(AudioResource.EVENTS.INTRO_CROWD_LAND);
    }

    private IEnumerator DoLoopingRandomJumps()
    {
        var everyone = new List<IEnumerator>(m_Crowd.Length + 2);
        foreach (AvatarGroup member in m_Crowd)
            everyone.Add(JumpForEver(member));
        everyone.Add(JumpForEver(m_Player));
        everyone.Add(JumpForEver(m_Partner));
        yield return Routine.All(everyone);
    }

    private IEnumerator JumpForEver(AvatarGroup inGroup)
    {
        // Pauses 0.2 to 0.5 seconds before each jump, drawn anew every time. With a squash curve
        // no longer than the leap, a round lasts 0.7 to 1 second, and the characters soon fall out
        // of step.
        while (true)
            yield return DoJump(inGroup, SharedRandom.Range(0.2f, 0.5f));
    }

    /// <summary>The scissors' click: the ribbon is cut.</summary>
    public void OnScissorsTap() => m_Messenger.Broadcast(GameCreationView.MsgOutput_TapToCutComplete);
}
