/*
 * Builds the figure the game shows for an avatar, as an object tree plus the state graph that
 * drives it. Template runs Build for a rig: it hangs the renderers, wires the components on the
 * root to each other and hands the root's Animator the shared Graph, which BuildGraph makes on
 * first use. From then on parameters drive everything: a change moves a layer to another state,
 * the state's script finds the AvatarRigVisibility on the same object, and its Show switches
 * objects on and off from the parameters. Graph and drawings are shared between rigs, so nothing
 * belonging to a single rig may be stored in them.
 */
using System.Numerics;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Animation;
using Stage.Rendering;
using Stage.Templates;

namespace ORVEN.Content;

/// <summary>
/// The character rig: a front and a back set of renderers (one per part slot), the five mounts,
/// and the animation graph. The graph's layers: 0 the facing (which set shows), 1 "On" (whether
/// any shows), 2 a state per <see cref="AvatarAnimation"/>, 3 the wheelchair, 4 the steps and
/// wheel turns that call the rig's sounds. Its state scripts make what the parameters say visible,
/// since the compositor draws what is active. The rig stands with its feet at its origin, 32
/// pixels to a unit; its head's centre is <see cref="HEAD_Y"/> above the feet.
/// </summary>
public static class AvatarRig
{
    public const string NAME = "AvatarRig";
    /// <summary>
    /// Used for both the head anchor in each side's set and the shared mounts, so the two stay
    /// level when it changes.
    /// </summary>
    public const float HEAD_Y = 3.05f;
    /// <summary>
    /// Arms, hands, neck and body are placed relative to this height: a hand at -0.45 ends up 1.30
    /// above the feet.
    /// </summary>
    public const float TORSO_Y = 1.75f;

    /// <summary>The glasses' sorting order inside the rig's sorting group, over the head.</summary>
    public const int GLASSES_ORDER = 9;

    /// <summary>
    /// These hashes must come from the same strings BuildGraph declares as parameters, because
    /// AvatarRigVisibility.Show reads the values through them.
    /// </summary>
    public static readonly int FACING = Animator.StringToHash("Facing");
    public static readonly int ON = Animator.StringToHash("On");
    public static readonly int WHEELCHAIR = Animator.StringToHash("Wheelchair");

    private const string MOVEMENT = "Movement";

    /// <summary>The movement states whose legs are the sitting ones.</summary>
    private static readonly AvatarAnimation[] s_Seated =
    [
        AvatarAnimation.SitDown, AvatarAnimation.Chatting, AvatarAnimation.SitDownLawyerChair, AvatarAnimation.LawyerSuccess,
        AvatarAnimation.LawyerFailure, AvatarAnimation.LawyerWobble, AvatarAnimation.PhoneSitting, AvatarAnimation.Sitting,
    ];

    /// <summary>Seconds of each movement state, and whether it loops; the others play once.</summary>
    private static readonly (AvatarAnimation State, float Length, bool Loop)[] s_Movements =
    [
        (AvatarAnimation.Idle, 2f, true), (AvatarAnimation.ActiveIdle, 1.2f, true), (AvatarAnimation.Walk, 0.8f, true),
        (AvatarAnimation.ScratchHead, 1.6f, false), (AvatarAnimation.Sigh, 1.4f, false), (AvatarAnimation.SitDown, 0.5f, false),
        (AvatarAnimation.Chatting, 2f, true), (AvatarAnimation.SitDownLawyerChair, 0.6f, false),
        (AvatarAnimation.LawyerSuccess, 1.5f, false), (AvatarAnimation.LawyerFailure, 1.5f, false),
        (AvatarAnimation.LawyerWobble, 0.8f, false), (AvatarAnimation.PhoneSitting, 3f, false),
        (AvatarAnimation.PhoneStanding, 3f, false), (AvatarAnimation.Sitting, 2f, true),
    ];

