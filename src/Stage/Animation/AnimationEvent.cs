namespace Stage.Animation;

/// <summary>
/// A call made when a state passes a normalized time (once per loop of a looping state): the
/// method of that name on the animator's object, with no argument or with one float, int or
/// string argument from this event.
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float inTime, string inFunctionName)
    {
        Time = inTime;
        FunctionName = inFunctionName;
    }

    /// <summary>Normalized time within one loop, 0 to 1.</summary>
    public float Time { get; }

    public string FunctionName { get; }

    public float FloatParameter { get; init; }

    public int IntParameter { get; init; }

    public string StringParameter { get; init; } = string.Empty;

    public override string ToString() => FunctionName + "@" + Time;
}
