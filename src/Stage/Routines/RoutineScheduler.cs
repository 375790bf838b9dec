using System.Collections;

namespace Stage.Routines;

/// <summary>
/// Runs routines once per frame in the routines phase, in the order they were started. A routine
/// steps at most once per frame (its first step runs inside Start), a nested enumerator runs
/// inline, a routine on an inactive host holds, and one on a destroyed host is stopped. An
/// exception ends the routine and is logged; routines waiting on it go on.
/// </summary>
public sealed class RoutineScheduler : EngineSystem
{
    private enum WaitKind : byte { None, NextFrame, Seconds, RealSeconds, Frames, Condition, Routine, Operation }

    private sealed class Slot
    {
        public int Generation;
        public bool Active;
        public SceneComponent? Host;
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
    }

    private readonly List<Slot> m_Slots = new();
    private readonly Stack<int> m_Free = new();
    private readonly List<int> m_Order = new();
    private readonly List<int> m_PendingOrder = new();
    private bool m_Walking;
    private int m_RunningCount;

    public override FramePhase Phase => FramePhase.Routines;

    public int RunningCount => m_RunningCount;

    /// <summary>When set, no routine advances (the console's pause).</summary>
    public bool Paused { get; set; }

    public Routine Start(SceneComponent? inHost, IEnumerator inSteps)
    {
        ArgumentNullException.ThrowIfNull(inSteps);
        if (inHost is not null && inHost.m_Destroyed)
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
        slot.Generation++;
        slot.Active = true;
        slot.Host = inHost;
        slot.Stack[0] = inSteps;
        slot.Depth = 1;
        slot.Wait = WaitKind.None;
        slot.StopRequested = false;
        slot.LastStepFrame = Clock.FrameCount;
        m_RunningCount++;
        if (inHost is not null)
            inHost.m_RoutineCount++;
        if (m_Walking)
            m_PendingOrder.Add(index);
        else
            m_Order.Add(index);

        var handle = new Routine(index, slot.Generation);
        if (CanRun(slot))
            Advance(index, slot);
        return handle;
    }

    public bool IsRunning(Routine inRoutine)
    {
        if ((uint)inRoutine.m_Slot >= (uint)m_Slots.Count)
            return false;
        Slot slot = m_Slots[inRoutine.m_Slot];
        return slot.Active && slot.Generation == inRoutine.m_Generation;
    }

    public void Stop(Routine inRoutine)
    {
        if (!IsRunning(inRoutine))
            return;
        Slot slot = m_Slots[inRoutine.m_Slot];
        if (slot.Executing)
        {
            // Stopping itself from inside its own step: finish once the step returns.
            slot.StopRequested = true;
            return;
        }
        End(inRoutine.m_Slot, slot);
    }

    internal void StopHost(SceneComponent inHost)
    {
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

    public override void Step()
    {
        if (Paused || m_Order.Count == 0)
            return;
        m_Walking = true;
        int frame = Clock.FrameCount;
        try
        {
            for (int i = 0; i < m_Order.Count; i++)
            {
                int index = m_Order[i];
                if (index < 0)
                    continue;
                Slot slot = m_Slots[index];
                if (!slot.Active || slot.LastStepFrame == frame || !CanRun(slot))
                    continue;
                if (KeepWaiting(slot))
                    continue;
                Advance(index, slot);
            }
        }
        finally
        {
            m_Walking = false;
            m_Order.RemoveAll(static i => i < 0);
            if (m_PendingOrder.Count > 0)
            {
                m_Order.AddRange(m_PendingOrder);
                m_PendingOrder.Clear();
            }
        }
    }

    private static bool CanRun(Slot inSlot)
    {
        SceneComponent? host = inSlot.Host;
        return host is null || host.SceneObject.ActiveInHierarchy;
    }

    private bool KeepWaiting(Slot inSlot)
    {
        switch (inSlot.Wait)
        {
            case WaitKind.Seconds:
                inSlot.WaitRemaining -= Clock.DeltaTime;
                return inSlot.WaitRemaining > 1e-5f;
            case WaitKind.RealSeconds:
                inSlot.WaitRemaining -= Clock.UnscaledDeltaTime;
                return inSlot.WaitRemaining > 1e-5f;
            case WaitKind.Frames:
                return --inSlot.WaitFrames > 0;
            case WaitKind.Condition:
                return ((WaitCondition)inSlot.WaitObject!).KeepWaiting;
            case WaitKind.Routine:
                return IsRunning(inSlot.WaitRoutine);
            case WaitKind.Operation:
                return !((AsyncOperation)inSlot.WaitObject!).IsDone;
            default:
                return false;
        }
    }

    private void Advance(int inIndex, Slot inSlot)
    {
        inSlot.LastStepFrame = Clock.FrameCount;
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
                (top as IDisposable)?.Dispose();
                inSlot.Stack[--inSlot.Depth] = null;
                if (inSlot.Depth == 0)
                {
                    End(inIndex, inSlot);
                    return;
                }
                continue;
            }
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
                if (!IsRunning(other))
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
            default:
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
        m_RunningCount--;
        if (inSlot.Host is not null)
            inSlot.Host.m_RoutineCount--;
        inSlot.Host = null;
        inSlot.WaitObject = null;
        // Innermost first, the way nested finally blocks would unwind.
        while (inSlot.Depth > 0)
        {
            IEnumerator? e = inSlot.Stack[--inSlot.Depth];
            inSlot.Stack[inSlot.Depth] = null;
            try
            {
                (e as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        int position = m_Order.IndexOf(inIndex);
        if (position >= 0)
        {
            if (m_Walking)
                m_Order[position] = -1;
            else
                m_Order.RemoveAt(position);
        }
        else
        {
            m_PendingOrder.Remove(inIndex);
        }
        m_Free.Push(inIndex);
    }

    public override void Shutdown()
    {
        for (int i = 0; i < m_Slots.Count; i++)
            if (m_Slots[i].Active)
                End(i, m_Slots[i]);
    }
}
