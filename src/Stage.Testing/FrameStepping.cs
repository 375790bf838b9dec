namespace Stage.Testing;

/// <summary>The bounded wait both test sessions share.</summary>
internal static class FrameStepping
{
    /// <summary>Steps until the condition holds; fails with what was awaited when the bound is hit.</summary>
    public static int Until(Action inStep, Func<bool> inCondition, int inMaxFrames, string? inWhat)
    {
        for (int i = 0; i < inMaxFrames; i++)
        {
            if (inCondition())
                return i;
            inStep();
        }
        if (inCondition())
            return inMaxFrames;
        throw new TimeoutException($"Waited {inMaxFrames} frames for {inWhat ?? "a condition"}, and it never held.");
    }
}
