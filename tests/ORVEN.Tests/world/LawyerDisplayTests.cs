/*
 * Drives a LawyerDisplay with the messages its controller and the tutorial speech send, and checks
 * the avatar rig, chat bubble, desk and sounds that answer. xUnit makes a new instance for each
 * test, so each has its own DisplayKit and desk, and Dispose ends the kit. Lawyer() binds a
 * display to the desk and a state and runs one frame; a test then sends messages and steps the
 * session to let routines and animators act. Timings are checked in frames, with 60 to the second.
 */
using ORVEN.Audio;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI.Framework;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Animation;
using Stage.Routines;

namespace ORVEN.Tests.World;

[Collection("Engine")]
public sealed class LawyerDisplayTests : IDisposable
{
    private readonly DisplayKit m_Kit = new();
    private readonly DeskCtrl m_Desk;

    public LawyerDisplayTests() => m_Desk = m_Kit.Desk();

    public void Dispose() => m_Kit.Dispose();

    /// <summary>
    /// Gives a display that is ready to be tested: desk first, then state, then one frame. The
    /// tests read its rig and bubble straight after this returns, so all three steps belong
    /// together.
    /// </summary>
    private LawyerDisplay Lawyer(LawyerState inLawyer)
    {
        LawyerDisplay display = m_Kit.Lawyer();
        display.SetDesk(m_Desk);
        display.Initialize(inLawyer);
        m_Kit.Session.Step();
        return display;
    }

    /// <summary>
    /// The bubble is the first child of the rig's chat mount, so this reads it from whichever rig
    /// the display has now and fails if nothing is mounted.
    /// </summary>
    private static ChatEmote Bubble(LawyerDisplay inDisplay) => inDisplay.Avatar!.Mounts.Chat!.GetChild(0).Get<ChatEmote>()!;

    /// <summary>
    /// LawyerCtrl's messages go to this one display through its own messenger, while the partner's
    /// speech is broadcast from Messenger.Root.
    /// </summary>
    private static Messenger Own(CharacterDisplay inDisplay) => Messenger.Find(inDisplay);

    // ---- outfits ----

    [Theory]
    [InlineData(Gender.Male, "LM01")]
    [InlineData(Gender.Female, "LF01")]
    [InlineData(Gender.Neutral, "LF01")]
    public void LawyerWithTheSuit_WearsItFromTheStart_KeepingTheRestOfItsLook(Gender inGender, string inSuit)
    {
        // The suit's id depends on the gender, and Neutral takes the same one as Female. Torso and
        // bottom both carry that id, while the head must still be the one from the content.
        LawyerState state = DisplayKit.LawyerState(inGender, inSuit: true);
        LawyerDisplay display = Lawyer(state);
        Assert.Equal(inSuit, display.Avatar!.Torso!.ID);
        Assert.Equal(inSuit, display.Avatar.Bottom!.ID);
        Assert.Equal(state.Data!.Avatar.Head, display.Avatar.Head!.ID);
        // The content look itself is not changed.
        Assert.NotEqual(inSuit, state.Data.Avatar.Torso);
    }

    [Fact]
    public void Outfits_SwitchOnlyFromTheOtherOne()
    {
        LawyerState state = DisplayKit.LawyerState(Gender.Male);
        LawyerDisplay display = Lawyer(state);
        // The lawyer starts without the suit, so this call asks for the outfit already worn and
        // must leave the torso at LT01.
        display.SwitchToNormalOutfit();
        Assert.Equal("LT01", display.Avatar!.Torso!.ID);

        display.SwitchToFancyOutfit();
        Assert.Equal("LM01", display.Avatar.Torso!.ID);
        Assert.Equal("LM01", display.Avatar.Bottom!.ID);
        // A real switch may bring another rig, so the present one is kept to prove that asking for
        // the fancy outfit twice leaves the very same object in place.
        AvatarAnimator rig = display.Avatar;
        display.SwitchToFancyOutfit();
        Assert.Same(rig, display.Avatar);

        display.SwitchToNormalOutfit();
        Assert.Equal("LT01", display.Avatar.Torso!.ID);
        Assert.Equal("B01", display.Avatar.Bottom!.ID);
        // After two real switches just one rig is out of the pool. A switch that failed to hand
        // back the rig it replaced would raise this count.
        Assert.Equal(1, m_Kit.Avatars.Avatars.RigPool!.OutCount);
    }

    // ---- the bubble and the trial ----

