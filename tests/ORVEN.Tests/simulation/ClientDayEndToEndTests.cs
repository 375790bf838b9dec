using System.Numerics;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Simulation.Nav;
using ORVEN.Tests.Core;
using ORVEN.Tests.Simulation.Nav;
using ORVEN.UI.Screens;
using ORVEN.World.Avatar;
using Stage;
using Stage.Routines;

namespace ORVEN.Tests.Simulation;

/// <summary>
/// A working day of the real start-up (compiled content and tuning, the real day and session
/// controllers) in a small office of real components: a grid with its navigation manager, two
/// waiting areas, the client manager with its pool loaded by the game loader, and the world that
/// waits for the office to empty.
/// </summary>
[Collection("Engine")]
public sealed class ClientDayEndToEndTests
{
    private const string OFFICE = """
        d.s.........
        x.e.........
        ............
        ............
        .a.b....c.f.
        ............
        """;

    [Fact]
    public void Day_LetsClientsInAlongTheCurve_OneRagesOut_TheOthersAreAnswered_AndTheDayEndsWithAnEmptyOffice()
    {
        using var kit = new DayKit(inDt: 0.05f);
        kit.Saves.Boot.TakeAwayTheOffice();
        // Short enough to rage out within the day, long enough for the others to be answered first.
        kit.Config.m_DefaultPatience = 6f;
        NavGridPicture picture = NavGridPicture.Parse(OFFICE, false);
        NavMesh mesh = picture.CreateMesh(Vector3.Zero);
        new SceneObject("Navigation").Add<NavigationMgr>();
        Vector3 Centre(char inMarker) => mesh.GetPositionForNode(picture[inMarker]);
        WaitRegion front = OfficeCharacters.WaitingArea(null, "Front", 0, AvatarOrientation.South, "", Centre('a'), Centre('b'));
        WaitRegion back = OfficeCharacters.WaitingArea(null, "Back", 1, AvatarOrientation.South, "", Centre('c'), Centre('f'));
        WaitingMgr waiting = OfficeCharacters.WaitingManager(null, front, back);
        ClientMgr clients = OfficeCharacters.ClientManager(null, waiting, Centre('s'), Centre('e'), Centre('x'), Centre('d'));
        kit.LoadOffice(clients);
        front.EnableUpgrade(false);
        back.EnableUpgrade(false);
        SaveState save = kit.Start(1);
        // As the game's flow does when it loads the office for a save.
        save.Firm.Refresh();

        var spawns = new List<(int Frame, float SpawnPercent)>();
        var answered = new HashSet<ClientCtrl>();
        List<ClientState> raged = Hear(ClientMgr.MsgOutput_ClientLeftRaging);
        List<ClientState> rejected = Hear(ClientMgr.MsgOutput_ClientLeftRejected);
        List<ClientState> deferred = Hear(ClientMgr.MsgOutput_ClientLeftTomorrow);
        Messenger.Require(new SceneObject("Door")).Register<ClientCtrl>(ClientCtrl.MsgOutput_OnWalkedInStart,
            _ => spawns.Add((Stage.Clock.FrameCount, kit.Updates.Count > 0 ? kit.Updates[^1].Update.SpawnPercent : 0f)));
        Messenger dialog = Messenger.Require(new SceneObject("Dialog"));
        ClientState? leftToRage = null;

        Routine day = kit.Run();
        kit.Session.StepUntil(() =>
        {
            foreach (ClientCtrl client in clients.SpawnedClients)
            {
                if (!client.IsSitting || answered.Contains(client))
                    continue;
                answered.Add(client);
                // The first to sit is left waiting; the second is turned away, the rest asked back tomorrow.
                if (leftToRage is null)
                {
                    leftToRage = client.State;
                    continue;
                }
                ClientLawyerView.Button answer = rejected.Count == 0 && answered.Count == 2
                    ? ClientLawyerView.Button.NoRight : ClientLawyerView.Button.ComeBackTomorrow;
                dialog.Send(client, ClientLawyerView.MsgOutput_OnResponse, new ClientLawyerView.Response(null, client, null, answer, null));
            }
            return !day.IsRunning;
        }, 1200, "the day to end");

        int total = clients.TotalClients;
        Assert.Equal(kit.Config.CalculateNumClients(1, save), total);
        Assert.Equal(total, spawns.Count);
        // Each in when the curve had asked for it, and at least 3 seconds after the one before.
        AnimationCurve curve = kit.Day.Parameters.SpawnCurve!;
        for (int k = 0; k < spawns.Count; k++)
        {
            float sp = spawns[k].SpawnPercent;
            Assert.True(sp >= 1f || (int)(curve.Evaluate(sp) * total) >= k + 1, "client " + (k + 1) + " came before the curve asked for it");
            if (k > 0)
                Assert.True((spawns[k].Frame - spawns[k - 1].Frame) * kit.Session.Dt >= 3f - 0.001f);
        }

        Assert.Same(leftToRage, Assert.Single(raged));
        Assert.Single(rejected);
        Assert.Equal(total - 2, deferred.Count);
        Assert.Equal(total - 2, save.Spawner.QueuedCount);

        DayStats stats = Assert.Single(kit.DayEnds);
        Assert.Equal(1, stats.CasesRagedPatience);
        Assert.Equal(total - 2, stats.CasesDeferred);
        int refusal = rejected[0].Case!.IsValid ? -kit.Config.m_PrestigeLostRejectIncorrect : kit.Config.m_PrestigeGainRejectCorrect;
        Assert.Equal(refusal - kit.Config.m_PrestigeLostRaging, stats.PrestigeChange);

        // The day ended only once the office was empty.
        Assert.Empty(clients.SpawnedClients);
        Assert.Equal(0, clients.Pool!.OutCount);
        Assert.Empty(kit.Session.Log.Problems);
    }

    private static List<T> Hear<T>(MsgType<T> inType)
    {
        var heard = new List<T>();
        Messenger.Require(new SceneObject("Hears " + inType)).Register(inType, (T args) => heard.Add(args));
        return heard;
    }
}
