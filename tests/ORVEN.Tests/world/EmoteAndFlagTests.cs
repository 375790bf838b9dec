/*
 * Tests what is shown over clients and at desks: the rage indicator, the sounds of the chat
 * bubble, and the desk flag with its amendment buttons. Rage is read from animator parameters and
 * chatter from the events on the world audio bus. The flag is activated with a lawyer's state and
 * refreshed by messages on Messenger.Root, so those tests change the level first and broadcast
 * afterwards. One test clicks the buttons through a camera and the event system. Each test has its
 * own kit, disposed when it ends.
 */
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using ORVEN.World;
using ORVEN.Patches;
using Stage;
using Stage.EventSystems;
using Stage.Input;
using Stage.Rendering;

namespace ORVEN.Tests.World;

[Collection("Engine")]
public sealed class EmoteAndFlagTests : IDisposable
{
    private readonly DisplayKit m_Kit = new();

    public void Dispose() => m_Kit.Dispose();

    // ---- rage ----

    private RageEmote Rage(out Stage.Animation.Animator outAnimator)
    {
        Effect effect = m_Kit.Effects.Spawn(Effect.Type.RageEmote)!;
        outAnimator = DisplayKit.Animator(effect);
        RageEmote rage = effect.Get<RageEmote>()!;
        rage.Activate();
        return rage;
    }

    [Fact]
    public void SameRageTwice_FiresTheTransitionOnce()
    {
        RageEmote rage = Rage(out var animator);
        // Activating must not fire the trigger, so the one seen next can only come from SetRage.
        Assert.False(animator.IsTriggerSet("Transition"));
        rage.SetRage(ClientCtrl.RageLevel.High);
        Assert.True(animator.IsTriggerSet("Transition"));
        Assert.True(animator.GetBool("On"));
        Assert.Equal(3, animator.GetInteger("Rage"));

        // The trigger is still set from the first call, and no frame has run to use it up. Without
        // this reset the second call couldn't be told from the first.
        animator.ResetTrigger("Transition");
        rage.SetRage(ClientCtrl.RageLevel.High);
        Assert.False(animator.IsTriggerSet("Transition"));
    }

    [Fact]
    public void NoRageAfterExtreme_FiresTheTransition_AndHidesTheIndicator()
    {
        RageEmote rage = Rage(out var animator);
        rage.SetRage(ClientCtrl.RageLevel.Extreme);
        // Two frames let the animator use up the trigger of the Extreme change, so the one found
        // after None is a new one.
        m_Kit.Session.Step(2);
        Assert.False(animator.IsTriggerSet("Transition"));
        rage.SetRage(ClientCtrl.RageLevel.None);
        Assert.True(animator.IsTriggerSet("Transition"));
        Assert.False(animator.GetBool("On"));
        Assert.Equal(0, animator.GetInteger("Rage"));
    }

    [Fact]
    public void RageDeactivate_HidesIt_AndGivesTheEffectBack()
    {
        RageEmote rage = Rage(out var animator);
        rage.SetRage(ClientCtrl.RageLevel.Low);
        rage.Deactivate();
        Assert.Equal(0, m_Kit.Out(Effect.Type.RageEmote));
        // Back in the pool the animator is at its defaults; the next client starts calm.
        RageEmote again = Rage(out var next);
        // Getting the same emote back shows that the low rage set above was cleared, and not
        // merely missing from another instance.
        Assert.Same(rage, again);
        Assert.False(next.GetBool("On"));
    }

    // ---- chatter ----

    [Fact]
    public void Chatter_OfABubbleNeverBound_PlaysNoSound_AndABoundOne_PlaysFromEachSide()
    {
        Effect effect = m_Kit.Effects.Spawn(Effect.Type.ChatEmote)!;
        ChatEmote chat = effect.Get<ChatEmote>()!;
        // No audio objects are set yet, so both calls must do nothing and must not throw.
        chat.Audio.PlayClientChatter();
        chat.Audio.PlayLawyerChatter();
        Assert.Equal(0, DisplayKit.Playing(AudioResource.EVENTS.GAME_CHARACTER_CHATTER));

        AudioObject client = new SceneObject("Client").Add<AudioObject>();
        AudioObject lawyer = new SceneObject("Lawyer").Add<AudioObject>();
        chat.Audio.SetAudioObjects(client, lawyer);
        // The bubble's chat clip calls both from its events.
        DisplayKit.Animator(effect).SetTrigger("Chat");
        // The clip's events fire only as the animator advances, so a second of frames has to pass
        // before counting.
        m_Kit.Session.StepSeconds(1f);
        // Filtered by event and by the two speakers' objects, so other sounds on the bus don't
        // count; one is expected from each side.
        Assert.Equal(2, AudioMgr.Get().MasterBank.GetBus(AudioResource.BUSES.WORLD)!.Events
            .Count(e => e.GetEvent()!.ID == AudioResource.EVENTS.GAME_CHARACTER_CHATTER && (e.HasObject(client) || e.HasObject(lawyer))));

        chat.Audio.ClearAudioObjects();
        // The earlier sounds may still be playing, so the test checks that the count doesn't grow,
        // not that it is zero.
        int before = DisplayKit.Playing(AudioResource.EVENTS.GAME_CHARACTER_CHATTER);
        chat.Audio.PlayClientChatter();
        Assert.Equal(before, DisplayKit.Playing(AudioResource.EVENTS.GAME_CHARACTER_CHATTER));
        Assert.Empty(m_Kit.Session.Log.Problems);
    }

