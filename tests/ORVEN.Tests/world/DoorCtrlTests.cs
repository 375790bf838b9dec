/*
 * Drives the office door through broadcast messages and checks its leaf angles, open flags, count
 * of leaving clients and sounds. The constructor builds a fresh kit and door for each test, and
 * the helpers broadcast a message and then step the frame that delivers it, so a test can assert
 * on flags and sounds straight away but must step further before a leaf reaches its target. The
 * left leaf follows the opening hours alone, while the right one also stays open for clients on
 * their way out. Time is simulated, at about 30 frames to half a second.
 */
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.World;
using Stage;
using Stage.Routines;

namespace ORVEN.Tests.World;

[Collection("Engine")]
public sealed class DoorCtrlTests : IDisposable
{
    private static readonly int OPEN = AudioResource.EVENTS.GAME_DOOR_OPEN;
    private static readonly int ANGRY = AudioResource.EVENTS.GAME_DOOR_OPEN_ANGRY;
    private static readonly int CLOSE = AudioResource.EVENTS.GAME_DOOR_CLOSE;

    /// <summary>
    /// Field initializers run before the constructor body, so the session exists by the time the
    /// door is created.
    /// </summary>
    private readonly PropKit m_Kit = new();
    private readonly DoorCtrl m_Door;
    private readonly AudioObject m_Audio;
    /// <summary>
    /// Holds the session frame at which each finish message was heard, which lets a test measure
    /// how long a swing took.
    /// </summary>
    private readonly List<int> m_Finished;

    public DoorCtrlTests()
    {
        m_Door = OfficeProps.Door(null, Vector3.Zero);
        m_Audio = m_Door.Get<AudioObject>()!;
        m_Finished = m_Kit.Hear(DoorCtrl.MsgOutput_OnDoorFinishedAnimating);
        m_Kit.Session.Step();
    }

    public void Dispose() => m_Kit.Dispose();

    /// <summary>
    /// The angle is signed: an open right leaf reads -100, the mirror of the left leaf's 100.
    /// </summary>
    private float RightAngle => m_Door.m_RightDoor!.GetLocalEulerAngles().Y;

    private float LeftAngle => m_Door.m_LeftDoor!.GetLocalEulerAngles().Y;

    private int Playing(int inEvent) => PropKit.Playing(inEvent, m_Audio);

    /// <summary>Broadcasts the message and steps the frame whose pump delivers it.</summary>
    private void Say(MsgType inType)
    {
        m_Kit.Broadcast(inType);
        m_Kit.Session.Step();
    }

    /// <summary>
    /// Only the status matters here, since it decides between the ordinary and the angry sound; the
    /// client never walks.
    /// </summary>
    private ClientCtrl Client(ClientCtrl.StatusID inStatus)
    {
        ClientCtrl client = new SceneObject("Client").Add<ClientCtrl>();
        client.Status = inStatus;
        return client;
    }

    private void Reaches(ClientCtrl inClient)
    {
        m_Kit.Broadcast(ClientCtrl.MsgOutput_OnReachedDoorLeaving, inClient);
        m_Kit.Session.Step();
    }

    /// <summary>
    /// The message carries no client, so the door can only lower its count and cannot tell who
    /// passed.
    /// </summary>
    private void Passes() => Say(ClientCtrl.MsgOutput_OnReachedDoorFinished);

    /// <summary>Opens the office and closes it again, so both leaves are shut and nobody is leaving.</summary>
    private void AfterHours()
    {
        Say(DayCtrl.MsgOutput_OnTimeStart);
        Say(DayCtrl.MsgOutput_OnTimeEnd);
        // Slightly longer than the half-second swing, so the closing has finished and its finish
        // messages are in the list before it is cleared.
        m_Kit.Session.StepSeconds(0.6f);
        m_Finished.Clear();
    }

    [Fact]
    public void TimeStart_OpensBothLeaves_OnlyTheLeftSounding_AndTimeEnd_ClosesThemWithTheirSounds()
    {
        Say(DayCtrl.MsgOutput_OnTimeStart);
        Assert.True(m_Door.FirmOpen);
        Assert.Equal(1, Playing(OPEN));
        m_Kit.Session.StepSeconds(0.5f);
        Assert.Equal(100f, LeftAngle, 2);
        Assert.Equal(-100f, RightAngle, 2);

        Say(DayCtrl.MsgOutput_OnTimeEnd);
        Assert.False(m_Door.FirmOpen);
        // Closing sounds on both leaves, hence two, where opening gave one from the left leaf
        // only.
        Assert.Equal(2, Playing(CLOSE));
        m_Kit.Session.StepSeconds(0.5f);
        Assert.Equal(0f, LeftAngle, 2);
        Assert.Equal(0f, RightAngle, 2);
        Assert.Empty(m_Kit.Session.Log.Problems);
    }

