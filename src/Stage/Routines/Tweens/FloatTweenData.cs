namespace Stage.Routines;

/// <summary>A float through a setter, from a fixed value or from the getter's value at the start; unclamped.</summary>
public sealed class FloatTweenData(Func<float>? inGetter, float inFrom, float inTo, Action<float> inSetter) : ITweenData
{
    private readonly Func<float>? m_Getter = inGetter;
    private readonly Action<float> m_Setter = inSetter ?? throw new ArgumentNullException(nameof(inSetter));
    private float m_Start = inFrom;

    public float Target { get; set; } = inTo;

    public void OnTweenStart()
    {
        if (m_Getter is not null)
            m_Start = m_Getter();
    }

    public void ApplyTween(float inPercent) => m_Setter(m_Start + (Target - m_Start) * inPercent);

    public void OnTweenEnd() { }

    public override string ToString() => "Float";
}
