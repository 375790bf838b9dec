using System.Collections;
using ORVEN.Messaging;
using ORVEN.Simulation;
using Stage;
using Stage.Rendering;
using Stage.Routines;

namespace ORVEN.World;

/// <summary>
/// Tints the world while the player's coffee slow motion runs: on (rising to the target amount),
/// off (falling to 0), a pulse in the boost's last seconds, and a short there-and-back hint before
/// the slow motion. The component is enabled only while the amount is above 0, so the pass costs
/// nothing otherwise. Its animations run without a host, so the world's slow motion does not slow
/// them; each one replaces the last.
///
/// Hooks: at creation the base finds the camera, then it registers its four handlers on its own
/// messenger and sets the amount to 0.
/// </summary>
public sealed class CoffeeImageEffect : ImageEffect
{
    public static readonly int INTERPOLATION = Shader.PropertyToID("_Interpolation");
    public static readonly int TARGET = Shader.PropertyToID("_Target");

    // Scene data.
    internal Color m_Color = Color.White;
    internal float m_TargetInterpolationFactor = 0.5f;
    internal float m_TransitionTime = 1.0f;
    internal float m_PulseInterpolationFactor = 0.25f;
    internal float m_PulseTransitionTime = 0.5f;

    private float m_EffectAmount;
    private Routine m_Animation;
    private bool m_CoffeeEnabled;

    public float EffectAmount => m_EffectAmount;

    /// <summary>Whether the tint is on (a pulse or a hint never changes it).</summary>
    public bool CoffeeEnabled => m_CoffeeEnabled;

    protected override void OnCreate()
    {
        base.OnCreate();
        Messenger messenger = Messenger.Require(this);
        messenger.Register(PlayerCtrl.MsgOutput_OnSlowdown, TurnOn);
        messenger.Register(PlayerCtrl.MsgOutput_OnSlowdownEnd, TurnOff);
        messenger.Register(PlayerCtrl.MsgOutput_OnSlowdownPreEndPulse, PulseEffect);
        messenger.Register(PlayerCtrl.MsgOutput_OnSlowdownHint, PulseHint);
        SetCoffeeInterpolation(0f);
    }

    public void TurnOn()
    {
        if (m_CoffeeEnabled)
            return;
        m_CoffeeEnabled = true;
        Animate(TweenTo(m_TargetInterpolationFactor, m_TransitionTime));
    }

    public void TurnOff()
    {
        if (!m_CoffeeEnabled)
            return;
        m_CoffeeEnabled = false;
        Animate(TweenTo(0f, m_TransitionTime));
    }

    public void PulseEffect()
    {
        if (!m_CoffeeEnabled)
            return;
        SetCoffeeInterpolation(m_PulseInterpolationFactor);
        Animate(TweenTo(m_TargetInterpolationFactor, m_PulseTransitionTime));
    }

    public void PulseHint()
    {
        if (m_CoffeeEnabled)
            return;
        Animate(Hint());
    }

    private IEnumerator Hint()
    {
        SetCoffeeInterpolation(0f);
        float half = m_PulseTransitionTime * 0.5f;
        yield return TweenTo(m_PulseInterpolationFactor, half);
        yield return TweenTo(0f, half);
    }

    /// <summary>Sets the amount; the component runs only above 0, and only then do the material's values change.</summary>
    public void SetCoffeeInterpolation(float inInterpolation)
    {
        m_EffectAmount = inInterpolation;
        bool on = inInterpolation > 0f;
        Enabled = on;
        if (!on || m_Material is null)
            return;
        m_Material.SetFloat(INTERPOLATION, inInterpolation);
        m_Material.SetColor(TARGET, m_Color * inInterpolation);
    }

    private Tween TweenTo(float inTarget, float inSeconds) =>
        Tween.FloatTo(() => m_EffectAmount, inTarget, SetCoffeeInterpolation, new TweenSettings(inSeconds, Curve.Linear));

    private void Animate(IEnumerator inAnimation) => Routine.Replace(ref m_Animation, null, inAnimation);
}