    [Fact]
    public void EveryMoveOfALeaf_TakesHalfASecondWithTheSmoothCurve_AndIsFollowedByItsFinish()
    {
        // Gives the angry swing the same time and curve as the others, so that one set of timing
        // checks fits the whole table.
        m_Door.m_OpenTweenClientAngry = new TweenSettings(0.5f, Curve.Smooth);
        // The order of the rows matters, as each starts from the state the previous ones left. The
        // client passing closes the right leaf only because the time has ended by then and the
        // angry client was the one counted.
        var moves = new (string Name, Action Start, Func<float> Angle, float Target)[]
        {
            ("time start", () => Say(DayCtrl.MsgOutput_OnTimeStart), () => LeftAngle, 100f),
            ("time end", () => Say(DayCtrl.MsgOutput_OnTimeEnd), () => LeftAngle, 0f),
            ("angry client", () => Reaches(Client(ClientCtrl.StatusID.Raging)), () => RightAngle, -100f),
            ("client passed", Passes, () => RightAngle, 0f),
            ("tutorial opens", () => Say(TutorialCtrl.MsgOutput_OpenDoors), () => LeftAngle, 100f),
            ("tutorial closes", () => Say(TutorialCtrl.MsgOutput_CloseDoors), () => LeftAngle, 0f),
        };
        foreach ((string name, Action start, Func<float> angle, float target) in moves)
        {
            m_Finished.Clear();
            float from = angle();
            start();
            // Taken after the start has stepped its delivery frame, so the count covers the swing
            // and not the wait for the message.
            int begun = m_Kit.Session.Frame;
            m_Kit.Session.StepSeconds(0.25f);
            // The smooth curve is symmetric, so half the time gives half the way: from 0 to 100
            // the leaf should be near 50 after a quarter of a second.
            Assert.True(MathF.Abs(angle() - (from + target) / 2f) < 1f, name + ": halfway at " + angle());
            m_Kit.Session.StepUntil(() => m_Finished.Count > 0, 40, name + "'s finish");
            Assert.Equal(target, angle(), 2);
            Assert.InRange(m_Finished[0] - begun, 29, 31);
        }
    }

    [Fact]
    public void TwoLeavingClients_OpenTheRightLeafOnce_AndAfterHoursItClosesWhenTheSecondHasPassed()
    {
        AfterHours();
        Reaches(Client(ClientCtrl.StatusID.Tomorrow));
        Assert.True(m_Door.RightDoorOpen);
        Assert.Equal(1, Playing(OPEN));
        m_Kit.Session.StepSeconds(0.2f);
        float swinging = RightAngle;

        Reaches(Client(ClientCtrl.StatusID.NoRight));
        Assert.Equal(2, m_Door.ClientsLeaving);
        Assert.Equal(1, Playing(OPEN));
        m_Kit.Session.StepSeconds(0.4f);
        // A single finish shows that the second client did not restart the swing begun for the
        // first; 0.2 and 0.4 seconds together outlast it.
        Assert.Single(m_Finished);
        // Opening runs towards -100, so a smaller angle means further open.
        Assert.True(RightAngle < swinging);

        // The count goes from 2 to 1 and the leaf stays open, then from 1 to 0 and it closes.
        Passes();
        Assert.True(m_Door.RightDoorOpen);
        Passes();
        Assert.False(m_Door.RightDoorOpen);
        Assert.Equal(1, Playing(CLOSE));
    }

    [Fact]
    public void RagingClient_FlingsAClosedLeafOpenWithTheAngrySound_AndAnOpenLeafOnlyCountsThem()
    {
        AfterHours();
        ClientCtrl angry = Client(ClientCtrl.StatusID.RagingNoSeat);
        Reaches(angry);
        Assert.Equal(1, Playing(ANGRY));
        Assert.Equal(0, Playing(OPEN));
        // Waits for the door's own angry time, which need not match the ordinary half second.
        m_Kit.Session.StepSeconds(m_Door.m_OpenTweenClientAngry.Time);
        Assert.Equal(-100f, RightAngle, 2);

        Reaches(Client(ClientCtrl.StatusID.Raging));
        Assert.Equal(2, m_Door.ClientsLeaving);
        // The leaf is already open, so the second raging client raises the count without another
        // sound.
        Assert.Equal(1, Playing(ANGRY));
    }

