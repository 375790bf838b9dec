using System.Collections;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Tests.Core;
using ORVEN.UI;
using ORVEN.UI.Framework;
using ORVEN.World.Avatar;
using Stage;
using Stage.Routines;
using Stage.Testing;
using Stage.UI;

namespace ORVEN.Tests.Frontend;

/// <summary>
/// The real start-up (offline) with the game scene's tutorial controller, and the tutorial's prompt,
/// speech host and tooltips as the office's interface builds them. A game of the compiled content
/// is made the running one and the office world "loads" by its start message. Messages are sent
/// from a separate object; clicks go through the event system.
/// </summary>
internal sealed class TutorialKit : IDisposable
{
    public readonly SaveKit Saves;
    public readonly TutorialPrompt Prompt;
    public readonly TutorialSpeechUI Speech;
    public readonly TutorialTooltipUI Tooltips;
    private readonly Messenger m_Sender;
    private int m_Clients;

    public TutorialKit(float inDt = 0.05f)
    {
        Saves = new SaveKit(false);
        Session.Dt = inDt;
        Speech = TutorialScreens.BuildSpeech(new SceneObject("TutorialSpeechUI", null, inRectTransform: true));
        Prompt = TutorialScreens.BuildPrompt(new SceneObject("TutorialPrompt", null, inRectTransform: true));
        Tooltips = TutorialScreens.BuildTooltips(new SceneObject("TutorialTooltipUI", null, inRectTransform: true));
        m_Sender = Messenger.Require(new SceneObject("TutorialKit sender"));
        // The office is loaded behind the curtain; here it is as the player sees it.
        LoadingView.ForceClose();
        Session.Step(2);
    }

    public EngineSession Session => Saves.Session;
    public TutorialCtrl Tutorial => GameCtrl.Tutorial!;
    public SettingsCtrl Settings => DataCtrl.UserSettings!;
    public SpeechBubble Bubble => Speech.m_PartnerBubble!;
    public SaveState Save => GameCtrl.Session!.State!;
    public TutorialHistory History => Save.Tutorial;

    /// <summary>Makes a new game with the partner the running one at the day and lets the office world start loading.</summary>
    public SaveState Load(int inDay = 0, bool inbTutorial = true, string inPartner = "FennWillowby")
    {
        SaveState save = SaveState.CreateNew(new SaveCreationParams(GameMode.ORVEN)
        {
            Firm = { Player = new AvatarData("Pat", "Doe"), Partner = DataCtrl.DB!.GetLawyer(inPartner)!, Prestige = 100 },
        });
        save.Day = inDay;
        GameCtrl.Session!.SetState(save);
        GameCtrl.Session!.RefreshDB(GameMode.ORVEN);
        Settings.SetTutorialEnabled(inbTutorial);
        LoadWorld();
        return save;
    }

    /// <summary>The office world starts loading again (delivered at the end of the frame).</summary>
    public void LoadWorld()
    {
        Send(FlowCtrl.MsgOutput_OnWorldStartLoading);
        Session.Step();
    }

    public void Send(MsgType inType) => m_Sender.Broadcast(inType);

    public void Send<T>(MsgType<T> inType, T inArgs) => m_Sender.Broadcast(inType, inArgs);

    /// <summary>A client with a case of the right (none: no right) on its own object.</summary>
    public ClientCtrl Client(string? inRight)
    {
        ClientCtrl client = new SceneObject("Client" + ++m_Clients).Add<ClientCtrl>();
        var state = new ClientState(TestContent.Case("Case" + m_Clients, inRight));
        state.Avatar.SetAppearance(Gender.Female, "F01", "T02", "B04", null, null, 0, 0, -1, false);
        state.Avatar.Resolve(null);
        client.State = state;
        return client;
    }

    /// <summary>Every argument of the type that reached a listener, in order.</summary>
    public List<T> Hear<T>(MsgType<T> inType)
    {
        var heard = new List<T>();
        Messenger.Require(new SceneObject("Hears " + inType)).Register(inType, (T args) => heard.Add(args));
        return heard;
    }

    /// <summary>The frames in which messages of the type arrived.</summary>
    public List<int> Hear(MsgType inType) => EngineKit.Hear(inType);

    /// <summary>The text keys the bubble showed, in order (recorded from the text the bubble was given).</summary>
    public List<string> Lines()
    {
        var lines = new List<string>();
        Messenger.Require(new SceneObject("Hears lines")).Register<SpeechSequence>(TutorialSpeechUI.MsgInput_TalkPartner, sequence =>
        {
            for (int i = 0; i < sequence.LineCount; i++)
                lines.Add(sequence[i].Text);
        });
        return lines;
    }

    /// <summary>Waits for a line with a button and clicks it through the event system.</summary>
    public void NextLine(int inMaxFrames = 200)
    {
        Session.StepUntil(() => Bubble.AdvanceButton is not null, inMaxFrames, "a line with a button");
        UiDriver.Click(Session, Bubble.AdvanceButton!);
    }

    /// <summary>Waits for the partner to speak, then clicks through every line shown until the speech host is quiet.</summary>
    public void ReadAll(int inMaxFrames = 400)
    {
        Session.StepUntil(() => Speech.IsTalking, inMaxFrames, "the partner's speech");
        int frames = 0;
        while (Speech.IsTalking && frames < inMaxFrames)
        {
            if (Bubble.AdvanceButton is { } button)
                UiDriver.Click(Session, button);
            else
                Session.Step();
            frames++;
        }
        Assert.False(Speech.IsTalking, "the partner still talks after " + inMaxFrames + " frames");
    }

    /// <summary>Waits until the prompt asks and clicks yes or no.</summary>
    public void Answer(bool inbYes, int inMaxFrames = 400)
    {
        Session.StepUntil(() => Prompt.AnswerButton(inbYes) is not null, inMaxFrames, "the prompt");
        UiDriver.Click(Session, Prompt.AnswerButton(inbYes)!);
    }

    /// <summary>Runs the steps from inside a frame's routines, as the flow does.</summary>
    public Routine Run(IEnumerator inSteps) => Routine.Start(Caller(inSteps));

    private static IEnumerator Caller(IEnumerator inSteps)
    {
        yield return null;
        yield return inSteps;
    }

    public void Dispose() => Saves.Dispose();
}
