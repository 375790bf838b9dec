using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI.Screens;
using ORVEN.World.Avatar;
using Stage;
using Stage.Testing;

namespace ORVEN.Benchmarks;

/// <summary>
/// The office of a full firm, built by the real lawyer manager from the content's templates (real
/// rigs, flags, clocks and sounds, loaded through the game loader). Working, each of the six lawyers
/// has a case: three prepare and three are at trial, their timers running for good (the tuning's
/// times are stretched) and the trial clocks counting down every frame. Idle, the same office has
/// no case. The clients of the cases are bare records without a display.
/// </summary>
internal sealed class LawyerOfficeScene : IDisposable
{
    public const int LAWYERS = 6;

    // Long enough that no timer ends while measured.
    private const float FOREVER = 1e4f;

    public readonly EngineSession Session = new();
    public readonly LawyerMgr Manager;

    public LawyerOfficeScene(bool inbWorking)
    {
        LawyerMgr? manager = null;
        OfficeWorld.Start(Session, () => manager = LawyerTemplates.Manager());
        Manager = manager!;

        // Speed 1 prepares for good; speed 2 prepares briefly, goes by the paperweight and stays at trial.
        var settings = new GameSettings { m_PrepDurationPerLevel = [FOREVER, 0.1f], m_TrialDurationPerLevel = [1f, FOREVER] };
        var amendment = new AmendmentData("A1_Right", "$(N)", "$(S)", new Color(0.2f, 0.4f, 0.9f), "$(T)", "$(D)", "G", "G", new ContentRestriction(0));
        var lawyers = new LawyerData[LAWYERS];
        for (int i = 0; i < LAWYERS; i++)
            lawyers[i] = Lawyer("Lawyer" + i, i % 2 == 0 ? Gender.Female : Gender.Male, i < LAWYERS / 2 ? 1 : 2, amendment.ID);
        string[] deskUpgrades = [DeskUpgradeGroup.LAPTOP, DeskUpgradeGroup.BRIEFCASE, DeskUpgradeGroup.PAPERWEIGHT, DeskUpgradeGroup.LAWYER_KIT, LawyerTemplates.LAMP];
        GameDB db = GameDB.Create([amendment], lawyers, [], [], deskUpgrades.Select(id => new UpgradeData(id, "n", "d", "e", "", 10)), []);
        db.Resolve();
        DataCtrl.SetContent(db, settings);
        new SceneObject("GameCtrl").Add<GameCtrl>();
        SessionCtrl session = new SceneObject("Session").Add<SessionCtrl>();
        new SceneObject("Screens").Add<Screens>();

        var player = new AvatarData("Pat", "Doe");
        player.SetAppearance(Gender.Male, "M02", "P01", "P01", null, null, 0, 0, -1, false);
        var firm = new FirmState(new SaveCreationParams.FirmParams { Player = player, Partner = lawyers[0], Prestige = 100, AdditionalLawyers = lawyers[1..] });
        for (int i = 0; i < FirmState.MAX_DESKS; i++)
            firm.GetDesk(i)!.PurchaseUpgrade(DeskUpgradeGroup.PAPERWEIGHT);
        session.SetState(new SaveState { Mode = GameMode.ORVEN, Firm = firm });
        firm.Refresh();
        Messenger.Root.Broadcast(WorldCtrl.MsgInput_RefreshWorld);

        if (inbWorking)
        {
            var caseData = new CaseData("Case", amendment.ID, "text", "summary", new CaseData.ClientDetails("Ana", "Reyes", Gender.Female, 0),
                new ArticleData("t", "s", "x"), new ArticleData("t", "s", "x"), new ArticleData("t", "s", "x"), new ContentRestriction(0),
                new QuestionData("q", "c", "i"), new QuestionData("q", "c", "i"));
            Messenger sender = Messenger.Require(new SceneObject("Dialog"));
            foreach (LawyerCtrl lawyer in Manager.ActiveLawyers)
            {
                ClientCtrl client = new SceneObject("Client of " + lawyer.Name).Add<ClientCtrl>();
                client.State = new ClientState(caseData);
                sender.Send(lawyer, ClientLawyerView.MsgOutput_OnResponse,
                    new ClientLawyerView.Response(null, client, lawyer, ClientLawyerView.Button.Match, amendment));
                Messenger.Require(client).Send(lawyer, ClientCtrl.MsgOutput_ArrivedAtDesk);
            }
        }
        // Every case at its lasting step, and the beams and reactions of getting there over.
        Session.Step(5 * 60);
    }

    private static LawyerData Lawyer(string inID, Gender inGender, int inSpeed, string inAmendment)
    {
        var look = new AvatarData(inID, "Law");
        bool male = inGender == Gender.Male;
        look.SetAppearance(inGender, male ? "LH01" : "LH02", male ? "LT01" : "LT02", male ? "B01" : "B04", null, null, 0, 0, -1, false);
        return new LawyerData(inID, look, [inAmendment], "bio", "desc", inSpeed, 1, 0, true, new ContentRestriction(0));
    }

    /// <summary>How many lawyers are at trial and how many prepare.</summary>
    public (int AtTrial, int Preparing) Cases()
    {
        int trial = 0, preparing = 0;
        foreach (LawyerCtrl lawyer in Manager.ActiveLawyers)
        {
            if (lawyer.AwayAtTrial)
                trial++;
            else if (lawyer.CurrentAction == "PrepareForTrial")
                preparing++;
        }
        return (trial, preparing);
    }

    /// <summary>The screens the lawyers talk to, listening as the real ones would, answering nothing.</summary>
    private sealed class Screens : SceneComponent
    {
        protected override void OnCreate() =>
            Messenger.Require(this).Register<NotificationData>(NotificationView.MsgInput_Request, static _ => { });
    }

    public void Dispose() => Session.Dispose();
}
