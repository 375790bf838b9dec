/*
 * Checks the lawyers' desks: the clock, clicks, upgrades and the props that move as a case goes
 * through preparation and trial. Each test starts the kit with one or more lawyers, which builds
 * the office, then calls the desk directly or broadcasts the messages that the day, the hire
 * screen and the upgrade screen would send. Desks are looked up again after a Refresh, because the
 * office is rebuilt from the firm's state. What must last, such as purchases and the suit,
 * therefore has to be in that state and not only on the desk.
 */
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Tests.World;
using ORVEN.UI.Screens;
using ORVEN.World;
using Stage;

namespace ORVEN.Tests.Simulation;

[Collection("Engine")]
public sealed class DeskTests : IDisposable
{
    private readonly LawyerKit m_Kit = new();

    public void Dispose() => m_Kit.Dispose();

    /// <summary>
    /// Looks the desk up on each call, so it gives the current one after a rebuild. The index must
    /// belong to a desk that exists.
    /// </summary>
    private DeskCtrl Desk(int inIndex) => m_Kit.Manager.GetDesk(inIndex)!;

    private static bool Shown(Transform? inPart) => inPart!.SceneObject.ActiveInHierarchy;

    // ---- the clock ----

    [Fact]
    public void Clock_ShowsAFullSectorOnActivation_AndHalfAtAShareOfHalf()
    {
        m_Kit.Start(LawyerKit.Ada);
        LawyerDeskTimer clock = Desk(FirmState.PARTNER_DESK).Timer!;
        clock.Activate();
        // Activation has to reset the sector itself, since a clock kept from an earlier case may
        // have stopped at any share.
        Assert.Equal(1f, clock.m_Fill!.FillAmount);
        AssertTurned(clock.m_Hand!, 360f);
        Assert.True(clock.m_Animator!.GetBool("On"));

        clock.SetPercent(0.5f);
        Assert.Equal(0.5f, clock.m_Fill.FillAmount);
        // The hand turns by the share of a full circle: 0.5 × 360 = 180 degrees.
        AssertTurned(clock.m_Hand!, 180f);
        clock.Deactivate();
        Assert.False(clock.m_Animator.GetBool("On"));
    }

