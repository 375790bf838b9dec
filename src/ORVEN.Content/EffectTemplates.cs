/*
 * Gives each effect type a template that turns an empty root object into a working effect.
 * Register pairs each type with a build method, and Add files it under the type's variant string.
 * A build method calls Root first, because Root makes the "Visual" child that everything drawn
 * hangs under, then adds its drawings, and last fills in the fields of the type's own component.
 * Graphs and sprites are made on first use and shared by later copies, so a state script finds the
 * copy it acts on through the animator passed to it.
 */
using System.Numerics;
using ORVEN.Simulation;
using ORVEN.UI.Framework;
using ORVEN.World;
using Stage;
using Stage.Animation;
using Stage.Particles;
using Stage.Physics;
using Stage.Rendering;
using Stage.Routines;
using Stage.Templates;

namespace ORVEN.Content;

/// <summary>
/// The eleven effect templates, one per <see cref="Effect.Type"/>, registered for the effect
/// component under the type's variant. Each root carries the world layer's pause group, the effect
/// and its type component; the visible part ("Visual") is a child the effect shows and hides, its
/// drawing in front of the rig it hangs on. Animators name the parameters the game writes, and
/// their states show the drawing as the clips would.
/// </summary>
public static class EffectTemplates
{
    // In front of every part of a rig (whose parts use orders 0 to 13).
    private const int EFFECT_ORDER = 20;

    /// <summary>
    /// The tints multiply a sprite drawn mostly in white, so the bubble takes these colours as they
    /// stand. Green falls with each level (0.85, 0.6, 0.3, 0.05), which carries the bubble from
    /// yellow to dark red.
    /// </summary>
    private static readonly Color RAGE_LOW = new(1f, 0.85f, 0.3f);
    private static readonly Color RAGE_MODERATE = new(1f, 0.6f, 0.2f);
    private static readonly Color RAGE_HIGH = new(0.95f, 0.3f, 0.15f);
    private static readonly Color RAGE_EXTREME = new(0.8f, 0.05f, 0.05f);

    /// <summary>
    /// Null until a build method first reads Art; after that each build takes its sprites from this
    /// one set.
    /// </summary>
    private static Drawings? s_Drawings;

    public static void Register(TemplateRegistry inRegistry)
    {
        Add(inRegistry, Effect.Type.ChatEmote, BuildChat);
        Add(inRegistry, Effect.Type.HelpedIndicator, BuildHelped);
        Add(inRegistry, Effect.Type.FollowingIndicator, BuildFollowing);
        Add(inRegistry, Effect.Type.RageEmote, BuildRage);
        Add(inRegistry, Effect.Type.GenericEmote, BuildGenericEmote);
        Add(inRegistry, Effect.Type.LawyerTimer, BuildLawyerTimer);
        Add(inRegistry, Effect.Type.SpeedBoost, BuildSpeedBoost);
        // The count goes to both particle systems of the burst, so 24 means 48 particles in all,
        // and the upgrade's 40 means 80.
        Add(inRegistry, Effect.Type.BeamMeUp, root => BuildBurst(root, 24));
        Add(inRegistry, Effect.Type.BeamMeUpgrade, root => BuildBurst(root, 40));
        Add(inRegistry, Effect.Type.PlayerTarget, BuildPlayerTarget);
        Add(inRegistry, Effect.Type.PetFriendship, BuildPetFriendship);
    }

    private static void Add(TemplateRegistry inRegistry, Effect.Type inType, Action<SceneObject> inBuild)
    {
        // One string serves as the registry key and as the template's name, so the two stay equal.
        string variant = Effect.EffectTypeToVariant(inType);
        inRegistry.Register<Effect>(variant, new ObjectTemplate(variant, inBuild));
    }

    // ---- the graphs ----

    private static readonly Lazy<AnimatorGraph> s_Helped = new(() => Visibility(new AnimatorGraphBuilder("Helped").Bool("On"), "On").Build());

    /// <summary>
    /// Visibility hands back the builder it was given, so Build can follow it directly. The graph
    /// is built at the first read of Value, and that one instance then goes to each timer's
    /// animator.
    /// </summary>
    private static readonly Lazy<AnimatorGraph> s_Timer = new(() => Visibility(new AnimatorGraphBuilder("LawyerTimer").Bool("On"), "On").Build());

