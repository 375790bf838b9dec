using System.Numerics;
using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Simulation.Nav;
using ORVEN.Tests.Core;
using ORVEN.Tests.Simulation;
using ORVEN.Tests.Simulation.Nav;
using ORVEN.UI.Screens;
using ORVEN.World.Avatar;
using Stage;
using Stage.Routines;
using Stage.Testing;
using Button = ORVEN.UI.Screens.ClientLawyerView.Button;

namespace ORVEN.Tests.UI;

/// <summary>
/// A working day of the real start-up (compiled content and tuning, the real day and session
/// controllers) in a small office of real components: the clients' grid, seats and manager, the
/// player's character with the interaction manager, the partner at a desk, and the intake dialog.
/// A scripted player helps every client in turn as a person would: it clicks the client (the
/// office's click), and answers on the dialog's own buttons (<see cref="IntakeClicks"/>, the
/// mouse through the event system): a case without a right is turned
/// away, a case the partner argues goes to the partner with its amendment, the rest are asked back
/// tomorrow; a lawyer whose case is ready is clicked to send it to trial.
/// </summary>
[Collection("Engine")]
public sealed class IntakeDayEndToEndTests
{
    private readonly record struct Outcome(DayStats Stats, List<string> Answers);

    [Fact]
    public void ADay_AnsweredOnTheDialogsButtons_EndsWithTheStatisticsOfItsAnswers_AndNoError()
    {
        Outcome day = PlayADay();

        DayStats stats = day.Stats;
        int Count(string inAnswer) => day.Answers.Count(a => a.EndsWith(inAnswer, StringComparison.Ordinal));
        string said = string.Join("\n", day.Answers) + "\n" + Describe(stats);
        // Each kind of answer was given: a match argued and won, a refusal, a case asked back tomorrow.
        Assert.True(Count(" " + Button.ComeBackTomorrow) > 0 && Count(" " + Button.NoRight) > 0, said);
        Assert.Contains(day.Answers, a => a.Contains(" " + Button.Match + " ", StringComparison.Ordinal));
        Assert.Equal(stats.TotalCases, day.Answers.Count);
        Assert.Equal(Count(" " + Button.ComeBackTomorrow), stats.CasesDeferred);
        Assert.Equal(Count(" " + Button.NoRight), stats.CasesRejectedCorrect);
        Assert.Equal(day.Answers.Count(a => a.Contains(" " + Button.Match + " ", StringComparison.Ordinal)), stats.CasesWon);
        Assert.Equal(0, stats.CasesRagedPatience + stats.CasesRagedNoSeat);
    }

    [Fact]
    public void TheSameSeed_GivesTheSameDay()
    {
        Outcome first = PlayADay();
        Outcome second = PlayADay();
        Assert.Equal(first.Answers, second.Answers);
        Assert.Equal(Describe(first.Stats), Describe(second.Stats));
    }

    private static string Describe(DayStats inStats) =>
        $"{inStats.TotalCases} {inStats.CasesWon} {inStats.CasesDeferred} {inStats.CasesRejectedCorrect} {inStats.PrestigeFinal} {inStats.Trials.Count}";

    private static Outcome PlayADay()
    {
        using var kit = new DayKit(inDt: 0.05f);
        // The small office below stands in the game scene's place.
        kit.Saves.Boot.TakeAwayTheOffice();
        // Nobody walks out in anger while the player helps the others.
        kit.Config.m_DefaultPatience = 600f;
        // The partner's case is prepared, argued and decided before the day's time is up.
        kit.Config.m_LeftOverTimeAfterSpawn = 40f;
        NavGridPicture picture = NavGridPicture.Parse(PlayerKit.DESK_OFFICE, false);
        NavMesh mesh = picture.CreateMesh(Vector3.Zero);
        new SceneObject("Navigation").Add<NavigationMgr>();
        Vector3 Centre(char inMarker) => mesh.GetPositionForNode(picture[inMarker]);
        WaitRegion seats = OfficeCharacters.WaitingArea(null, "Seats", 0, AvatarOrientation.South, "", Centre('a'), Centre('b'), Centre('c'));
        WaitingMgr waiting = OfficeCharacters.WaitingManager(null, seats);
        ClientMgr clients = OfficeCharacters.ClientManager(null, waiting, Centre('s'), Centre('e'), Centre('x'), Centre('d'));
        WorldCtrl world = kit.LoadOffice(clients);
        seats.EnableUpgrade(false);
        OfficeCharacters.InteractionManager(null);
        PlayerCtrl player = OfficeCharacters.Player(null, Centre('p'));
        world.m_Player = player;
        ClientLawyerViewMgr dialogs = IntakeDialog.Build(new SceneObject("ClientLawyerView", null, inRectTransform: true));
        // The tutorial's tooltip host, which the office's views carry beside the dialog.
        new SceneObject("TutorialTooltipUI").Add<ORVEN.Frontend.TutorialTooltipUI>();

        SaveState save = kit.Start(1);
        save.Firm.Refresh();
        LawyerCtrl lawyer = Partner(save, Centre('k'), Centre('l'));
        Messenger.Root.Broadcast(WorldCtrl.MsgInput_RefreshWorld);
        kit.Session.Step();

        var answers = new List<string>();
        var helped = new HashSet<ClientCtrl>();
        var clicks = new IntakeClicks(dialogs);
        Routine day = kit.Run();
        for (int frame = 0; day.IsRunning; frame++)
        {
            Assert.True(frame < 20 * 60 * 20, "the day to end; answers so far:\n" + string.Join("\n", answers));
            if (clicks.IsAnswering)
                clicks.Step();
            else
                Act(clients, player, lawyer, clicks, helped, answers);
            kit.Session.Step();
        }

        Assert.Empty(kit.Session.Log.Problems);
        return new Outcome(Assert.Single(kit.DayEnds), answers);
    }

