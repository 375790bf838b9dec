/*
 * Drives a client's display with direct calls and with the messages that navigation and the client
 * controller send, then checks facing, shadow, animation, audio parameters, pausing and the pooled
 * indicators. DisplayKit supplies the engine, the avatars and the effect pools, and records facing
 * changes. A test usually creates a display, initializes it with a client state, sends messages on
 * the display's own messenger and steps a frame before it looks at the indicators. Shutdown ends a
 * display's use and must return its rig and effects to their pools.
 */
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Simulation.Nav;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Animation;

namespace ORVEN.Tests.World;

/// <summary>The base display through a client's, and the client's own indicators and sounds.</summary>
[Collection("Engine")]
public sealed class ClientDisplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, each row of a theory included,
    /// so pool counts and recorded facings start fresh every time.
    /// </summary>
    private readonly DisplayKit m_Kit = new();

    public void Dispose() => m_Kit.Dispose();

    /// <summary>
    /// Returns a display that has been initialized and has lived for one frame. The defaults
    /// describe a client who was never refused and has no wheelchair, so a test names only what it
    /// changes.
    /// </summary>
    private ClientDisplay Client(int inDaysRefused = 0, bool inWheelchair = false, Gender inGender = Gender.Female)
    {
        ClientDisplay display = m_Kit.Client();
        display.Initialize(DisplayKit.ClientState(inGender, inDaysRefused, inWheelchair));
        m_Kit.Session.Step();
        return display;
    }

    /// <summary>
    /// Messages sent here stand in for those of the navigator and the client controller, and go
    /// through this character's messenger instead of a broadcast from the root.
    /// </summary>
    private static Messenger Own(CharacterDisplay inDisplay) => Messenger.Find(inDisplay);

    /// <summary>
    /// Looks at the first child of the mount, and gives null when the mount is empty. The display
    /// must have a rig and the chosen mount must exist, so this can't be used for a client without
    /// a rig.
    /// </summary>
    private static Animator? IndicatorOn(CharacterDisplay inDisplay, Func<AvatarAnimatorMounts, Transform?> inMount)
    {
        Transform mount = inMount(inDisplay.Avatar!.Mounts)!;
        return mount.ChildCount == 0 ? null : mount.GetChild(0).Get<Effect>()!.Animator;
    }

    // ---- facing ----

    [Theory]
    [InlineData(0.5f, 0f, 0.5f, AvatarOrientation.West)]
    [InlineData(0.6f, 0f, 0.5f, AvatarOrientation.East)]
    [InlineData(0.9f, 0f, -0.6f, AvatarOrientation.South)]
    [InlineData(0f, 0f, -0.6f, AvatarOrientation.South)]
    [InlineData(-0.9f, 0f, 0.6f, AvatarOrientation.North)]
    [InlineData(-0.7f, 0f, 0f, AvatarOrientation.West)]
    [InlineData(0f, 0f, 0f, AvatarOrientation.West)]
    public void Direction_FacesByTheMapping_WithAnExactHalfFallingThrough(float inX, float inY, float inZ, AvatarOrientation inFacing)
    {
        ClientDisplay display = Client();
        // The rows fix the order of the checks. Z is tried first: at -0.6 it gives South even
        // against an X of 0.9, and at 0.6 it gives North. X above 0.5 then gives East, and what is
        // left is West. An exact 0.5 passes neither check, so (0.5, 0, 0.5) ends as West, as does
        // a zero vector.
        display.OnChangeDirection(new Vector3(inX, inY, inZ));
        Assert.Equal(inFacing, display.Avatar!.Orientation);
    }

    [Fact]
    public void SameFacing_BroadcastsNothing_ANewOneIsAnnounced_AndTurnsTheFollowingIndicator()
    {
        ClientDisplay display = Client();
        Own(display).Send(ClientCtrl.MsgOutput_StartFollowingPlayer);
        m_Kit.Session.Step();
        // Facings recorded while the display was being set up are dropped, so the list below holds
        // only what the Orient calls announce.
        m_Kit.Facings.Clear();

        display.Orient(AvatarOrientation.South);
        display.Orient(AvatarOrientation.South);
        Assert.Equal([(display.SceneObject, AvatarOrientation.South)], m_Kit.Facings);
        Animator following = IndicatorOn(display, static m => m.Following)!;
        // The flag is off for South and on for East. It is read from the indicator's own animator,
        // which shows that the turn reaches the effect and not only the rig.
        Assert.False(following.GetBool("RightFacing"));

        display.Orient(AvatarOrientation.East);
        Assert.Equal(2, m_Kit.Facings.Count);
        Assert.True(following.GetBool("RightFacing"));
    }

    [Fact]
    public void FaceTowards_UsesTheGroundPlane()
    {
        ClientDisplay display = Client();
        var target = new SceneObject("Target");
        // Z is -3 against an X of only 0.2, so the expected facing is South. The height of 5 has
        // no facing of its own.
        target.Transform.Position = new Vector3(0.2f, 5f, -3f);
        display.FaceTowards(target.Transform);
        Assert.Equal(AvatarOrientation.South, display.Avatar!.Orientation);
    }

    // ---- shadow and visibility ----

    [Fact]
    public void TurnOn_AfterDisableShadow_KeepsTheShadowHidden_AndEnableShadowWaitsForTurnOn()
    {
        ClientDisplay display = Client();
        SceneObject shadow = display.m_Shadow!.SceneObject;
        // Whether the shadow is wanted and whether the display is on are kept apart. The shadow
        // shows only when both hold, so turning the display off and on must not bring back a
        // disabled shadow.
        display.DisableShadow();
        display.TurnOff();
        display.TurnOn();
        Assert.False(shadow.ActiveSelf);

        display.TurnOff();
        // Enabling the shadow while the display is off only records the wish; the object stays
        // inactive until TurnOn.
        display.EnableShadow();
        Assert.False(shadow.ActiveSelf);
        display.TurnOn();
        Assert.True(shadow.ActiveSelf);
        Assert.True(display.Avatar!.PauseableAnimator!.Animator!.GetBool("On"));
    }

    /// <summary>
    /// Only X and Y grow with the wheelchair; the Z scale is 1 in both cases.
    /// </summary>
    [Theory]
    [InlineData(true, 0.75f)]
    [InlineData(false, 0.5f)]
    public void Shadow_IsWiderUnderAWheelchair(bool inWheelchair, float inSize)
    {
        ClientDisplay display = Client(inWheelchair: inWheelchair);
        Assert.Equal(new Vector3(inSize, inSize, 1f), display.m_Shadow!.LocalScale);
    }

    /// <summary>
    /// Neutral shares the value 1 with Female, so the voice has two settings for three genders. The
    /// player flag must be off for a client.
    /// </summary>
    [Theory]
    [InlineData(Gender.Male, 0)]
    [InlineData(Gender.Female, 1)]
    [InlineData(Gender.Neutral, 1)]
    public void Gender_SetsTheVoiceOfTheAudioObject(Gender inGender, int inValue)
    {
        ClientDisplay display = Client(inGender: inGender);
        Assert.Equal(inValue, display.Audio!.Params.GetEnum(AudioResource.PARAMS.AVATAR_GENDER.GROUP));
        Assert.False(display.Audio.Params.GetBool(AudioResource.PARAMS.IS_PLAYER));
    }

    // ---- walking ----

    [Fact]
    public void Walking_PlaysWalkThenTheDefaultIdle_AndTheFloorSoundsByTheNodesSoftness()
    {
        // One row of three nodes, numbered from 0 at the left. Node 1 is the soft "~" and must
        // give floor value 1; node 2 is "." and must give 0.
        m_Kit.Grid("""
            .~.
            """);
        ClientDisplay display = Client();
        Own(display).Send(Navigator.MsgOutput_StartMoving);
        // Read with no step after the send, so the message must reach the display within the call.
        Assert.Equal(AvatarAnimation.Walk, display.Avatar!.Animation);
        display.OnChangePosition(1);
        Assert.Equal(1, Floor(display));
        display.OnChangePosition(2);
        Assert.Equal(0, Floor(display));
        Own(display).Send(Navigator.MsgOutput_StopMoving);
        Assert.Equal(AvatarAnimation.Idle, display.Avatar.Animation);
    }

    /// <summary>
    /// The grid has nodes 0 to 2, so the rows try one below, one past the end and the largest int.
    /// A check of only one bound would miss some of them.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MaxValue)]
    public void NodeOffTheGrid_SoundsAsWood(int inNode)
    {
        m_Kit.Grid("""
            ~~~
            """);
        ClientDisplay display = Client();
        // Starts on a soft node, which sets the floor value to 1. The 0 expected below must
        // therefore come from the bad node and can't be left over from before.
        display.OnChangePosition(0);
        display.OnChangePosition(inNode);
        Assert.Equal(0, Floor(display));
        Assert.Empty(m_Kit.Session.Log.Problems);
    }

    private static int Floor(CharacterDisplay inDisplay) => inDisplay.Audio!.Params.GetEnum(AudioResource.PARAMS.FLOOR_MATERIAL.GROUP);

    [Fact]
    public void PauseGroupMessages_ReachTheRig()
    {
        ClientDisplay display = Client();
        PauseableAnimator rig = display.Avatar!.PauseableAnimator!;
        PauseGroup.PauseLayer(ObjectLayer.World);
        Assert.True(rig.GetPaused());
        // The scale is set while the layer is paused. It must be kept through the pause and be in
        // force after the resume.
        PauseGroup.SetLayerTimeScale(ObjectLayer.World, 0.5f);
        PauseGroup.ResumeLayer(ObjectLayer.World);
        Assert.False(rig.GetPaused());
        Assert.Equal(0.5f, rig.GetTimeScale());
        PauseGroup.SetTimeScale(display.SceneObject, 2f);
        // The layer's scale and the object's own scale are multiplied: 0.5 * 2 = 1.
        Assert.Equal(1f, rig.GetTimeScale());
    }

    // ---- the client's indicators ----

    [Fact]
    public void ClientNeverRefused_ShowsNoHelpedIndicator_UntilSentToASeat()
    {
        ClientDisplay display = Client();
        Assert.Null(IndicatorOn(display, static m => m.Helped));
        Assert.Equal(0, m_Kit.Out(Effect.Type.HelpedIndicator));
        Assert.False(display.Avatar!.HasHelpedIndicator);

        // Being sent to a seat is what creates the indicator for this client, since initialization
        // made none. Arrival only switches it off: the same animator can still be read afterwards.
        Own(display).Send(ClientCtrl.MsgOutput_OnGoToSeat);
        m_Kit.Session.Step();
        Animator helped = IndicatorOn(display, static m => m.Helped)!;
        Assert.True(helped.GetBool("On"));
        Assert.True(display.Avatar.HasHelpedIndicator);

        Own(display).Send(ClientCtrl.MsgOutput_OnArrivedAtDeskChair);
        m_Kit.Session.Step();
        Assert.False(helped.GetBool("On"));
        Assert.False(display.Avatar.HasHelpedIndicator);
    }

    /// <summary>
    /// One refused day is enough, and no message is needed: the indicator is already on after
    /// Initialize and one frame.
    /// </summary>
    [Fact]
    public void ClientRefusedBefore_ShowsTheHelpedIndicator_FromTheStart()
    {
        ClientDisplay display = Client(inDaysRefused: 1);
        Assert.True(IndicatorOn(display, static m => m.Helped)!.GetBool("On"));
        Assert.True(display.Avatar!.HasHelpedIndicator);
    }

    [Fact]
    public void Following_ShowsItsIndicator_HidesShadowAndHelped_AndStoppingRestoresThem()
    {
        ClientDisplay display = Client(inDaysRefused: 1);
        Own(display).Send(ClientCtrl.MsgOutput_StartFollowingPlayer);
        m_Kit.Session.Step();
        Animator following = IndicatorOn(display, static m => m.Following)!;
        Animator helped = IndicatorOn(display, static m => m.Helped)!;
        // "On" is an integer on the following indicator but a bool on the helped one, so the two
        // can't be read with the same call.
        Assert.Equal(1, following.GetInteger("On"));
        Assert.False(display.m_Shadow!.SceneObject.ActiveSelf);
        Assert.False(helped.GetBool("On"));

        Own(display).Send(ClientCtrl.MsgOutput_StopFollowingPlayer);
        m_Kit.Session.Step();
        Assert.Equal(0, following.GetInteger("On"));
        Assert.True(display.m_Shadow.SceneObject.ActiveSelf);
        Assert.True(helped.GetBool("On"));

        // Following again reuses the indicator.
        Own(display).Send(ClientCtrl.MsgOutput_StartFollowingPlayer);
        m_Kit.Session.Step();
        Assert.Equal(1, following.GetInteger("On"));
        // A count of 1 after the second start shows that no second effect was taken from the pool
        // while the first was still out.
        Assert.Equal(1, m_Kit.Out(Effect.Type.FollowingIndicator));
    }

    [Fact]
    public void Leaving_GivesTheHelpedIndicatorBack_AndShutdownEverythingElse()
    {
        ClientDisplay display = Client(inDaysRefused: 1);
        Own(display).Send(ClientCtrl.MsgOutput_StartFollowingPlayer);
        m_Kit.Session.Step();
        // The helped indicator is already switched off by following, but it still counts as out.
        // Leaving must hand it back to its pool, which the zero count checks.
        Own(display).Send(ClientCtrl.MsgOutput_OnPreLeave);
        m_Kit.Session.Step();
        Assert.Equal(0, m_Kit.Out(Effect.Type.HelpedIndicator));
        Assert.False(display.Avatar!.HasHelpedIndicator);
        Own(display).Send(ClientCtrl.MsgOutput_OnLeaving);
        m_Kit.Session.Step();

        display.Shutdown();
        Assert.Null(display.Avatar);
        Assert.Equal(0, m_Kit.Out(Effect.Type.FollowingIndicator));
        Assert.Equal(0, m_Kit.Out(Effect.Type.RageEmote));
        Assert.Equal(0, m_Kit.Avatars.Avatars.RigPool!.OutCount);
        // Following had hidden the shadow and no stop message was sent. Shutdown has to undo that
        // itself, or the display would begin its next use without a shadow.
        Assert.True(display.m_Shadow!.SceneObject.ActiveSelf);
        Assert.Empty(m_Kit.Session.Log.Problems);
        Assert.Empty(m_Kit.Session.Log.Warnings);
    }

    [Theory]
    [InlineData(ClientCtrl.RageLevel.None, 0, 0)]
    [InlineData(ClientCtrl.RageLevel.Low, 0, 0)]
    [InlineData(ClientCtrl.RageLevel.Moderate, 0, 0)]
    [InlineData(ClientCtrl.RageLevel.High, 2, 0)]
    [InlineData(ClientCtrl.RageLevel.Extreme, 0, 2)]
    public void Rage_SoundsOnlyHighAndExtreme_EveryTimeTheyArrive(ClientCtrl.RageLevel inLevel, int inNear, int inFull)
    {
        ClientDisplay display = Client();
        // The same level is sent twice on purpose. High and Extreme each count 2 sounds, so a
        // repeated level is not filtered out as unchanged.
        Own(display).Send(ClientCtrl.MsgOutput_RageLevelChanged, inLevel);
        Own(display).Send(ClientCtrl.MsgOutput_RageLevelChanged, inLevel);
        m_Kit.Session.Step();
        Assert.Equal(inNear, DisplayKit.Playing(AudioResource.EVENTS.GAME_CLIENT_RAGE_NEAR));
        Assert.Equal(inFull, DisplayKit.Playing(AudioResource.EVENTS.GAME_CLIENT_RAGE_FULL));
        Animator rage = IndicatorOn(display, static m => m.Rage)!;
        Assert.Equal((int)inLevel, rage.GetInteger("Rage"));
        // Low and Moderate are silent but still switch the emote on; only None leaves it off. The
        // animator also gets the level as its enum number.
        Assert.Equal(inLevel != ClientCtrl.RageLevel.None, rage.GetBool("On"));
    }

    [Fact]
    public void ClientWithoutARageEmote_WhenEveryOneIsOut_StillSoundsItsRage()
    {
        // Takes every rage emote out of the pool before the client exists, so its own spawn gets
        // nothing and its mount stays empty. The warning text checked below names a pool of 6, so
        // a change of the pool's size must change that text too.
        for (int i = 0; i < ORVEN.Content.EffectService.MAX_CLIENTS; i++)
            m_Kit.Effects.Spawn(Effect.Type.RageEmote);
        ClientDisplay display = Client();
        Assert.Equal(0, display.Avatar!.Mounts.Rage!.ChildCount);
        Own(display).Send(ClientCtrl.MsgOutput_RageLevelChanged, ClientCtrl.RageLevel.Extreme);
        m_Kit.Session.Step();
        Assert.Equal(1, DisplayKit.Playing(AudioResource.EVENTS.GAME_CLIENT_RAGE_FULL));
        display.Shutdown();
        Assert.Contains(m_Kit.Session.Log.Warnings, l => l.Text.StartsWith("[EffectMgr] Spawn: all 6 effects of RageEmote are out", StringComparison.Ordinal));
        // An exhausted pool logs a warning, which the Problems list doesn't count, so this holds
        // together with the check above.
        Assert.Empty(m_Kit.Session.Log.Problems);
    }

    // ---- the phone ----

    [Fact]
    public void PhoneIdle_PlaysOnlyOnceTheOfficeHasWifi_AndStopsWithItsSound()
    {
        ClientDisplay withoutWifi = Client();
        withoutWifi.EnablePhoneIdle();
        // 4.5 seconds is longer than the 4.1 allowed below for the phone to appear, so a client
        // without wifi has had its full chance to show it.
        m_Kit.Session.StepSeconds(4.5f);
        Assert.NotEqual(AvatarAnimation.PhoneSitting, withoutWifi.Avatar!.Animation);

        m_Kit.Start(DisplayKit.Firm(), "wifi");
        ClientDisplay display = Client();
        display.EnablePhoneIdle();
        m_Kit.Session.StepUntil(() => display.Avatar!.Animation == AvatarAnimation.PhoneSitting, (int)(4.1f * 60f), "the phone");
        Assert.Equal(1, DisplayKit.Playing(AudioResource.EVENTS.GAME_CLIENT_PHONE_IDLE));
        // The phone clip plays through, then the client sits still until the next look.
        m_Kit.Session.StepUntil(() => display.Avatar!.Animation == AvatarAnimation.Sitting, 4 * 60, "the phone to be put away");

        m_Kit.Session.StepUntil(() => display.Avatar!.Animation == AvatarAnimation.PhoneSitting, (int)(4.1f * 60f), "the phone again");
        // Called while the phone clip is on. The sound must stop, but the pose is not reset: six
        // seconds later, well past the four allowed above for putting the phone away, the
        // animation is still PhoneSitting.
        display.DisablePhoneIdle();
        m_Kit.Session.Step();
        Assert.Equal(0, DisplayKit.Playing(AudioResource.EVENTS.GAME_CLIENT_PHONE_IDLE));
        m_Kit.Session.StepSeconds(6f);
        Assert.Equal(AvatarAnimation.PhoneSitting, display.Avatar!.Animation);
    }

    // ---- a missing rig ----

    [Fact]
    public void ClientWithoutARig_GoesThroughItsWholeUse_AndItsIndicatorsStillComeAndGo()
    {
        // A kit of its own, with an empty rig pool, is used instead of m_Kit. The display is
        // therefore initialized here by hand, as the Client helper works on m_Kit.
        using var kit = new DisplayKit(inRigs: 0);
        ClientDisplay display = kit.Client();
        display.Initialize(DisplayKit.ClientState(inDaysRefused: 1));
        Assert.Null(display.Avatar);
        Messenger own = Own(display);
        // Send returns the messenger, so the calls can be chained. They cover walking, facing,
        // following, rage, seating and leaving, each of which has to cope with a null Avatar.
        own.Send(Navigator.MsgOutput_StartMoving).Send(Navigator.MsgOutput_ChangeDirection, Vector3.UnitX)
            .Send(ClientCtrl.MsgOutput_StartFollowingPlayer).Send(ClientCtrl.MsgOutput_RageLevelChanged, ClientCtrl.RageLevel.High)
            .Send(ClientCtrl.MsgOutput_OnGoToSeat).Send(ClientCtrl.MsgOutput_OnLeaving);
        PauseGroup.PauseLayer(ObjectLayer.World);
        PauseGroup.ResumeLayer(ObjectLayer.World);
        kit.Session.Step(2);
        display.TurnOff();
        display.TurnOn();
        Assert.Equal(1, kit.Out(Effect.Type.RageEmote));
        // Without a rig there are no mounts, so the emote hangs on the display's avatar root
        // instead. Single works because only the effect in use is active.
        Assert.Equal(display.m_AvatarRoot, kit.Effects.GetPool(Effect.Type.RageEmote)!.All.Single(e => e.SceneObject.ActiveSelf).Transform.Parent);

        display.Shutdown();
        Assert.Equal(0, kit.Out(Effect.Type.RageEmote));
        Assert.Equal(0, kit.Out(Effect.Type.FollowingIndicator));
        // The missing rig is reported once, at the spawn. The later messages must add neither
        // another such error nor an exception.
        Assert.Single(kit.Session.Log.Errors, l => l.Text.StartsWith("[AvatarMgr] Spawn: all 0 rigs are out", StringComparison.Ordinal));
        Assert.Empty(kit.Session.Log.Exceptions);
    }
}
