using System.Collections;
using System.Runtime.InteropServices;

namespace Stage.Routines;

/// <summary>
/// Runs routines once per frame in the routines phase, in the order they were started. A routine
/// steps at most once per frame (its first step runs inside Start when it may run), a nested
/// enumerator runs inline, a routine on an inactive host holds, and one on a destroyed host is
/// stopped. An exception ends the routine and is logged; routines waiting on it go on.
/// <para>
/// Time: a routine's waits and tweens count down in its host's effective time, the frame's scaled
/// delta times <see cref="TimeScale"/> times its group's scale times the host's own scale (both
/// from the host's <see cref="IRoutineHost.Membership"/>; a host without one is in no group, and hostless
/// routines ignore groups). <see cref="Paused"/>, a paused group or a paused routine freezes it
/// where it is. Native routines ignore all of that: they see only the engine's clock.
/// </para>
/// <para>
/// Frame count and deltas come from <see cref="EngineSystem.FrameClock"/>: the engine's clock, or,
/// for a scheduler of its own, a clock its owner steps, calling <see cref="Step"/> then
/// <see cref="StepEndOfFrame"/> once per frame.
/// </para>
/// </summary>
public sealed class RoutineScheduler : EngineSystem
{
    public const int MAX_GROUPS = 32;
    public const int DEFAULT_CAPACITY = 64;

    private const float WAIT_EPSILON = 1e-5f;

    private enum WaitKind : byte
    {
        None, NextFrame, Seconds, RealSeconds, Frames, Condition, Routine, Operation, Custom, EndOfFrame,
    }

    private sealed class Slot
    {
        public int Generation;
        public bool Active;
        public IRoutineHost? Host;
        public IEnumerator?[] Stack = new IEnumerator?[4];
        public int Depth;
        public WaitKind Wait;
        public float WaitRemaining;
        public int WaitFrames;
        public object? WaitObject;
        public Routine WaitRoutine;
        public int LastStepFrame;
        public bool Executing;
        public bool StopRequested;
        public bool Paused;
        public bool Native;
        // The parent is always a routine of this scheduler: its slot and generation (0: none).
        public int ParentSlot;
        public int ParentGeneration;
        public IRoutineEndListener? Listener;
        public RoutineMembership? Membership;
        public int IdentityVersion = -1;
        public string? DebugName;
    }

    private readonly List<Slot> m_Slots = new();
    private readonly Stack<int> m_Free = new();
    private readonly List<int> m_Order = new();
    private readonly List<int> m_PendingOrder = new();
    private readonly float[] m_GroupScales = new float[MAX_GROUPS];
    // Routines per host, so a host that goes costs a scan of the slots only when it had any.
    private readonly Dictionary<IRoutineHost, int> m_Hosted = new(ReferenceEqualityComparer.Instance);
    private bool m_Walking;
    private int m_Blanked;
    private int m_RunningCount;
    private int m_NativeCount;
    private int m_EndOfFrameWaiters;
    private int m_EndOfFrameStarted = -1;
    private int m_IdentityVersion;
    private int m_LastGeneration;
    private int m_Current = -1;
    private float m_CurrentDelta;
    private float m_TimeScale = 1f;
    private uint m_PausedGroups;
    // The clock's deltas for the walk under way, read once per walk.
    private float m_FrameDelta;
    private float m_FrameUnscaledDelta;

    // The scheduler whose routines are stepping now: the combinators and tweens a routine yields
    // find their scheduler here, as they are only ever stepped by one. Set once per walk, not per
    // step: storing a reference costs a write barrier, which a step of 1,000 routines would feel.
    private static RoutineScheduler? s_Stepping;

    /// <summary>The engine's scheduler; the engine gives it its clock.</summary>
    public RoutineScheduler()
    {
        Array.Fill(m_GroupScales, 1f);
        Reserve(DEFAULT_CAPACITY);
    }

    /// <summary>A scheduler of its own on the given clock, stepped by its owner.</summary>
    public RoutineScheduler(IFrameClock inClock) : this()
    {
        ArgumentNullException.ThrowIfNull(inClock);
        FrameClock = inClock;
    }

