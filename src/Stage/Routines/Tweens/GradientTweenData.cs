/*
 * Looks each eased progress up in the gradient and passes the colour to the setter; no start value
 * is captured, so a revert applies the gradient's colour at the curve's start, not the one held
 * before the tween.
 */
namespace Stage.Routines;

/// <summary>A colour read along a gradient at the progress; with preserve alpha the current alpha stays.</summary>
public sealed class GradientTweenData(Func<Color> inGetter, Action<Color> inSetter, Gradient inGradient, ColorUpdate inMode) : ITweenData
{
    private readonly Func<Color> m_Getter = inGetter ?? throw new ArgumentNullException(nameof(inGetter));
    private readonly Action<Color> m_Setter = inSetter ?? throw new ArgumentNullException(nameof(inSetter));
    private readonly Gradient m_Gradient = inGradient ?? throw new ArgumentNullException(nameof(inGradient));

    public ColorUpdate Mode { get; } = inMode;

    public void OnTweenStart() { }

    public void ApplyTween(float inPercent)
    {
        Color c = m_Gradient.Evaluate(inPercent);
        // Alpha is read again at every step, so a fade running alongside on the same colour is
        // kept.
        if (Mode == ColorUpdate.PreserveAlpha)
            c.a = m_Getter().a;
        m_Setter(c);
    }

    public void OnTweenEnd() { }

    public override string ToString() => "Gradient";
}
