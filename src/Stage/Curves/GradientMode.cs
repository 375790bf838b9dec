namespace Stage;

public enum GradientMode
{
    /// <summary>Linear between neighbouring keys.</summary>
    Blend = 0,
    /// <summary>The value of the first key at or after the time, so colours change in steps.</summary>
    Fixed = 1,
}