    [Fact]
    public void Bubble_TapsGoToTheDesk_OnlyOnceTheLawyerIsReady()
    {
        LawyerDisplay display = Lawyer(DisplayKit.LawyerState());
        PointerEvents hitbox = Bubble(display).Hitbox;
        Assert.Equal(MsgTarget.Other(m_Desk.SceneObject), hitbox.Target);
        // The target is set from the beginning, but the hitbox stays off through processing and
        // turns on only with OnFinishProcessing, so earlier taps reach nobody.
        Assert.False(hitbox.Active);
        Assert.Equal(AvatarOrientation.South, display.Avatar!.Orientation);

        Own(display).Send(LawyerCtrl.MsgOutput_OnStartProcessing);
        Animator bubble = Bubble(display).Effect.Animator!;
        // The trigger is read with no step in between, since the next frame's animator update
        // would use it up.
        Assert.True(bubble.IsTriggerSet("Chat"));
        Assert.False(hitbox.Active);

        Own(display).Send(LawyerCtrl.MsgOutput_OnFinishProcessing);
        Assert.True(hitbox.Active);
        Assert.Equal(1, DisplayKit.Playing(AudioResource.EVENTS.GAME_LAWYER_READY_FOR_TRIAL));
    }

    [Fact]
    public void Trial_HidesTheLawyerAndRunsTheDeskClock_UntilItComesBack()
    {
        LawyerDisplay display = Lawyer(DisplayKit.LawyerState());
        Animator clock = m_Desk.Timer!.m_Animator!;
        ChatEmote bubble = Bubble(display);
        Assert.True(Drawn(bubble));
        Own(display).Send(LawyerCtrl.MsgOutput_OnSendToTrial);
        // The two "On" flags are opposites: sending the lawyer off clears the rig's and sets the
        // desk clock's, and the return swaps them back. Both change in the message itself, before
        // any frame runs.
        Assert.False(display.Avatar!.PauseableAnimator!.Animator!.GetBool("On"));
        Assert.True(clock.GetBool("On"));
        Assert.False(bubble.Hitbox.Active);
        // The bubble goes with its lawyer: nothing of it stays over the empty chair.
        m_Kit.Session.Step(2);
        Assert.False(Drawn(bubble));

        Own(display).Send(LawyerCtrl.MsgOutput_OnReturnFromTrial, new TrialResults { Win = WinState.WonWithRight });
        Assert.True(display.Avatar.PauseableAnimator.Animator.GetBool("On"));
        Assert.False(clock.GetBool("On"));
        m_Kit.Session.Step(2);
        Assert.True(Drawn(bubble));
    }

    // Whether any of the bubble's pictures is drawn now.
    private static bool Drawn(ChatEmote inBubble)
    {
        var parts = new List<Stage.Rendering.SpriteRenderer>();
        inBubble.SceneObject.GetAllInChildren(parts);
        // An active renderer without a sprite draws nothing, so both conditions are needed before
        // a part counts as seen.
        return parts.Exists(p => p.IsActiveAndEnabled && p.Sprite != null);
    }

    [Theory]
    [InlineData(WinState.WonWithRight, AvatarAnimation.LawyerSuccess, "Positive")]
    [InlineData(WinState.LostWithRight, AvatarAnimation.LawyerFailure, "Negative")]
    [InlineData(WinState.LostWithoutRight, AvatarAnimation.LawyerFailure, "Negative")]
    public void TrialResult_PlaysItsReaction_ThenTheIdle(WinState inWin, AvatarAnimation inReaction, string inTrigger)
    {
        LawyerDisplay display = Lawyer(DisplayKit.LawyerState());
        Own(display).Send(LawyerCtrl.MsgOutput_OnSendToTrial);
        // The result is sent from inside a frame, and the reaction and the bubble's trigger are
        // read right after it.
        m_Kit.InFrame(() => Own(display).Send(LawyerCtrl.MsgOutput_OnReturnFromTrial, new TrialResults { Win = inWin }));
        Assert.Equal(inReaction, display.Avatar!.Animation);
        Assert.True(Bubble(display).Effect.Animator!.IsTriggerSet(inTrigger));
        // Only WonWithRight counts as a win. Both sounds are checked each time, so playing the
        // wrong one fails as surely as playing none.
        bool won = inWin == WinState.WonWithRight;
        Assert.Equal(won ? 1 : 0, DisplayKit.Playing(AudioResource.EVENTS.GAME_LAWYER_VICTORY));
        Assert.Equal(won ? 0 : 1, DisplayKit.Playing(AudioResource.EVENTS.GAME_LAWYER_DEFEAT));

        // The reaction plays for 1.5 s.
        int frames = m_Kit.Session.StepUntil(() => display.Avatar.Animation == AvatarAnimation.Sitting, 3 * 60, "the lawyer to sit again");
        // 1.5 s at 60 frames a second is 90 frames; the range leaves a few frames for the routine
        // to start and resume.
        Assert.InRange(frames, 87, 92);
    }

