using System.Collections;

namespace Stage.Routines;

/// <summary>
/// Handle of a routine: a slot of the scheduler and the generation of its user. A handle whose
/// routine has ended is stale and does nothing, even when the slot runs another routine.
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    internal readonly int m_Slot;
    internal readonly int m_Generation;

    internal Routine(int inSlot, int inGeneration)
    {
        m_Slot = inSlot;
        m_Generation = inGeneration;
    }

    public static Routine Null => default;

    public bool IsNull => m_Generation == 0;

    public bool IsRunning => m_Generation != 0 && Engine.IsRunning && Engine.Current.Routines.IsRunning(this);

    /// <summary>Stops the routine; its enumerators are disposed, so their <c>finally</c> blocks run.</summary>
    public void Stop()
    {
        if (m_Generation != 0 && Engine.IsRunning)
            Engine.Current.Routines.Stop(this);
    }

    /// <summary>Starts a routine on a host (null: hostless). The first step runs inside this call.</summary>
    public static Routine Start(SceneComponent? inHost, IEnumerator inSteps) =>
        Engine.Current.Routines.Start(inHost, inSteps);

    public static Routine Start(IEnumerator inSteps) => Engine.Current.Routines.Start(null, inSteps);

    /// <summary>Waits for seconds of the host's scaled time.</summary>
    public static WaitSeconds WaitSeconds(float inSeconds) => new(inSeconds, false);

    /// <summary>Waits for seconds of unscaled time.</summary>
    public static WaitSeconds WaitRealSeconds(float inSeconds) => new(inSeconds, true);

    public static WaitFrames WaitFrames(int inFrames) => new(inFrames);

    public static WaitCondition WaitUntil(Func<bool> inCondition) => new(inCondition, true);

    public static WaitCondition WaitWhile(Func<bool> inCondition) => new(inCondition, false);

    public bool Equals(Routine other) => m_Slot == other.m_Slot && m_Generation == other.m_Generation;
    public override bool Equals(object? obj) => obj is Routine r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(m_Slot, m_Generation);
    public static bool operator ==(Routine a, Routine b) => a.Equals(b);
    public static bool operator !=(Routine a, Routine b) => !a.Equals(b);

    public override string ToString() => IsNull ? "Routine(null)" : $"Routine({m_Slot}:{m_Generation})";
}

/// <summary>Yielded to wait for a number of seconds, scaled by the host's time scale unless real.</summary>
public sealed class WaitSeconds(float inSeconds, bool inRealTime)
{
    public float Seconds { get; } = inSeconds;
    public bool RealTime { get; } = inRealTime;
}

/// <summary>Yielded to wait for a number of frames.</summary>
public sealed class WaitFrames(int inFrames)
{
    public int Frames { get; } = inFrames;
}

/// <summary>Yielded to wait until a condition holds (or while it holds).</summary>
public sealed class WaitCondition(Func<bool> inCondition, bool inUntil)
{
    public Func<bool> Condition { get; } = inCondition;
    public bool Until { get; } = inUntil;

    internal bool KeepWaiting => Condition() != Until;
}

public static class RoutineExtensions
{
    /// <summary>Starts a routine hosted on this component.</summary>
    public static Routine StartRoutine(this SceneComponent inHost, IEnumerator inSteps) =>
        Engine.Current.Routines.Start(inHost, inSteps);
}
