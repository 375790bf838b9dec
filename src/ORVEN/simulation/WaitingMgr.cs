using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Stage;

namespace ORVEN.Simulation;

/// <summary>
/// Hands out the office's waiting seats over its waiting regions. A region of higher priority
/// always wins; within a priority the nearest free seat does, and a tie goes to the first seat in
/// scene order. Only regions whose upgrade is in effect offer seats.
/// </summary>
public sealed class WaitingMgr : SceneComponent
{
    // Scene data, in the scene's order.
    internal WaitRegion[] m_WaitGroups = [];

    public IReadOnlyList<WaitRegion> WaitGroups => m_WaitGroups;

    /// <summary>Seats the client in the best free seat: true with the seat, or false without one.</summary>
    public bool TryAcquireWaitArea(ClientCtrl inClient, [NotNullWhen(true)] out SeatingArea? outSeat)
    {
        Vector3 from = inClient.Transform.Position;
        WaitRegion.SeatState? best = null;
        int bestPriority = int.MinValue;
        float bestDistance = float.PositiveInfinity;
        foreach (WaitRegion region in m_WaitGroups)
        {
            if (region == null || !region.UpgradeEnabled)
                continue;
            int priority = region.Priority;
            if (best is not null && priority < bestPriority)
                continue;
            foreach (WaitRegion.SeatState seat in region.Seats)
            {
                if (seat.Occupant != null)
                    continue;
                float distance = FloorDistanceSquared(from, seat.Position);
                if (best is null || priority > bestPriority || distance < bestDistance)
                {
                    best = seat;
                    bestPriority = priority;
                    bestDistance = distance;
                }
            }
        }

        if (best is null)
        {
            outSeat = null;
            return false;
        }
        best.SetOccupant(inClient);
        outSeat = best.Seat;
        return true;
    }

    // The office floor is the x-z plane; y is height and says nothing about how far a seat is.
    private static float FloorDistanceSquared(Vector3 inA, Vector3 inB)
    {
        float dx = inA.X - inB.X;
        float dz = inA.Z - inB.Z;
        return dx * dx + dz * dz;
    }

    /// <summary>Frees the first seat the client holds, looking at every region, in effect or not.</summary>
    public void ReleaseWaitArea(ClientCtrl inClient)
    {
        foreach (WaitRegion region in m_WaitGroups)
        {
            if (region == null)
                continue;
            foreach (WaitRegion.SeatState seat in region.Seats)
            {
                if (seat.Occupant == inClient)
                {
                    seat.ClearOccupant();
                    return;
                }
            }
        }
    }

    /// <summary>Takes every region in effect out of effect; whoever sits there keeps the seat.</summary>
    public void DeactivateAll()
    {
        foreach (WaitRegion region in m_WaitGroups)
        {
            if (region != null)
                region.DisableUpgrade();
        }
    }
}
