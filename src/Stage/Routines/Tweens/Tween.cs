using System.Collections;
using System.Numerics;

namespace Stage.Routines;

/// <summary>
/// A value tween: an enumerator that a routine yields (or <see cref="Play"/> starts) and that drives
/// an <see cref="ITweenData"/>. Its first step calls the start hook and applies progress 0; each
/// later step adds the host's scaled frame time and applies the eased progress; the step that
/// reaches the duration applies the exact end value and calls the end hook. A zero duration does all
/// of that in the first step. Pausing the routine holds the value. Stopping the routine before the
/// end keeps, reverts or completes the value as the settings say. A tween that has ended can be
/// yielded again and runs anew from the value it finds.
/// </summary>
public sealed class Tween : IEnumerator, IDisposable
{
    private const double EPSILON = 1e-5;

    private enum State : byte { Idle, Running, Done }

    private readonly ITweenData m_Data;
    private TweenSettings m_Settings;
    private RoutineScheduler? m_Scheduler;
    private State m_State;
    private double m_Elapsed;
    private int m_Cycle;

    public Tween(ITweenData inData, TweenSettings inSettings)
    {
        ArgumentNullException.ThrowIfNull(inData);
        m_Data = inData;
        m_Settings = inSettings;
    }

    public ITweenData Data => m_Data;

    public TweenSettings Settings
    {
        get => m_Settings;
        set => m_Settings = value;
    }

    public bool IsRunning => m_State == State.Running;

    object? IEnumerator.Current => null;

    /// <summary>Starts the tween as a routine of its own on the host (null: hostless).</summary>
    public Routine Play(IRoutineHost? inHost) => Routine.Start(inHost, this);

    public bool MoveNext()
    {
        switch (m_State)
        {
            case State.Running:
                return Advance();
            case State.Done:
                m_State = State.Idle;
                goto default;
            default:
                m_Scheduler = RoutineScheduler.Stepping;
                m_Elapsed = 0;
                m_Cycle = 0;
                m_State = State.Running;
                m_Data.OnTweenStart();
                if (!(m_Settings.Time > 0f))
                {
                    Finish(EndPercent(0));
                    return false;
                }
                m_Data.ApplyTween(Shape(0f, 0));
                return true;
        }
    }

    private bool Advance()
    {
        float delta = m_Scheduler is null ? 0f : m_Settings.RealTime ? m_Scheduler.FrameClock.UnscaledDeltaTime : m_Scheduler.DeltaTime;
        m_Elapsed += delta;
        double duration = m_Settings.Time;
        int cycles = m_Settings.Cycles;
        if (!(duration > 0))
        {
            // Settings changed to no duration while running: end now rather than loop on nothing.
            Finish(EndPercent(m_Cycle));
            return false;
        }
        while (m_Elapsed >= duration - EPSILON)
        {
            if (cycles > 0 && m_Cycle + 1 >= cycles)
            {
                Finish(EndPercent(m_Cycle));
                return false;
            }
            m_Elapsed -= duration;
            if (m_Elapsed < EPSILON)
                m_Elapsed = 0;
            m_Cycle++;
        }
        m_Data.ApplyTween(Shape((float)(m_Elapsed / duration), m_Cycle));
        return true;
    }

    private void Finish(float inPercent)
    {
        m_State = State.Done;
        m_Data.ApplyTween(inPercent);
        m_Data.OnTweenEnd();
    }

    private float EndPercent(int inCycle) => Shape(1f, inCycle);

    /// <summary>The progress the data receives at time <paramref name="inT"/> (0..1) of a cycle.</summary>
    public float Shape(float inT, int inCycle)
    {
        if (m_Settings.Loop == LoopMode.PingPong && (inCycle & 1) == 1)
            inT = 1f - inT;
        float p = m_Settings.Curve.Evaluate(inT);
        return m_Settings.Wave == WaveKind.None ? p : EvaluateWave(m_Settings.Wave, m_Settings.WaveFrequency, p);
    }