    /// <summary>The scheduler stepping a routine now, or null outside routines.</summary>
    internal static RoutineScheduler? Stepping => s_Stepping;

    public override FramePhase Phase => FramePhase.Routines;

    public int RunningCount => m_RunningCount;

    /// <summary>The global pause: no routine advances but native ones (the console's pause).</summary>
    public bool Paused { get; set; }

    /// <summary>The scheduler's global time scale, on top of the engine's clock.</summary>
    public float TimeScale
    {
        get => m_TimeScale;
        set => m_TimeScale = CheckScale(value);
    }

    /// <summary>Paused groups, one bit per group (bit n is group n).</summary>
    public uint PausedGroups
    {
        get => m_PausedGroups;
        set => m_PausedGroups = value;
    }

    /// <summary>When set, routines keep a name for <see cref="Describe"/> and odd yields are reported.</summary>
    public bool Debug { get; set; }

    /// <summary>Scaled seconds of the routine stepping now (0 in its first step, and outside routines).</summary>
    public float DeltaTime => m_Current >= 0 ? m_CurrentDelta : 0f;

    /// <summary>The routine stepping now, or <see cref="Routine.Null"/>.</summary>
    public Routine Current => m_Current >= 0 ? new Routine(this, m_Current, m_Slots[m_Current].Generation) : default;

    /// <summary>Makes room for this many routines up front, so starting them later allocates no slots.</summary>
    public void Reserve(int inCapacity)
    {
        if (inCapacity <= m_Slots.Count)
            return;
        m_Slots.Capacity = inCapacity;
        m_Order.Capacity = Math.Max(m_Order.Capacity, inCapacity);
        m_PendingOrder.Capacity = Math.Max(m_PendingOrder.Capacity, inCapacity);
        m_Free.EnsureCapacity(inCapacity);
        int first = m_Slots.Count;
        for (int i = first; i < inCapacity; i++)
            m_Slots.Add(new Slot());
        // Lowest index on top, so slots are handed out in order.
        for (int i = inCapacity - 1; i >= first; i--)
            m_Free.Push(i);
    }

    public int Capacity => m_Slots.Count;

    // ---- groups ----

    public bool IsGroupPaused(int inGroup) => (m_PausedGroups & GroupBit(inGroup)) != 0;

    public void SetGroupPaused(int inGroup, bool inPaused)
    {
        uint bit = GroupBit(inGroup);
        m_PausedGroups = inPaused ? m_PausedGroups | bit : m_PausedGroups & ~bit;
    }

    public float GetGroupTimeScale(int inGroup)
    {
        GroupBit(inGroup);
        return m_GroupScales[inGroup];
    }

    public void SetGroupTimeScale(int inGroup, float inScale)
    {
        GroupBit(inGroup);
        m_GroupScales[inGroup] = CheckScale(inScale);
    }

    /// <summary>Global scale × group scale × own scale of the host (global only for none or a host in no group).</summary>
    public float GetEffectiveTimeScale(IRoutineHost? inHost)
    {
        float scale = m_TimeScale;
        if (inHost is not null && inHost.Membership is { } membership)
            scale *= m_GroupScales[membership.Group] * membership.TimeScale;
        return scale;
    }

    internal float EffectiveTimeScaleOf(RoutineMembership inMembership) =>
        m_TimeScale * m_GroupScales[inMembership.Group] * inMembership.TimeScale;

    internal void IdentityChanged() => m_IdentityVersion++;

    internal static uint GroupBit(int inGroup)
    {
        if ((uint)inGroup >= MAX_GROUPS)
            throw new ArgumentOutOfRangeException(nameof(inGroup), inGroup, "A routine group is a number from 0 to 31.");
        return 1u << inGroup;
    }

    internal static float CheckScale(float inScale)
    {
        if (inScale < 0f || float.IsNaN(inScale))
            throw new ArgumentOutOfRangeException(nameof(inScale), inScale, "A time scale cannot be negative.");
        return inScale;
    }

    // ---- starting and stopping ----

    public Routine Start(IRoutineHost? inHost, IEnumerator inSteps) => Start(inHost, inSteps, false, default, null);