    [Fact]
    public void AnotherAnimation_DuringTheReaction_EndsTheWayBackToTheIdle()
    {
        LawyerDisplay display = Lawyer(DisplayKit.LawyerState());
        Own(display).Send(LawyerCtrl.MsgOutput_OnReturnFromTrial, new TrialResults { Win = WinState.WonWithRight });
        display.Animate(AvatarAnimation.Chatting);
        // Three seconds is twice the reaction's length, so a return to Sitting that was still
        // pending would have replaced Chatting by now.
        m_Kit.Session.StepSeconds(3f);
        Assert.Equal(AvatarAnimation.Chatting, display.Avatar!.Animation);
    }

    // ---- the drop-in ----

    [Fact]
    public void DropIn_FallsFromFiveToTheChair_TheFlagDropsAtItsDelay_AndTheBubbleCheersAfterTheFall()
    {
        LawyerDisplay display = Lawyer(DisplayKit.LawyerState());
        // The flag is activated before the drop, so that there is one whose "On" value can reach 1
        // during it.
        m_Desk.Flag!.Activate(DisplayKit.LawyerState(), false);
        Transform rig = display.Avatar!.Transform;
        Animator bubble = Bubble(display).Effect.Animator!;
        Transform chair = m_Desk.m_LawyerChairRenderer!;
        int start = m_Kit.Session.Frame;

        display.DropDown();
        // DropDown lifts the rig to 5, starts the wobble and plays the sound within the call,
        // since no frame has run yet.
        Assert.Equal(5f, rig.LocalPosition.Y);
        Assert.Equal(AvatarAnimation.LawyerWobble, display.Avatar.Animation);
        Assert.Equal(1, DisplayKit.Playing(AudioResource.EVENTS.GAME_LAWYER_DROP));

        // -1 means not seen yet. Each is written once, at the first frame its condition holds,
        // counted from the call to DropDown.
        int flagFrame = -1, cheerFrame = -1;
        float lowestChair = 1f;
        var heights = new List<float>();
        m_Kit.Session.StepUntil(() =>
        {
            int frame = m_Kit.Session.Frame - start;
            // The smallest scale over the whole run is kept, because the dip is brief and a single
            // reading at the end could miss it.
            lowestChair = MathF.Min(lowestChair, chair.LocalScale.Z);
            if (flagFrame < 0 && m_Desk.Flag!.m_Animator!.GetInteger("On") == 1)
                flagFrame = frame;
            heights.Add(rig.LocalPosition.Y);
            // The trigger is used up in its frame: the bubble's state shows it.
            if (cheerFrame < 0 && bubble.GetCurrentAnimatorStateInfo(0).IsName("Positive"))
                cheerFrame = frame;
            return cheerFrame >= 0;
        }, 120, "the bubble to cheer");

        // Frame 0 is the call; the fall ends 30 frames (0.5 s) later and stays in the chair.
        Assert.True(heights[29] > -0.09f, "the rig landed early");
        Assert.All(heights.Skip(30), y => Assert.Equal(-0.1f, y, 4));
        // The fall may not pass below the seat at -0.1; the extra 0.0001 in the lower bound only
        // absorbs rounding.
        Assert.All(heights.Take(30), y => Assert.InRange(y, -0.1001f, 5f));
        // 18 frames are 0.3 s, so the flag drops while the lawyer is still falling, 12 frames
        // before the landing.
        Assert.Equal(18, flagFrame);
        // The drop resumes a frame after its parallel branches end, then waits 0.25 s (15 frames).
        Assert.Equal(30 + 1 + 15, cheerFrame);
        Assert.Equal(0.75f, lowestChair, 3);
        m_Kit.Session.StepUntil(() => display.Avatar.Animation == AvatarAnimation.Sitting, 120, "the lawyer to settle");
    }

    // ---- the partner ----