    [Fact]
    public void ClientPassingWithNobodyCounted_ClampsTheCountToZero_AndAfterHoursClosesTheRightLeaf()
    {
        Say(DayCtrl.MsgOutput_OnTimeStart);
        // Nobody has been counted, so the count must stay at 0. If it fell to -1, the next client
        // to leave would only bring it back to 0 and the leaf would not be held for them. The leaf
        // stays open because the office is.
        Passes();
        Assert.Equal(0, m_Door.ClientsLeaving);
        Assert.True(m_Door.RightDoorOpen);

        Say(DayCtrl.MsgOutput_OnTimeEnd);
        Assert.False(m_Door.RightDoorOpen);
        Reaches(Client(ClientCtrl.StatusID.Tomorrow));
        m_Door.OpenRightDoor(m_Door.m_OpenTween, AudioEventID.Null);
        // The first pass takes the count from 1 to 0 and closes the leaf; the second finds nobody
        // to subtract and must change nothing.
        Passes();
        Passes();
        Assert.Equal(0, m_Door.ClientsLeaving);
        Assert.False(m_Door.RightDoorOpen);
    }

    [Fact]
    public void TimeEndingWhileAClientLeaves_ClosesTheLeftLeafAtOnce_AndTheRightOnlyOnceTheyHavePassed()
    {
        Say(DayCtrl.MsgOutput_OnTimeStart);
        Reaches(Client(ClientCtrl.StatusID.Tomorrow));
        Say(DayCtrl.MsgOutput_OnTimeEnd);
        Assert.False(m_Door.LeftDoorOpen);
        Assert.True(m_Door.RightDoorOpen);
        // One closing sound, from the left leaf; the right is held by the client still counted.
        Assert.Equal(1, Playing(CLOSE));
        Passes();
        Assert.False(m_Door.RightDoorOpen);
    }

    [Fact]
    public void TutorialForcingTheAnimation_MovesTheDoorToTheUiLayerAndBus_SoItSwingsWhileTheWorldIsPaused_AndResetUndoesBoth()
    {
        RoutineIdentity identity = m_Door.Get<RoutineIdentity>()!;
        Say(TutorialCtrl.MsgOutput_ForceDoorAnimation);
        Assert.Equal((int)ObjectLayer.UI, identity.Group);
        Assert.Equal(new AudioBusID(AudioResource.BUSES.UI), m_Audio.BusOverride);

        // With the world layer paused, the leaf can swing only because its routines now belong to
        // the UI layer.
        PauseGroup.PauseLayer(ObjectLayer.World);
        Say(TutorialCtrl.MsgOutput_OpenDoors);
        Assert.Equal(1, PropKit.Playing(OPEN, m_Audio, AudioResource.BUSES.UI));
        m_Kit.Session.StepSeconds(0.5f);
        Assert.Equal(100f, LeftAngle, 2);

        Say(TutorialCtrl.MsgOutput_ResetDoorAnimation);
        Assert.Equal((int)ObjectLayer.World, identity.Group);
        Assert.False(m_Audio.BusOverride);
        Say(TutorialCtrl.MsgOutput_CloseDoors);
        m_Kit.Session.StepSeconds(0.5f);
        // Back in the world layer, the door has received the close message but its swing waits for
        // the resume, so the leaf is still fully open.
        Assert.Equal(100f, LeftAngle, 2);
        PauseGroup.ResumeLayer(ObjectLayer.World);
        m_Kit.Session.StepSeconds(0.6f);
        Assert.Equal(0f, LeftAngle, 2);
    }

    [Fact]
    public void DisablingTheDoor_ForcesItClosed_AndANullSoundStillSwingsTheLeaf()
    {
        Say(DayCtrl.MsgOutput_OnTimeStart);
        Reaches(Client(ClientCtrl.StatusID.Tomorrow));
        m_Door.Enabled = false;
        // No frame is stepped after disabling, so the leaves must snap shut at once instead of
        // swinging.
        Assert.Equal((0f, 0f), (LeftAngle, RightAngle));
        Assert.False(m_Door.LeftDoorOpen || m_Door.RightDoorOpen || m_Door.FirmOpen);
        Assert.Equal(0, m_Door.ClientsLeaving);
        Assert.Equal(0, Playing(OPEN));

        m_Door.Enabled = true;
        // Called directly, without a message, so the open flag is checked before any frame has
        // run.
        m_Door.OpenLeftDoor(m_Door.m_OpenTween, AudioEventID.Null);
        Assert.True(m_Door.LeftDoorOpen);
        Assert.Equal(0, Playing(OPEN));
        m_Kit.Session.StepSeconds(0.5f);
        Assert.Equal(100f, LeftAngle, 2);
    }
}
