/*
 * Checks how the lawyer manager fills an office: its lawyer and desk pools, what it places from a
 * firm's state, how that goes back, and the wait for the last case at the end of the day. Each
 * test builds its own LawyerKit; Start or Refresh places the office, and broadcasts on
 * Messenger.Root and stepped frames drive it from there. The results are read from the manager,
 * its pools and the session's log. The office templates must be loaded before Start for anybody to
 * be placed.
 */
using System.Collections;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Tests.World;
using ORVEN.UI.Screens;
using Stage;
using Stage.Routines;
using Stage.Templates;

namespace ORVEN.Tests.Simulation;

[Collection("Engine")]
public sealed class LawyerMgrTests
{
    [Fact]
    public void Pools_LoadOnlyWithTheOfficeBit_FromTheTemplatesOfTheirTypes_AndUnloadWithIt()
    {
        using var kit = new LawyerKit(inLoad: false);
        kit.World.Load(DisplayKit.BOOT_SET | GameLoader.ContentType.GameEffects);
        Assert.Null(kit.Manager.LawyerPool);
        Assert.Null(kit.Manager.DeskPool);

        kit.World.Load(GameLoader.ContentType.OfficeTemplates);
        Assert.Equal(LawyerMgr.CAPACITY, kit.Manager.LawyerPool!.Capacity);
        Assert.Equal(LawyerMgr.CAPACITY, kit.Manager.DeskPool!.Capacity);
        Assert.True(TemplateRegistry.Current.IsLoaded<LawyerCtrl>());
        Assert.All(kit.Manager.LawyerPool.All, l => Assert.Same(kit.Manager.m_PoolRoot, l.Transform.Parent));

        kit.World.Unload(GameLoader.ContentType.OfficeTemplates);
        Assert.Null(kit.Manager.LawyerPool);
        Assert.False(TemplateRegistry.Current.IsLoaded<DeskCtrl>());
        Assert.Empty(kit.Session.Log.Problems);
    }

    [Fact]
    public void Refresh_StandsADeskAtEachPlace_AndEveryLawyerAtItsDesk_InSlotOrder()
    {
        using var kit = new LawyerKit();
        kit.Start(LawyerKit.Ada, LawyerKit.Ben, LawyerKit.Cy);
        for (int i = 0; i < LawyerMgr.CAPACITY; i++)
        {
            DeskCtrl desk = kit.Manager.GetDesk(i)!;
            Assert.Equal(i, desk.Index);
            // The desk shows the firm's own record, the same object and not a copy, so a change to
            // the firm's desk is seen by the desk standing there.
            Assert.Same(kit.Firm.GetDesk(i), desk.State);
            Assert.Equal(LawyerTemplates.DESK_PLACES[i], desk.Transform.Position);
            Assert.Null(desk.Transform.Parent);
        }
        // Ada is the partner at desk 3; the others took the first free desks.
        Assert.Equal(["Ada", "Ben", "Cy"], kit.Manager.ActiveLawyers.Select(l => l.State!.LawyerID));
        Assert.Equal([3, 0, 1], kit.Manager.ActiveLawyers.Select(l => l.Desk!.Index));
        LawyerCtrl ben = kit.LawyerOf(LawyerKit.Ben);
        Assert.Equal("Ben Law", ben.SceneObject.Name);
        Assert.Equal(ben.Desk!.LawyerMount!.Position, ben.Transform.Position);
        Assert.Same(ben, ben.Desk.Lawyer);
        // Placed without the drop-in: the flag shows at once.
        kit.Session.Step();
        Assert.Equal(2, ben.Desk.Flag!.m_Animator!.GetInteger("On"));

        // A second build takes back only what is out, and places the same.
        kit.Refresh();
        Assert.Equal(["Ada", "Ben", "Cy"], kit.Manager.ActiveLawyers.Select(l => l.State!.LawyerID));
        Assert.Equal(3, kit.Manager.LawyerPool!.OutCount);
        Assert.Equal(LawyerMgr.CAPACITY, kit.Manager.DeskPool!.OutCount);
        Assert.Empty(kit.Session.Log.Problems);
    }

    [Fact]
    public void UnloadingTheWorld_TakesEverythingBack()
    {
        using var kit = new LawyerKit();
        kit.Start(LawyerKit.Ada, LawyerKit.Ben);
        LawyerCtrl ada = kit.LawyerOf(LawyerKit.Ada);
        // Ada is given a case, so the unload meets a lawyer at work: it has to end the work as
        // well, or she would go back to the pool still unavailable.
        kit.Match(ada, kit.Client("A1_Right"), LawyerKit.Speech);
        kit.Session.Step(3);
        Assert.False(ada.IsAvailable);

        Messenger.Root.Broadcast(WorldCtrl.MsgInput_UnloadWorld);
        Assert.Equal(0, kit.Manager.LawyerPool!.OutCount);
        Assert.Equal(0, kit.Manager.DeskPool!.OutCount);
        Assert.Empty(kit.Manager.ActiveLawyers);
        Assert.Null(kit.Manager.GetDesk(0));
        Assert.True(ada.IsAvailable);
        Assert.False(ada.SceneObject.ActiveSelf);
        Assert.Empty(kit.Session.Log.Problems);
    }