    /// <summary>
    /// Filled on first use and then kept. The state scripts inside it are shared too, which is why
    /// they look the rig up through the animator they are passed.
    /// </summary>
    private static AnimatorGraph? s_Graph;
    private static RigDrawings? s_Drawings;

    public static readonly ObjectTemplate Template = new(NAME, Build);

    /// <summary>Registers the rig as the template of the rig component's type (default variant).</summary>
    public static void Register(TemplateRegistry inRegistry) => inRegistry.Register<AvatarAnimator>("", Template);

    /// <summary>The graph every rig plays; one instance serves them all.</summary>
    public static AnimatorGraph Graph => s_Graph ??= BuildGraph();

    /// <summary>
    /// BuildGraph asks this once per movement state and stores the answer in that state's script,
    /// so the list has no effect on a graph that is already built.
    /// </summary>
    public static bool IsSeated(AvatarAnimation inAnimation) => Array.IndexOf(s_Seated, inAnimation) >= 0;

    // ---- the graph ----

    private static AnimatorGraph BuildGraph()
    {
        // "On" starts true, so a new rig is visible until something turns it off.
        var b = new AnimatorGraphBuilder(NAME)
            .Int("Facing").Int(MOVEMENT).Bool("On", true).Bool("Wheelchair").Trigger("ToSit");

        // The states only trigger a refresh; Show picks the set itself through
        // AvatarUtils.GetSide. A change to which orientations count as back must therefore be made
        // in both places. The Less and Greater conditions cover the values outside West to North.
        // The scripts get no seated argument, so entering these states leaves the sitting flag as
        // the movement layer set it.
        b.Layer("Facing").State("Front", 1f, true, "Front").State("Back", 1f, true, "Back")
            .Script("Front", new AvatarRigVisibility.Script()).Script("Back", new AvatarRigVisibility.Script())
            .AnyState("Back", t => t.When(AnimatorConditionMode.Equals, "Facing", (int)AvatarOrientation.West))
            .AnyState("Back", t => t.When(AnimatorConditionMode.Equals, "Facing", (int)AvatarOrientation.North))
            .AnyState("Front", t => t.When(AnimatorConditionMode.Less, "Facing", (int)AvatarOrientation.West))
            .AnyState("Front", t => t.When(AnimatorConditionMode.Greater, "Facing", (int)AvatarOrientation.North));

        b.Layer("Visibility").State("Shown", 1f, true, "Shown").State("Hidden", 1f, true, "Hidden")
            .Script("Shown", new AvatarRigVisibility.Script()).Script("Hidden", new AvatarRigVisibility.Script())
            .Transition("Shown", "Hidden", t => t.When(AnimatorConditionMode.IfNot, "On"))
            .Transition("Hidden", "Shown", t => t.When(AnimatorConditionMode.If, "On"));

        // Each state is tagged with its own name, so a random restart replays the state it is in.
        b.Layer(MOVEMENT);
        // The states come from the table, so an animation missing there has no state, and setting
        // Movement to it brings no transition on this layer.
        foreach ((AvatarAnimation state, float length, bool loop) in s_Movements)
        {
            string name = state.ToString();
            // The seated flag is written before Show runs, so the legs already change as SitDown
            // begins, not when it ends in Sitting.
            b.State(name, length, loop, name).Script(name, new AvatarRigVisibility.Script(IsSeated(state)));
        }
        foreach ((AvatarAnimation state, _, _) in s_Movements)
        {
            int value = (int)state;
            // After sitting down the state moves on to Sitting while Movement may still hold
            // SitDown. With the number as the only condition, that value would match again and
            // restart the sitting down; the trigger makes it a separate request.
            if (state is AvatarAnimation.SitDown or AvatarAnimation.SitDownLawyerChair)
                b.AnyState(state.ToString(), t => t.When(AnimatorConditionMode.If, "ToSit").When(AnimatorConditionMode.Equals, MOVEMENT, value));
            else
                b.AnyState(state.ToString(), t => t.When(AnimatorConditionMode.Equals, MOVEMENT, value));
        }
        // Both ways of sitting down end in the same loop. The other states that play once have no
        // such exit and stay until Movement changes.
        b.Transition(nameof(AvatarAnimation.SitDown), nameof(AvatarAnimation.Sitting), t => t.WithExitTime(1f))
            .Transition(nameof(AvatarAnimation.SitDownLawyerChair), nameof(AvatarAnimation.Sitting), t => t.WithExitTime(1f));

        b.Layer("Wheelchair").State("OnFoot", 1f, true, "OnFoot").State("InChair", 1f, true, "InChair")
            .Script("OnFoot", new AvatarRigVisibility.Script()).Script("InChair", new AvatarRigVisibility.Script())
            .Transition("OnFoot", "InChair", t => t.When(AnimatorConditionMode.If, "Wheelchair"))
            .Transition("InChair", "OnFoot", t => t.When(AnimatorConditionMode.IfNot, "Wheelchair"));

        int walk = (int)AvatarAnimation.Walk;
        // The three conditions exclude each other and cover every case: walking on foot, walking
        // in a wheelchair, and anything else. The 0.8 length equals Walk's in the movement table;
        // change both together, or the footsteps drift from the walk. The layer carries no
        // visibility script because it only produces sound.
        b.Layer("Steps").State("Still", 1f, true, "Still").State("Steps", 0.8f, true, "Steps").State("Rolling", 1.2f, true, "Rolling")
            .Event("Steps", 0.25f, nameof(AvatarAnimatorSounds.PlayFootstepSound))
            .Event("Steps", 0.75f, nameof(AvatarAnimatorSounds.PlayFootstepSound))
            .Event("Rolling", 0.5f, nameof(AvatarAnimatorSounds.PlayWheelchairSound))
            .AnyState("Steps", t => t.When(AnimatorConditionMode.Equals, MOVEMENT, walk).When(AnimatorConditionMode.IfNot, "Wheelchair"))
            .AnyState("Rolling", t => t.When(AnimatorConditionMode.Equals, MOVEMENT, walk).When(AnimatorConditionMode.If, "Wheelchair"))
            .AnyState("Still", t => t.When(AnimatorConditionMode.NotEqual, MOVEMENT, walk));
        return b.Build();
    }

