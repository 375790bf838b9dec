namespace ORVEN.Simulation.Nav;

/// <summary>
/// Which axes of a position a placement or its tween writes (x 1, y 2, z 4).
/// </summary>
[Flags]
public enum Axis
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
    XY = X | Y,
    XZ = X | Z,
    YZ = Y | Z,
    XYZ = X | Y | Z,
}
