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

    // Flags of a slot's hot record; a hostless plain routine that may run has exactly ACTIVE.
    private const byte ACTIVE = 1;
    private const byte PAUSED = 2;
    private const byte NATIVE = 4;
    private const byte HOSTED = 8;
    // A child of a combinator: it holds while its parent is paused.
    private const byte CHILD = 16;
    private const byte EXECUTING = 32;
    private const byte STOP_REQUESTED = 64;

    /// <summary>What the walk reads of a routine every frame, in one dense array.</summary>
    private struct Hot
    {
        public IEnumerator? Top;
        public IRoutineHost? Host;
        public int LastStepFrame;
        public float WaitRemaining;
        public int WaitFrames;
        public WaitKind Wait;
        public byte Flags;
    }

    /// <summary>The rest of a routine's record, read when it starts, nests, ends or is looked up.</summary>
    private sealed class Slot
    {
        public int Generation;
        public IEnumerator?[] Stack = new IEnumerator?[4];
        public int Depth;
        public Routine WaitRoutine;
        public object? WaitObject;
        // The parent is always a routine of this scheduler: its slot and generation (0: none).
        public int ParentSlot;
        public int ParentGeneration;
        public IRoutineEndListener? Listener;
        public RoutineMembership? Membership;
        public int IdentityVersion = -1;
        public string? DebugName;
    }

    private Hot[] m_Hot = System.Array.Empty<Hot>();
    private Slot[] m_Slots = System.Array.Empty<Slot>();
    private int m_SlotCount;
    private readonly Stack<int> m_Free = new();
    private readonly List<int> m_Order = new();
    private readonly List<int> m_PendingOrder = new();
    private readonly float[] m_GroupScales = new float[MAX_GROUPS];
    // Routines per host, so a host that goes costs a scan of the slots only when it had any.
    private readonly Dictionary<IRoutineHost, int> m_Hosted = new(ReferenceEqualityComparer.Instance);
    private bool m_Walking;
    // Where in the order the walk is, for its handler, and the routine whose step the walk runs
    // inline (it counts as executing, like one with the EXECUTING flag).
    private int m_WalkPosition;
    private int m_WalkStep = -1;
    private bool m_Paused;
    private int m_Blanked;
    private int m_RunningCount;
    private int m_BegunCount;
    private int m_NativeCount;
    private int m_EndOfFrameWaiters;
    private int m_EndOfFrameStarted = -1;
    private int m_IdentityVersion;
    private int m_LastGeneration;
    private int m_Current = -1;
    private float m_CurrentDelta;
    private float m_TimeScale = 1f;
    private uint m_PausedGroups;
    // The clock's deltas for the walk under way, read once per walk, and the scaled delta of every
    // routine in no group (kept in step with TimeScale when a routine changes it mid-walk).
    private float m_FrameDelta;
    private float m_FrameUnscaledDelta;
    private float m_PlainDelta;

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

    /// <summary>
    /// Routines started and nested steps begun since the engine booted. Each begins with an
    /// enumerator its caller made, so an allocation test can tell the frames on which nothing began.
    /// </summary>
    public int BegunCount => m_BegunCount;

    /// <summary>The global pause: no routine advances but native ones (the console's pause).</summary>
    public bool Paused
    {
        get => m_Paused;
        set => m_Paused = value;
    }

    /// <summary>The scheduler's global time scale, on top of the engine's clock.</summary>
    public float TimeScale
    {
        get => m_TimeScale;
        set
        {
            m_TimeScale = CheckScale(value);
            m_PlainDelta = m_FrameDelta * m_TimeScale;
        }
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
        if (inCapacity <= m_SlotCount)
            return;
        m_Order.Capacity = Math.Max(m_Order.Capacity, inCapacity);
        m_PendingOrder.Capacity = Math.Max(m_PendingOrder.Capacity, inCapacity);
        m_Free.EnsureCapacity(inCapacity);
        int first = m_SlotCount;
        Grow(inCapacity);
        // Lowest index on top, so slots are handed out in order.
        for (int i = inCapacity - 1; i >= first; i--)
            m_Free.Push(i);
    }

    public int Capacity => m_SlotCount;

    private void Grow(int inCount)
    {
        if (inCount > m_Hot.Length)
        {
            int size = Math.Max(inCount, m_Hot.Length * 2);
            System.Array.Resize(ref m_Hot, size);
            System.Array.Resize(ref m_Slots, size);
        }
        for (int i = m_SlotCount; i < inCount; i++)
            m_Slots[i] = new Slot();
        m_SlotCount = inCount;
    }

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
        if (TryGetSlot(inParent, out _))
        {
            ref Hot parent = ref m_Hot[inParent.m_Slot];
            host = parent.Host;
            native = (parent.Flags & NATIVE) != 0;
        }
        return Start(host, inSteps, native, inParent, inListener);
    }

    private Routine Start(IRoutineHost? inHost, IEnumerator inSteps, bool inNative, Routine inParent,
        IRoutineEndListener? inListener)
    {
        ArgumentNullException.ThrowIfNull(inSteps);
        if (inHost is not null && inHost.IsDestroyed)
            throw new InvalidOperationException("Cannot start a routine on a destroyed host.");
        m_BegunCount++;

        int index;
        if (m_Free.Count > 0)
        {
            index = m_Free.Pop();
        }
        else
        {
            index = m_SlotCount;
            Grow(index + 1);
        }
        Slot slot = m_Slots[index];
        slot.Generation = ++m_LastGeneration;
        if (slot.Generation <= 0)
            slot.Generation = m_LastGeneration = 1;
        slot.Stack[0] = inSteps;
        slot.Depth = 1;
        slot.ParentSlot = inParent.m_Slot;
        slot.ParentGeneration = inParent.m_Generation;
        slot.Listener = inListener;
        slot.Membership = null;
        slot.IdentityVersion = -1;
        slot.DebugName = Debug ? inSteps.GetType().Name : null;
        int frame = FrameClock.FrameCount;
        ref Hot hot = ref m_Hot[index];
        hot.Top = inSteps;
        hot.Host = inHost;
        slot.WaitObject = null;
        hot.Wait = WaitKind.None;
        hot.LastStepFrame = frame;
        hot.Flags = (byte)(ACTIVE | (inNative ? NATIVE : 0) | (inHost is not null ? HOSTED : 0)
            | (inParent.m_Generation != 0 ? CHILD : 0));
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
        if (CanRun(index))
        {
            RoutineScheduler? previous = s_Stepping;
            s_Stepping = this;
            try
            {
                StepProtected(index, 0f, frame);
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
        if (ReferenceEquals(inRoutine.m_Scheduler, this) && (uint)inRoutine.m_Slot < (uint)m_SlotCount)
        {
            Slot slot = m_Slots[inRoutine.m_Slot];
            if ((m_Hot[inRoutine.m_Slot].Flags & ACTIVE) != 0 && slot.Generation == inRoutine.m_Generation)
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
        if (!TryGetSlot(inRoutine, out _))
            return;
        if (IsExecuting(inRoutine.m_Slot))
        {
            // Stopping itself from inside its own step: finish once the step returns.
            m_Hot[inRoutine.m_Slot].Flags |= STOP_REQUESTED;
            return;
        }
        End(inRoutine.m_Slot);
    }

    public void Pause(Routine inRoutine)
    {
        if (TryGetSlot(inRoutine, out _))
            m_Hot[inRoutine.m_Slot].Flags |= PAUSED;
    }

    public void Resume(Routine inRoutine)
    {
        if (TryGetSlot(inRoutine, out _))
            m_Hot[inRoutine.m_Slot].Flags &= unchecked((byte)~PAUSED);
    }

    public bool IsPaused(Routine inRoutine) => TryGetSlot(inRoutine, out _) && (m_Hot[inRoutine.m_Slot].Flags & PAUSED) != 0;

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
        for (int i = 0; i < m_SlotCount; i++)
        {
            ref Hot hot = ref m_Hot[i];
            if ((hot.Flags & ACTIVE) != 0 && ReferenceEquals(hot.Host, inHost))
            {
                if (IsExecuting(i))
                    hot.Flags |= STOP_REQUESTED;
                else
                    End(i);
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
            Hot hot = m_Hot[index];
            if ((hot.Flags & ACTIVE) == 0)
                continue;
            string host = hot.Host is null ? "no host" : hot.Host.Name;
            ioLines.Add($"{m_Slots[index].DebugName ?? "routine"} #{index} on {host}: {hot.Wait}"
                + $"{((hot.Flags & PAUSED) != 0 ? " (paused)" : "")}{((hot.Flags & NATIVE) != 0 ? " (native)" : "")}");
        }
    }

    // ---- stepping ----

    public override void Step()
    {
        if (m_Order.Count == 0 || (m_Paused && m_NativeCount == 0))
            return;
        RoutineScheduler? outerStepping = BeginWalk();
        int outer = m_Current;
        float outerDelta = m_CurrentDelta;
        int frame = FrameClock.FrameCount;
        int position = 0;
        try
        {
            // One protected region for the whole walk: a routine that throws in its step is ended
            // and logged, and the walk goes on after it. Anything else that throws (a wait's own
            // check, a host's) leaves the walk, as it always has.
            while (true)
            {
                try
                {
                    WalkFrom(position, frame, outer, outerDelta);
                    break;
                }
                catch (Exception e) when (IsExecuting(m_Order[m_WalkPosition]))
                {
                    Failed(m_Order[m_WalkPosition], e);
                    m_Current = outer;
                    m_CurrentDelta = outerDelta;
                    position = m_WalkPosition + 1;
                }
            }
        }
        finally
        {
            m_Current = outer;
            m_CurrentDelta = outerDelta;
            EndWalk(outerStepping);
        }
    }

    /// <summary>
    /// Steps the routines from the position on. Kept apart from the protected region, so the
    /// loop's counters stay in registers; the position it is at is left in a field for the handler.
    /// </summary>
    private void WalkFrom(int inPosition, int inFrame, int inOuter, float inOuterDelta)
    {
        // Routines started during the walk wait in the pending list, so the order holds still.
        ReadOnlySpan<int> order = CollectionsMarshal.AsSpan(m_Order);
        for (int i = inPosition; i < order.Length; i++)
        {
            int index = order[i];
            if (index < 0)
                continue;
            ref Hot hot = ref m_Hot[index];
            if (hot.LastStepFrame == inFrame)
                continue;
            m_WalkPosition = i;
            if (hot.Flags != ACTIVE || hot.Wait != WaitKind.NextFrame || m_Paused)
            {
                // Its checks may run code of the game (a host's, a wait's), which sees no routine stepping.
                m_Current = inOuter;
                m_CurrentDelta = inOuterDelta;
                StepAny(index, inFrame);
                m_Current = inOuter;
                m_CurrentDelta = inOuterDelta;
                continue;
            }
            // The common case, a routine in no group that waited a frame: its step inline. What
            // it leaves as the current routine is put back before anything else runs.
            m_Current = index;
            m_CurrentDelta = m_PlainDelta;
            hot.LastStepFrame = inFrame;
            hot.Wait = WaitKind.None;
            IEnumerator top = hot.Top!;
            // Executing, without a flag to write and read back around the call.
            m_WalkStep = index;
            bool more = top.MoveNext();
            m_WalkStep = -1;
            if (AfterMoveNext(index, top, more))
                Continue(index);
        }
    }

    /// <summary>
    /// Resumes the routines that wait for the end of the frame; called first in that phase. A wait
    /// yielded from here until the next frame is one for the end of the next frame.
    /// </summary>
    public void StepEndOfFrame()
    {
        int frame = FrameClock.FrameCount;
        m_EndOfFrameStarted = frame;
        if (m_EndOfFrameWaiters == 0)
            return;
        RoutineScheduler? outerStepping = BeginWalk();
        try
        {
            for (int i = 0; i < m_Order.Count; i++)
            {
                int index = m_Order[i];
                if (index < 0)
                    continue;
                ref Hot hot = ref m_Hot[index];
                if ((hot.Flags & ACTIVE) == 0 || hot.Wait != WaitKind.EndOfFrame || hot.WaitFrames > frame || !CanRun(index))
                    continue;
                m_EndOfFrameWaiters--;
                StepProtected(index, 0f, frame);
            }
        }
        finally
        {
            EndWalk(outerStepping);
        }
    }

    /// <summary>Marks this scheduler as stepping and reads the clock, once per walk; returns the scheduler stepping before.</summary>
    private RoutineScheduler? BeginWalk()
    {
        m_Walking = true;
        RoutineScheduler? outer = s_Stepping;
        s_Stepping = this;
        IFrameClock clock = FrameClock;
        m_FrameDelta = clock.DeltaTime;
        m_FrameUnscaledDelta = clock.UnscaledDeltaTime;
        m_PlainDelta = m_FrameDelta * m_TimeScale;
        return outer;
    }

    private void EndWalk(RoutineScheduler? inOuterStepping)
    {
        s_Stepping = inOuterStepping;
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

    /// <summary>Whether the routine is inside its own step (so an exception leaving it came from there).</summary>
    private bool IsExecuting(int inIndex) =>
        (uint)inIndex < (uint)m_SlotCount && ((m_Hot[inIndex].Flags & EXECUTING) != 0 || inIndex == m_WalkStep);

    /// <summary>A routine threw in its step: it ends, and the exception is logged.</summary>
    private void Failed(int inIndex, Exception inError)
    {
        ref Hot hot = ref m_Hot[inIndex];
        hot.Flags &= unchecked((byte)~EXECUTING);
        if (m_WalkStep == inIndex)
            m_WalkStep = -1;
        Log.Exception(inError, hot.Host);
        End(inIndex);
    }

    private bool CanRun(int inIndex)
    {
        ref Hot hot = ref m_Hot[inIndex];
        byte flags = hot.Flags;
        if ((flags & PAUSED) != 0)
            return false;
        IRoutineHost? host = hot.Host;
        if (host is not null && !host.IsActiveHost)
            return false;
        if ((flags & NATIVE) == 0)
        {
            if (m_Paused)
                return false;
            if (host is not null && m_PausedGroups != 0 && MembershipOf(inIndex) is { } membership
                && (m_PausedGroups & (1u << membership.Group)) != 0)
                return false;
        }
        // A child of a combinator holds while its parent is paused.
        for (Slot parent = m_Slots[inIndex]; parent.ParentGeneration != 0;)
        {
            Slot p = m_Slots[parent.ParentSlot];
            byte parentFlags = m_Hot[parent.ParentSlot].Flags;
            if ((parentFlags & ACTIVE) == 0 || p.Generation != parent.ParentGeneration)
                break;
            if ((parentFlags & PAUSED) != 0)
                return false;
            parent = p;
        }
        return true;
    }

    private RoutineMembership? MembershipOf(int inIndex)
    {
        Slot slot = m_Slots[inIndex];
        if (slot.IdentityVersion != m_IdentityVersion)
        {
            slot.Membership = m_Hot[inIndex].Host?.Membership;
            slot.IdentityVersion = m_IdentityVersion;
        }
        return slot.Membership;
    }

    private float ScaledDelta(int inIndex)
    {
        if ((m_Hot[inIndex].Flags & NATIVE) != 0)
            return m_FrameDelta;
        float scale = m_TimeScale;
        if ((m_Hot[inIndex].Flags & HOSTED) != 0 && MembershipOf(inIndex) is { } membership)
            scale *= m_GroupScales[membership.Group] * membership.TimeScale;
        return m_FrameDelta * scale;
    }

    private bool KeepWaiting(int inIndex, float inDelta)
    {
        ref Hot hot = ref m_Hot[inIndex];
        switch (hot.Wait)
        {
            case WaitKind.Seconds:
                hot.WaitRemaining -= inDelta;
                return hot.WaitRemaining > WAIT_EPSILON;
            case WaitKind.RealSeconds:
                hot.WaitRemaining -= m_FrameUnscaledDelta;
                return hot.WaitRemaining > WAIT_EPSILON;
            case WaitKind.Frames:
                return --hot.WaitFrames > 0;
            case WaitKind.Condition:
                return ((WaitCondition)m_Slots[inIndex].WaitObject!).KeepWaiting;
            case WaitKind.Routine:
                return m_Slots[inIndex].WaitRoutine.IsRunning;
            case WaitKind.Operation:
                return !((AsyncOperation)m_Slots[inIndex].WaitObject!).IsDone;
            case WaitKind.Custom:
                return ((IRoutineWait)m_Slots[inIndex].WaitObject!).KeepWaiting;
            case WaitKind.EndOfFrame:
                return true;
            default:
                return false;
        }
    }

    /// <summary>One step of a routine outside the walk's protected region (its first step, the end of the frame).</summary>
    private void StepProtected(int inIndex, float inDelta, int inFrame)
    {
        int previous = m_Current;
        float previousDelta = m_CurrentDelta;
        m_Current = inIndex;
        m_CurrentDelta = inDelta;
        try
        {
            StepRoutine(inIndex, inFrame);
        }
        catch (Exception e) when (IsExecuting(inIndex))
        {
            Failed(inIndex, e);
        }
        finally
        {
            m_Current = previous;
            m_CurrentDelta = previousDelta;
        }
    }

    /// <summary>A routine the walk's inline step does not cover: any wait, host, group, pause or parent.</summary>
    private void StepAny(int inIndex, int inFrame)
    {
        if ((m_Hot[inIndex].Flags & ACTIVE) == 0 || !CanRun(inIndex))
            return;
        float delta = ScaledDelta(inIndex);
        if (KeepWaiting(inIndex, delta))
            return;
        m_Current = inIndex;
        m_CurrentDelta = delta;
        StepRoutine(inIndex, inFrame);
    }

    /// <summary>
    /// Runs the routine until it waits or ends. An exception from its enumerators leaves with its
    /// EXECUTING flag still set, for the caller's handler to end it.
    /// </summary>
    private void StepRoutine(int inIndex, int inFrame)
    {
        ref Hot hot = ref m_Hot[inIndex];
        hot.LastStepFrame = inFrame;
        // Only these waits hold an object; the others leave it null.
        if (hot.Wait is WaitKind.Condition or WaitKind.Operation or WaitKind.Custom)
            m_Slots[inIndex].WaitObject = null;
        hot.Wait = WaitKind.None;
        Continue(inIndex);
    }

    private void Continue(int inIndex)
    {
        while (true)
        {
            ref Hot hot = ref m_Hot[inIndex];
            IEnumerator top = hot.Top!;
            hot.Flags |= EXECUTING;
            bool more = top.MoveNext();
            // The step may have started routines, which can move the hot array.
            m_Hot[inIndex].Flags &= unchecked((byte)~EXECUTING);
            if (!AfterMoveNext(inIndex, top, more))
                return;
        }
    }

    /// <summary>Ends the routine, leaves a finished enumerator or begins the yielded wait; true when the step goes on.</summary>
    private bool AfterMoveNext(int inIndex, IEnumerator inTop, bool inMore)
    {
        ref Hot hot = ref m_Hot[inIndex];
        if ((hot.Flags & (ACTIVE | STOP_REQUESTED)) != ACTIVE)
        {
            End(inIndex);
            return false;
        }
        if (!inMore)
        {
            Slot slot = m_Slots[inIndex];
            slot.Stack[--slot.Depth] = null;
            hot.Top = slot.Depth > 0 ? slot.Stack[slot.Depth - 1] : null;
            Dispose(inTop);
            if (slot.Depth == 0)
            {
                End(inIndex);
                return false;
            }
            return true;
        }
        // A nested enumerator starts in this same step; a wait that already holds goes on at once.
        object? yielded = inTop.Current;
        if (yielded is null)
        {
            m_Hot[inIndex].Wait = WaitKind.NextFrame;
            return false;
        }
        return !BeginWait(inIndex, yielded);
    }

    /// <summary>Sets up the wait for a yielded value; false when the routine goes on in this step.</summary>
    private bool BeginWait(int inIndex, object inYield)
    {
        switch (inYield)
        {
            case IEnumerator nested:
            {
                Slot slot = m_Slots[inIndex];
                if (slot.Depth == slot.Stack.Length)
                    System.Array.Resize(ref slot.Stack, slot.Stack.Length * 2);
                slot.Stack[slot.Depth++] = nested;
                m_Hot[inIndex].Top = nested;
                m_BegunCount++;
                return false;
            }
            case Routine other:
                if (!other.IsRunning)
                    return false;
                m_Hot[inIndex].Wait = WaitKind.Routine;
                m_Slots[inIndex].WaitRoutine = other;
                return true;
            case WaitSeconds seconds:
                if (seconds.Seconds <= 0f)
                    return false;
                m_Hot[inIndex].Wait = seconds.RealTime ? WaitKind.RealSeconds : WaitKind.Seconds;
                m_Hot[inIndex].WaitRemaining = seconds.Seconds;
                return true;
            case WaitFrames frames:
                if (frames.Frames <= 0)
                    return false;
                m_Hot[inIndex].Wait = WaitKind.Frames;
                m_Hot[inIndex].WaitFrames = frames.Frames;
                return true;
            case WaitCondition condition:
                if (!condition.KeepWaiting)
                    return false;
                return SetWaitObject(inIndex, WaitKind.Condition, condition);
            case AsyncOperation operation:
                if (operation.IsDone)
                    return false;
                return SetWaitObject(inIndex, WaitKind.Operation, operation);
            case IRoutineWait custom:
                if (!custom.KeepWaiting)
                    return false;
                return SetWaitObject(inIndex, WaitKind.Custom, custom);
            case WaitEndOfFrame:
            {
                m_Hot[inIndex].Wait = WaitKind.EndOfFrame;
                // Yielded once this frame's end has begun, it waits for the end of the next one.
                int frame = FrameClock.FrameCount;
                m_Hot[inIndex].WaitFrames = m_EndOfFrameStarted == frame ? frame + 1 : frame;
                m_EndOfFrameWaiters++;
                return true;
            }
            default:
                if (Debug)
                    Log.Warning($"[Routines] A routine yielded {inYield.GetType().Name}, which is no wait; it resumes next frame.", m_Hot[inIndex].Host);
                // Anything else is a plain frame wait, so a stray value cannot stall a routine.
                m_Hot[inIndex].Wait = WaitKind.NextFrame;
                return true;
        }
    }

    private bool SetWaitObject(int inIndex, WaitKind inKind, object inWait)
    {
        // The check above may have started routines, which can move the hot array.
        ref Hot hot = ref m_Hot[inIndex];
        hot.Wait = inKind;
        m_Slots[inIndex].WaitObject = inWait;
        return true;
    }

    private void End(int inIndex)
    {
        ref Hot hot = ref m_Hot[inIndex];
        if ((hot.Flags & ACTIVE) == 0)
            return;
        Slot slot = m_Slots[inIndex];
        bool native = (hot.Flags & NATIVE) != 0;
        hot.Flags = 0;
        if (hot.Wait == WaitKind.EndOfFrame)
            m_EndOfFrameWaiters--;
        hot.Wait = WaitKind.None;
        m_RunningCount--;
        if (native)
            m_NativeCount--;
        if (hot.Host is { } host)
        {
            ref int hosted = ref CollectionsMarshal.GetValueRefOrNullRef(m_Hosted, host);
            if (--hosted == 0)
                m_Hosted.Remove(host);
        }
        hot.Host = null;
        slot.WaitObject = null;
        hot.Top = null;
        slot.Membership = null;
        IRoutineEndListener? listener = slot.Listener;
        slot.Listener = null;
        slot.ParentGeneration = 0;
        // Innermost first, the way nested finally blocks would unwind.
        while (slot.Depth > 0)
        {
            IEnumerator? e = slot.Stack[--slot.Depth];
            slot.Stack[slot.Depth] = null;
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
                listener.OnRoutineEnded(new Routine(this, inIndex, slot.Generation));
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
        for (int i = 0; i < m_SlotCount; i++)
            if ((m_Hot[i].Flags & ACTIVE) != 0)
                End(i);
    }
}