    /// <summary>
    /// A routine on the engine's own frame mechanism: it ignores the global pause, groups and the
    /// scheduler's scales, so it keeps running while the game is paused (the console's single step).
    /// </summary>
    public Routine StartNative(IRoutineHost? inHost, IEnumerator inSteps) => Start(inHost, inSteps, true, default, null);

    /// <summary>Stops the routine held in <paramref name="ioSlot"/>, then starts the new one there.</summary>
    public Routine Replace(ref Routine ioSlot, IRoutineHost? inHost, IEnumerator inSteps)
    {
        ioSlot.Stop();
        ioSlot = default;
        ioSlot = Start(inHost, inSteps);
        return ioSlot;
    }

    /// <summary>A routine that belongs to <paramref name="inParent"/>: it holds while the parent is paused.</summary>
    internal Routine StartChild(Routine inParent, IEnumerator inSteps, IRoutineEndListener? inListener)
    {
        IRoutineHost? host = null;
        bool native = false;
        if (TryGetSlot(inParent, out Slot? parent))
        {
            host = parent.Host;
            native = parent.Native;
        }
        return Start(host, inSteps, native, inParent, inListener);
    }

    private Routine Start(IRoutineHost? inHost, IEnumerator inSteps, bool inNative, Routine inParent,
        IRoutineEndListener? inListener)
    {
        ArgumentNullException.ThrowIfNull(inSteps);
        if (inHost is not null && inHost.IsDestroyed)
            throw new InvalidOperationException("Cannot start a routine on a destroyed host.");

        int index;
        if (m_Free.Count > 0)
        {
            index = m_Free.Pop();
        }
        else
        {
            index = m_Slots.Count;
            m_Slots.Add(new Slot());
        }
        Slot slot = m_Slots[index];
        slot.Generation = ++m_LastGeneration;
        if (slot.Generation <= 0)
            slot.Generation = m_LastGeneration = 1;
        slot.Active = true;
        slot.Host = inHost;
        slot.Stack[0] = inSteps;
        slot.Depth = 1;
        slot.Wait = WaitKind.None;
        slot.StopRequested = false;
        slot.Paused = false;
        slot.Native = inNative;
        slot.ParentSlot = inParent.m_Slot;
        slot.ParentGeneration = inParent.m_Generation;
        slot.Listener = inListener;
        slot.Membership = null;
        slot.IdentityVersion = -1;
        slot.DebugName = Debug ? inSteps.GetType().Name : null;
        int frame = FrameClock.FrameCount;
        slot.LastStepFrame = frame;
        m_RunningCount++;
        if (inNative)
            m_NativeCount++;
        if (inHost is not null)
            CollectionsMarshal.GetValueRefOrAddDefault(m_Hosted, inHost, out _)++;
        if (m_Walking)
            m_PendingOrder.Add(index);
        else
            m_Order.Add(index);

        var handle = new Routine(this, index, slot.Generation);
        if (CanRun(slot))
        {
            RoutineScheduler? previous = s_Stepping;
            s_Stepping = this;
            try
            {
                Advance(index, slot, 0f, frame);
            }
            finally
            {
                s_Stepping = previous;
            }
        }
        return handle;
    }

    public bool IsRunning(Routine inRoutine) => TryGetSlot(inRoutine, out _);

    private bool TryGetSlot(Routine inRoutine, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Slot? outSlot)
    {
        if (ReferenceEquals(inRoutine.m_Scheduler, this) && (uint)inRoutine.m_Slot < (uint)m_Slots.Count)
        {
            Slot slot = m_Slots[inRoutine.m_Slot];
            if (slot.Active && slot.Generation == inRoutine.m_Generation)
            {
                outSlot = slot;
                return true;
            }
        }
        outSlot = null;
        return false;
    }

    public void Stop(Routine inRoutine)
    {
        if (!TryGetSlot(inRoutine, out Slot? slot))
            return;
        if (slot.Executing)
        {
            // Stopping itself from inside its own step: finish once the step returns.
            slot.StopRequested = true;
            return;
        }
        End(inRoutine.m_Slot, slot);
    }

    public void Pause(Routine inRoutine)
    {
        if (TryGetSlot(inRoutine, out Slot? slot))
            slot.Paused = true;
    }

