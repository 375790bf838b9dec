/*
 * Checks how a waiting manager hands seats to clients: the region with the higher priority first,
 * then the seat nearest on the floor, then scene order. Each test builds regions with Area, passes
 * them to a manager and asks it for seats on behalf of clients placed by ClientAt, comparing the
 * answers by reference with the regions' own seats. A seat stays taken once acquired, so the order
 * of the calls within a test decides what each one expects.
 */
using System.Numerics;
using ORVEN.Content;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.World.Avatar;
using Stage;
using Stage.Testing;

namespace ORVEN.Tests.Simulation;

[Collection("Engine")]
public sealed class WaitingMgrTests : IDisposable
{
    private readonly EngineSession m_Session = new();

    /// <summary>
    /// The session field is initialised before this body runs, so the engine is already up when the
    /// messenger starts. The test framework makes a new instance for each test, so both start
    /// afresh.
    /// </summary>
    public WaitingMgrTests() => Messenger.Initialize();

    public void Dispose() => m_Session.Dispose();

    private static WaitRegion Area(string inName, int inPriority, params Vector3[] inSeats)
    {
        WaitRegion area = OfficeCharacters.WaitingArea(null, inName, inPriority, AvatarOrientation.South, "", inSeats);
        // A region whose upgrade is off offers no seat, so every region a test builds is switched
        // on here.
        area.EnableUpgrade(false);
        return area;
    }

    private static ClientCtrl ClientAt(Vector3 inPosition)
    {
        var owner = new SceneObject("Client");
        owner.Transform.Position = inPosition;
        return owner.Add<ClientCtrl>();
    }

    [Fact]
    public void HigherPriority_BeatsANearerSeat_AndAmongItsSeatsTheNearestWins()
    {
        WaitRegion near = Area("Near", 0, new Vector3(1f, 0f, 0f));
        WaitRegion far = Area("Far", 1, new Vector3(9f, 0f, 0f), new Vector3(6f, 0f, 0f));
        WaitingMgr waiting = OfficeCharacters.WaitingManager(null, near, far);

        // The seat at distance 1 loses because its region has priority 0. Of the two in the region
        // with priority 1, distance 6 beats 9, which is index 1.
        Assert.True(waiting.TryAcquireWaitArea(ClientAt(Vector3.Zero), out SeatingArea? seat));
        Assert.Same(far.Seats[1].Seat, seat);
        Assert.True(waiting.TryAcquireWaitArea(ClientAt(Vector3.Zero), out seat));
        Assert.Same(far.Seats[0].Seat, seat);
        // Only when the better region is full does the lower one serve.
        Assert.True(waiting.TryAcquireWaitArea(ClientAt(Vector3.Zero), out seat));
        Assert.Same(near.Seats[0].Seat, seat);
        // All three seats are taken by now; the failing call must also overwrite the seat left in
        // the variable by the call before.
        Assert.False(waiting.TryAcquireWaitArea(ClientAt(Vector3.Zero), out seat));
        Assert.Null(seat);
    }

    [Fact]
    public void Distance_IsMeasuredOnTheFloor_NotInHeight()
    {
        // The first seat is near on x and y, but far in depth; the second is near on the floor.
        WaitRegion area = Area("Area", 0, new Vector3(1f, 0f, -8f), new Vector3(3f, 5f, 0f));
        WaitingMgr waiting = OfficeCharacters.WaitingManager(null, area);

        // Squared floor distances are 1 + 64 = 65 and 9, so the second seat wins. Measured on x
        // and y they would be 1 and 34, and the first would win.
        Assert.True(waiting.TryAcquireWaitArea(ClientAt(Vector3.Zero), out SeatingArea? seat));
        Assert.Same(area.Seats[1].Seat, seat);
    }

    [Fact]
    public void EqualDistances_GoToTheFirstSeatInSceneOrder()
    {
        WaitRegion first = Area("First", 0, new Vector3(-2f, 0f, 0f));
        WaitRegion second = Area("Second", 0, new Vector3(2f, 0f, 0f));
        WaitingMgr waiting = OfficeCharacters.WaitingManager(null, first, second);

        // Both seats are 2 units away with equal priority, so only the order of the regions can
        // decide.
        Assert.True(waiting.TryAcquireWaitArea(ClientAt(Vector3.Zero), out SeatingArea? seat));
        Assert.Same(first.Seats[0].Seat, seat);
    }

    [Fact]
    public void RegionsOutOfEffect_OfferNoSeat_AndNoRegionsAtAllMeansNone()
    {
        WaitRegion area = Area("Area", 0, Vector3.Zero);
        // The seat lies exactly where the client stands, so only the switched-off region can
        // explain the refusal.
        area.DisableUpgrade();
        Assert.False(OfficeCharacters.WaitingManager(null, area).TryAcquireWaitArea(ClientAt(Vector3.Zero), out _));
        Assert.False(OfficeCharacters.WaitingManager(null).TryAcquireWaitArea(ClientAt(Vector3.Zero), out _));
    }

    [Fact]
    public void Release_FreesTheClientsSeat_EvenInARegionSwitchedOff_AndDeactivateAllKeepsTheOccupants()
    {
        WaitRegion area = Area("Area", 0, new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f));
        WaitingMgr waiting = OfficeCharacters.WaitingManager(null, area);
        ClientCtrl first = ClientAt(Vector3.Zero);
        ClientCtrl second = ClientAt(Vector3.Zero);
        waiting.TryAcquireWaitArea(first, out _);
        waiting.TryAcquireWaitArea(second, out _);

        waiting.DeactivateAll();
        Assert.False(area.UpgradeEnabled);
        Assert.Same(second, area.Seats[1].Occupant);

        // The region is already off here, so the release has to find the occupant without regard
        // to whether its region is in effect.
        waiting.ReleaseWaitArea(second);
        Assert.Null(area.Seats[1].Occupant);
        Assert.Same(first, area.Seats[0].Occupant);
    }
}
