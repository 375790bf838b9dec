/*
 * Describes one parameter test as an immutable value; the name is hashed once at construction, so
 * the parameter can be identified by hash, and the threshold is 0 unless given.
 */
namespace Stage.Animation;

/// <summary>One test of a transition on a parameter.</summary>
public readonly struct AnimatorCondition
{
    public AnimatorCondition(AnimatorConditionMode inMode, string inParameter, float inThreshold = 0f)
    {
        Mode = inMode;
        Parameter = inParameter;
        ParameterHash = Hash32.Of(inParameter);
        Threshold = inThreshold;
    }

    public AnimatorConditionMode Mode { get; }

    public string Parameter { get; }

    public int ParameterHash { get; }

    public float Threshold { get; }

    public override string ToString() => Parameter + " " + Mode + " " + Threshold;
}
