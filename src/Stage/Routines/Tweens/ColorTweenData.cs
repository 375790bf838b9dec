namespace Stage.Routines;

/// <summary>
/// A colour from its value at the start to a target, each channel unclamped. With
/// <see cref="ColorUpdate.PreserveAlpha"/> the alpha written is the one the getter gives now.
/// </summary>
public sealed class ColorTweenData(Func<Color> inGetter, Action<Color> inSetter, Color inTarget, ColorUpdate inMode) : ITweenData
{
    private readonly Func<Color> m_Getter = inGetter ?? throw new ArgumentNullException(nameof(inGetter));
    private readonly Action<Color> m_Setter = inSetter ?? throw new ArgumentNullException(nameof(inSetter));
    private Color m_Start;

    public Color Target { get; set; } = inTarget;

    public ColorUpdate Mode { get; } = inMode;

    public void OnTweenStart() => m_Start = m_Getter();

    public void ApplyTween(float inPercent)
    {
        Color c = Color.LerpUnclamped(m_Start, Target, inPercent);
        if (Mode == ColorUpdate.PreserveAlpha)
            c.a = m_Getter().a;
        m_Setter(c);
    }

    public void OnTweenEnd() { }

    public override string ToString() => "Color";
}