    // ---- the template ----

    private sealed class RigDrawings
    {
        public readonly Sprite Chair = new Drawing(36, 36)
            .Rect(4, 10, 32, 14, new Color(0.35f, 0.36f, 0.40f)).Rect(4, 14, 8, 34, new Color(0.35f, 0.36f, 0.40f))
            .Rect(28, 2, 31, 10, new Color(0.55f, 0.56f, 0.60f)).Rect(26, 2, 34, 3, new Color(0.55f, 0.56f, 0.60f))
            .ToSprite("Chair");

        /// <summary>
        /// The centre is 14 in a square of 28 pixels, so the outer radius of 13.5 leaves half a
        /// pixel of margin all round.
        /// </summary>
        public readonly Sprite Wheel = new Drawing(28, 28)
            .Ring(14f, 14f, 13.5f, 11f, new Color(0.15f, 0.15f, 0.17f)).Ring(14f, 14f, 11f, 10f, new Color(0.70f, 0.70f, 0.74f))
            .Ellipse(14f, 14f, 2.5f, 2.5f, new Color(0.70f, 0.70f, 0.74f))
            .Rect(13, 4, 15, 24, new Color(0.70f, 0.70f, 0.74f)).Rect(4, 13, 24, 15, new Color(0.70f, 0.70f, 0.74f))
            .ToSprite("Wheel");
    }

