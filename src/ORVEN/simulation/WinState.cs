namespace ORVEN.Simulation;

/// <summary>A trial's outcome. Every value but WonWithRight counts as a loss.</summary>
public enum WinState
{
    WonWithRight = 0,
    LostWithRight = 1,
    LostWithoutRight = 2,
}
