using System.Numerics;
using ORVEN.Simulation.Nav;

namespace ORVEN.Tests.Simulation.Nav;

/// <summary>A bare agent for searches that need no walker component.</summary>
public sealed class TestAgent : INavAgent
{
    public NodeFilter NodeFilter { get; set; } = NodeFilter.NPC | NodeFilter.Player;
    public int CurrentNode { get; set; }
    public int OccupyingNode { get; set; } = -1;
    public int? FollowerNode { get; set; }
    public Vector3 CurrentPosition { get; set; }
}