    private static void AssertTurned(Transform inHand, float inDegrees)
    {
        // A quaternion and its negative are the same rotation, and a turn of 360 degrees gives the
        // negative of no turn, hence the absolute value of the dot product. The dot product alone
        // would let an error of about 1.6 degrees through, so the direction of the hand's tip is
        // compared as well, to within 0.0001.
        Quaternion expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, inDegrees * MathF.PI / 180f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, inHand.LocalRotation)) > 0.9999f
            && Vector3.Distance(Vector3.Transform(Vector3.UnitY, inHand.LocalRotation), Vector3.Transform(Vector3.UnitY, expected)) < 1e-4f,
            "the hand is not turned " + inDegrees + " degrees");
    }

    [Fact]
    public void Clock_IsSpawnedWithTheFirstLawyer_AndHangsUnderItsMount()
    {
        m_Kit.Start(LawyerKit.Ada);
        // A desk without a lawyer has no clock, so the single clock out of the pool is the partner
        // desk's.
        Assert.Null(Desk(0).Timer);
        DeskCtrl desk = Desk(FirmState.PARTNER_DESK);
        Assert.Same(desk.m_TimerMount, desk.Timer!.Transform.Parent);
        Assert.Equal(1, m_Kit.World.Out(Effect.Type.LawyerTimer));

        // Rebuilt, the desk keeps its clock.
        LawyerDeskTimer clock = desk.Timer;
        m_Kit.Refresh();
        Assert.Same(clock, Desk(FirmState.PARTNER_DESK).Timer);
        // Still one, so the rebuild neither spawned a second clock nor lost the first.
        Assert.Equal(1, m_Kit.World.Out(Effect.Type.LawyerTimer));
    }

    // ---- clicks ----

    [Fact]
    public void OnlyADeskWithALawyer_IsClickable_AndOnlyDuringTheDay()
    {
        m_Kit.Start(LawyerKit.Ada);
        DeskCtrl staffed = Desk(FirmState.PARTNER_DESK);
        DeskCtrl empty = Desk(0);
        List<LawyerCtrl> clicked = m_Kit.Hear(LawyerCtrl.MsgOutput_Clicked);
        // Having a lawyer is not enough: before the day starts the region is switched off.
        Assert.False(staffed.m_ClickRegion!.SceneObject.ActiveSelf);

        Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnDayStart);
        m_Kit.Session.Step();
        Assert.True(staffed.m_ClickRegion.SceneObject.ActiveSelf);
        Assert.False(empty.m_ClickRegion!.SceneObject.ActiveSelf);
        // Sent by hand to both desks, past the click region, so the desk's own check is tested
        // too: only the staffed desk may pass the click on, with its lawyer as the argument.
        Messenger.Root.Send(staffed, InteractElement.MsgOutput_OnClicked);
        Messenger.Root.Send(empty, InteractElement.MsgOutput_OnClicked);
        m_Kit.Session.Step();
        Assert.Same(staffed.Lawyer, clicked.Single());

        Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnDayEnd, new DayStats());
        m_Kit.Session.Step();
        Assert.False(staffed.m_ClickRegion.SceneObject.ActiveSelf);
        // After the day's end a click that still arrives must be dropped, so the count stays at
        // the one from before.
        Messenger.Root.Send(staffed, InteractElement.MsgOutput_OnClicked);
        m_Kit.Session.Step();
        Assert.Single(clicked);
    }

    // ---- upgrades ----

    private List<UpgradeGroup> Offered()
    {
        // Asks as the upgrade screen would: every open group adds itself to the list in the
        // argument. The list is read without a step, which relies on the broadcast reaching its
        // listeners within the call.
        var query = new UpgradeView.SelectObjectArgs();
        Messenger.Root.Broadcast(UpgradeView.MsgInput_SelectAvailableObjects, query);
        return query.AvailableGroups;
    }

    [Fact]
    public void ADeskWithoutALawyer_IsNotOffered_UntilAHireToIt_ThenBecomesAccessible()
    {
        m_Kit.Start(LawyerKit.Ada);
        Assert.Equal([Desk(FirmState.PARTNER_DESK).Upgrades!], Offered());
        List<UpgradeGroup> accessible = m_Kit.Hear(UpgradeGroup.MsgOutput_BecameAccessible);

        // The hire names desk 1, and that desk alone may announce itself. The partner desk was
        // open already and must not be announced again.
        Messenger.Root.Broadcast(LawyerHireView.MsgOutput_HiredLawyer, new LawyerHireView.HireArgs(LawyerKit.Ben, 1));
        m_Kit.Session.Step(2);
        Assert.Equal([Desk(1).Upgrades!], accessible);
        Assert.Equal(2, Offered().Count);
    }

    [Fact]
    public void ADeskWhoseDependencyIsUnbought_StaysClosedAfterAHire()
    {
        m_Kit.Start(LawyerKit.Ada);
        // Set before the hire, because the hire is the moment the group checks whether it may
        // open.
        Desk(1).Upgrades!.m_Dependencies = [DeskUpgradeGroup.LAPTOP];
        List<UpgradeGroup> accessible = m_Kit.Hear(UpgradeGroup.MsgOutput_BecameAccessible);
        Messenger.Root.Broadcast(LawyerHireView.MsgOutput_HiredLawyer, new LawyerHireView.HireArgs(LawyerKit.Ben, 1));
        m_Kit.Session.Step(2);
        Assert.Empty(accessible);
        Assert.DoesNotContain(Desk(1).Upgrades, Offered());

        // The purchase meets the last condition, so the announcement held back at the hire comes
        // now, and just once.
        BuyAt(Desk(1), DeskUpgradeGroup.LAPTOP);
        m_Kit.Session.Step(2);
        Assert.Equal([Desk(1).Upgrades!], accessible);
    }

    private void BuyAt(DeskCtrl inDesk, string inID)
    {
        // Finds the first path holding the id and then the element on it, and broadcasts the
        // purchase as the upgrade screen would. It does not check that the desk is open for
        // upgrades, so a closed desk can buy as well. An id that is on no path makes First throw.
        DeskUpgradeGroup group = inDesk.Upgrades!;
        UpgradePath path = group.UpgradePaths.First(p => Enumerable.Range(0, p.Length).Any(i => p[i].UpgradeId == inID));
        UpgradeElement element = Enumerable.Range(0, path.Length).Select(i => path[i]).First(e => e.UpgradeId == inID);
        Messenger.Root.Broadcast(UpgradeView.MsgOutput_PurchaseUpgrade, new UpgradeResult(group, path, element));
    }

    [Fact]
    public void TheCaseSteps_MoveTheLaptopBriefcaseAndPaperweight_OfADeskThatOwnsThem()
    {
        m_Kit.Start(LawyerKit.Ada);
        DeskCtrl desk = Desk(FirmState.PARTNER_DESK);
        foreach (string id in new[] { DeskUpgradeGroup.LAPTOP, DeskUpgradeGroup.BRIEFCASE, DeskUpgradeGroup.PAPERWEIGHT })
            BuyAt(desk, id);
        DeskUpgradeGroup group = desk.Upgrades!;
        Assert.True(group.HasLaptop && group.HasBriefcase && group.HasPaperweight);
        // The resting height is read before any step moves the weight, as the later heights are
        // measured from it.
        float rest = group.m_Paperweight!.LocalPosition.Y;
        Assert.True(Shown(group.m_LaptopClosed) && !Shown(group.m_LaptopOpen) && Shown(group.m_Briefcase));

        desk.PreparingForTrial();
        Assert.True(!Shown(group.m_LaptopClosed) && Shown(group.m_LaptopOpen));
        desk.HalfwayFinishedPreparingForTrial();
        Assert.Equal(1, DisplayKit.Playing(AudioResource.EVENTS.GAME_PAPERWEIGHT_HOVER));
        m_Kit.Session.StepSeconds(0.2f);
        // The weight rises 0.25 above its rest within 0.2 seconds; two decimals leave room for its
        // movement.
        Assert.Equal(rest + 0.25f, group.m_Paperweight.LocalPosition.Y, 2);
        desk.FinishedPreparingForTrial();
        Assert.True(Shown(group.m_LaptopClosed) && !Shown(group.m_LaptopOpen));

        desk.AwayAtTrial();
        // Going to trial hides the laptop in both its forms along with the briefcase, as the
        // lawyer takes them along.
        Assert.True(!Shown(group.m_LaptopClosed) && !Shown(group.m_LaptopOpen) && !Shown(group.m_Briefcase));
        m_Kit.Session.Step();
        // The hover sound must stop when the drop begins, or it would go on playing over an empty
        // desk.
        Assert.Equal(0, DisplayKit.Playing(AudioResource.EVENTS.GAME_PAPERWEIGHT_HOVER));
        Assert.Equal(1, DisplayKit.Playing(AudioResource.EVENTS.GAME_PAPERWEIGHT_DROP));
        m_Kit.Session.StepSeconds(1f);
        Assert.Equal(rest, group.m_Paperweight.LocalPosition.Y, 4);
        desk.ReturnedFromTrial();
        Assert.True(Shown(group.m_LaptopClosed) && Shown(group.m_Briefcase));
    }

    [Fact]
    public void WithoutThoseUpgrades_TheCaseStepsChangeNothing_AndNoPaperweightSounds()
    {
        m_Kit.Start(LawyerKit.Ada);
        DeskCtrl desk = Desk(FirmState.PARTNER_DESK);
        DeskUpgradeGroup group = desk.Upgrades!;
        float rest = group.m_Paperweight!.LocalPosition.Y;
        // The weight object exists even when it was not bought, only hidden, so its height can
        // still be compared below.
        Assert.False(group.m_Paperweight.SceneObject.ActiveInHierarchy);
        desk.PreparingForTrial();
        desk.HalfwayFinishedPreparingForTrial();
        // Long enough for a hover to show, as the owned weight is up after 0.2 seconds.
        m_Kit.Session.StepSeconds(0.5f);
        desk.AwayAtTrial();
        Assert.False(Shown(group.m_LaptopOpen) || Shown(group.m_LaptopClosed) || Shown(group.m_Briefcase));
        Assert.Equal(rest, group.m_Paperweight.LocalPosition.Y);
        Assert.Equal(0, DisplayKit.Playing(AudioResource.EVENTS.GAME_PAPERWEIGHT_HOVER) + DisplayKit.Playing(AudioResource.EVENTS.GAME_PAPERWEIGHT_DROP));
    }

    [Fact]
    public void ThePaperweight_HoversFromSixtyPercentOfThePreparation()
    {
        // Bought in the firm's state before the office is built, so the desk starts out with the
        // paperweight.
        m_Kit.Start(firm => firm.GetDesk(FirmState.PARTNER_DESK)!.PurchaseUpgrade(DeskUpgradeGroup.PAPERWEIGHT), LawyerKit.Ada);
        LawyerCtrl lawyer = m_Kit.LawyerOf(LawyerKit.Ada);
        List<int> start = m_Kit.Frames(lawyer, LawyerCtrl.MsgOutput_OnStartProcessing);
        m_Kit.Match(lawyer, m_Kit.Client("A1_Right"), LawyerKit.Speech);
        m_Kit.StepUntil(() => DisplayKit.Playing(AudioResource.EVENTS.GAME_PAPERWEIGHT_HOVER) > 0, 6f, "the paperweight to hover");
        // 0.6 × 8 s.
        Assert.InRange(m_Kit.Session.Frame - start[0], 288 - 1, 288 + 1);
    }

    [Fact]
    public void TheLawyerKit_SuitsTheLawyerAtOnceAndForGood_WhileItsPreviewOnlyTriesItOn()
    {
        m_Kit.Start(LawyerKit.Ada);
        DeskCtrl desk = Desk(FirmState.PARTNER_DESK);
        LawyerCtrl lawyer = desk.Lawyer!;
        DeskUpgradeGroup group = desk.Upgrades!;
        // The kit is on the group's last path, and the test depends on that order.
        UpgradePath kitPath = group.UpgradePaths[^1];
        string normal = lawyer.Display!.Avatar!.Torso!.ID;

        group.ShowPreview(kitPath, kitPath[1]);
        Assert.Equal("LF01", lawyer.Display.Avatar.Torso!.ID);
        group.ResetPreview(kitPath);
        Assert.Equal(normal, lawyer.Display.Avatar.Torso!.ID);
        // The preview dresses only the avatar. The lawyer's state must stay untouched, or a
        // cancelled preview would leave the suit behind.
        Assert.False(lawyer.State!.HasFancySuit);

        // Counted beforehand because other beams may already be out; only the one added by the
        // purchase matters.
        int beams = m_Kit.World.Out(Effect.Type.BeamMeUpgrade);
        BuyAt(desk, DeskUpgradeGroup.LAWYER_KIT);
        Assert.True(lawyer.State.HasFancySuit);
        Assert.Equal("LF01", lawyer.Display.Avatar.Torso!.ID);
        Assert.Equal(1, DisplayKit.Playing(AudioResource.EVENTS.GAME_LAWYER_LEGAL_EAGLE_UPGRADE));
        Assert.Equal(beams + 1, m_Kit.World.Out(Effect.Type.BeamMeUpgrade));
        // The suit changes within the purchase call, while the desk swap is given 0.3 seconds to
        // take place.
        m_Kit.Session.StepSeconds(0.3f);
        Assert.True(!group.m_OldDesk!.SceneObject.ActiveSelf && group.m_NewDesk!.SceneObject.ActiveSelf);

        // A preview cleared afterwards keeps the suit; so does the next build of the office.
        group.ShowPreview(kitPath, kitPath[1]);
        group.ResetPreview(kitPath);
        Assert.Equal("LF01", lawyer.Display.Avatar.Torso!.ID);
        m_Kit.Refresh();
        // The old group belongs to the desk before the rebuild, so the new one is fetched.
        DeskUpgradeGroup rebuilt = Desk(FirmState.PARTNER_DESK).Upgrades!;
        Assert.Equal("LF01", m_Kit.LawyerOf(LawyerKit.Ada).Display!.Avatar!.Torso!.ID);
        Assert.True(!rebuilt.m_OldDesk!.SceneObject.ActiveSelf && rebuilt.m_NewDesk!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void DeskUpgrades_AreBoughtPerDesk()
    {
        m_Kit.Start(LawyerKit.Ada, LawyerKit.Ben);
        BuyAt(Desk(FirmState.PARTNER_DESK), DeskUpgradeGroup.LAPTOP);
        BuyAt(Desk(0), DeskUpgradeGroup.LAPTOP);
        Assert.True(m_Kit.Firm.GetDesk(0)!.IsUpgradePurchased(DeskUpgradeGroup.LAPTOP));
        Assert.True(Desk(0).Upgrades!.HasLaptop && Desk(FirmState.PARTNER_DESK).Upgrades!.HasLaptop);
        // Desk 1 has the same upgrade on offer but made no purchase, so buying at one desk must
        // not mark the others.
        Assert.False(Desk(1).Upgrades!.IsUpgradePurchased(DeskUpgradeGroup.LAPTOP));
        // The two purchases together take 100 from the firm's 1000.
        Assert.Equal(1000 - 100, m_Kit.Firm.Prestige);
    }

    [Fact]
    public void ADeskBackFromThePool_KeepsNothingOfItsLastLawyer_ButItsClock()
    {
        m_Kit.Start(LawyerKit.Ada);
        DeskCtrl desk = Desk(FirmState.PARTNER_DESK);
        LawyerDeskTimer clock = desk.Timer!;
        // Recycling has to clear the lawyer, the state, the index and the flag, since the next
        // user gets this same object.
        m_Kit.Manager.RecycleDesk(desk);
        Assert.False(desk.HasLawyer);
        Assert.Null(desk.State);
        Assert.Equal(-1, desk.Index);
        Assert.Equal(0, desk.Flag!.m_Animator!.GetInteger("On"));

        // Placed at another index with an empty state, so anything still showing must come from
        // the last use.
        DeskCtrl again = m_Kit.Manager.SpawnDesk(new DeskState(), 5);
        Assert.Same(desk, again);
        Assert.Same(clock, again.Timer);
        Assert.DoesNotContain(again.Upgrades, Offered());
        // A start of day would switch the region on if the desk still believed it had a lawyer.
        Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnDayStart);
        m_Kit.Session.Step();
        Assert.False(again.m_ClickRegion!.SceneObject.ActiveSelf);
    }
}
