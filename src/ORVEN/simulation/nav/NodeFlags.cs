namespace ORVEN.Simulation.Nav;

/// <summary>State bits of one grid node.</summary>
[Flags]
public enum NodeFlags
{
    None = 0,

    /// <summary>Never walkable.</summary>
    Disabled = 1,

    /// <summary>The search crosses it only when it is the search's start or end.</summary>
    DestinationOnly = 2,

    /// <summary>Walkable only for the agent whose occupying node it is.</summary>
    Occupied = 4,

    /// <summary>Soft floor: footsteps use it as their floor material. The search ignores it.</summary>
    Soft = 8,
}
