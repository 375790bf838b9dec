using System.Collections;
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Simulation.Nav;
using ORVEN.UI;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using ORVEN.World;
using Stage;
using Stage.Physics;
using Stage.Rendering;
using Stage.Routines;
using Stage.Templates;
using Stage.Testing;

namespace ORVEN.EndToEnd;

/// <summary>
/// The middle of a working day in a small office (a stand-in for the office scene) under the game
/// scene's camera rig, whose world camera's physics raycaster feeds the start-up's event system: a
/// client seated on the walkable floor, a desk with the partner's flag, and the partner's bubble
/// from its template.
/// </summary>
[Collection("Engine")]
public sealed class OfficeMidDayTests
{
    [Fact]
    public void ClicksOnAClientAndAFlagArriveOnce_AndThePartnersBubblePausesTheDayUntilOkay()
    {
        using var session = new EngineSession(dt: 1f / 30f);
        TheGame.StartUp(session);
        SaveState game = TheGame.PlayNewGame(session);

        // The office under the game scene's camera rig: the client stands on the floor, in front of
        // it as the camera looks down, and the partner's desk beside.
        GameCtrl.Camera!.JumpTo(CameraRig.OFFICE_VIEW);
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.1f, 0f);
        floor.Add<BoxCollider>().Size = new Vector3(20f, 0.2f, 14f);
        floor.Add<FloorRegion>();
        var client = new SceneObject("Client");
        client.Transform.Position = new Vector3(-3f, 1f, 0f);
        client.Add<BoxCollider>().Size = new Vector3(1f, 2f, 0.5f);
        PointerEvents relay = client.Add<PointerEvents>();
        var desk = new SceneObject("Desk");
        desk.Transform.Position = new Vector3(2f, 0f, 0f);
        FlagCtrl flag = DeskFlag.Add(desk, new Vector3(1.2f, 0f, 0f));
        flag.Activate(game.Firm.GetLawyer(0)!, true);
        HudView.EnableTools();

        var clientClicks = new List<int>();
        Messenger.Require(relay).Register(PointerEvents.MsgOutput_OnClick, () => clientClicks.Add(Stage.Clock.FrameCount));
        var floorClicks = new List<Vector3>();
        var opened = new List<TeamView.Request>();
        var heard = new List<string>();
        var updates = new List<float>();
        Messenger ears = Messenger.Require(new SceneObject("Office"));
        ears.Register<Vector3>(FloorRegion.MsgOutput_Clicked, floorClicks.Add)
            .Register<TeamView.Request>(TeamView.MsgInput_Open, opened.Add)
            .Register(DayCtrl.MsgOutput_OnTimePause, () => heard.Add("pause"))
            .Register(DayCtrl.MsgOutput_OnTimeResume, () => heard.Add("resume"))
            .Register(DayCtrl.MsgOutput_OnTimeStart, () => heard.Add("start"))
            .Register(DayCtrl.MsgOutput_OnTimeUpdate, (DayCtrl.TimeUpdate u) => updates.Add(u.Remaining));

        Routine day = Routine.Start(Flow());
        session.StepUntil(() => heard.Contains("start"), 300, "the day's time to start");
        session.StepSeconds(1f);

        // One path into the world: each click reaches its object once, the nearest of the stack.
        UiDriver.Click(session, client);
        UiDriver.Click(session, flag.m_Buttons[0]);
        session.Step(2);
        Assert.Single(clientClicks);
        TeamView.Request request = Assert.Single(opened);
        Assert.Equal(0, request.AmendmentIndex);
        Assert.Empty(floorClicks);
        UiDriver.Click(session, floor);
        session.Step();
        Assert.Single(floorClicks);

        // The partner talks three lines; the day holds still from the first to the okay.
        SpeechBubble bubble = TemplateRegistry.Current.Find(PartnerBubble.TEMPLATE)!.Instantiate<SpeechBubble>();
        SpeechSequence talk = SpeechSequence.Create().WithColors(DataCtrl.Images!.GetDefaultSpeechColors(game.Firm.PartnerAvatar!.Gender));
        talk.Show("Welcome to the firm!");
        talk.Show("Clients come in with a story.");
        talk.Show("Find the right that protects them.");
        Routine speech = Routine.Start(Speech(bubble, talk));
        session.StepUntil(() => heard.Contains("pause"), 10, "the day to pause");
        float remaining = updates[^1];
        int count = updates.Count;
        UiDriver.Click(session, bubble.m_NextButtonGroup!.GetInChildren<Stage.UI.Button>()!);
        session.Step(3);
        UiDriver.Click(session, bubble.m_NextButtonGroup!.GetInChildren<Stage.UI.Button>()!);
        session.Step(3);
        Assert.True(bubble.m_OkayButtonGroup!.ActiveSelf);
        Capture("office-partner-bubble");
        Assert.Equal(count, updates.Count);
        Assert.DoesNotContain("resume", heard);

        UiDriver.Click(session, bubble.m_OkayButtonGroup.GetInChildren<Stage.UI.Button>()!);
        session.StepUntil(() => !speech.IsRunning, 10, "the talk to end");
        session.StepUntil(() => heard.Contains("resume"), 5, "the day to resume");
        session.StepSeconds(0.5f);
        Assert.True(updates[^1] < remaining);
        Assert.Equal(["start", "pause", "resume"], heard);
        Assert.True(day.IsRunning);
        // Voice-over speaks in English: the bubble's own dialog sounds stay silent.
        Assert.DoesNotContain(AudioResource.EVENTS.GAME_UI_DIALOG_CLOSE, UiSounds());
        Assert.Empty(session.Log.Problems);
    }

    private static IEnumerator Flow()
    {
        yield return null;
        yield return GameCtrl.Day!.Run();
    }

    private static IEnumerator Speech(SpeechBubble inBubble, SpeechSequence inTalk)
    {
        yield return null;
        yield return inBubble.Talk(inTalk);
    }

    private static List<int> UiSounds() =>
        AudioMgr.Get().MasterBank.GetBus(AudioResource.BUSES.UI)!.Events.Select(e => e.GetEvent()!.ID).ToList();

    private static void Capture(string inName)
    {
        ScreenCaptureRequest capture = Compositor.Current.CaptureScreenAsync();
        Engine.Current.Loop.Step(1f / 30f);
        TestArtifacts.WritePng(inName, capture.Texture!);
    }
}