    public void Resume(Routine inRoutine)
    {
        if (TryGetSlot(inRoutine, out Slot? slot))
            slot.Paused = false;
    }

    public bool IsPaused(Routine inRoutine) => TryGetSlot(inRoutine, out Slot? slot) && slot.Paused;

    /// <summary>Stops every routine hosted by a component of the object (not of its children).</summary>
    public void StopAll(SceneObject inObject)
    {
        for (int i = 0; i < inObject.ComponentCount; i++)
            if (inObject.GetComponentAt(i) is SceneComponent host)
                StopHost(host);
    }

    /// <summary>Stops every routine on the host: its host is gone. Their <c>finally</c> blocks run.</summary>
    public void StopHost(IRoutineHost inHost)
    {
        if (!m_Hosted.ContainsKey(inHost))
            return;
        for (int i = 0; i < m_Slots.Count; i++)
        {
            Slot slot = m_Slots[i];
            if (slot.Active && ReferenceEquals(slot.Host, inHost))
            {
                if (slot.Executing)
                    slot.StopRequested = true;
                else
                    End(i, slot);
            }
        }
    }

    /// <summary>Running routines, one line each (names only when <see cref="Debug"/> was on at their start).</summary>
    public void Describe(List<string> ioLines)
    {
        foreach (int index in m_Order)
        {
            if (index < 0)
                continue;
            Slot slot = m_Slots[index];
            if (!slot.Active)
                continue;
            string host = slot.Host is null ? "no host" : slot.Host.Name;
            ioLines.Add($"{slot.DebugName ?? "routine"} #{index} on {host}: {slot.Wait}{(slot.Paused ? " (paused)" : "")}{(slot.Native ? " (native)" : "")}");
        }
    }

    // ---- stepping ----

    public override void Step()
    {
        if (m_Order.Count == 0 || (Paused && m_NativeCount == 0))
            return;
        Walk(false);
    }

    /// <summary>
    /// Resumes the routines that wait for the end of the frame; called first in that phase. A wait
    /// yielded from here until the next frame is one for the end of the next frame.
    /// </summary>
    public void StepEndOfFrame()
    {
        m_EndOfFrameStarted = FrameClock.FrameCount;
        if (m_EndOfFrameWaiters > 0)
            Walk(true);
    }

    private void Walk(bool inEndOfFrame)
    {
        m_Walking = true;
        RoutineScheduler? previous = s_Stepping;
        s_Stepping = this;
        IFrameClock clock = FrameClock;
        int frame = clock.FrameCount;
        m_FrameDelta = clock.DeltaTime;
        m_FrameUnscaledDelta = clock.UnscaledDeltaTime;
        try
        {
            for (int i = 0; i < m_Order.Count; i++)
            {
                int index = m_Order[i];
                if (index < 0)
                    continue;
                Slot slot = m_Slots[index];
                if (!slot.Active)
                    continue;
                if (inEndOfFrame)
                {
                    if (slot.Wait != WaitKind.EndOfFrame || slot.WaitFrames > frame || !CanRun(slot))
                        continue;
                    m_EndOfFrameWaiters--;
                    Advance(index, slot, 0f, frame);
                    continue;
                }
                if (slot.LastStepFrame == frame || !CanRun(slot))
                    continue;
                float delta = ScaledDelta(slot);
                if (KeepWaiting(slot, delta))
                    continue;
                Advance(index, slot, delta, frame);
            }
        }
        finally
        {
            s_Stepping = previous;
            m_Walking = false;
            if (m_Blanked > 0)
            {
                m_Order.RemoveAll(static i => i < 0);
                m_Blanked = 0;
            }
            if (m_PendingOrder.Count > 0)
            {
                m_Order.AddRange(m_PendingOrder);
                m_PendingOrder.Clear();
            }
        }
    }