    /// <summary>
    /// "On" is a number here, so the bool conditions of Visibility do not fit and the layer is
    /// written out. Only 1 shows the drawing: going from 1 to 0 or to 2 hides it alike.
    /// </summary>
    private static readonly Lazy<AnimatorGraph> s_Following = new(() =>
    {
        var b = new AnimatorGraphBuilder("Following").Int("On").Bool("RightFacing");
        b.Layer("Visibility").State("Hidden", 1f, true).State("Shown", 1f, true)
            .Script("Hidden", new EffectLook.Show(false)).Script("Shown", new EffectLook.Show(true))
            .Transition("Hidden", "Shown", t => t.When(AnimatorConditionMode.Equals, "On", 1))
            .Transition("Shown", "Hidden", t => t.When(AnimatorConditionMode.NotEqual, "On", 1));
        return b.Build();
    });

    private static readonly Lazy<AnimatorGraph> s_Rage = new(() =>
    {
        // Three layers run side by side: one shows or hides the bubble, one tints it, one pops it.
        // A level can therefore change while the bubble is hidden, and the right tint is there
        // when it appears.
        var b = Visibility(new AnimatorGraphBuilder("Rage").Bool("On").Int("Rage").Trigger("Transition"), "On");
        (string Name, Color Tint)[] levels = [("Calm", Color.White), ("Low", RAGE_LOW), ("Moderate", RAGE_MODERATE), ("High", RAGE_HIGH), ("Extreme", RAGE_EXTREME)];
        b.Layer("Level");
        foreach ((string name, Color tint) in levels)
            b.State(name, 1f, true).Script(name, new EffectLook.Tint(tint));
        // The place in the array is the value of "Rage" that selects the level, 0 for Calm up to 4
        // for Extreme, so reordering the array changes the meaning of the number. Starting from
        // any state lets the level jump, as from 1 to 4, without passing through those between. A
        // value outside 0 to 4 matches no transition and leaves the tint as it was.
        for (int level = 0; level < levels.Length; level++)
        {
            // A for loop has one variable for all its rounds, so a lambda run after the loop would
            // read 5. The copy gives each transition its own number.
            int value = level;
            b.AnyState(levels[level].Name, t => t.When(AnimatorConditionMode.Equals, "Rage", value));
        }
        // Every change of level pops the bubble once.
        b.Layer("Pulse").State("Still", 1f, true).State("Pop", 0.25f)
            .AnyState("Pop", t => t.When(AnimatorConditionMode.If, "Transition"))
            .Transition("Pop", "Still", t => t.WithExitTime(1f));
        return b.Build();
    });

    private static readonly Lazy<AnimatorGraph> s_Chat = new(() =>
    {
        var b = new AnimatorGraphBuilder("ChatEmote").Trigger("Chat").Trigger("Positive").Trigger("Negative");
        // The tints colour the white bubble, and Idle sets white again, which removes the last
        // mood's colour. The two events name methods of the audio proxy that BuildChat puts on the
        // animator's own object. No state here shows or hides the drawing, so that is left to the
        // "Visual" part above it.
        b.Layer("Mood").State("Idle", 1f, true).State("Chat", 1.2f).State("Positive", 1f).State("Negative", 1f)
            .Script("Idle", new EffectLook.Tint(Color.White))
            .Script("Chat", new EffectLook.Tint(new Color(0.75f, 0.85f, 1f)))
            .Script("Positive", new EffectLook.Tint(new Color(0.55f, 0.95f, 0.55f)))
            .Script("Negative", new EffectLook.Tint(new Color(1f, 0.55f, 0.55f)))
            .Event("Chat", 0.3f, nameof(ChatEmoteAudioProxy.PlayLawyerChatter))
            .Event("Chat", 0.7f, nameof(ChatEmoteAudioProxy.PlayClientChatter));
        // Each mood's trigger has the same name as its state. A trigger is taken from any state,
        // so "Negative" cuts a running "Chat" short; left alone, a mood plays once (1.2 seconds
        // for "Chat") and falls back to Idle.
        foreach (string mood in new[] { "Chat", "Positive", "Negative" })
        {
            string trigger = mood;
            b.AnyState(mood, t => t.When(AnimatorConditionMode.If, trigger)).Transition(mood, "Idle", t => t.WithExitTime(1f));
        }
        return b.Build();
    });