    public static float EvaluateWave(WaveKind inWave, float inFrequency, float inT)
    {
        float cycles = inFrequency * inT;
        float phase = cycles - MathF.Floor(cycles);
        switch (inWave)
        {
            case WaveKind.Sine:
                return MathF.Sin(2f * MathF.PI * phase);
            case WaveKind.Cosine:
                return (1f - MathF.Cos(2f * MathF.PI * phase)) * 0.5f;
            case WaveKind.Square:
                return inT <= 0f || inT >= 1f ? 0f : phase < 0.5f ? 1f : -1f;
            case WaveKind.FadingSine:
                return MathF.Sin(2f * MathF.PI * phase) * (1f - inT);
            default:
                return inT;
        }
    }

    /// <summary>Called when the routine stops: a tween cut short keeps, reverts or completes its value.</summary>
    public void Dispose()
    {
        if (m_State != State.Running)
        {
            m_State = State.Idle;
            return;
        }
        m_State = State.Idle;
        switch (m_Settings.OnCancel)
        {
            case TweenCancel.Revert:
                m_Data.ApplyTween(Shape(0f, 0));
                break;
            case TweenCancel.Complete:
                int cycles = m_Settings.Cycles;
                m_Data.ApplyTween(EndPercent(cycles > 0 ? cycles - 1 : m_Cycle));
                m_Data.OnTweenEnd();
                break;
        }
    }

    /// <summary>Forgets a run without touching the value.</summary>
    public void Reset() => m_State = State.Idle;

    public override string ToString() => m_Data.ToString() ?? nameof(Tween);

    // ---- built-in tweens ----

    /// <summary>A float from one value to another through a setter.</summary>
    public static Tween Float(float inFrom, float inTo, Action<float> inSetter, TweenSettings inSettings) =>
        new(new FloatTweenData(null, inFrom, inTo, inSetter), inSettings);

    /// <summary>A float from the value the getter gives at the start to a target.</summary>
    public static Tween FloatTo(Func<float> inGetter, float inTo, Action<float> inSetter, TweenSettings inSettings) =>
        new(new FloatTweenData(inGetter, 0f, inTo, inSetter), inSettings);

    /// <summary>The eased progress itself, for a caller that interpolates its own values.</summary>
    public static Tween Percent(Action<float> inApply, TweenSettings inSettings) =>
        new(new PercentTweenData(inApply), inSettings);

    /// <summary>A colour from its value at the start to a target.</summary>
    public static Tween Color(Func<Color> inGetter, Action<Color> inSetter, Color inTarget, TweenSettings inSettings,
        ColorUpdate inMode = ColorUpdate.Full) =>
        new(new ColorTweenData(inGetter, inSetter, inTarget, inMode), inSettings);

    /// <summary>A colour read along a gradient.</summary>
    public static Tween Gradient(Func<Color> inGetter, Action<Color> inSetter, Gradient inGradient, TweenSettings inSettings,
        ColorUpdate inMode = ColorUpdate.Full) =>
        new(new GradientTweenData(inGetter, inSetter, inGradient, inMode), inSettings);

    public static Tween Position(Transform inTransform, Vector3 inTarget, TweenSettings inSettings, bool inLocal = true) =>
        new(new PositionTweenData(inTransform, inTarget, inLocal), inSettings);

    public static Tween Scale(Transform inTransform, Vector3 inTarget, TweenSettings inSettings) =>
        new(new ScaleTweenData(inTransform, inTarget), inSettings);

    /// <summary>Local rotation to Euler angles in degrees.</summary>
    public static Tween Rotation(Transform inTransform, Vector3 inEulerTarget, TweenSettings inSettings,
        RotationMode inMode = RotationMode.Shortest) =>
        new(new RotationTweenData(inTransform, inEulerTarget, inMode), inSettings);
}