    // ---- the desk flag ----

    private static readonly Color RED = new(0.9f, 0.1f, 0.1f);
    private static readonly Color GREEN = new(0.1f, 0.8f, 0.2f);

    /// <summary>
    /// The amendments stand in button order, and the first two have colours of their own. The level
    /// decides how many buttons show, not the length of this list: level 1 shows the first, and
    /// level 2 adds the green one.
    /// </summary>
    private static LawyerState Lawyer(int inLevel) => DisplayKit.LawyerState(inLevel: inLevel, inID: "Lee",
        inAmendments: [DisplayKit.Amendment(1, RED), DisplayKit.Amendment(4, GREEN), DisplayKit.Amendment(8), DisplayKit.Amendment(7)]);

    [Fact]
    public void FlagOfALevelOneLawyer_ShowsOneButton_WithItsAmendmentsFlagAndColour()
    {
        FlagCtrl flag = m_Kit.Desk().Flag!;
        flag.Activate(Lawyer(1), false);
        SpriteButton[] buttons = flag.m_Buttons;
        Assert.Equal([true, false, false, false], buttons.Select(b => b.SceneObject.ActiveSelf));
        DataCtrl.Images!.TryGetAmendmentFlagButton(1, out Sprite? first);
        Assert.NotNull(first);
        Assert.Same(first, buttons[0].Image!.Sprite);
        Assert.Equal(RED, buttons[0].Image!.Color);
        // Buttons beyond the level are not just hidden; they hold no sprite either.
        Assert.All(buttons.Skip(1), b => Assert.Null(b.Image!.Sprite));
    }

    [Fact]
    public void FlagOfALawyerAboveItsButtons_ShowsEveryButton_AndAnAmendmentWithoutFlagSprite_ShowsNone()
    {
        FlagCtrl flag = m_Kit.Desk().Flag!;
        LawyerState lawyer = Lawyer(4);
        // Six is more than the flag's four buttons, so the number shown has to stop at the array's
        // length.
        lawyer.Level = 6;
        flag.Activate(lawyer, false);
        Assert.All(flag.m_Buttons, b => Assert.True(b.SceneObject.ActiveSelf));
        // The content draws no flag for a seventh amendment.
        Assert.Null(flag.m_Buttons[3].Image!.Sprite);
        Assert.NotNull(flag.m_Buttons[2].Image!.Sprite);
        Assert.Empty(m_Kit.Session.Log.Problems);
    }

    [Fact]
    public void LevelUp_RefreshesOnlyTheFlagOfThatLawyer()
    {
        FlagCtrl flag = m_Kit.Desk().Flag!;
        LawyerState lawyer = Lawyer(1);
        flag.Activate(lawyer, false);
        LawyerState other = DisplayKit.LawyerState(inID: "Other", inAmendments: [DisplayKit.Amendment(1), DisplayKit.Amendment(2)]);
        // Raised before either broadcast. The second button stays hidden after the other lawyer's
        // message and appears after this lawyer's, so it is the matching message that refreshes
        // the flag and not the change of state itself.
        lawyer.Level = 2;

        Messenger.Root.Broadcast(RightsRoundupSlot.MsgOutput_OnAnimPlay, new LawyerLevelResult(other.Data!, 2));
        Assert.False(flag.m_Buttons[1].SceneObject.ActiveSelf);

        Messenger.Root.Broadcast(RightsRoundupSlot.MsgOutput_OnAnimPlay, new LawyerLevelResult(lawyer.Data!, 2));
        Assert.True(flag.m_Buttons[1].SceneObject.ActiveSelf);
        Assert.Equal(GREEN, flag.m_Buttons[1].Image!.Color);

    }