    private static readonly Lazy<AnimatorGraph> s_SpeedBoost = new(() =>
    {
        var b = new AnimatorGraphBuilder("SpeedBoost").Trigger("Water").Trigger("Coffee").Bool("TooMuch");
        // Each drink state has two scripts, one to show the cup and one to tint it. "TooMuch" is
        // both a state and a bool, and the state is entered only from Coffee: setting the bool
        // during Water changes nothing until a "Coffee" trigger arrives. Clearing it returns to
        // Coffee. No transition leads back to Empty, so within this graph the cup stays shown
        // after the first drink.
        b.Layer("Drink").State("Empty", 1f, true).State("Water", 1f, true).State("Coffee", 1f, true).State("TooMuch", 1f, true)
            .Script("Empty", new EffectLook.Show(false))
            .Script("Water", new EffectLook.Show(true)).Script("Water", new EffectLook.Tint(new Color(0.55f, 0.8f, 1f)))
            .Script("Coffee", new EffectLook.Show(true)).Script("Coffee", new EffectLook.Tint(new Color(0.6f, 0.4f, 0.25f)))
            .Script("TooMuch", new EffectLook.Show(true)).Script("TooMuch", new EffectLook.Tint(new Color(0.85f, 0.2f, 0.2f)))
            .AnyState("Water", t => t.When(AnimatorConditionMode.If, "Water"))
            .AnyState("Coffee", t => t.When(AnimatorConditionMode.If, "Coffee"))
            .Transition("Coffee", "TooMuch", t => t.When(AnimatorConditionMode.If, "TooMuch"))
            .Transition("TooMuch", "Coffee", t => t.When(AnimatorConditionMode.IfNot, "TooMuch"));
        return b.Build();
    });

    /// <summary>A layer "Visibility" that shows the drawing while the bool is on.</summary>
    internal static AnimatorGraphBuilder Visibility(AnimatorGraphBuilder inBuilder, string inBool) =>
        inBuilder.Layer("Visibility").State("Hidden", 1f, true).State("Shown", 1f, true)
            .Script("Hidden", new EffectLook.Show(false)).Script("Shown", new EffectLook.Show(true))
            .Transition("Hidden", "Shown", t => t.When(AnimatorConditionMode.If, inBool))
            .Transition("Shown", "Hidden", t => t.When(AnimatorConditionMode.IfNot, inBool));

    // ---- the templates ----

    private sealed class Drawings
    {
        /// <summary>
        /// Rows count from the bottom, so the long bar (rows 7 to 15) stands over the dot (rows 3
        /// and 4) as an exclamation mark. At 32 pixels to the unit the bubble is about 0.6 units
        /// wide.
        /// </summary>
        public readonly Sprite Rage = new Drawing(20, 20).Ellipse(10f, 10f, 9.5f, 9.5f, Color.White)
            .Rect(9, 7, 11, 16, new Color(0.35f, 0.05f, 0.05f)).Rect(9, 3, 11, 5, new Color(0.35f, 0.05f, 0.05f)).ToSprite("Rage");

        /// <summary>
        /// The tick is four blocks of 3 by 2 pixels, each overlapping the next by a column: one
        /// step down, then two up to the right. The green is in the pixels because this effect's
        /// graph has no tint.
        /// </summary>
        public readonly Sprite Helped = new Drawing(18, 18).Ellipse(9f, 9f, 8.5f, 8.5f, new Color(0.3f, 0.75f, 0.4f))
            .Rect(4, 8, 7, 10, Color.White).Rect(6, 6, 9, 8, Color.White).Rect(8, 8, 11, 10, Color.White).Rect(10, 10, 13, 12, Color.White)
            .ToSprite("Helped");

        /// <summary>
        /// The rows run from y 9 down to y 2 and narrow from 15 pixels to 1. The water and coffee
        /// versions differ only in colour, so swapping sprites does not shift the arrow.
        /// </summary>
        public readonly Sprite Following = new Drawing(16, 10).Chevron(8, 9, 7, new Color(1f, 0.85f, 0.25f)).ToSprite("Following");

        public readonly Sprite FollowingWater = new Drawing(16, 10).Chevron(8, 9, 7, new Color(0.4f, 0.7f, 1f)).ToSprite("FollowingWater");

        public readonly Sprite FollowingCoffee = new Drawing(16, 10).Chevron(8, 9, 7, new Color(0.55f, 0.35f, 0.2f)).ToSprite("FollowingCoffee");

        public readonly Sprite Chat = new Drawing(24, 18).Ellipse(12f, 10f, 11.5f, 7.5f, Color.White).Rect(5, 0, 8, 4, Color.White)
            .Rect(6, 9, 8, 11, new Color(0.3f, 0.3f, 0.35f)).Rect(11, 9, 13, 11, new Color(0.3f, 0.3f, 0.35f))
            .Rect(16, 9, 18, 11, new Color(0.3f, 0.3f, 0.35f)).ToSprite("Chat");