    private bool CanRun(Slot inSlot)
    {
        if (inSlot.Paused)
            return false;
        IRoutineHost? host = inSlot.Host;
        if (host is not null && !host.IsActiveHost)
            return false;
        if (!inSlot.Native)
        {
            if (Paused)
                return false;
            if (host is not null && m_PausedGroups != 0 && MembershipOf(inSlot) is { } membership
                && (m_PausedGroups & (1u << membership.Group)) != 0)
                return false;
        }
        // A child of a combinator holds while its parent is paused.
        for (Slot parent = inSlot; parent.ParentGeneration != 0;)
        {
            Slot p = m_Slots[parent.ParentSlot];
            if (!p.Active || p.Generation != parent.ParentGeneration)
                break;
            if (p.Paused)
                return false;
            parent = p;
        }
        return true;
    }

    private RoutineMembership? MembershipOf(Slot inSlot)
    {
        if (inSlot.IdentityVersion != m_IdentityVersion)
        {
            inSlot.Membership = inSlot.Host?.Membership;
            inSlot.IdentityVersion = m_IdentityVersion;
        }
        return inSlot.Membership;
    }

    private float ScaledDelta(Slot inSlot)
    {
        if (inSlot.Native)
            return m_FrameDelta;
        float scale = m_TimeScale;
        if (inSlot.Host is not null && MembershipOf(inSlot) is { } membership)
            scale *= m_GroupScales[membership.Group] * membership.TimeScale;
        return m_FrameDelta * scale;
    }

    private bool KeepWaiting(Slot inSlot, float inDelta)
    {
        switch (inSlot.Wait)
        {
            case WaitKind.Seconds:
                inSlot.WaitRemaining -= inDelta;
                return inSlot.WaitRemaining > WAIT_EPSILON;
            case WaitKind.RealSeconds:
                inSlot.WaitRemaining -= m_FrameUnscaledDelta;
                return inSlot.WaitRemaining > WAIT_EPSILON;
            case WaitKind.Frames:
                return --inSlot.WaitFrames > 0;
            case WaitKind.Condition:
                return ((WaitCondition)inSlot.WaitObject!).KeepWaiting;
            case WaitKind.Routine:
                return inSlot.WaitRoutine.IsRunning;
            case WaitKind.Operation:
                return !((AsyncOperation)inSlot.WaitObject!).IsDone;
            case WaitKind.Custom:
                return ((IRoutineWait)inSlot.WaitObject!).KeepWaiting;
            case WaitKind.EndOfFrame:
                return true;
            default:
                return false;
        }
    }

    private void Advance(int inIndex, Slot inSlot, float inDelta, int inFrame)
    {
        int previous = m_Current;
        float previousDelta = m_CurrentDelta;
        m_Current = inIndex;
        m_CurrentDelta = inDelta;
        try
        {
            AdvanceSteps(inIndex, inSlot, inFrame);
        }
        finally
        {
            m_Current = previous;
            m_CurrentDelta = previousDelta;
        }
    }