    [Fact]
    public void LawyersUpdated_RefreshesTheFlag_ButNotAfterDeactivate()
    {
        FlagCtrl flag = m_Kit.Desk().Flag!;
        LawyerState lawyer = Lawyer(1);
        flag.Activate(lawyer, true);
        m_Kit.Session.Step();
        // On is a number here and not a flag: 2 after activating with true, 0 after activating
        // with false or deactivating, and 1 once DropDown lets the flag fall in.
        Assert.Equal(2, flag.m_Animator!.GetInteger("On"));

        lawyer.Level = 3;
        Messenger.Root.Broadcast(SessionCtrl.MsgOutput_LawyersUpdatedUpdateFlags, DisplayKit.Firm());
        m_Kit.Session.Step();
        Assert.True(flag.m_Buttons[2].SceneObject.ActiveSelf);

        flag.Deactivate();
        Assert.Equal(0, flag.m_Animator.GetInteger("On"));
        // Level 4 would show the fourth button if the broadcast still reached the flag, so the
        // button staying hidden proves that the flag no longer listens.
        lawyer.Level = 4;
        Messenger.Root.Broadcast(SessionCtrl.MsgOutput_LawyersUpdatedUpdateFlags, DisplayKit.Firm());
        m_Kit.Session.Step();
        Assert.False(flag.m_Buttons[3].SceneObject.ActiveSelf);
    }

    [Fact]
    public void ClickOnAFlagButton_OpensNothingBeforeTheHudEnablesItsTools_ThenOpensTheTeamOnThatAmendment()
    {
        DeskCtrl desk = m_Kit.Desk();
        FlagCtrl flag = desk.Flag!;
        LawyerState lawyer = Lawyer(2);
        flag.Activate(lawyer, true);
        var opened = new List<TeamView.Request>();
        // A bare object listens for the team screen's open message and collects the requests, so
        // no real screen is needed.
        Messenger.Require(new SceneObject("Team")).Register<TeamView.Request>(TeamView.MsgInput_Open, opened.Add);
        Camera camera = WorldCamera();
        m_Kit.Session.Step();

        // The same button is clicked before and after the tools are enabled. The later click that
        // does open something shows that this one found its target and was held back only by the
        // tools.
        ClickOn(camera, flag.m_Buttons[1]);
        Assert.Empty(opened);

        HudView.EnableTools();
        m_Kit.Session.Step();
        ClickOn(camera, flag.m_Buttons[1]);
        TeamView.Request request = Assert.Single(opened);
        Assert.Same(lawyer, request.Lawyer);
        // The index is the zero-based place in the lawyer's list, not the amendment's number: the
        // second button gives 1, which is amendment 4.
        Assert.Equal(1, request.AmendmentIndex);

        HudView.DisableTools();
        m_Kit.Session.Step();
        ClickOn(camera, flag.m_Buttons[0]);
        // Still only the earlier request, so the click made after disabling the tools added none.
        Assert.Single(opened);
        Assert.Empty(m_Kit.Session.Log.Problems);
    }

    [Fact]
    public void DropDown_ShowsTheFlagFallingIn()
    {
        FlagCtrl flag = m_Kit.Desk().Flag!;
        flag.Activate(Lawyer(1), false);
        m_Kit.Session.Step();
        Assert.Equal(0, flag.m_Animator!.GetInteger("On"));
        flag.DropDown();
        Assert.Equal(1, flag.m_Animator.GetInteger("On"));
    }

    private static Camera WorldCamera()
    {
        // The raycaster finds the world object under the pointer and the event system passes the
        // click on to it, so ClickOn depends on both. The camera is placed and sized to have the
        // desk's flag in view; if the flag moves, this must follow.
        var eye = new SceneObject("Camera");
        eye.Transform.Position = new Vector3(1.5f, 1.5f, -10f);
        Camera camera = eye.Add<Camera>();
        camera.OrthographicSize = 2f;
        eye.Add<NonAllocPhysicsRaycaster>();
        GameInput.AddEventSystem(new SceneObject("EventSystem"));
        return camera;
    }

    private void ClickOn(Camera inCamera, SpriteButton inButton)
    {
        // Goes through screen coordinates instead of calling the button, so the camera, the ray
        // and the button's hit area are tested too.
        Vector3 screen = inCamera.WorldToScreenPoint(inButton.Transform.Position);
        Mouse.Click(new Vector2(screen.X, screen.Y));
        // The click is only queued as input until frames run, so callers may assert as soon as
        // this returns.
        m_Kit.Session.Step(2);
    }
}
