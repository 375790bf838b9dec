using System.Collections;
using System.Numerics;
using ORVEN.Audio;
using Stage;
using Stage.Animation;
using Stage.Pools;
using Stage.Rendering;
using Stage.Util;

namespace ORVEN.World.Avatar;

/// <summary>
/// A character rig: it holds the part records of the look it shows, pushes their drawings, tints,
/// offsets and rotations to its renderers when the look changes, and drives its animation
/// controller's facing, movement, visibility, sitting and wheelchair. Rigs are pooled by the
/// avatar service; a rig does not hear the pause group of the character it shows, so the display
/// forwards pauses and time scales.
///
/// Hooks: being handed out by the pool does nothing; being taken back, and being disabled, forget
/// the facing and the helped indicator, so the next <see cref="Orient"/> always reports a change.
/// The look stays, so the next copy of a look compares against it.
/// </summary>
public sealed class AvatarAnimator : SceneComponent, IPoolableBehavior
{
    private const string LOG_PREFIX = "[AvatarAnimator] ";

    public static readonly int ANIM_KEY_FACING = Animator.StringToHash("Facing");
    public static readonly int ANIM_KEY_MOVEMENT = Animator.StringToHash("Movement");
    public static readonly int ANIM_KEY_ON = Animator.StringToHash("On");
    private static readonly int ANIM_KEY_WHEELCHAIR = Animator.StringToHash("Wheelchair");
    private static readonly int ANIM_KEY_TO_SIT = Animator.StringToHash("ToSit");

    internal PauseableAnimator? m_Animator;
    internal AvatarAnimatorMounts m_Mounts;
    internal AvatarRigPart[] m_Parts = [];
    internal int m_MovementAnimatorLayerIndex = 2;
    internal float m_HeadYOffset = 0.95f;
    internal float m_HelpedIndicatorRageShift = 0.35f;
    internal AvatarAnimatorSounds? m_Sounds;
    internal AvatarMgr? m_Manager;
    internal AvatarMgr.Pool m_Pool;

    private HeadData? m_Head;
    private TorsoData? m_Torso;
    private HandData? m_Hand;
    private BottomData? m_Bottom;
    private GlassesData? m_Glasses;
    private bool m_PartsDirty;
    private bool m_HeadDirty;
    private bool m_TorsoDirty;
    private bool m_HandDirty;
    private bool m_BottomDirty;
    private bool m_GlassesDirty;
    private int m_TorsoColor = -1;
    private int m_BottomColor = -1;
    private int m_GlassesColor = -1;
    private bool m_Wheelchair;
    private bool m_HasHelpedIndicator;
    private AvatarOrientation m_Orientation;
    private AvatarAnimation m_Animation;

    public AvatarMgr.Pool Pool => m_Pool;

    /// <summary>A copy of the rig's attachment points.</summary>
    public AvatarAnimatorMounts Mounts => m_Mounts;

    public AvatarOrientation Orientation => m_Orientation;

    public AvatarAnimation Animation => m_Animation;

    /// <summary>How far the drawings sink below their standing height while seated on foot (0 standing or in a wheelchair).</summary>
    public float SitDrop { get; internal set; }

    /// <summary>Whether the animation controller has initialised; orient a new rig only after it has.</summary>
    public bool IsInitialized
    {
        get
        {
            Animator? animator = Controller;
            return animator is not null && animator.IsInitialized;
        }
    }

    /// <summary>The head shown (none until a look is set).</summary>
    public HeadData? Head => m_Head;
    public TorsoData? Torso => m_Torso;
    public HandData? Hand => m_Hand;
    public BottomData? Bottom => m_Bottom;
    public GlassesData? Glasses => m_Glasses;
    public int TorsoColor => m_TorsoColor;
    public int BottomColor => m_BottomColor;
    public int GlassesColor => m_GlassesColor;
    public bool Wheelchair => m_Wheelchair;
    public bool HasHelpedIndicator => m_HasHelpedIndicator;

    /// <summary>Every renderer of the rig.</summary>
    public IReadOnlyList<AvatarRigPart> Parts => m_Parts;

    public PauseableAnimator? PauseableAnimator => m_Animator;