        /// <summary>
        /// The ring is centred on the body's right edge, so its left half merges into the white
        /// body and its right half is the handle. White lets the drink's tint show as it is.
        /// </summary>
        public readonly Sprite Cup = new Drawing(12, 14).Rect(1, 0, 9, 11, Color.White).Ring(9f, 6f, 3.5f, 2f, Color.White).ToSprite("Cup");

        public readonly Sprite Clock = new Drawing(20, 20).Ellipse(10f, 10f, 9.5f, 9.5f, new Color(0.95f, 0.95f, 0.9f))
            .Ring(10f, 10f, 9.5f, 8.5f, new Color(0.2f, 0.2f, 0.25f)).ToSprite("Clock");

        /// <summary>
        /// The radius of 8 stays inside the clock's rim, which begins at 8.5, and the alpha of 0.8
        /// lets the face show through.
        /// </summary>
        public readonly Sprite ClockSector = new Drawing(20, 20).Ellipse(10f, 10f, 8f, 8f, new Color(0.95f, 0.55f, 0.25f, 0.8f)).ToSprite("ClockSector");

        /// <summary>
        /// The canvas is as large as the clock's although the hand fills only 2 by 8 pixels of it.
        /// Sprites pivot at their centre, here (10, 10), which is the foot of the hand, so turning
        /// the object swings the hand around the middle of the clock. Trimming the canvas would
        /// move that point.
        /// </summary>
        public readonly Sprite ClockHand = new Drawing(20, 20).Rect(9, 10, 11, 18, new Color(0.2f, 0.2f, 0.25f)).ToSprite("ClockHand");

        public readonly Sprite Target = new Drawing(32, 32).Ring(16f, 16f, 15.5f, 12.5f, Color.White).ToSprite("Target");

        /// <summary>
        /// Two circles side by side make the lobes, and the triangle from row 8 down to row 1
        /// closes them into a point.
        /// </summary>
        public readonly Sprite Heart = new Drawing(16, 14).Ellipse(4.5f, 9f, 4f, 4f, new Color(1f, 0.35f, 0.5f))
            .Ellipse(11.5f, 9f, 4f, 4f, new Color(1f, 0.35f, 0.5f)).Chevron(8, 8, 7, new Color(1f, 0.35f, 0.5f)).ToSprite("Heart");

        public readonly Sprite Bubble = new Drawing(22, 22).Ellipse(11f, 11f, 10.5f, 10.5f, Color.White).ToSprite("Bubble");

        /// <summary>
        /// Eight discs of one colour, each darker than the last: the factor runs from 0.92 for
        /// "Emote1" at index 0 to 0.36 for "Emote8" at index 7.
        /// </summary>
        public readonly Sprite[] EmoteIcons = Enumerable.Range(1, 8).Select(i =>
            new Drawing(14, 14).Ellipse(7f, 7f, 6f, 6f, Drawing.Shade(new Color(0.95f, 0.5f, 0.3f), 1f - i * 0.08f)).ToSprite("Emote" + i)).ToArray();
    }

    /// <summary>
    /// The first read draws the whole set, even when the caller needs a single sprite.
    /// </summary>
    private static Drawings Art => s_Drawings ??= new Drawings();

    /// <summary>The root every effect shares: the world layer, the effect, and an optional animator.</summary>
    private static Effect Root(SceneObject inRoot, AnimatorGraph? inGraph, out SceneObject outVisual)
    {
        inRoot.Add<RoutineIdentity>().Group = (int)ObjectLayer.World;
        inRoot.Add<PauseGroup>();
        Effect effect = inRoot.Add<Effect>();
        outVisual = new SceneObject("Visual", inRoot);
        // Starts hidden, so a fresh copy shows nothing until its effect turns this part on.
        // EffectLook switches the "Drawing" object below it separately, and both must be active
        // for the drawing to be seen.
        outVisual.SetActive(false);
        effect.m_Root = outVisual.Transform;
        // Without a graph the effect's m_Animator is left unset, so a build method that passes
        // null must not read it.
        if (inGraph is not null)
        {
            Animator animator = inRoot.Add<Animator>();
            animator.Graph = inGraph;
            PauseableAnimator pauseable = inRoot.Add<PauseableAnimator>();
            pauseable.m_Animator = animator;
            effect.m_Animator = pauseable;
        }
        return effect;
    }

