/*
 * Checks how an avatar's rig turns a look, a facing and an animation into sprites, visible objects
 * and controller state. Spawn() takes a rig from the client pool and steps a frame to initialise
 * it. Setters that change the look take effect only at Refresh, while Orient and Animate act at
 * once. What the controller then switches, such as sides, chairs and legs, shows after a further
 * frame. The last tests cover looks that do not match the catalogue, where the rig falls back and
 * logs a warning.
 */
using System.Numerics;
using ORVEN.Content;
using ORVEN.World.Avatar;
using Stage;
using Stage.Animation;
using Stage.Rendering;
using Stage.Routines;
using Stage.Util;

namespace ORVEN.Tests.World.Avatar;

[Collection("Engine")]
public sealed class AvatarAnimatorTests
{
    /// <summary>
    /// Indexes of the controller's layers; they have to match the layer order of the rig's
    /// controller, or the state checks read the wrong layer.
    /// </summary>
    private const int MOVEMENT_LAYER = 2;
    private const int STEPS_LAYER = 4;

    /// <summary>
    /// A spawned rig is not ready until a frame has passed, and both sides of that rule are
    /// asserted here for each test that uses it.
    /// </summary>
    private static AvatarAnimator Spawn(AvatarKit inKit, AvatarData inLook)
    {
        AvatarAnimator rig = inKit.Avatars.Spawn(inLook, AvatarMgr.Pool.Client)!;
        Assert.False(rig.IsInitialized);
        inKit.Session.Step();
        Assert.True(rig.IsInitialized);
        return rig;
    }

    private static Animator Controller(AvatarAnimator inRig) => inRig.PauseableAnimator!.Animator!;

    private static IEnumerable<AvatarRigPart> PartsOf(AvatarAnimator inRig, AvatarPartType inType) => inRig.Parts.Where(p => p.Type == inType);

    /// <summary>
    /// Single throws unless exactly one part has this type and side, so a rig with a missing or
    /// doubled part fails here.
    /// </summary>
    private static AvatarRigPart PartOf(AvatarAnimator inRig, AvatarPartType inType, AvatarSide inSide) =>
        inRig.Parts.Single(p => p.Type == inType && p.Side == inSide);

    /// <summary>
    /// Head, torso and bottom stay fixed, so looks made here differ in their glasses only. A null
    /// ID means no glasses.
    /// </summary>
    private static AvatarData Glasses(string? inGlasses, int inColor = -1) =>
        AvatarKit.Look(Gender.Male, "M04", "T01", "B01", inGlasses, 0, 0, inColor);

    [Fact]
    public void LookWithoutGlasses_HidesTheGlasses_ButStillPlacesTheirMount()
    {
        using var kit = new AvatarKit();
        AvatarAnimator rig = Spawn(kit, Glasses(null));
        HeadData head = kit.DB.GetHead("M04")!;

        // Both conditions matter: the part must be disabled and must also have let go of its
        // sprite.
        Assert.All(PartsOf(rig, AvatarPartType.Glasses), p => Assert.False(p.GetEnabled() || p.Renderer!.Sprite is not null));
        foreach (AvatarRigPart mount in PartsOf(rig, AvatarPartType.GlassesMount))
            Assert.Equal(head.GlassesMount[mount.Side], mount.Transform.LocalPosition);
    }

    [Fact]
    public void GlassesOnAHeadThatShowsThemFromTheFrontOnly_AreDrawnOnTheFrontOnly()
    {
        using var kit = new AvatarKit();
        AvatarAnimator rig = Spawn(kit, Glasses("G01", 1));
        GlassesData glasses = kit.DB.GetGlasses("G01")!;

        AvatarRigPart front = PartOf(rig, AvatarPartType.Glasses, AvatarSide.Front);
        AvatarRigPart back = PartOf(rig, AvatarPartType.Glasses, AvatarSide.Back);
        Assert.True(front.GetEnabled());
        Assert.Same(glasses.Glasses.Front, front.Renderer!.Sprite);
        Assert.Equal(glasses.Colors![1], front.Renderer.Color);
        // The head shows no glasses from behind, so the back part is switched off and emptied
        // although the look has glasses.
        Assert.False(back.GetEnabled());
        Assert.Null(back.Renderer!.Sprite);
    }

