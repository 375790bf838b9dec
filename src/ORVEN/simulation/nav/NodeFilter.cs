namespace ORVEN.Simulation.Nav;

/// <summary>
/// Which agents a node admits. A node with filter 0 admits every agent and an agent with filter 0
/// enters every node; otherwise node and agent must share a bit.
/// </summary>
[Flags]
public enum NodeFilter
{
    None = 0,
    NPC = 1,
    Player = 2,
}