    // The engine controller, or a plain null when it is missing or destroyed.
    private Animator? Controller
    {
        get
        {
            if (m_Animator == null)
                return null;
            Animator? animator = m_Animator.Animator;
            return animator == null ? null : animator;
        }
    }

    // ---- the look ----

    public void SetHead(HeadData? inHead) => m_HeadDirty |= Store(ref m_Head, inHead);

    public void SetHand(HandData? inHand) => m_HandDirty |= Store(ref m_Hand, inHand);

    public void SetTorso(TorsoData? inTorso, int inColor) => m_TorsoDirty |= Store(ref m_Torso, inTorso, ref m_TorsoColor, inColor);

    public void SetBottom(BottomData? inBottom, int inColor) => m_BottomDirty |= Store(ref m_Bottom, inBottom, ref m_BottomColor, inColor);

    /// <summary>None means no glasses.</summary>
    public void SetGlasses(GlassesData? inGlasses, int inColor) =>
        m_GlassesDirty |= Store(ref m_Glasses, inGlasses, ref m_GlassesColor, inColor);

    // A part is compared by reference: re-applying an unchanged look marks nothing for redrawing.
    private bool Store<T>(ref T? ioRecord, T? inRecord) where T : RegionData
    {
        int unused = 0;
        return Store(ref ioRecord, inRecord, ref unused, 0);
    }

    private bool Store<T>(ref T? ioRecord, T? inRecord, ref int ioColor, int inColor) where T : RegionData
    {
        if (ReferenceEquals(inRecord, ioRecord) && inColor == ioColor)
            return false;
        ioRecord = inRecord;
        ioColor = inColor;
        m_PartsDirty = true;
        return true;
    }

    /// <summary>Reaches the controller with the next <see cref="Refresh"/>.</summary>
    public void SetWheelchair(bool inWheelchair) => m_Wheelchair = inWheelchair;

    /// <summary>
    /// Shows the stored look: the wheelchair flag always, the renderers of the parts that changed
    /// since the last refresh, then the mounts. A part without a record draws nothing.
    /// </summary>
    public void Refresh()
    {
        Animator? animator = Controller;
        if (animator is not null)
            animator.SetBool(ANIM_KEY_WHEELCHAIR, m_Wheelchair);
        if (!m_PartsDirty)
            return;
        m_PartsDirty = false;

        bool glassesChanged = m_GlassesDirty || m_HeadDirty;
        Color torsoTint = m_TorsoDirty ? Tint(m_Torso, m_Torso?.Colors, m_TorsoColor, "torso") : Color.White;
        Color bottomTint = m_BottomDirty ? Tint(m_Bottom, m_Bottom?.Colors, m_BottomColor, "bottom") : Color.White;
        Color glassesTint = glassesChanged && m_Glasses is not null ? Tint(m_Glasses, m_Glasses.Colors, m_GlassesColor, "glasses") : Color.White;
        Color skinTint = m_Head?.SkinTint ?? Color.White;

        for (int i = 0; i < m_Parts.Length; i++)
        {
            AvatarRigPart part = m_Parts[i];
            switch (part.Type)
            {
                case AvatarPartType.Head when m_HeadDirty:
                    Draw(part, m_Head is null ? default(PartData?) : m_Head.Head);
                    break;
                case AvatarPartType.GlassesMount when m_HeadDirty && m_Head is not null:
                    part.SetOffset(m_Head.GlassesMount);
                    part.SetRotation(m_Head.GlassesRotation);
                    break;
                case AvatarPartType.Glasses when glassesChanged:
                    DrawGlasses(part, glassesTint);
                    break;
                case AvatarPartType.Body when m_TorsoDirty:
                    Draw(part, m_Torso?.Body, torsoTint);
                    break;
                case AvatarPartType.ArmClose when m_TorsoDirty:
                    Draw(part, m_Torso?.ArmClose, torsoTint);
                    break;
                case AvatarPartType.ArmFar when m_TorsoDirty:
                    Draw(part, m_Torso?.ArmFar, torsoTint);
                    break;
                case AvatarPartType.HandClose when m_HandDirty || m_HeadDirty:
                    Draw(part, m_Hand?.Close, skinTint);
                    break;
                case AvatarPartType.HandFar when m_HandDirty || m_HeadDirty:
                    Draw(part, m_Hand?.Far, skinTint);
                    break;
                case AvatarPartType.LegClose when m_BottomDirty:
                    Draw(part, m_Bottom?.LegClose, bottomTint);
                    break;
                case AvatarPartType.LegFar when m_BottomDirty:
                    Draw(part, m_Bottom?.LegFar, bottomTint);
                    break;
                case AvatarPartType.SitLegClose when m_BottomDirty:
                    Draw(part, m_Bottom?.SitLegClose, bottomTint);
                    break;
                case AvatarPartType.SitLegFar when m_BottomDirty:
                    Draw(part, m_Bottom?.SitLegFar, bottomTint);
                    break;
                case AvatarPartType.Neck when m_TorsoDirty || m_HeadDirty:
                    DrawNeck(part, skinTint);
                    break;
                // Chair and wheels belong to the controller ("Wheelchair"); higher values are nothing.
            }
        }
        m_HeadDirty = m_TorsoDirty = m_HandDirty = m_BottomDirty = m_GlassesDirty = false;
        PlaceMounts();
    }

