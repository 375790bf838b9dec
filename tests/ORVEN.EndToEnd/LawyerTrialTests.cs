using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI.Screens;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using Stage.Routines;
using Stage.Testing;

namespace ORVEN.EndToEnd;

/// <summary>
/// The firm's lawyers on the compiled content: a new game of two lawyers, the office content loaded
/// through the game loader, the real lawyer manager building the office from its templates. The
/// player brings each lawyer a client whose case that lawyer can argue; a stand-in of the intake
/// dialog answers with a match, the client sits down, the lawyer prepares, is sent to trial and
/// comes back, and the firm rules take the result.
/// </summary>
[Collection("Engine")]
public sealed class LawyerTrialTests
{
    [Fact]
    public void TwoLawyers_TakeTheirClientsToTrial_AndTheFirmRulesTakeTheResults()
    {
        List<string> transcript = PlayTwoCases(out int change);
        string[][] results = transcript.Where(line => line.StartsWith("result", StringComparison.Ordinal)).Select(line => line.Split(' ')).ToArray();
        Assert.Equal(["WonWithRight", "WonWithRight", "LostWithoutRight", "LostWithoutRight"], results.Select(r => r[3]));
        // Each result was paid as it came: the firm's prestige moved by their sum.
        Assert.Equal(results.Sum(r => int.Parse(r[4], System.Globalization.CultureInfo.InvariantCulture)), change);
    }

    [Fact]
    public void TheSameSeed_GivesTheSameTrials()
    {
        List<string> first = PlayTwoCases(out _);
        List<string> second = PlayTwoCases(out _);
        Assert.Equal(first, second);
    }

    private static List<string> PlayTwoCases(out int outChange)
    {
        using var session = new EngineSession(seed: 7, dt: 1f / 30f);
        TheGame.StartUp(session);
        GameDB db = DataCtrl.DB!;
        LawyerData partner = db.Lawyers.First(l => l!.PotentialPartner)!;
        LawyerData second = db.Lawyers.First(l => l != partner && l!.GetAmendment(0)!.ID != partner.GetAmendment(0)!.ID)!;
        SaveState game = SaveState.CreateNew(new SaveCreationParams(GameMode.ORVEN)
        {
            Firm = { Player = new AvatarData("Pat", "Doe"), Partner = partner, Prestige = 100, AdditionalLawyers = [second] },
        });
        TheGame.Run(session, DataCtrl.Save!.NewData(game), "the new game's save");
        GameCtrl.Session!.SetState(game);

        LawyerMgr manager = LawyerTemplates.Manager();
        var office = GameLoader.ContentType.GameAvatars | GameLoader.ContentType.OfficeTemplates | GameLoader.ContentType.GameEffects;
        TheGame.Run(session, GameCtrl.Loader!.LoadContent(office), "the office's content", 120);
        new SceneObject("Intake dialog").Add<MatchingDialog>();
        Messenger.Root.Broadcast(WorldCtrl.MsgInput_RefreshWorld);
        Assert.Equal(2, manager.ActiveLawyers.Count);

        var transcript = new List<string>();
        Messenger ears = Messenger.Require(new SceneObject("Ears"));
        ears.Register(SessionCtrl.MsgOutput_TrialResults, (TrialResults r) => transcript.Add(
            $"result {r.Lawyer!.LawyerID} {r.Client!.CaseID} {r.Win} {r.Prestige} @{session.Frame}"));
        ears.Register(SessionCtrl.MsgOutput_PrestigeUpdated, (FirmState f) => transcript.Add($"prestige {f.Prestige} @{session.Frame}"));
        int prestige = game.Firm.Prestige;

        // Each lawyer gets a case it wins and, once it is back, one without a right.
        CaseData[] noRight = db.Cases.Where(c => !c!.IsValid).Take(2).ToArray()!;
        for (int round = 0; round < 2; round++)
        {
            foreach (LawyerCtrl lawyer in manager.ActiveLawyers.ToArray())
            {
                string right = lawyer.State!.Data!.GetAmendment(0)!.ID;
                CaseData caseData = round == 0 ? db.Cases.First(c => c!.AmendmentID == right)! : noRight[manager.ActiveLawyers.ToList().IndexOf(lawyer)];
                ClientCtrl client = Client(caseData);
                var player = new PlayerCtrl { m_CurrentClient = client };
                Messenger.Root.Send(lawyer, PlayerCtrl.MsgInput_Interact, player);
                session.StepUntil(() => lawyer.CurrentAction == "WaitingForTrial", 12 * 30, "the lawyer to be ready");
                transcript.Add($"ready {lawyer.State.LawyerID} @{session.Frame}");
                Messenger.Root.Send(lawyer, PlayerCtrl.MsgInput_Interact, new PlayerCtrl());
            }
            session.StepUntil(() => manager.ActiveLawyers.All(l => l.IsAvailable), 15 * 30, "both trials to end");
            session.Step();
        }

        Assert.True(game.Firm.CasesWon == 2 && game.Firm.CasesLost == 2, transcript.Aggregate("", (a, b) => a + "\n" + b));
        Routine wait = Routine.Start(manager.WaitForNoWorkingLawyers());
        Assert.False(wait.IsRunning);
        Assert.Empty(session.Log.Problems);
        outChange = game.Firm.Prestige - prestige;
        return transcript;
    }

    private static ClientCtrl Client(CaseData inCase)
    {
        var state = new ClientState(inCase);
        state.Avatar.SetAppearance(Gender.Female, "F01", "T02", "B04", null, null, 0, 0, -1, false);
        state.Avatar.Resolve(null);
        ClientDisplay display = CharacterBody.AddClient(new SceneObject(inCase.ID));
        display.Initialize(state);
        ClientCtrl client = display.SceneObject.Add<ClientCtrl>();
        client.m_Display = display;
        client.State = state;
        // What the client's walk ends with: it sits down at the desk of the lawyer it was matched with.
        Messenger.Require(client).Register(ClientLawyerView.MsgOutput_OnResponse, (ClientLawyerView.Response r) =>
        {
            if (r.Result == ClientLawyerView.Button.Match && r.Lawyer != null)
                Messenger.Require(client).Send(r.Lawyer!, ClientCtrl.MsgOutput_ArrivedAtDesk);
        });
        return client;
    }

    /// <summary>
    /// The intake dialog's part, a frame after it opens at a lawyer: the player matches the client
    /// with the lawyer's first amendment, and the answer goes to the client and the lawyer.
    /// </summary>
    private sealed class MatchingDialog : SceneComponent
    {
        private Messenger m_Messenger;

        protected override void OnCreate()
        {
            m_Messenger = Messenger.Require(this);
            m_Messenger.Register<ClientLawyerView.Request>(ClientLawyerView.MsgInput_Open, r => this.StartRoutine(Answer(r)));
        }

        private System.Collections.IEnumerator Answer(ClientLawyerView.Request inRequest)
        {
            yield return null;
            LawyerCtrl lawyer = inRequest.Lawyer!;
            var response = new ClientLawyerView.Response(inRequest.Player, inRequest.Client, lawyer, ClientLawyerView.Button.Match,
                lawyer.State!.Data!.GetAmendment(0));
            m_Messenger.Send(inRequest.Client!, ClientLawyerView.MsgOutput_OnResponse, response);
            m_Messenger.Send(lawyer, ClientLawyerView.MsgOutput_OnResponse, response);
        }
    }
}