    [Fact]
    public void AHire_DropsTheLawyerInAtOnce_StandingTheDeskTheHireRecorded()
    {
        using var kit = new LawyerKit();
        // An older firm: only the desks its lawyers took have records.
        var firm = new FirmState();
        var ada = new LawyerState(LawyerKit.Ada, true) { Level = 1 };
        // A desk without a record is no place to hire to: the partner takes the first one, and makes its record.
        firm.HireLawyer(ref ada, FirmState.PARTNER_DESK);
        kit.Game.SetState(new SaveState { Mode = GameMode.ORVEN, Firm = firm });
        firm.Prestige = 1000;
        firm.Refresh();
        kit.Refresh();
        // Only desk 0 stands: an index without a record in the firm gets no desk, unlike the
        // office built by Start, where each index has one.
        Assert.Equal([0], Standing(kit));

        Messenger.Root.Broadcast(LawyerHireView.MsgOutput_HiredLawyer, new LawyerHireView.HireArgs(LawyerKit.Ben, 1));
        kit.Session.Step();
        Assert.Equal([0, 1], Standing(kit));
        LawyerCtrl ben = kit.LawyerOf(LawyerKit.Ben);
        Assert.Same(kit.Manager.GetDesk(1), ben.Desk);
        // A hire, unlike a refresh, drops the lawyer in: one frame on, the avatar hangs 5 above
        // its parent, and a second later it rests at -0.1, compared to three decimals.
        Assert.Equal(5f, ben.Display!.Avatar!.Transform.LocalPosition.Y);
        kit.Session.StepSeconds(1f);
        Assert.Equal(-0.1f, ben.Display.Avatar.Transform.LocalPosition.Y, 3);
        Assert.Empty(kit.Session.Log.Exceptions);
    }

    private static List<int> Standing(LawyerKit inKit) =>
        Enumerable.Range(0, LawyerMgr.CAPACITY).Where(i => inKit.Manager.GetDesk(i) != null).ToList();

    [Fact]
    public void TheHiringScreen_IsOfferedTheFreeDesks_InIndexOrder()
    {
        using var kit = new LawyerKit();
        kit.Start(LawyerKit.Ada, LawyerKit.Ben);
        var query = new LawyerHireView.SelectSeatArgs();
        Messenger.Root.Broadcast(LawyerHireView.MsgInput_SelectAvailableDesks, query);
        // Ada sits at the partner's desk 3 and Ben at 0, the first free one, so 1, 2, 4 and 5 are
        // left. The listener fills the query passed in, and has done so by the time the broadcast
        // returns.
        Assert.Equal([1, 2, 4, 5], query.AvailableDesks.Select(d => d.Index));
    }

    [Fact]
    public void WithoutLoadedPools_ARefreshPlacesNobody_AndSaysWhy()
    {
        using var kit = new LawyerKit(inLoad: false);
        kit.Start(LawyerKit.Ada);
        Assert.Empty(kit.Manager.ActiveLawyers);
        Assert.True(kit.Session.Log.Contains("[LawyerMgr] The lawyer and desk pools are not loaded; the office refresh places nobody."));
        Assert.Empty(kit.Session.Log.Exceptions);
    }

    [Fact]
    public void ALawyerDeactivated_GoesBackToItsPool()
    {
        using var kit = new LawyerKit();
        kit.Start(LawyerKit.Ada, LawyerKit.Ben);
        LawyerCtrl ben = kit.LawyerOf(LawyerKit.Ben);
        // Deactivate is called on the lawyer and not on the manager, yet the manager's list drops
        // it and the pool takes it back, with its state and desk cleared.
        ben.Deactivate();
        Assert.Equal(["Ada"], kit.Manager.ActiveLawyers.Select(l => l.State!.LawyerID));
        Assert.False(kit.Manager.LawyerPool!.IsOut(ben));
        Assert.Null(ben.State);
        Assert.Null(ben.Desk);
    }

    // ---- the end of the day ----

    [Fact]
    public void WaitingForNoWork_EndsAtItsFirstCheck_WhenNobodyWorks()
    {
        using var kit = new LawyerKit();
        kit.Start(LawyerKit.Ada);
        // The first check runs inside Routine.Start, before any frame is stepped, so an office at
        // rest costs the wait no time.
        Routine wait = Routine.Start(kit.Manager.WaitForNoWorkingLawyers());
        Assert.False(wait.IsRunning);
    }

    [Fact]
    public void WaitingForNoWork_ChecksEveryHalfSecond_UntilTheLastCaseIsDone()
    {
        using var kit = new LawyerKit();
        kit.Start(firm => firm.GetDesk(FirmState.PARTNER_DESK)!.PurchaseUpgrade(DeskUpgradeGroup.PAPERWEIGHT), LawyerKit.Ada);
        LawyerCtrl ada = kit.LawyerOf(LawyerKit.Ada);
        kit.Match(ada, kit.Client("A1_Right"), LawyerKit.Speech);
        kit.Session.Step();
        // Started on this frame, the wait checks 30, 60, 90 and so on frames after it, half a
        // second apart at 60 frames a second. If the case ended 70 frames in, the check at 90
        // would end the wait 20 frames later, which is why the gap may be 0 to 30 and the total
        // must divide by 30.
        int started = kit.Session.Frame;
        Routine wait = Routine.Start(new SceneObject("Day").Add<Host>(), kit.Manager.WaitForNoWorkingLawyers());
        int free = -1;
        kit.StepUntil(() =>
        {
            // Only the first frame on which she is free is kept; left at -1, it would fail the
            // check against started.
            if (free < 0 && ada.IsAvailable)
                free = kit.Session.Frame;
            return !wait.IsRunning;
        }, 30f, "the wait to end");
        int ended = kit.Session.Frame;
        Assert.True(free > started);
        Assert.InRange(ended - free, 0, 30);
        Assert.Equal(0, (ended - started) % 30);
    }

    /// <summary>
    /// Gives the routine a component to run on; it has no behaviour of its own.
    /// </summary>
    private sealed class Host : SceneComponent;
}