    private static void Draw(AvatarRigPart inPart, PartData? inDrawing)
    {
        if (inDrawing is { } drawing)
            inPart.SetSprite(drawing);
        else
            inPart.ClearSprite();
    }

    private static void Draw(AvatarRigPart inPart, PartData? inDrawing, Color inTint)
    {
        Draw(inPart, inDrawing);
        inPart.SetTint(inTint);
    }

    private void DrawGlasses(AvatarRigPart inPart, Color inTint)
    {
        if (m_Glasses is null)
        {
            inPart.SetEnabled(false);
            inPart.ClearSprite();
            return;
        }
        bool shown = m_Head is not null && m_Head.GlassesEnabled[inPart.Side];
        inPart.SetEnabled(shown);
        if (shown)
            inPart.SetSprite(m_Glasses.Glasses);
        else
            inPart.ClearSprite();
        inPart.SetTint(inTint);
    }

    private void DrawNeck(AvatarRigPart inPart, Color inSkinTint)
    {
        bool shown = m_Torso is not null && m_Torso.NeckEnabled[inPart.Side];
        inPart.SetEnabled(shown);
        if (!shown)
        {
            inPart.ClearSprite();
            return;
        }
        inPart.SetSprite(m_Torso!.Neck);
        inPart.SetOffset(m_Torso.NeckOffset);
        inPart.SetTint(inSkinTint);
    }

    /// <summary>The colour of a part's list; -1 is untinted, and so is an index outside the list, with a warning.</summary>
    private Color Tint(RegionData? inRecord, Color[]? inColors, int inIndex, string inKind)
    {
        if (inIndex == -1 || inRecord is null)
            return Color.White;
        if (inColors is not null && (uint)inIndex < (uint)inColors.Length)
            return inColors[inIndex];
        Log.Warning(LOG_PREFIX + Name + ": colour " + inIndex + " is not one of the " + (inColors?.Length ?? 0)
            + " colours of " + inKind + " \"" + inRecord.ID + "\"; it is drawn untinted.", this);
        return Color.White;
    }

    // The indicators sit above the head by its own mounts plus the rig's head height.
    private void PlaceMounts()
    {
        if (m_Head is null)
            return;
        AvatarSide side = AvatarUtils.GetSide(m_Orientation);
        if (m_Mounts.Helped != null)
            m_Mounts.Helped.LocalPosition = m_Head.HelpedIndicatorMount[side] + new Vector3(0f, m_HeadYOffset, 0f);
        if (m_Mounts.Rage != null)
        {
            float up = m_HeadYOffset + (m_HasHelpedIndicator ? m_HelpedIndicatorRageShift : 0f);
            m_Mounts.Rage.LocalPosition = m_Head.RageIndicatorMount[side] + new Vector3(0f, up, 0f);
        }
    }

    // ---- the controller ----

    /// <summary>False when the facing is unchanged; otherwise sets it and re-places the mounts.</summary>
    public bool Orient(AvatarOrientation inOrientation)
    {
        if (inOrientation == m_Orientation)
            return false;
        m_Orientation = inOrientation;
        Animator? animator = Controller;
        if (animator is not null)
            animator.SetInteger(ANIM_KEY_FACING, (int)inOrientation);
        PlaceMounts();
        return true;
    }

