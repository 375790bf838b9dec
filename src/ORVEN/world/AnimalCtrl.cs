using System.Collections;
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Simulation.Nav;
using Stage;
using Stage.Animation;
using Stage.Physics;
using Stage.Rendering;
using Stage.Routines;
using Stage.Util;

namespace ORVEN.World;

/// <summary>
/// An office pet, bought in the store as an upgrade. Not owned: hidden, deaf and still. Previewed:
/// frozen, facing right. Owned: it fidgets with idle animations and sounds at random intervals, a
/// tap sends the player over, and the player's arrival makes it play, show a friendship heart and
/// announce the interaction. During the working day its facing's collider and floor region are on,
/// so walkers go around it.
///
/// Hooks: at creation (after the element's own) it takes its messenger and sound source, records
/// where it stands and its sorting order, and switches off both facing colliders. Its handlers are
/// registered while its upgrade is enabled.
/// </summary>
public sealed partial class AnimalCtrl : UpgradeElement
{
    public enum AnimalType
    {
        Cat = 0,
        Dog = 1,
    }

    /// <summary>Where the pet blocks the floor for one facing.</summary>
    public struct FacingGroup
    {
        /// <summary>Its object is on during the working day.</summary>
        public BoxCollider? Collider;
        /// <summary>Active during the working day.</summary>
        public NavRegion? NavRegion;

        public readonly bool IsSet => Collider != null;

        public void Clear()
        {
            Collider = null;
            NavRegion = null;
        }
    }

    /// <summary>The animation triggers of the idle animations.</summary>
    public static readonly string[] IDLE_ANIMS = ["Action1", "Action2"];

    /// <summary>The player interacted with the pet.</summary>
    public static readonly MsgType MsgOutput_OnInteracted = MsgType.Declare("AnimalCtrl::OnInteracted");

    private const float SORTING_SHIFT = 0.174f;

    // Scene data.
    internal AnimalType m_Type;
    internal Animator? m_Animator;
    internal FacingGroup m_FacingRight;
    internal FacingGroup m_FacingLeft;
    internal float m_MinFidgetWait = 8f;
    internal float m_MaxFidgetWait = 15f;
    internal int m_MaxFriendshipHeartsAtOnce = 5;
    internal Transform? m_HeartSpawnPosition;
    internal SortingGroup? m_HeartGroup;
    internal SortingGroup? m_AnimalSortingGroup;
    internal PlayerTargetEffectSettings? m_TargetEffect;
    internal SpriteRenderer? m_ShadowRenderer;
    internal Transform[] m_YAdjustShift = [];
    internal Transform[] m_YAdjustZero = [];

    private Messenger m_Messenger;
    private AudioObject? m_AudioObject;
    private int m_Scale = 1;
    private Routine m_FidgetAnim;
    private AudioHandle m_CurrentSound;
    private int m_OriginalSortingOrder;
    private Vector3 m_OriginalPosition;
    private FacingGroup m_CurrentFacingGroup;
    private readonly List<PetFriendshipEffect> m_CurrentHearts = new(5);

    private readonly Action<Effect> m_OnHeartExpire;

    public AnimalCtrl() => m_OnHeartExpire = OnHeartExpire;

    public AnimalType Type => m_Type;

    /// <summary>1 facing right, -1 facing left.</summary>
    public int Scale => m_Scale;

    public int HeartCount => m_CurrentHearts.Count;

    /// <summary>The facing whose collider and region block the floor during the day.</summary>
    public FacingGroup CurrentFacingGroup => m_CurrentFacingGroup;

    protected override void OnCreate()
    {
        base.OnCreate();
        m_Messenger = Messenger.Require(this);
        m_AudioObject = AudioObject.Require(this);
        m_OriginalPosition = Transform.Position;
        SetColliderActive(m_FacingRight, false);
        SetColliderActive(m_FacingLeft, false);
        if (m_AnimalSortingGroup != null)
            m_OriginalSortingOrder = m_AnimalSortingGroup.SortingOrder;
        HandleWhileEnabled(m_Messenger, new MsgTable(4)
            .Batch(InteractElement.MsgOutput_OnClicked, Output_OnClicked)
            .Batch(PlayerCtrl.MsgInput_Interact, Input_Interact)
            .Batch(DayCtrl.MsgOutput_OnDayStart, OnDayStart)
            .Batch(DayCtrl.MsgOutput_OnDayEnd, (MsgActionHandler)OnDayEnd));
    }

