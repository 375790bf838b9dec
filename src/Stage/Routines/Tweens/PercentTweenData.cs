/*
 * Passes each progress on unchanged, so the action must cope with values outside 0..1 from
 * overshooting eases and waves.
 */
namespace Stage.Routines;

/// <summary>Hands the eased progress to an action.</summary>
public sealed class PercentTweenData(Action<float> inApply) : ITweenData
{
    private readonly Action<float> m_Apply = inApply ?? throw new ArgumentNullException(nameof(inApply));

    public void OnTweenStart() { }

    public void ApplyTween(float inPercent) => m_Apply(inPercent);

    public void OnTweenEnd() { }

    public override string ToString() => "Percent";
}
