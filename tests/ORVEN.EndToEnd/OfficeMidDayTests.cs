using System.Collections;
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Simulation;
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
/// The middle of the first working day in the game scene's office, reached through the real flow
/// (the scripted player off): under the camera rig, whose world camera's physics raycaster feeds
/// the start-up's event system, clicks on the floor, the partner's desk flag and a seated client
/// arrive once each, and the partner's bubble from its template holds the day until its okay.
/// </summary>
[Collection("Engine")]
public sealed class OfficeMidDayTests
{
    [Fact]
    public void ClicksOnTheFloorAFlagAndAClientArriveOnce_AndThePartnersBubblePausesTheDayUntilOkay()
    {
        using var office = new OfficeKit();
        EngineSession session = office.Session;
        office.UntilTheFirstDayRuns();
        WorldCtrl world = office.World;
        office.RunUntil(() => world.Clients!.SpawnedClients.Any(c => c.IsSitting), 1800, "a client to sit");
        Assert.Equal(CameraRig.OFFICE_VIEW, GameCtrl.Camera!.TargetID);
        ClientCtrl client = world.Clients!.SpawnedClients.First(c => c.IsSitting);
        FlagCtrl flag = world.Lawyers!.ActiveLawyers[0].Desk!.Flag!;

        var elementClicks = new List<SceneObject>();
        var floorClicks = new List<Vector3>();
        var opened = new List<TeamView.Request>();
        var heard = new List<string>();
        var updates = new List<float>();
        Messenger ears = Messenger.Require(new SceneObject("Office"));
        ears.Register<Vector3>(FloorRegion.MsgOutput_Clicked, floorClicks.Add)
            .Register<InteractElement>(InteractMgr.MsgOutput_Clicked, e => elementClicks.Add(e.SceneObject))
            .Register<TeamView.Request>(TeamView.MsgInput_Open, opened.Add)
            .Register(DayCtrl.MsgOutput_OnTimePause, () => heard.Add("pause"))
            .Register(DayCtrl.MsgOutput_OnTimeResume, () => heard.Add("resume"))
            .Register(DayCtrl.MsgOutput_OnTimeUpdate, (DayCtrl.TimeUpdate u) => updates.Add(u.Remaining));

        // One path into the world: each click reaches its object once, the nearest of the stack.
        UiDriver.Click(session, world.Nav!.GetInChildren<FloorRegion>()!);
        session.Step();
        Assert.Single(floorClicks);
        UiDriver.Click(session, flag.m_Buttons[0]);
        session.Step(2);
        TeamView.Request request = Assert.Single(opened);
        Assert.Equal(0, request.AmendmentIndex);
        Assert.Single(floorClicks);
        // The team roster holds the day while it is open.
        HudView.HideAllTools();
        session.StepUntil(() => heard.Count == 2, 10, "the roster to close");
        Assert.Equal(["pause", "resume"], heard);
        heard.Clear();

        // The partner talks three lines; the day holds still from the first to the okay.
        SpeechBubble bubble = TemplateRegistry.Current.Find(PartnerBubble.TEMPLATE)!.Instantiate<SpeechBubble>();
        SpeechSequence talk = SpeechSequence.Create().WithColors(DataCtrl.Images!.GetDefaultSpeechColors(office.Game.Firm.PartnerAvatar!.Gender));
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
        Assert.Equal(["pause", "resume"], heard);

        // The seated client, last: the player walks over to it.
        elementClicks.Clear();
        UiDriver.Click(session, client);
        session.Step(2);
        Assert.Equal([client.SceneObject], elementClicks);
        Assert.Empty(office.DayEnds);
        // Voice-over speaks in English: the bubble's own dialog sounds stay silent.
        Assert.DoesNotContain(AudioResource.EVENTS.GAME_UI_DIALOG_CLOSE, UiSounds());
        Assert.Empty(session.Log.Problems);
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