    public void Animate(AvatarAnimation inAnimation)
    {
        m_Animation = inAnimation;
        Animator? animator = Controller;
        if (animator is null)
            return;
        animator.SetInteger(ANIM_KEY_MOVEMENT, (int)inAnimation);
        if (inAnimation == AvatarAnimation.SitDown || inAnimation == AvatarAnimation.SitDownLawyerChair)
            animator.SetTrigger(ANIM_KEY_TO_SIT);
    }

    public void TurnOn() => SetOn(true);

    public void TurnOff() => SetOn(false);

    private void SetOn(bool inOn)
    {
        Animator? animator = Controller;
        if (animator is not null)
            animator.SetBool(ANIM_KEY_ON, inOn);
    }

    /// <summary>
    /// Restarts the movement layer's state at a random point, so a crowd standing idle does not
    /// move in step: it plays the state named by the current state's tag.
    /// </summary>
    public void RandomizeAnimTime()
    {
        Animator? animator = Controller;
        if (animator is null || m_MovementAnimatorLayerIndex >= animator.LayerCount)
            return;
        AnimatorStateInfo current = animator.GetCurrentAnimatorStateInfo(m_MovementAnimatorLayerIndex);
        animator.Play(current.TagHash, m_MovementAnimatorLayerIndex, SharedRandom.Value());
    }

    /// <summary>
    /// Waits a frame, notes the movement layer's state, then waits until the layer plays another
    /// state, the noted one has played through, or it started over.
    /// </summary>
    public IEnumerator WaitForAnimToComplete()
    {
        yield return null;
        Animator? animator = Controller;
        if (animator is null || m_MovementAnimatorLayerIndex >= animator.LayerCount)
            yield break;
        AnimatorStateInfo noted = animator.GetCurrentAnimatorStateInfo(m_MovementAnimatorLayerIndex);
        while (true)
        {
            AnimatorStateInfo now = animator.GetCurrentAnimatorStateInfo(m_MovementAnimatorLayerIndex);
            if (now.FullPathHash != noted.FullPathHash || now.NormalizedTime >= 1f || now.NormalizedTime < noted.NormalizedTime)
                yield break;
            yield return null;
        }
    }

    public void Pause()
    {
        if (m_Animator != null)
            m_Animator.Pause();
    }

    public void Resume(float inTimeScale)
    {
        if (m_Animator != null)
            m_Animator.Resume(inTimeScale);
    }

    public void SetTimeScale(float inTimeScale)
    {
        if (m_Animator != null)
            m_Animator.RefreshTimeScale(inTimeScale);
    }

    /// <summary>The controller plays at time scale × this.</summary>
    public void SetAnimationSpeedMultiplier(float inSpeed)
    {
        if (m_Animator != null)
            m_Animator.PlaybackSpeed = inSpeed;
    }

    /// <summary>Advances the controller a little at once, so parameters just set show in this frame.</summary>
    public void ForceUpdate()
    {
        Animator? animator = Controller;
        if (animator is not null)
            animator.Update(0.001f);
    }

    public void SetHelpedIndicatorActive(bool inActive)
    {
        if (inActive == m_HasHelpedIndicator)
            return;
        m_HasHelpedIndicator = inActive;
        PlaceMounts();
    }

    public void SetAudioObject(AudioObject? inAudioObject)
    {
        if (m_Sounds != null)
            m_Sounds.SetObject(inAudioObject);
    }

    public void ClearAudioObject()
    {
        if (m_Sounds != null)
            m_Sounds.ClearObject();
    }

    /// <summary>Gives the rig back to the service that handed it out.</summary>
    public void Recycle()
    {
        if (m_Manager != null)
            m_Manager.Recycle(this);
    }

    public void Initialize(AvatarMgr inManager, AvatarMgr.Pool inPool)
    {
        m_Manager = inManager;
        m_Pool = inPool;
    }

    /// <summary>The front drawing of the head shown.</summary>
    public Sprite? GetPortrait() => m_Head?.Head.Front;

    // ---- pooling ----

    public void OnActivate() { }

    public void OnRecycle() => ForgetFacing();

    protected override void OnDisabled() => ForgetFacing();

    private void ForgetFacing()
    {
        m_Orientation = AvatarOrientation.Invalid;
        m_HasHelpedIndicator = false;
    }
}