    /// <summary>A drawing under the visual part, its look driven by the animator's states.</summary>
    private static SpriteRenderer AddDrawing(SceneObject inRoot, SceneObject inVisual, Sprite inSprite, Vector3 inLocalPosition)
    {
        var holder = new SceneObject("Drawing", inVisual);
        holder.Transform.LocalPosition = inLocalPosition;
        SpriteRenderer renderer = holder.Add<SpriteRenderer>();
        renderer.Sprite = inSprite;
        renderer.SortingOrder = EFFECT_ORDER;
        // The look sits on the root, beside the animator, because the state scripts search the
        // animator's object for it. On the drawing's own object they would not find it, and
        // showing and tinting would do nothing.
        inRoot.Add<EffectLook>().m_Sprite = renderer;
        return renderer;
    }

    private static void BuildChat(SceneObject inRoot)
    {
        Effect effect = Root(inRoot, s_Chat.Value, out SceneObject visual);
        AddDrawing(inRoot, visual, Art.Chat, Vector3.Zero);
        ChatEmoteAudioProxy audio = inRoot.Add<ChatEmoteAudioProxy>();
        // The tap area over the bubble: the world camera's physics raycaster hits it where the bubble is drawn.
        var hitbox = new SceneObject("Hitbox", visual);
        // Being under "Visual", the tap area goes inactive together with the bubble. Its 0.8 by
        // 0.6 units slightly exceed the bubble's 0.75 by 0.56 (24 by 18 pixels).
        BoxCollider area = hitbox.Add<BoxCollider>();
        area.Size = new Vector3(0.8f, 0.6f, 0.2f);
        area.Drawing = inRoot;
        ChatEmote chat = inRoot.Add<ChatEmote>();
        chat.m_Effect = effect;
        chat.m_Hitbox = hitbox.Add<PointerEvents>();
        chat.m_HitboxArea = area;
        chat.m_Audio = audio;
    }

    private static void BuildHelped(SceneObject inRoot)
    {
        Root(inRoot, s_Helped.Value, out SceneObject visual);
        AddDrawing(inRoot, visual, Art.Helped, Vector3.Zero);
    }

    private static void BuildFollowing(SceneObject inRoot)
    {
        Effect effect = Root(inRoot, s_Following.Value, out SceneObject visual);
        FollowingEffect following = inRoot.Add<FollowingEffect>();
        following.m_Effect = effect;
        // AddDrawing's renderer is kept here because the component holds three sprites for this
        // one renderer.
        following.m_SpriteRenderer = AddDrawing(inRoot, visual, Art.Following, Vector3.Zero);
        following.m_NormalSprite = Art.Following;
        following.m_SpeedSpriteWater = Art.FollowingWater;
        following.m_SpeedSpriteCoffee = Art.FollowingCoffee;
    }

    private static void BuildRage(SceneObject inRoot)
    {
        Effect effect = Root(inRoot, s_Rage.Value, out SceneObject visual);
        AddDrawing(inRoot, visual, Art.Rage, Vector3.Zero);
        inRoot.Add<RageEmote>().m_Effect = effect;
    }

    private static void BuildGenericEmote(SceneObject inRoot)
    {
        Root(inRoot, null, out SceneObject visual);
        var bubble = new SceneObject("Bubble", visual);
        // The bubble has its own switch and a scale of zero, apart from "Visual": the effect's
        // root is "Visual", while the emote's root is this bubble. It is seen only once it is
        // active and scaled up as well.
        bubble.SetActive(false);
        bubble.Transform.LocalScale = Vector3.Zero;
        SpriteRenderer back = bubble.Add<SpriteRenderer>();
        back.Sprite = Art.Bubble;
        back.SortingOrder = EFFECT_ORDER;
        var icon = new SceneObject("Icon", bubble);
        SpriteRenderer iconRenderer = icon.Add<SpriteRenderer>();
        // One order above the bubble, or the two could hide each other. The icon has no sprite
        // yet; the emote is given the set to choose from.
        iconRenderer.SortingOrder = EFFECT_ORDER + 1;
        Emote emote = inRoot.Add<Emote>();
        emote.m_Root = bubble.Transform;
        emote.m_Icon = iconRenderer;
        emote.m_EmoteSprites = Art.EmoteIcons;
    }

