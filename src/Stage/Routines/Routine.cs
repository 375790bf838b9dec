using System.Collections;

namespace Stage.Routines;

/// <summary>
/// Handle of a routine: its scheduler, a slot and the generation of the slot's user. A handle whose
/// routine has ended is stale and does nothing, even when the slot runs another routine.
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    internal readonly RoutineScheduler? m_Scheduler;
    internal readonly int m_Slot;
    internal readonly int m_Generation;

    internal Routine(RoutineScheduler inScheduler, int inSlot, int inGeneration)
    {
        m_Scheduler = inScheduler;
        m_Slot = inSlot;
        m_Generation = inGeneration;
    }

    public static Routine Null => default;

    public bool IsNull => m_Generation == 0;

    public bool IsRunning => m_Scheduler is not null && m_Scheduler.IsRunning(this);

    /// <summary>True while the routine runs, so a handle field reads as "is something running here".</summary>
    public static implicit operator bool(Routine inRoutine) => inRoutine.IsRunning;

    /// <summary>Paused by <see cref="Pause"/> (not by its group or the global pause).</summary>
    public bool IsPaused => m_Scheduler is not null && m_Scheduler.IsPaused(this);

    /// <summary>Stops the routine; its enumerators are disposed, so their <c>finally</c> blocks run.</summary>
    public void Stop() => m_Scheduler?.Stop(this);

    /// <summary>Freezes the routine where it is: its waits stop counting until <see cref="Resume"/>.</summary>
    public void Pause() => m_Scheduler?.Pause(this);

    public void Resume() => m_Scheduler?.Resume(this);

    /// <summary>A step that waits until this routine has ended (at once when it already has).</summary>
    public IEnumerator Wait() => new RoutineWait(this);

    /// <summary>Starts a routine on a host (null: hostless). The first step runs inside this call.</summary>
    public static Routine Start(IRoutineHost? inHost, IEnumerator inSteps) =>
        Engine.Current.Routines.Start(inHost, inSteps);

    public static Routine Start(IEnumerator inSteps) => Engine.Current.Routines.Start(null, inSteps);

    /// <summary>
    /// Starts a routine on the engine's own frame mechanism: it runs while the scheduler is paused
    /// and ignores every time scale but the engine's. For frame-exact work such as a single step.
    /// </summary>
    public static Routine StartNative(IRoutineHost? inHost, IEnumerator inSteps) =>
        Engine.Current.Routines.StartNative(inHost, inSteps);

    /// <summary>Stops the routine held in <paramref name="ioSlot"/>, then starts the new one there.</summary>
    public static Routine Replace(ref Routine ioSlot, IRoutineHost? inHost, IEnumerator inSteps) =>
        Engine.Current.Routines.Replace(ref ioSlot, inHost, inSteps);

    /// <summary>Running routines of the current engine.</summary>
    public static int RunningCount => Engine.IsRunning ? Engine.Current.Routines.RunningCount : 0;

    /// <summary>Scaled seconds of this frame for the routine stepping now (its host's effective time); 0 outside routines.</summary>
    public static float DeltaTime => RoutineScheduler.Stepping is { } scheduler ? scheduler.DeltaTime : 0f;

    /// <summary>Waits for seconds of the host's scaled time.</summary>
    public static WaitSeconds WaitSeconds(float inSeconds) => new(inSeconds, false);

    /// <summary>Waits for seconds of unscaled time.</summary>
    public static WaitSeconds WaitRealSeconds(float inSeconds) => new(inSeconds, true);

    public static WaitFrames WaitFrames(int inFrames) => new(inFrames);

    public static WaitCondition WaitUntil(Func<bool> inCondition) => new(inCondition, true);

    public static WaitCondition WaitWhile(Func<bool> inCondition) => new(inCondition, false);

    /// <summary>Resumes in the end-of-frame phase of this frame (of the next one when yielded there).</summary>
    public static WaitEndOfFrame WaitEndOfFrame() => Routines.WaitEndOfFrame.Instance;

    // ---- combinators ----

    /// <summary>Runs the steps in parallel as routines on the same host; ends when all have ended.</summary>
    public static IEnumerator All(params IEnumerator[] inSteps) => new ParallelRoutine(inSteps, false);

    public static IEnumerator All(IReadOnlyList<IEnumerator> inSteps) => new ParallelRoutine(inSteps, false);

    /// <summary>Waits until every one of the running routines has ended.</summary>
    public static IEnumerator All(params Routine[] inRoutines) => new RoutineWaitAll(inRoutines);

    /// <summary>Runs the steps in parallel; ends with the first to end, and stops (disposes) the others.</summary>
    public static IEnumerator Race(params IEnumerator[] inSteps) => new ParallelRoutine(inSteps, true);

    public static IEnumerator Race(IReadOnlyList<IEnumerator> inSteps) => new ParallelRoutine(inSteps, true);

    /// <summary>Waits scaled seconds, then runs the steps.</summary>
    public static IEnumerator Delay(float inSeconds, IEnumerator inSteps)
    {
        yield return WaitSeconds(inSeconds);
        yield return inSteps;
    }

    /// <summary>Waits scaled seconds, then calls the action.</summary>
    public static IEnumerator Delay(float inSeconds, Action inAction)
    {
        yield return WaitSeconds(inSeconds);
        inAction();
    }

    /// <summary>A routine whose one step calls the action; started, it finishes inside Start.</summary>
    public static IEnumerator Call(Action inAction)
    {
        inAction();
        yield break;
    }

    /// <summary>Runs fresh steps from the factory again and again; <paramref name="inCount"/> below 1 is endless.</summary>
    public static IEnumerator Loop(Func<IEnumerator> inSteps, int inCount = -1)
    {
        for (int i = 0; inCount < 1 || i < inCount; i++)
            yield return inSteps();
    }

    public bool Equals(Routine other) =>
        m_Slot == other.m_Slot && m_Generation == other.m_Generation && ReferenceEquals(m_Scheduler, other.m_Scheduler);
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

/// <summary>Yielded to resume in the end-of-frame phase.</summary>
public sealed class WaitEndOfFrame
{
    internal static readonly WaitEndOfFrame Instance = new();

    private WaitEndOfFrame() { }
}