    // The partner at a desk whose client chair is on the grid.
    private static LawyerCtrl Partner(SaveState inSave, Vector3 inChair, Vector3 inStands)
    {
        LawyerCtrl lawyer = new SceneObject("Partner").Add<LawyerCtrl>();
        DeskCtrl desk = new SceneObject("Desk").Add<DeskCtrl>();
        WaitRegion chairs = OfficeCharacters.WaitingArea(null, "Desk chair", 0, AvatarOrientation.North, "", inChair);
        desk.m_ClientSeat = chairs.m_Seats[0];
        lawyer.Desk = desk;
        lawyer.Transform.Position = inStands;
        lawyer.State = inSave.Firm.GetLawyer(inSave.Firm.PartnerID!);
        return lawyer;
    }

    // One step of the scripted player: what a person looking at the office would do next.
    private static void Act(ClientMgr inClients, PlayerCtrl inPlayer, LawyerCtrl inLawyer, IntakeClicks inDialog, HashSet<ClientCtrl> ioHelped,
        List<string> ioAnswers)
    {
        if (inDialog.IsOpen)
        {
            Answer(inDialog, inLawyer, ioAnswers);
            return;
        }
        if (inPlayer.IsActing)
            return;
        Messenger root = Messenger.Root;
        if (inLawyer.CurrentAction == "WaitingForTrial")
        {
            root.Broadcast(LawyerCtrl.MsgOutput_Clicked, inLawyer);
            return;
        }
        if (inPlayer.HasClient)
        {
            // The card is down and the client follows: to the partner.
            if (inDialog.IsMinimized && inPlayer.CurrentClient!.FollowingPlayer == inPlayer && inLawyer.IsAvailable)
                root.Broadcast(LawyerCtrl.MsgOutput_Clicked, inLawyer);
            return;
        }
        foreach (ClientCtrl client in inClients.SpawnedClients)
        {
            if (client.Status != ClientCtrl.StatusID.Normal || !client.IsSitting || ioHelped.Contains(client))
                continue;
            ioHelped.Add(client);
            root.Broadcast(ClientCtrl.MsgOutput_Clicked, client);
            return;
        }
    }

    private static void Answer(IntakeClicks inDialog, LawyerCtrl inLawyer, List<string> ioAnswers)
    {
        ClientLawyerView.Request request = inDialog.Current!.Value;
        CaseData data = request.Client!.State!.Case!;
        string said = data.ID + " ";
        if (request.Lawyer != null)
        {
            AmendmentData amendment = inLawyer.State!.Data!.GetAmendment(Known(inLawyer, data))!;
            Assert.True(inDialog.Answer(Button.Match, amendment));
            ioAnswers[^1] = said + Button.Match + " " + amendment.ID;
            return;
        }
        Button answer = !data.IsValid ? Button.NoRight : Known(inLawyer, data) >= 0 && inLawyer.IsAvailable ? Button.FindLawyer : Button.ComeBackTomorrow;
        Assert.True(inDialog.Answer(answer));
        ioAnswers.Add(said + answer);
    }

    // The badge of the case's amendment among those the lawyer has learned, or -1.
    private static int Known(LawyerCtrl inLawyer, CaseData inCase)
    {
        LawyerState state = inLawyer.State!;
        for (int i = 0; i < Math.Min(state.Level, state.Data!.MaxLevel); i++)
            if (state.Data.GetAmendment(i) is { } amendment && inCase.Matches(amendment))
                return i;
        return -1;
    }
}
