using Stage;
using Stage.Animation;
using Stage.Pools;

namespace ORVEN.World;

/// <summary>
/// The root of a pooled visual effect. An effect is either in its pool (visible part hidden,
/// animator back at its defaults, no routines) or out, owned by whoever spawned it, who gives it
/// back with <see cref="Deactivate"/> (bursts and hearts give themselves back).
///
/// Hooks: being handed out does nothing until the manager activates it; being taken back rebinds
/// the animator, hides the visible part and stops every routine of the effect's object.
/// </summary>
public class Effect : SceneComponent, IPoolableBehavior
{
    /// <summary>The kinds of effects, one pool each.</summary>
    public enum Type
    {
        ChatEmote = 0,
        HelpedIndicator = 1,
        FollowingIndicator = 2,
        RageEmote = 3,
        GenericEmote = 4,
        LawyerTimer = 5,
        SpeedBoost = 6,
        BeamMeUp = 7,
        BeamMeUpgrade = 8,
        PlayerTarget = 9,
        PetFriendship = 10,
    }

    // The template variant of each type, by its value.
    private static readonly string[] VARIANTS =
    [
        "ChatEmote", "Helped", "Following", "Rage", "GenericEmote", "LawyerTimer", "SpeedBoost", "BeamMeUp", "BeamMeUpgrade",
        "PlayerTarget", "PetFriendship",
    ];

    internal Transform? m_Root;
    internal PauseableAnimator? m_Animator;
    internal EffectMgr? m_Manager;
    private Action<Effect>? m_OnDeactivate;

    /// <summary>The pool the effect belongs to.</summary>
    public Type Pool { get; set; }

    /// <summary>The engine animator, or none when the effect has no pauseable animator.</summary>
    public Animator? Animator
    {
        get
        {
            if (m_Animator == null)
                return null;
            Animator? animator = m_Animator.Animator;
            return animator == null ? null : animator;
        }
    }

    /// <summary>The template variant of a type; empty for a value that names no type.</summary>
    public static string EffectTypeToVariant(Type inType) => (uint)inType < (uint)VARIANTS.Length ? VARIANTS[(int)inType] : string.Empty;

    public void Initialize(EffectMgr inMgr, Type inPool)
    {
        m_Manager = inMgr;
        Pool = inPool;
    }

    /// <summary>Adds a callback for the next <see cref="Deactivate"/> only; one added twice runs twice.</summary>
    public void OnDeactivate(Action<Effect> inAction) => m_OnDeactivate += inAction;

    /// <summary>Shows the effect, its animator at the speed of the layer it was spawned into.</summary>
    public void Activate()
    {
        if (m_Root != null)
            m_Root.SceneObject.SetActive(true);
        if (m_Animator != null)
            m_Animator.RefreshTimeScale(Engine.Current.Routines.GetEffectiveTimeScale(m_Animator));
    }

    /// <summary>Runs the callbacks, then gives the effect back to its pool.</summary>
    public void Deactivate()
    {
        Action<Effect>? callbacks = m_OnDeactivate;
        m_OnDeactivate = null;
        callbacks?.Invoke(this);
        if (m_Manager != null)
            m_Manager.Recycle(this);
    }

    public virtual void OnActivate() { }

    public virtual void OnRecycle()
    {
        Animator? animator = Animator;
        if (animator != null)
            animator.Rebind();
        if (m_Root != null)
            m_Root.SceneObject.SetActive(false);
        Engine.Current.Routines.StopAll(SceneObject);
    }
}