    // The face, the coloured sector of the time left (filled through its material) and the hand on top.
    private static void BuildLawyerTimer(SceneObject inRoot)
    {
        Effect effect = Root(inRoot, s_Timer.Value, out SceneObject visual);
        AddDrawing(inRoot, visual, Art.Clock, Vector3.Zero);
        var sector = new SceneObject("Sector", visual);
        SpriteRenderer sectorRenderer = sector.Add<SpriteRenderer>();
        sectorRenderer.Sprite = Art.ClockSector;
        // Face, sector and hand take orders 20, 21 and 22, so the sector covers the face and the
        // hand stays on top.
        sectorRenderer.SortingOrder = EFFECT_ORDER + 1;
        sectorRenderer.SharedMaterial = RenderShaders.FillMaterial();
        SpriteRendererFill fill = sector.Add<SpriteRendererFill>();
        fill.m_SpriteRenderer = sectorRenderer;
        var hand = new SceneObject("Hand", visual);
        SpriteRenderer handRenderer = hand.Add<SpriteRenderer>();
        handRenderer.Sprite = Art.ClockHand;
        handRenderer.SortingOrder = EFFECT_ORDER + 2;
        LawyerDeskTimer timer = inRoot.Add<LawyerDeskTimer>();
        // The timer takes the plain animator out of its pauseable wrapper. The wrapper exists
        // because Root was given a graph above.
        timer.m_Animator = effect.m_Animator!.Animator;
        timer.m_Hand = hand.Transform;
        timer.m_Fill = fill;
    }

    private static void BuildSpeedBoost(SceneObject inRoot)
    {
        Effect effect = Root(inRoot, s_SpeedBoost.Value, out SceneObject visual);
        AddDrawing(inRoot, visual, Art.Cup, Vector3.Zero);
        inRoot.Add<SpeedBoostEffect>().m_Effect = effect;
    }

    // A beam of particles rising over the desk; one burst, so the effect gives itself back.
    private static void BuildBurst(SceneObject inRoot, int inParticles)
    {
        Effect effect = Root(inRoot, null, out SceneObject visual);
        var systems = new List<PauseableParticleSystem>();
        foreach ((string name, float lifetime) in new[] { ("Beam", 0.6f), ("Sparks", 0.9f) })
        {
            var holder = new SceneObject(name, visual);
            ParticleSystem particles = holder.Add<ParticleSystem>();
            // Turning "Visual" on must not start the particles by itself; they wait for a call to
            // play.
            particles.PlayOnAwake = false;
            particles.Loop = false;
            particles.Duration = 0.3f;
            // With no steady emission and no loop, the particles all come from the one burst at
            // time 0. The sparks live longest, so the last particle is gone about 0.9 seconds
            // after the start.
            particles.EmissionRate = 0f;
            particles.StartLifetime = lifetime;
            particles.Bursts.Add(new ParticleBurst(0f, inParticles));
            PauseableParticleSystem pauseable = holder.Add<PauseableParticleSystem>();
            pauseable.m_ParticleSystem = particles;
            systems.Add(pauseable);
        }
        ParticleEffect burst = inRoot.Add<ParticleEffect>();
        burst.m_Effect = effect;
        burst.m_ParticleSystems = systems.ToArray();
    }

    private static void BuildPlayerTarget(SceneObject inRoot)
    {
        Effect effect = Root(inRoot, null, out SceneObject visual);
        // The tilt sits on this group, so the circle below keeps an unrotated local transform, and
        // the component gets the two separately.
        var group = new SceneObject("Group", visual);
        // The circle lies on the floor, seen from the office camera's angle.
        group.Transform.LocalRotation = MathUtil.Euler(70f, 0f, 0f);
        SpriteRenderer circle = new SceneObject("Circle", group).Add<SpriteRenderer>();
        circle.Sprite = Art.Target;
        PlayerTargetEffect target = inRoot.Add<PlayerTargetEffect>();
        target.m_Effect = effect;
        target.m_Group = group.Transform;
        target.m_Circle = circle;
        // An ease-out curve: the scale changes fast at first and settles gently.
        target.m_ScaleCurve = Curve.CubeOut;
    }

    private static void BuildPetFriendship(SceneObject inRoot)
    {
        // With no graph there are no state scripts and no EffectLook, so the heart's renderer goes
        // straight to the component.
        Effect effect = Root(inRoot, null, out SceneObject visual);
        SpriteRenderer heart = new SceneObject("Heart", visual).Add<SpriteRenderer>();
        heart.Sprite = Art.Heart;
        PetFriendshipEffect friendship = inRoot.Add<PetFriendshipEffect>();
        friendship.m_Effect = effect;
        friendship.m_Sprite = heart;
    }
}