    // ---- the element ----

    public override void EnablePreview()
    {
        base.EnablePreview();
        SetAnimatorScaleX(1f);
        if (m_Animator != null)
            m_Animator.Speed = 0f;
        FixSortingPositions();
    }

    public override void EnableRenderers()
    {
        base.EnableRenderers();
        PropParts.SetActive(m_Animator, true);
    }

    public override void DisableRenderers()
    {
        base.DisableRenderers();
        PropParts.SetActive(m_Animator, false);
    }

    protected internal override void OnEnableUpgrade()
    {
        base.OnEnableUpgrade();
        if (!m_CurrentFacingGroup.IsSet)
        {
            SetPosition(Transform.Position, m_OriginalSortingOrder);
            SetScale(1);
        }
        if (m_Animator != null)
            m_Animator.Speed = 1f;
        this.ReplaceRoutine(ref m_FidgetAnim, FidgetTimer());
    }

    protected internal override void OnDisableUpgrade()
    {
        base.OnDisableUpgrade();
        SetBlocking(false);
        m_CurrentFacingGroup.Clear();
        m_FidgetAnim.Stop();
        Transform.Position = m_OriginalPosition;
        // A heart taken back tells this pet, which takes it off the list: walk from the end.
        for (int i = m_CurrentHearts.Count - 1; i >= 0; i--)
        {
            if (i < m_CurrentHearts.Count)
                m_CurrentHearts[i].Deactivate();
        }
        m_CurrentHearts.Clear();
    }

    // ---- placement ----

    public void SetPosition(Vector3 inPosition) => SetPosition(inPosition, m_OriginalSortingOrder);

    public void SetPosition(Vector3 inPosition, int inSortingOrder)
    {
        Transform.Position = inPosition;
        FixSortingPositions();
        if (m_AnimalSortingGroup != null)
            m_AnimalSortingGroup.SortingOrder = inSortingOrder;
        // Behind the furniture the pet's shadow and tap circle go behind too.
        int under = inSortingOrder == -1 ? -2 : 0;
        if (m_TargetEffect != null)
            m_TargetEffect.SortingOrder = under;
        if (m_ShadowRenderer != null)
            m_ShadowRenderer.SortingOrder = under;
    }

    public void SetLocation(AnimalPositionGroup inGroup)
    {
        SetPosition(inGroup.Transform.Position, inGroup.SortingOrder);
        if (inGroup.RandomizeFacing)
            SetScale(SharedRandom.Chance(0.5f) ? -1 : 1);
        else
            SetScale((int)MathF.Round(inGroup.Transform.LocalScale.X));
    }

    public void SetScale(int inScale)
    {
        m_Scale = inScale;
        SetAnimatorScaleX(inScale);
        m_CurrentFacingGroup = inScale == 1 ? m_FacingRight : m_FacingLeft;
    }

    private void SetAnimatorScaleX(float inX)
    {
        if (m_Animator == null)
            return;
        Transform animator = m_Animator.Transform;
        Vector3 scale = animator.LocalScale;
        animator.LocalScale = new Vector3(inX, scale.Y, scale.Z);
    }

    /// <summary>Body pieces listed to stay on the floor go to height 0; the others follow the pet, raised a little.</summary>
    public void FixSortingPositions()
    {
        float y = Transform.Position.Y;
        foreach (Transform zero in m_YAdjustZero)
        {
            if (zero != null)
                zero.Position = zero.Position with { Y = 0f };
        }
        foreach (Transform shift in m_YAdjustShift)
        {
            if (shift == null)
                continue;
            shift.Position = shift.Position with { Y = y };
            shift.LocalPosition = shift.LocalPosition with { Y = shift.LocalPosition.Y + SORTING_SHIFT };
        }
    }

    // ---- the working day ----

    private void OnDayStart() => SetBlocking(true);

    private void OnDayEnd() => SetBlocking(false);

