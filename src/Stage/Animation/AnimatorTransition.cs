namespace Stage.Animation;

/// <summary>
/// A transition to a state: it fires when every condition holds and, with an exit time, once the
/// source state's normalized time has reached it. Its duration is in seconds; during it both
/// states advance, and the destination becomes current when it ends.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> m_Conditions = new();

    internal AnimatorTransition(AnimatorState inDestination) => Destination = inDestination;

    public AnimatorState Destination { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => m_Conditions;

    internal List<AnimatorCondition> ConditionList => m_Conditions;

    public bool HasExitTime { get; set; }

    public float ExitTime { get; set; } = 1f;

    /// <summary>Seconds.</summary>
    public float Duration { get; set; }

    /// <summary>Normalized time at which the destination starts.</summary>
    public float Offset { get; set; }

    public AnimatorTransition When(AnimatorConditionMode inMode, string inParameter, float inThreshold = 0f)
    {
        m_Conditions.Add(new AnimatorCondition(inMode, inParameter, inThreshold));
        return this;
    }

    public AnimatorTransition WithExitTime(float inExitTime)
    {
        HasExitTime = true;
        ExitTime = inExitTime;
        return this;
    }

    public AnimatorTransition WithDuration(float inSeconds)
    {
        Duration = inSeconds;
        return this;
    }

    // Parameter indices of the conditions, resolved when the graph is compiled.
    internal int[] m_ParameterIndices = [];

    public override string ToString() => "-> " + Destination.Name;
}
