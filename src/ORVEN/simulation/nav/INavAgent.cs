using System.Numerics;

namespace ORVEN.Simulation.Nav;

/// <summary>What the grid and its search need to know of a walking agent.</summary>
public interface INavAgent
{
    NodeFilter NodeFilter { get; }

    int CurrentNode { get; }

    /// <summary>The node this agent holds as occupied, -1 for none.</summary>
    int OccupyingNode { get; set; }

    /// <summary>Where a walker that follows this one should stand, when set.</summary>
    int? FollowerNode { get; set; }

    Vector3 CurrentPosition { get; }
}