    private void AdvanceSteps(int inIndex, Slot inSlot, int inFrame)
    {
        inSlot.LastStepFrame = inFrame;
        inSlot.Wait = WaitKind.None;
        inSlot.WaitObject = null;
        while (true)
        {
            IEnumerator top = inSlot.Stack[inSlot.Depth - 1]!;
            bool more;
            inSlot.Executing = true;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                inSlot.Executing = false;
                Log.Exception(e, inSlot.Host);
                End(inIndex, inSlot);
                return;
            }
            inSlot.Executing = false;
            if (inSlot.StopRequested || !inSlot.Active)
            {
                End(inIndex, inSlot);
                return;
            }
            if (!more)
            {
                inSlot.Stack[--inSlot.Depth] = null;
                Dispose(top);
                if (inSlot.Depth == 0)
                {
                    End(inIndex, inSlot);
                    return;
                }
                continue;
            }
            // A nested enumerator starts in this same step; a wait that already holds goes on at once.
            if (BeginWait(inSlot, top.Current))
                return;
        }
    }

    /// <summary>Sets up the wait for a yielded value; false when the routine goes on in this step.</summary>
    private bool BeginWait(Slot inSlot, object? inYield)
    {
        switch (inYield)
        {
            case null:
                inSlot.Wait = WaitKind.NextFrame;
                return true;
            case IEnumerator nested:
                if (inSlot.Depth == inSlot.Stack.Length)
                    Array.Resize(ref inSlot.Stack, inSlot.Stack.Length * 2);
                inSlot.Stack[inSlot.Depth++] = nested;
                return false;
            case Routine other:
                if (!other.IsRunning)
                    return false;
                inSlot.Wait = WaitKind.Routine;
                inSlot.WaitRoutine = other;
                return true;
            case WaitSeconds seconds:
                if (seconds.Seconds <= 0f)
                    return false;
                inSlot.Wait = seconds.RealTime ? WaitKind.RealSeconds : WaitKind.Seconds;
                inSlot.WaitRemaining = seconds.Seconds;
                return true;
            case WaitFrames frames:
                if (frames.Frames <= 0)
                    return false;
                inSlot.Wait = WaitKind.Frames;
                inSlot.WaitFrames = frames.Frames;
                return true;
            case WaitCondition condition:
                if (!condition.KeepWaiting)
                    return false;
                inSlot.Wait = WaitKind.Condition;
                inSlot.WaitObject = condition;
                return true;
            case AsyncOperation operation:
                if (operation.IsDone)
                    return false;
                inSlot.Wait = WaitKind.Operation;
                inSlot.WaitObject = operation;
                return true;
            case IRoutineWait custom:
                if (!custom.KeepWaiting)
                    return false;
                inSlot.Wait = WaitKind.Custom;
                inSlot.WaitObject = custom;
                return true;
            case WaitEndOfFrame:
            {
                inSlot.Wait = WaitKind.EndOfFrame;
                // Yielded once this frame's end has begun, it waits for the end of the next one.
                int frame = FrameClock.FrameCount;
                inSlot.WaitFrames = m_EndOfFrameStarted == frame ? frame + 1 : frame;
                m_EndOfFrameWaiters++;
                return true;
            }
            default:
                if (Debug)
                    Log.Warning($"[Routines] A routine yielded {inYield.GetType().Name}, which is no wait; it resumes next frame.", inSlot.Host);
                // Anything else is a plain frame wait, so a stray value cannot stall a routine.
                inSlot.Wait = WaitKind.NextFrame;
                return true;
        }
    }

    private void End(int inIndex, Slot inSlot)
    {
        if (!inSlot.Active)
            return;
        inSlot.Active = false;
        inSlot.StopRequested = false;
        inSlot.Paused = false;
        if (inSlot.Wait == WaitKind.EndOfFrame)
            m_EndOfFrameWaiters--;
        inSlot.Wait = WaitKind.None;
        m_RunningCount--;
        if (inSlot.Native)
            m_NativeCount--;
        if (inSlot.Host is { } host)
        {
            ref int hosted = ref CollectionsMarshal.GetValueRefOrNullRef(m_Hosted, host);
            if (--hosted == 0)
                m_Hosted.Remove(host);
        }
        inSlot.Host = null;
        inSlot.WaitObject = null;
        inSlot.Membership = null;
        IRoutineEndListener? listener = inSlot.Listener;
        inSlot.Listener = null;
        inSlot.ParentGeneration = 0;
        // Innermost first, the way nested finally blocks would unwind.
        while (inSlot.Depth > 0)
        {
            IEnumerator? e = inSlot.Stack[--inSlot.Depth];
            inSlot.Stack[inSlot.Depth] = null;
            Dispose(e);
        }
        int position = m_Order.IndexOf(inIndex);
        if (position >= 0)
        {
            if (m_Walking)
            {
                m_Order[position] = -1;
                m_Blanked++;
            }
            else
                m_Order.RemoveAt(position);
        }
        else
        {
            m_PendingOrder.Remove(inIndex);
        }
        m_Free.Push(inIndex);
        if (listener is not null)
        {
            try
            {
                listener.OnRoutineEnded(new Routine(this, inIndex, inSlot.Generation));
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private static void Dispose(IEnumerator? inEnumerator)
    {
        if (inEnumerator is not IDisposable disposable)
            return;
        try
        {
            disposable.Dispose();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    public override void Shutdown()
    {
        for (int i = 0; i < m_Slots.Count; i++)
            if (m_Slots[i].Active)
                End(i, m_Slots[i]);
    }
}
