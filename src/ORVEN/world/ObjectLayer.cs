namespace ORVEN.World;

/// <summary>
/// The pause layers: the unit of pausing and time scaling. A layer's number is its routine group,
/// so its bit in the scheduler's paused-group mask is 1 shifted left by the number.
/// </summary>
public enum ObjectLayer
{
    World = 0,
    UI = 1,
    System = 2,
}