    [Fact]
    public void PartnerTalking_PlaysOnTheInterfaceLayer_AndGoesBackToWhatItDid()
    {
        LawyerDisplay display = Lawyer(DisplayKit.LawyerState(inPartner: true));
        // A known animation is set first, since this is the one the display has to go back to when
        // the speech ends.
        display.Animate(AvatarAnimation.Sitting);
        // With the world layer paused the rig stands still. Talking has to move the display's
        // routines to the UI layer, or the partner would stay frozen while speaking.
        PauseGroup.PauseLayer(ObjectLayer.World);
        Assert.True(display.Avatar!.PauseableAnimator!.GetPaused());

        Messenger.Root.Broadcast(TutorialSpeechUI.MsgOutput_PartnerStartedTalking);
        Assert.Equal((int)ObjectLayer.UI, display.Get<RoutineIdentity>()!.Group);
        Assert.False(display.Avatar.PauseableAnimator.GetPaused());
        Assert.Equal(AvatarAnimation.Chatting, display.Avatar.Animation);

        Messenger.Root.Broadcast(TutorialSpeechUI.MsgOutput_PartnerFinishedTalking);
        Assert.Equal((int)ObjectLayer.World, display.Get<RoutineIdentity>()!.Group);
        // Back on the world layer, the rig is paused again at once, because that layer's pause
        // still holds.
        Assert.True(display.Avatar.PauseableAnimator.GetPaused());
        Assert.Equal(AvatarAnimation.Sitting, display.Avatar.Animation);
        // The pause is set through the static PauseGroup and not on the display, so the test lifts
        // it again itself.
        PauseGroup.ResumeLayer(ObjectLayer.World);
    }

    [Fact]
    public void LawyerThatIsNotThePartner_IgnoresThePartnersSpeech()
    {
        LawyerDisplay display = Lawyer(DisplayKit.LawyerState());
        display.Animate(AvatarAnimation.Sitting);
        // The same broadcast reaches a lawyer whose state was made without inPartner. Neither its
        // animation nor its routine group may change.
        Messenger.Root.Broadcast(TutorialSpeechUI.MsgOutput_PartnerStartedTalking);
        Assert.Equal(AvatarAnimation.Sitting, display.Avatar!.Animation);
        Assert.Equal((int)ObjectLayer.World, display.Get<RoutineIdentity>()!.Group);
    }

    // ---- chatter and shutdown ----

    [Fact]
    public void PrepChatterAudio_BindsTheClientsAndTheLawyersAudio()
    {
        LawyerDisplay display = Lawyer(DisplayKit.LawyerState());
        ClientDisplay clientDisplay = m_Kit.Client();
        // The controller is bare except for its display, which leads to the client's audio.
        var client = new ClientCtrl { m_Display = clientDisplay };
        display.PrepChatterAudio(client);
        Bubble(display).Audio.PlayClientChatter();
        Bubble(display).Audio.PlayLawyerChatter();
        var world = AudioMgr.Get().MasterBank.GetBus(AudioResource.BUSES.WORLD)!.Events;
        // Both chatters play the same event, so only the object each instance is bound to tells
        // the client's from the lawyer's.
        Assert.Single(world, e => e.GetEvent()!.ID == AudioResource.EVENTS.GAME_CHARACTER_CHATTER && e.HasObject(clientDisplay.Audio));
        Assert.Single(world, e => e.GetEvent()!.ID == AudioResource.EVENTS.GAME_CHARACTER_CHATTER && e.HasObject(display.Audio));
    }

    [Fact]
    public void Shutdown_GivesTheBubbleAndTheRigBack_AndStopsTheDrop()
    {
        LawyerDisplay display = Lawyer(DisplayKit.LawyerState());
        display.DropDown();
        // Shutdown comes before the drop has had a single frame. The second that follows is 60
        // frames, more than the 46 a drop takes up to the bubble's cheer, so any step still alive
        // would have had its turn.
        display.Shutdown();
        m_Kit.Session.StepSeconds(1f);
        // Bubble and rig are both pooled, so nothing may still be counted as out once the display
        // has shut down.
        Assert.Equal(0, m_Kit.Out(Effect.Type.ChatEmote));
        Assert.Equal(0, m_Kit.Avatars.Avatars.RigPool!.OutCount);
        Assert.Equal(0, m_Desk.Flag!.m_Animator!.GetInteger("On"));
        Assert.Empty(m_Kit.Session.Log.Problems);
    }
}
