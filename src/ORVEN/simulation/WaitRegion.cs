using System.Numerics;
using ORVEN.Simulation.Nav;
using Stage;

namespace ORVEN.Simulation;

/// <summary>
/// A waiting area bought as an office upgrade: its seats, and the floor regions that keep walkers
/// off its furniture, exist only while its upgrade is in effect.
///
/// Hooks: at creation it hides its renderers (as every element does) and makes one seat state per
/// seat, taking each entrance's position then.
/// </summary>
public class WaitRegion : UpgradeElement, IComparable<WaitRegion>
{
    /// <summary>One seat with its occupant.</summary>
    public sealed class SeatState
    {
        public SeatState(SeatingArea inSeat)
        {
            Seat = inSeat;
            Position = inSeat.EntrancePosition;
        }

        public SeatingArea Seat { get; }

        /// <summary>The seat entrance's world position when the state was made.</summary>
        public Vector3 Position { get; }

        public ClientCtrl? Occupant { get; private set; }

        public void SetOccupant(ClientCtrl inClient) => Occupant = inClient;

        public void ClearOccupant() => Occupant = null;
    }

    // Scene data.
    internal SeatingArea[] m_Seats = [];
    internal NavRegion[] m_Regions = [];
    internal int m_Priority;

    public WaitRegion() => m_PreviewHighlightSortingOrder = -1;

    /// <summary>One per seat, in the seats' order; empty before creation.</summary>
    public SeatState[] Seats { get; private set; } = [];

    public int Priority => m_Priority;

    protected override void OnCreate()
    {
        base.OnCreate();
        var seats = new SeatState[m_Seats.Length];
        for (int i = 0; i < seats.Length; i++)
            seats[i] = new SeatState(m_Seats[i]);
        Seats = seats;
    }

    protected internal override void OnEnableUpgrade()
    {
        base.OnEnableUpgrade();
        foreach (NavRegion region in m_Regions)
        {
            if (region != null)
                region.Activate();
        }
    }

    protected internal override void OnDisableUpgrade()
    {
        base.OnDisableUpgrade();
        // Regions restore what they saved, so they go off in the reverse order they went on.
        for (int i = m_Regions.Length - 1; i >= 0; i--)
        {
            if (m_Regions[i] != null)
                m_Regions[i].Deactivate();
        }
    }

    /// <summary>Higher priority first.</summary>
    public int CompareTo(WaitRegion? inOther) => inOther is null ? -1 : inOther.m_Priority.CompareTo(m_Priority);
}
