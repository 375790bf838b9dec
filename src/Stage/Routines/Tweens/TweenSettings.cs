namespace Stage.Routines;

/// <summary>
/// How a tween runs: its duration in host seconds (or real seconds), easing curve, loops, wave and
/// what a cancel does. A float converts to the settings of a linear one-pass tween of that length.
/// </summary>
public struct TweenSettings
{
    public float Time;
    public Curve Curve;
    public LoopMode Loop;
    /// <summary>Cycles in all when looping; 0 or less is endless.</summary>
    public int LoopCount;
    public WaveKind Wave;
    public float WaveFrequency;
    public TweenCancel OnCancel;
    /// <summary>Counts unscaled seconds instead of the host's scaled time.</summary>
    public bool RealTime;

    public TweenSettings(float inTime, Curve inCurve = default)
    {
        Time = inTime;
        Curve = inCurve;
        Loop = LoopMode.None;
        LoopCount = 0;
        Wave = WaveKind.None;
        WaveFrequency = 1f;
        OnCancel = TweenCancel.Keep;
        RealTime = false;
    }

    public static implicit operator TweenSettings(float inTime) => new(inTime);

    public readonly TweenSettings Eased(Curve inCurve)
    {
        TweenSettings s = this;
        s.Curve = inCurve;
        return s;
    }

    public readonly TweenSettings Looped(LoopMode inMode, int inCount = 0)
    {
        TweenSettings s = this;
        s.Loop = inMode;
        s.LoopCount = inCount;
        return s;
    }

    public readonly TweenSettings Waved(WaveKind inWave, float inFrequency = 1f)
    {
        TweenSettings s = this;
        s.Wave = inWave;
        s.WaveFrequency = inFrequency;
        return s;
    }

    public readonly TweenSettings RevertOnCancel()
    {
        TweenSettings s = this;
        s.OnCancel = TweenCancel.Revert;
        return s;
    }

    public readonly TweenSettings CompleteOnCancel()
    {
        TweenSettings s = this;
        s.OnCancel = TweenCancel.Complete;
        return s;
    }

    public readonly TweenSettings Unscaled()
    {
        TweenSettings s = this;
        s.RealTime = true;
        return s;
    }

    /// <summary>Cycles the tween runs, or 0 for endless.</summary>
    internal readonly int Cycles => Loop == LoopMode.None ? 1 : LoopCount > 0 ? LoopCount : 0;
}