    /// <summary>
    /// Each row holds a name for the failure message, the new look and the part types expected to
    /// be redrawn. The test starts from glasses G01 in colour 0, so the first row changes nothing.
    /// Changing the head also reaches the hands and the neck, and the torso's colour reaches the
    /// arms and the neck.
    /// </summary>
    public static TheoryData<string, AvatarData, AvatarPartType[]> Changes => new()
    {
        { "nothing", Glasses("G01", 0), [] },
        { "the glasses colour", Glasses("G01", 1), [AvatarPartType.Glasses] },
        {
            "the head", AvatarKit.Look(Gender.Male, "M06", "T01", "B01", "G01", 0, 0, 0),
            [AvatarPartType.Head, AvatarPartType.GlassesMount, AvatarPartType.Glasses, AvatarPartType.HandClose, AvatarPartType.HandFar, AvatarPartType.Neck]
        },
        {
            "the torso colour", AvatarKit.Look(Gender.Male, "M04", "T01", "B01", "G01", 2, 0, 0),
            [AvatarPartType.Body, AvatarPartType.ArmClose, AvatarPartType.ArmFar, AvatarPartType.Neck]
        },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ChangingOnePart_RedrawsOnlyTheRenderersThatShowIt(string inWhat, AvatarData inLook, AvatarPartType[] inRedrawn)
    {
        using var kit = new AvatarKit();
        AvatarAnimator rig = Spawn(kit, Glasses("G01", 0));
        var marker = Sprite.Create(new Texture2D(2, 2));
        var marked = new Color(1f, 0f, 1f);
        var away = new Vector3(9f, 9f, 9f);
        // Every part gets a value that no look would give it. Parts with a renderer are marked by
        // sprite and colour, while the mounts, which have none, are marked by position.
        foreach (AvatarRigPart part in rig.Parts)
        {
            if (part.Renderer is { } renderer)
                (renderer.Sprite, renderer.Color) = (marker, marked);
            else
                part.Transform.LocalPosition = away;
        }

        kit.Avatars.CopyTo(inLook, rig);
        rig.Refresh();

        // A part counts as redrawn when its marker is gone. Types are made distinct and sorted, so
        // several parts of one type count once and the order in the rig does not matter.
        AvatarPartType[] redrawn = rig.Parts
            .Where(p => p.Renderer is { } r ? r.Sprite != marker || r.Color != marked : p.Transform.LocalPosition != away)
            .Select(p => p.Type).Distinct().Order().ToArray();
        Assert.True(inRedrawn.Order().SequenceEqual(redrawn), inWhat + ": " + string.Join(", ", redrawn));
    }

    [Fact]
    public void Refresh_PassesTheWheelchairToTheController_AndShowsTheChairAndTheSittingLegs()
    {
        using var kit = new AvatarKit();
        AvatarAnimator rig = Spawn(kit, Glasses(null));
        var visibility = rig.Get<AvatarRigVisibility>()!;
        Assert.True(visibility.m_Standing[0]!.ActiveSelf);

        // Goes in three steps: SetWheelchair only stores the value, Refresh hands it to the
        // controller, and the next frame switches the visible objects.
        rig.SetWheelchair(true);
        Assert.False(Controller(rig).GetBool(AvatarRig.WHEELCHAIR));
        rig.Refresh();
        Assert.True(Controller(rig).GetBool(AvatarRig.WHEELCHAIR));
        kit.Session.Step();

        Assert.True(visibility.m_Chairs[0]!.ActiveSelf);
        Assert.True(visibility.m_Seated[0]!.ActiveSelf);
        Assert.False(visibility.m_Standing[0]!.ActiveSelf);
    }

    [Fact]
    public void FacingAndOn_ShowTheFittingSetOfRenderers()
    {
        using var kit = new AvatarKit();
        AvatarAnimator rig = Spawn(kit, Glasses(null));
        var visibility = rig.Get<AvatarRigVisibility>()!;

        // Facing west shows the second set of renderers and hides the first; east does the
        // opposite.
        Assert.True(rig.Orient(AvatarOrientation.West));
        kit.Session.Step();
        Assert.Equal((false, true), (visibility.m_Sides[0]!.ActiveSelf, visibility.m_Sides[1]!.ActiveSelf));

        rig.TurnOff();
        kit.Session.Step();
        Assert.Equal((false, false), (visibility.m_Sides[0]!.ActiveSelf, visibility.m_Sides[1]!.ActiveSelf));

        // Turned while still off: the facing is kept and decides which side appears once the rig
        // is on.
        rig.Orient(AvatarOrientation.East);
        rig.TurnOn();
        kit.Session.Step();
        Assert.Equal((true, false), (visibility.m_Sides[0]!.ActiveSelf, visibility.m_Sides[1]!.ActiveSelf));

        rig.Animate(AvatarAnimation.SitDown);
        // Enough time for the sit-down to play out and pass into Sitting by itself.
        kit.Session.StepSeconds(0.6f);
        Assert.True(Controller(rig).GetCurrentAnimatorStateInfo(MOVEMENT_LAYER).IsName(nameof(AvatarAnimation.Sitting)));
        Assert.True(visibility.m_Seated[0]!.ActiveSelf);
        rig.Animate(AvatarAnimation.Walk);
        kit.Session.Step();
        Assert.True(visibility.m_Standing[0]!.ActiveSelf);
    }

    [Fact]
    public void Orient_ReportsOnlyAChange_AndARecycledRigHasNoFacing()
    {
        using var kit = new AvatarKit();
        AvatarAnimator rig = Spawn(kit, Glasses(null));
        Assert.True(rig.Orient(AvatarOrientation.South));
        // Moved by hand as a marker: repeating the same facing must report false and must not
        // place the mount again.
        rig.Mounts.Rage!.LocalPosition = Vector3.Zero;

        Assert.False(rig.Orient(AvatarOrientation.South));
        Assert.Equal(Vector3.Zero, rig.Mounts.Rage.LocalPosition);

        // Recycling forgets the facing, so the same direction counts as a change for the rig's
        // next user.
        rig.Recycle();
        Assert.True(rig.Orient(AvatarOrientation.South));
    }

    [Theory]
    [InlineData(AvatarOrientation.South, AvatarSide.Front)]
    [InlineData(AvatarOrientation.North, AvatarSide.Back)]
    public void Mounts_SitAboveTheHead_AndTheRageMountHigherWhileHelped(AvatarOrientation inFacing, AvatarSide inSide)
    {
        using var kit = new AvatarKit();
        AvatarAnimator rig = Spawn(kit, Glasses(null));
        HeadData head = kit.DB.GetHead("M04")!;
        rig.Orient(inFacing);

        Assert.Equal(head.HelpedIndicatorMount[inSide] + new Vector3(0f, 0.95f, 0f), rig.Mounts.Helped!.LocalPosition);
        Assert.Equal(head.RageIndicatorMount[inSide] + new Vector3(0f, 0.95f, 0f), rig.Mounts.Rage!.LocalPosition);
        // Moves the rage mount at once from 0.95 to 1.3 above the head's own mount position. The
        // comparison allows for rounding in the sums.
        rig.SetHelpedIndicatorActive(true);
        Vector3 expected = head.RageIndicatorMount[inSide] + new Vector3(0f, 1.3f, 0f);
        Assert.True(Vector3.Distance(expected, rig.Mounts.Rage.LocalPosition) < 1e-5f);
    }

    [Theory]
    [InlineData(AvatarAnimation.SitDown, true)]
    [InlineData(AvatarAnimation.SitDownLawyerChair, true)]
    [InlineData(AvatarAnimation.Sitting, false)]
    [InlineData(AvatarAnimation.Idle, false)]
    [InlineData(AvatarAnimation.Chatting, false)]
    [InlineData(AvatarAnimation.PhoneSitting, false)]
    public void Animate_SetsTheMovement_AndFiresToSitOnlyForTheSitDowns(AvatarAnimation inAnimation, bool inToSit)
    {
        using var kit = new AvatarKit();
        AvatarAnimator rig = Spawn(kit, Glasses(null));

        // The movement number and the trigger are readable straight after this call, before the
        // controller has stepped.
        rig.Animate(inAnimation);

        Assert.Equal(inAnimation, rig.Animation);
        Assert.Equal((int)inAnimation, Controller(rig).GetInteger(AvatarAnimator.ANIM_KEY_MOVEMENT));
        Assert.Equal(inToSit, Controller(rig).IsTriggerSet("ToSit"));
        // Steps the controller without a frame of the session, so it enters the state named after
        // the animation.
        rig.ForceUpdate();
        Assert.True(Controller(rig).GetCurrentAnimatorStateInfo(MOVEMENT_LAYER).IsName(inAnimation.ToString()));
    }

    [Theory]
    [InlineData(AvatarAnimation.ScratchHead, 1.6f)]
    [InlineData(AvatarAnimation.Idle, 2f)]
    public void WaitForAnimToComplete_EndsWhenTheStateHasPlayedThrough(AvatarAnimation inAnimation, float inSeconds)
    {
        using var kit = new AvatarKit();
        AvatarAnimator rig = Spawn(kit, Glasses(null));
        // The wait runs as a routine, so the frames it takes can be counted from outside.
        Routine wait = Routine.Start(PlayAndWait(rig, inAnimation));

        int frames = kit.Session.StepUntil(() => !wait.IsRunning, 300, "the animation to complete");

        // At 60 frames a second, 1.6 s is 96 frames, so 93 to 99 pass; the 2 s of Idle allow 117
        // to 123.
        Assert.InRange(frames, inSeconds * 60 - 3, inSeconds * 60 + 3);
    }

    // As a display does it: within a frame's routines, before the controller steps.
    private static System.Collections.IEnumerator PlayAndWait(AvatarAnimator inRig, AvatarAnimation inAnimation)
    {
        yield return null;
        inRig.Animate(inAnimation);
        yield return inRig.WaitForAnimToComplete();
    }

    [Fact]
    public void RandomizeAnimTime_RestartsTheStateItIsIn_AtAPointOfTheSharedGenerator()
    {
        using var kit = new AvatarKit();
        AvatarAnimator rig = Spawn(kit, Glasses(null));
        // Moves the state away from its beginning, so that the restart is a real change.
        kit.Session.Step(10);
        SharedRandom.Reseed(5);

        rig.RandomizeAnimTime();

        // Seeding again with the same number makes the next draw equal to the one the rig used,
        // which gives the expected time without writing it down.
        SharedRandom.Reseed(5);
        AnimatorStateInfo state = Controller(rig).GetCurrentAnimatorStateInfo(MOVEMENT_LAYER);
        Assert.True(state.IsName(nameof(AvatarAnimation.Idle)));
        Assert.Equal(SharedRandom.Value(), state.NormalizedTime);
    }

    [Fact]
    public void Walking_StepsOnFoot_AndRollsInAWheelchair_ThroughTheSoundEvents()
    {
        using var kit = new AvatarKit();
        AvatarAnimator rig = Spawn(kit, Glasses(null));

        rig.Animate(AvatarAnimation.Walk);
        kit.Session.StepSeconds(1f);
        Assert.True(Controller(rig).GetCurrentAnimatorStateInfo(STEPS_LAYER).IsName("Steps"));
        // Changed in mid-walk: the steps layer has to pass from Steps to Rolling while the
        // movement stays Walk.
        rig.SetWheelchair(true);
        rig.Refresh();
        kit.Session.StepSeconds(1.5f);
        Assert.True(Controller(rig).GetCurrentAnimatorStateInfo(STEPS_LAYER).IsName("Rolling"));
        rig.Animate(AvatarAnimation.Idle);
        kit.Session.Step();
        Assert.True(Controller(rig).GetCurrentAnimatorStateInfo(STEPS_LAYER).IsName("Still"));
        Assert.Empty(kit.Session.Log.Problems);
    }

    [Fact]
    public void PauseAndSpeed_AreForwardedToThePauseableController()
    {
        using var kit = new AvatarKit();
        AvatarAnimator rig = Spawn(kit, Glasses(null));

        rig.Pause();
        Assert.Equal(0f, Controller(rig).Speed);
        // A multiplier set during a pause is kept but must not start the controller; it counts
        // from the resume on.
        rig.SetAnimationSpeedMultiplier(2f);
        Assert.Equal(0f, Controller(rig).Speed);
        // Speed is the time scale times the multiplier: 0.5 * 2 = 1 here, and 1 * 2 = 2 after the
        // next call.
        rig.Resume(0.5f);
        Assert.Equal(1f, Controller(rig).Speed);
        rig.SetTimeScale(1f);
        Assert.Equal(2f, Controller(rig).Speed);
    }

    // Mended: a colour outside the list would have failed the refresh.
    [Fact]
    public void ColourOutsideItsList_IsDrawnUntinted_WithAWarning()
    {
        using var kit = new AvatarKit();
        // Only the torso colour, 99, is out of range. The bottom keeps its valid colour 1, which
        // shows that the fallback does not spread.
        AvatarAnimator rig = Spawn(kit, AvatarKit.Look(Gender.Male, "M04", "T01", "B01", null, 99, 1));

        Assert.All(PartsOf(rig, AvatarPartType.Body).Concat(PartsOf(rig, AvatarPartType.ArmFar)),
            p => Assert.Equal(Color.White, p.Renderer!.Color));
        Assert.Equal(kit.DB.GetBottom("B01")!.Colors![1], PartOf(rig, AvatarPartType.LegClose, AvatarSide.Front).Renderer!.Color);
        // Body and arms share the torso's colour, yet the warning appears once, not once for each
        // part.
        Assert.Equal(1, kit.Session.Log.Count("colour 99 is not one of the 6 colours of torso \"T01\"; it is drawn untinted."));
    }

    // Mended: a saved look that no longer matches the catalogue left the rig with parts it could not draw.
    [Fact]
    public void PartsTheCatalogueLacks_AreShownByAFallbackOfTheLooksGender_AndTheLookStays()
    {
        using var kit = new AvatarKit();
        AvatarData look = AvatarKit.Look(Gender.Female, "F99", "T99", "B99");

        AvatarAnimator rig = Spawn(kit, look);

        // The first record of each kind that fits a woman, in id order.
        Assert.Equal(("F01", "LF01", "B02", "F01"), (rig.Head!.ID, rig.Torso!.ID, rig.Bottom!.ID, rig.Hand!.ID));
        // The fallback lives in the rig alone; the look keeps its unknown IDs.
        Assert.Equal(("F99", "T99", "B99"), (look.Head, look.Torso, look.Bottom));
        Assert.NotNull(PartOf(rig, AvatarPartType.Head, AvatarSide.Front).Renderer!.Sprite);
        Assert.Equal(1, kit.Session.Log.Count("Ana Reyes: the catalogue has no head \"F99\"; the rig shows \"F01\" in its place."));
        // One warning each for the head, the torso and the bottom.
        Assert.Equal(3, kit.Session.Log.Warnings.Count());
        Assert.Empty(kit.Session.Log.Problems);
    }
}