    private void SetBlocking(bool inBlocking)
    {
        SetColliderActive(m_CurrentFacingGroup, inBlocking);
        NavRegion? region = m_CurrentFacingGroup.NavRegion;
        if (region == null)
            return;
        if (inBlocking)
            region!.Activate();
        else
            region!.Deactivate();
    }

    private static void SetColliderActive(FacingGroup inGroup, bool inActive) => PropParts.SetActive(inGroup.Collider, inActive);

    // ---- taps and visits ----

    private void Input_Interact(PlayerCtrl inPlayer)
    {
        m_Messenger.Broadcast(MsgOutput_OnInteracted);
        this.ReplaceRoutine(ref m_FidgetAnim, PlayAnimInteract());
    }

    private IEnumerator PlayAnimInteract()
    {
        if (m_CurrentHearts.Count < m_MaxFriendshipHeartsAtOnce)
            AddHeart();
        PlaySound(m_Type == AnimalType.Cat ? AudioResource.EVENTS.GAME_PET_CAT_INTERACT : AudioResource.EVENTS.GAME_PET_DOG_INTERACT);
        yield return PlayAnim();
        // The fidgets go on in the same slot.
        yield return FidgetTimer();
    }

    private void AddHeart()
    {
        EffectMgr? effects = DataCtrl.Effects;
        Effect? effect = effects == null ? null : effects.Spawn(Effect.Type.PetFriendship);
        if (effect == null)
            return;
        PetFriendshipEffect? heart = effect.Get<PetFriendshipEffect>();
        if (heart == null)
        {
            effect.Deactivate();
            return;
        }
        effect.OnDeactivate(m_OnHeartExpire);
        if (m_HeartGroup != null)
            effect.Transform.SetParent(m_HeartGroup.Transform, false);
        if (m_HeartSpawnPosition != null)
            effect.Transform.Position = m_HeartSpawnPosition.Position;
        heart!.Activate();
        m_CurrentHearts.Add(heart);
        SortHearts();
    }

    private void OnHeartExpire(Effect inEffect)
    {
        PetFriendshipEffect? heart = inEffect.Get<PetFriendshipEffect>();
        if (heart != null && m_CurrentHearts.Remove(heart!))
            SortHearts();
    }

    /// <summary>The oldest heart lowest; the group re-sorts when it is switched off and on.</summary>
    public void SortHearts()
    {
        for (int i = 0; i < m_CurrentHearts.Count; i++)
            m_CurrentHearts[i].SetOrder(i);
        if (m_HeartGroup == null)
            return;
        m_HeartGroup.Enabled = false;
        m_HeartGroup.Enabled = true;
    }

    // ---- fidgets ----

    private IEnumerator FidgetTimer()
    {
        while (true)
        {
            yield return Routine.WaitSeconds(SharedRandom.Range(m_MinFidgetWait, m_MaxFidgetWait));
            PlaySound(m_Type == AnimalType.Cat ? AudioResource.EVENTS.GAME_PET_CAT_FIDGET : AudioResource.EVENTS.GAME_PET_DOG_FIDGET);
            yield return PlayAnim();
        }
    }

    private IEnumerator PlayAnim()
    {
        string anim = IDLE_ANIMS[SharedRandom.Range(0, IDLE_ANIMS.Length)];
        // The cat licks and the dog paws a few times; any other pairing plays once.
        bool repeated = (m_Type == AnimalType.Cat && anim == IDLE_ANIMS[0]) || (m_Type == AnimalType.Dog && anim == IDLE_ANIMS[1]);
        if (!repeated)
        {
            SetTrigger(anim);
            yield return Routine.WaitSeconds(1f);
            yield break;
        }
        float length = m_Type == AnimalType.Cat ? 1.0f : 1.3f;
        int times = SharedRandom.Range(2, 4);
        for (int i = 0; i < times; i++)
        {
            SetTrigger(anim);
            yield return Routine.WaitSeconds(length + SharedRandom.Range(0f, 0.2f));
        }
    }

    private void SetTrigger(string inTrigger)
    {
        if (m_Animator != null)
            m_Animator.SetTrigger(inTrigger);
    }

    private void PlaySound(int inEvent)
    {
        m_CurrentSound.Stop();
        m_CurrentSound = m_AudioObject != null ? m_AudioObject.PostEvent(inEvent) : AudioHandle.Null;
    }
}