    // Sorting orders inside the rig's sorting group, farthest first, per side.
    private static int Order(AvatarPartType inType, AvatarSide inSide) => (inType, inSide) switch
    {
        (AvatarPartType.WheelFar, _) => 0,
        (AvatarPartType.Chair, AvatarSide.Front) => 1,
        (AvatarPartType.ArmFar, _) => 2,
        (AvatarPartType.HandFar, _) => 3,
        (AvatarPartType.LegFar or AvatarPartType.SitLegFar, _) => 4,
        (AvatarPartType.LegClose or AvatarPartType.SitLegClose, _) => 5,
        (AvatarPartType.Neck, _) => 6,
        (AvatarPartType.Body, _) => 7,
        (AvatarPartType.Head, _) => 8,
        (AvatarPartType.Glasses, _) => GLASSES_ORDER,
        (AvatarPartType.ArmClose, _) => 10,
        (AvatarPartType.HandClose, _) => 11,
        (AvatarPartType.Chair, _) => 12,
        _ => 13,
    };

    private static void Build(SceneObject inRoot)
    {
        // Drawn for the first rig and reused by later ones, so chairs and wheels share two
        // sprites.
        RigDrawings drawings = s_Drawings ??= new RigDrawings();
        inRoot.Add<SortingGroup>();
        Animator animator = inRoot.Add<Animator>();
        animator.Graph = Graph;
        PauseableAnimator pauseable = inRoot.Add<PauseableAnimator>();
        pauseable.m_Animator = animator;
        AvatarAnimatorSounds sounds = inRoot.Add<AvatarAnimatorSounds>();
        // Has to sit on the same object as the Animator: the state scripts fetch it from there and
        // do nothing when it is absent.
        AvatarRigVisibility visibility = inRoot.Add<AvatarRigVisibility>();

        // Sixteen parts on each of two sides make 32, so the list need not grow.
        var parts = new List<AvatarRigPart>(32);
        foreach (AvatarSide side in new[] { AvatarSide.Front, AvatarSide.Back })
        {
            SceneObject set = Child(inRoot, side.ToString(), Vector3.Zero);
            // The side's number indexes the two-element arrays of the visibility component, and
            // Show compares its loop index with the same number.
            int s = (int)side;
            visibility.m_Sides[s] = set;
            SceneObject standing = visibility.m_Standing[s] = Child(set, "Legs", Vector3.Zero);
            SceneObject seated = visibility.m_Seated[s] = Child(set, "SitLegs", Vector3.Zero);
            SceneObject chair = visibility.m_Chairs[s] = Child(set, "Chair", Vector3.Zero);
            SceneObject torso = Child(set, "Torso", new Vector3(0f, TORSO_Y, 0f));
            SceneObject headAnchor = Child(set, "Head", new Vector3(0f, HEAD_Y, 0f));

            // At 32 pixels to a unit, 0.5625 is 18 pixels.
            Part(parts, standing, AvatarPartType.LegFar, side, new Vector3(-0.2f, 0.5625f, 0f));
            Part(parts, standing, AvatarPartType.LegClose, side, new Vector3(0.2f, 0.5625f, 0f));
            Part(parts, seated, AvatarPartType.SitLegFar, side, new Vector3(0.05f, 0.92f, 0f));
            Part(parts, seated, AvatarPartType.SitLegClose, side, new Vector3(0.25f, 0.88f, 0f));
            // Chair and wheels get their sprites here; the other renderers leave Build without
            // one. The renderer is present because Part adds it by default.
            Part(parts, chair, AvatarPartType.Chair, side, new Vector3(-0.05f, 0.95f, 0f)).m_SpriteRenderer!.Sprite = drawings.Chair;
            Part(parts, chair, AvatarPartType.WheelFar, side, new Vector3(-0.15f, 0.45f, 0f)).m_SpriteRenderer!.Sprite = drawings.Wheel;
            Part(parts, chair, AvatarPartType.WheelClose, side, new Vector3(0.1f, 0.45f, 0f)).m_SpriteRenderer!.Sprite = drawings.Wheel;
            Part(parts, torso, AvatarPartType.Body, side, Vector3.Zero);
            Part(parts, torso, AvatarPartType.Neck, side, Vector3.Zero);
            Part(parts, torso, AvatarPartType.ArmFar, side, new Vector3(-0.62f, 0.1f, 0f));
            Part(parts, torso, AvatarPartType.ArmClose, side, new Vector3(0.62f, 0.1f, 0f));
            Part(parts, torso, AvatarPartType.HandFar, side, new Vector3(-0.62f, -0.45f, 0f));
            Part(parts, torso, AvatarPartType.HandClose, side, new Vector3(0.62f, -0.45f, 0f));
            Part(parts, headAnchor, AvatarPartType.Head, side, Vector3.Zero);
            // A part without a renderer, listed like the others. The glasses hang under it, so
            // moving the mount carries them along.
            AvatarRigPart mount = Part(parts, headAnchor, AvatarPartType.GlassesMount, side, Vector3.Zero, inRenderer: false);
            Part(parts, mount.SceneObject, AvatarPartType.Glasses, side, Vector3.Zero);

            // The starting look is front, standing and on foot; Show replaces it when a state is
            // entered.
            if (side == AvatarSide.Back)
                set.SetActive(false);
            seated.SetActive(false);
            chair.SetActive(false);
        }

        // The indicators hang from a point of the head; the rig places the helped and rage ones.
        SceneObject mounts = Child(inRoot, "Mounts", new Vector3(0f, HEAD_Y, 0f));
        // The mounts hang from the root, outside both sets, so turning round does not hide them.
        // They also miss the sets' sinking, so Show lowers them from this height itself: 3.05 -
        // 0.7 = 2.35 when seated on foot.
        visibility.m_Mounts = mounts.Transform;
        visibility.m_MountsHeight = HEAD_Y;
        AvatarAnimator rig = inRoot.Add<AvatarAnimator>();
        // Show passes the current sitting drop to the rig through this reference.
        visibility.m_Avatar = rig;
        // The rig gets the pauseable wrapper, not the Animator itself.
        rig.m_Animator = pauseable;
        rig.m_Sounds = sounds;
        rig.m_Parts = parts.ToArray();
        // Offsets count from head height: Chat at 0.9 stands 3.95 above the feet of a standing
        // rig.
        rig.m_Mounts = new AvatarAnimatorMounts
        {
            Chat = Child(mounts, "Chat", new Vector3(0.7f, 0.9f, 0f)).Transform,
            Rage = Child(mounts, "Rage", Vector3.Zero).Transform,
            Following = Child(mounts, "Following", new Vector3(0f, 1.9f, 0f)).Transform,
            Helped = Child(mounts, "Helped", Vector3.Zero).Transform,
            Drink = Child(mounts, "Drink", new Vector3(-0.6f, -0.3f, 0f)).Transform,
        };
    }

    private static SceneObject Child(SceneObject inParent, string inName, Vector3 inLocalPosition)
    {
        var child = new SceneObject(inName, inParent);
        child.Transform.LocalPosition = inLocalPosition;
        return child;
    }

    private static AvatarRigPart Part(List<AvatarRigPart> ioParts, SceneObject inParent, AvatarPartType inType, AvatarSide inSide,
        Vector3 inLocalPosition, bool inRenderer = true)
    {
        // Type and side together keep the names apart, as in LegFar_Front and LegFar_Back.
        SceneObject o = Child(inParent, inType + "_" + inSide, inLocalPosition);
        AvatarRigPart part = o.Add<AvatarRigPart>();
        part.m_Type = inType;
        part.m_Side = inSide;
        if (inRenderer)
        {
            SpriteRenderer renderer = o.Add<SpriteRenderer>();
            // The order depends on the side only for the chair: 1, behind the figure, from the
            // front, and 12, over it, from the back. WheelClose has no entry of its own and takes
            // the fallback 13, in front of everything.
            renderer.SortingOrder = Order(inType, inSide);
            part.m_SpriteRenderer = renderer;
        }
        ioParts.Add(part);
        return part;
    }
}
