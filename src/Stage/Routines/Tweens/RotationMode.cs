namespace Stage.Routines;

public enum RotationMode
{
    /// <summary>The shortest way to the target orientation.</summary>
    Shortest = 0,
    /// <summary>The Euler angles themselves are interpolated, so −360 about Z is one whole turn.</summary>
    Absolute = 1,
}
