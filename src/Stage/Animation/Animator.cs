/*
 * Runs an animator graph as one state machine per layer. Bind, called lazily by stepping, playing
 * and parameter access, compiles the graph, loads the default values and resets the LayerRun
 * records. Step then takes the layers in order: StepLayer advances time, fires events and calls
 * state scripts, and TakeTransition tests conditions against the shared value array and hands the
 * first match to Begin. Event names resolve to delegates on the owner's components, cached per
 * animator. Scripts and event receivers run inside a step and can call back into the animator, so
 * the step checks its binding again after them.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Stage.Animation;

/// <summary>
/// Plays a graph on its object. Each simulation step (the frame loop's simulation phase, scaled
/// time times <see cref="Speed"/>) advances every layer's state, calls the events it passed, then
/// takes the first transition whose conditions hold. <see cref="IsInitialized"/> turns true at the
/// first step after the component is enabled. Parameters are read and written by name or by hash
/// (<see cref="StringToHash"/>); the state and parameters survive a disable, <see cref="Rebind"/>
/// puts them back to the graph's defaults.
/// </summary>
public sealed class Animator : SceneComponent, ISlotted
{
    /// <summary>
    /// Playback record of one layer. Bind reuses the records while the layer count stays the same
    /// and resets what a fresh start depends on; Settled is left as it is, because the version bump
    /// in Bind makes it stale.
    /// </summary>
    private sealed class LayerRun
    {
        public AnimatorState Current = null!;
        /// <summary>
        /// Normalized and not wrapped at the end of a loop: 2.25 is a quarter of the way through
        /// the third loop.
        /// </summary>
        public float Time;
        public float PreviousTime;
        /// <summary>
        /// Exclusive lower bound for the next event window: events at or before this time have had
        /// their turn. A start slightly below zero lets an event at time 0 fire.
        /// </summary>
        public float EventFrom;
        public AnimatorState? Next;
        public float NextTime;
        public float NextEventFrom;
        public float TransitionElapsed;
        public float TransitionDuration;
        /// <summary>
        /// False until a step or Play enters a state. Play reads it so that a default state that
        /// never got its enter call gets no exit call either.
        /// </summary>
        public bool Entered;
        // The state in which, at the parameters' version beside it, no transition held: while
        // both are unchanged and nothing waits on an exit time, none can hold.
        public AnimatorState? Settled;
        public int SettledVersion;
    }

    /// <summary>
    /// One receiver bound to one component. FindTargets fills exactly one of the four delegates,
    /// chosen by the method's parameter, and Fire calls the one that is not null.
    /// </summary>
    private readonly struct EventTarget
    {
        public readonly Action? NoArg;
        public readonly Action<float>? FloatArg;
        public readonly Action<int>? IntArg;
        public readonly Action<string>? StringArg;

        public EventTarget(Action? inNoArg, Action<float>? inFloat, Action<int>? inInt, Action<string>? inString)
        {
            NoArg = inNoArg;
            FloatArg = inFloat;
            IntArg = inInt;
            StringArg = inString;
        }
    }

    /// <summary>
    /// Shared by all animators and keyed by component type and method name. A null result is stored
    /// too, so a type without the method is not searched by reflection again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_Methods = new();

    private AnimatorGraph? m_Graph;
    /// <summary>
    /// One float per graph parameter, at the parameter's index in the graph, whatever its type:
    /// bools and triggers are 0 or 1 when set, and integers are exact up to 16,777,216 in
    /// magnitude.
    /// </summary>
    private float[] m_Values = [];
    // Counts changes of the parameters' values, so that a layer knows its transitions need no new test.
    private int m_ValuesVersion;
    private LayerRun[] m_Layers = [];
    /// <summary>
    /// Receivers by function name, filled at the first firing of each name. Entries stay until the
    /// graph is set or Rebind finds that the object's components changed.
    /// </summary>
    private Dictionary<string, EventTarget[]>? m_EventTargets;
    // The receivers of the graph's events, found when the animator binds, with the owner's
    // components' version then: an event's first firing (a footstep a few frames into a walk) takes
    // them from here instead of searching and making delegates in the middle of steady play. Taken
    // only while no component was added or removed since, so receivers are what a search would find.
    private Dictionary<string, EventTarget[]>? m_Prepared;
    private int m_PreparedComponents;
    private bool m_Bound;

    private int m_Slot = -1;

    int ISlotted.Slot
    {
        get => m_Slot;
        set => m_Slot = value;
    }

    public static int StringToHash(string inName) => Hash32.Of(inName);

    /// <summary>The graph played; setting it rebinds.</summary>
    public AnimatorGraph? Graph
    {
        get => m_Graph;
        set
        {
            m_Graph = value;
            // Binding waits for the next call that needs it. A step in progress sees the cleared
            // flag and stops, since its layer indices belong to the previous graph.
            m_Bound = false;
            IsInitialized = false;
            m_EventTargets = null;
            m_Prepared = null;
        }
    }

    /// <summary>Multiplies the time of every step; 0 holds the animation (transitions are still taken).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Steps with unscaled time instead of the scaled clock.</summary>
    public bool UnscaledTime { get; set; }

    public bool IsInitialized { get; private set; }

    public int LayerCount => m_Graph?.Layers.Count ?? 0;

    public int ParameterCount => m_Graph?.Parameters.Count ?? 0;

    public AnimatorParameter GetParameter(int inIndex) => m_Graph!.Parameters[inIndex];

    protected override void OnEnabled() => Engine.Current.System<AnimatorSystem>().Add(this);

    protected override void OnDisabled()
    {
        IsInitialized = false;
        Engine.Current.System<AnimatorSystem>().Remove(this);
    }

    // ---- parameters ----

    public void SetFloat(string inName, float inValue) => SetFloat(Hash32.Of(inName), inValue);
    public void SetFloat(int inHash, float inValue) => Set(inHash, inValue, AnimatorParameterType.Float);
    public float GetFloat(string inName) => GetFloat(Hash32.Of(inName));
    public float GetFloat(int inHash) => Get(inHash, AnimatorParameterType.Float);

    public void SetInteger(string inName, int inValue) => SetInteger(Hash32.Of(inName), inValue);
    public void SetInteger(int inHash, int inValue) => Set(inHash, inValue, AnimatorParameterType.Int);
    public int GetInteger(string inName) => GetInteger(Hash32.Of(inName));
    public int GetInteger(int inHash) => (int)Get(inHash, AnimatorParameterType.Int);

    public void SetBool(string inName, bool inValue) => SetBool(Hash32.Of(inName), inValue);
    public void SetBool(int inHash, bool inValue) => Set(inHash, inValue ? 1f : 0f, AnimatorParameterType.Bool);
    public bool GetBool(string inName) => GetBool(Hash32.Of(inName));
    public bool GetBool(int inHash) => Get(inHash, AnimatorParameterType.Bool) != 0f;

    public void SetTrigger(string inName) => SetTrigger(Hash32.Of(inName));
    public void SetTrigger(int inHash) => Set(inHash, 1f, AnimatorParameterType.Trigger);
    public void ResetTrigger(string inName) => ResetTrigger(Hash32.Of(inName));
    public void ResetTrigger(int inHash) => Set(inHash, 0f, AnimatorParameterType.Trigger);

    /// <summary>Whether a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string inName) => Get(Hash32.Of(inName), AnimatorParameterType.Trigger) != 0f;

    /// <summary>
    /// Looks the hash up without binding or logging, so it can probe for a parameter where a getter
    /// would write a warning.
    /// </summary>
    public bool HasParameter(int inHash) => m_Graph is not null && m_Graph.IndexOfParameter(inHash) >= 0;

    /// <summary>
    /// Binds first, so a value set before the first step is not overwritten by the defaults later.
    /// Returns -1 silently when there is no graph, and with a warning when the hash is unknown or
    /// the type differs; callers then ignore the write or read 0.
    /// </summary>
    private int ParameterIndex(int inHash, AnimatorParameterType inType)
    {
        if (!Bind())
            return -1;
        int index = m_Graph!.IndexOfParameter(inHash);
        if (index < 0)
        {
            Log.Warning("[Animator] Parameter with hash " + inHash + " does not exist in " + m_Graph.Name + " on " + Name + ".", this);
            return -1;
        }
        AnimatorParameterType type = m_Graph.Parameters[index].Type;
        if (type != inType)
        {
            Log.Warning("[Animator] Parameter " + m_Graph.Parameters[index].Name + " is a " + type + ", not a " + inType + ".", this);
            return -1;
        }
        return index;
    }

    private void Set(int inHash, float inValue, AnimatorParameterType inType)
    {
        int index = ParameterIndex(inHash, inType);
        if (index < 0)
            return;
        float value = inType == AnimatorParameterType.Int ? MathF.Truncate(inValue) : inValue;
        // Only a real change raises the version, so writing the same value every frame keeps the
        // layers' settled shortcut valid. Comparing bits makes NaN over NaN count as unchanged,
        // which a float comparison would not.
        if (BitConverter.SingleToInt32Bits(m_Values[index]) != BitConverter.SingleToInt32Bits(value))
            m_ValuesVersion++;
        m_Values[index] = value;
    }

    private float Get(int inHash, AnimatorParameterType inType)
    {
        int index = ParameterIndex(inHash, inType);
        return index >= 0 ? m_Values[index] : 0f;
    }

    // ---- states ----

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int inLayer)
    {
        if (!Bind())
            return default;
        // During a transition this is still the state being left; it changes when the transition
        // ends. The layer index must be in range, or the array access throws.
        LayerRun run = m_Layers[inLayer];
        return new AnimatorStateInfo(run.Current, run.Time);
    }

    /// <summary>The destination of a running transition; invalid when none runs.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int inLayer)
    {
        if (!Bind())
            return default;
        LayerRun run = m_Layers[inLayer];
        return run.Next is null ? default : new AnimatorStateInfo(run.Next, run.NextTime);
    }

    public bool IsInTransition(int inLayer) => Bind() && m_Layers[inLayer].Next is not null;

    public int GetLayerIndex(string inName)
    {
        if (m_Graph is null)
            return -1;
        for (int i = 0; i < m_Graph.Layers.Count; i++)
            if (m_Graph.Layers[i].Name == inName)
                return i;
        return -1;
    }

    public bool HasState(int inLayer, int inStateHash) =>
        m_Graph is not null && inLayer >= 0 && inLayer < m_Graph.Layers.Count && m_Graph.Layers[inLayer].FindState(inStateHash) is not null;

    public void Play(string inStateName, int inLayer = -1, float inNormalizedTime = float.NegativeInfinity) =>
        Play(Hash32.Of(inStateName), inLayer, inNormalizedTime);

    /// <summary>
    /// Jumps to a state (by name or path hash) at a normalized time (negative infinity: from the
    /// start), ending any transition. Layer -1 takes the first layer that has the state.
    /// </summary>
    public void Play(int inStateHash, int inLayer = -1, float inNormalizedTime = float.NegativeInfinity)
    {
        if (!Bind())
            return;
        IReadOnlyList<AnimatorLayer> layers = m_Graph!.Layers;
        AnimatorState? state = null;
        // A given layer is searched alone, and one past the end finds nothing and ends in the
        // warning. Any negative layer searches all of them in order and stops at the first hit.
        if (inLayer >= 0 && inLayer < layers.Count)
            state = layers[inLayer].FindState(inStateHash);
        else if (inLayer < 0)
            for (int i = 0; i < layers.Count && state is null; i++)
                state = layers[i].FindState(inStateHash);
        if (state is null)
        {
            Log.Warning("[Animator] Play: state with hash " + inStateHash + " could not be found on layer " + inLayer + " of " + m_Graph.Name + ".", this);
            return;
        }
        // The record comes from the state found, not from the argument, which may be -1.
        LayerRun run = m_Layers[state.Layer.Index];
        float time = float.IsNegativeInfinity(inNormalizedTime) || float.IsNaN(inNormalizedTime) ? 0f : inNormalizedTime;
        if (run.Entered)
        {
            if (run.Next is not null)
            {
                // The destination already got its enter call when the transition began, so it
                // needs an exit call as well. Next is cleared first, so a script asking during
                // that call sees no transition running.
                AnimatorState next = run.Next;
                run.Next = null;
                CallScripts(next, run.NextTime, state.Layer.Index, ScriptCall.Exit);
            }
            CallScripts(run.Current, run.Time, state.Layer.Index, ScriptCall.Exit);
        }
        Enter(run, state, time);
    }

    /// <summary>Parameters back to their defaults, every layer back to its default state.</summary>
    public void Rebind()
    {
        m_Bound = false;
        // The receivers hang on the graph and the object's components, not on the state: kept
        // while no component came or went, so a pooled effect given back allocates nothing.
        if (m_Prepared is null || SceneObject.ComponentsVersion != m_PreparedComponents)
        {
            m_EventTargets = null;
            m_Prepared = null;
        }
        // Resets the layers without calling exit scripts. The default states get their enter calls
        // in the next step, because Bind clears Entered.
        Bind();
    }

    /// <summary>Advances the animation by <paramref name="inSeconds"/> at once (times <see cref="Speed"/>).</summary>
    public void Update(float inSeconds) => Step(inSeconds * Speed);

    // ---- simulation ----

    private bool Bind()
    {
        if (m_Bound)
            return true;
        if (m_Graph is null)
            return false;
        m_Graph.Compile();
        IReadOnlyList<AnimatorParameter> parameters = m_Graph.Parameters;
        // The array is kept when its size still fits, so rebinding the same graph allocates no new
        // one; the loop below overwrites each slot.
        if (m_Values.Length != parameters.Count)
            m_Values = new float[parameters.Count];
        for (int i = 0; i < parameters.Count; i++)
            m_Values[i] = parameters[i].Type == AnimatorParameterType.Int ? MathF.Truncate(parameters[i].Default) : parameters[i].Default;
        // Makes every Settled mark in the reused records stale; without it a layer could skip
        // testing its transitions against the restored defaults.
        m_ValuesVersion++;
        IReadOnlyList<AnimatorLayer> layers = m_Graph.Layers;
        if (m_Layers.Length != layers.Count)
        {
            m_Layers = new LayerRun[layers.Count];
            for (int i = 0; i < layers.Count; i++)
                m_Layers[i] = new LayerRun();
        }
        for (int i = 0; i < layers.Count; i++)
        {
            LayerRun run = m_Layers[i];
            // Without a default state the first one is used, so such a layer needs at least one
            // state.
            run.Current = layers[i].DefaultState ?? layers[i].States[0];
            run.Time = 0f;
            // Just below zero because the event window excludes its lower bound: from exactly 0,
            // an event at time 0 would be missed in the first loop.
            run.EventFrom = -1e-6f;
            run.Next = null;
            run.Entered = false;
        }
        m_Bound = true;
        PrepareEventTargets();
        return true;
    }

    /// <summary>
    /// Resolves each distinct function name of the graph once, even when many states share it. It
    /// returns at once when Rebind kept the table, which is what makes rebinding cheap.
    /// </summary>
    private void PrepareEventTargets()
    {
        if (m_Prepared is not null)
            return;
        var prepared = new Dictionary<string, EventTarget[]>(StringComparer.Ordinal);
        foreach (AnimatorLayer layer in m_Graph!.Layers)
            foreach (AnimatorState state in layer.States)
                foreach (AnimationEvent e in state.EventList)
                    if (!prepared.ContainsKey(e.FunctionName))
                        prepared.Add(e.FunctionName, FindTargets(e.FunctionName));
        m_Prepared = prepared;
        m_PreparedComponents = SceneObject.ComponentsVersion;
        m_EventTargets ??= new Dictionary<string, EventTarget[]>(prepared.Count, StringComparer.Ordinal);
    }

    internal void SimulationStep(IFrameClock inClock)
    {
        float dt = UnscaledTime ? inClock.UnscaledDeltaTime : inClock.DeltaTime;
        Step(dt * Speed);
    }

    private void Step(float inDelta)
    {
        if (!Bind())
            return;
        IsInitialized = true;
        for (int i = 0; i < m_Layers.Length; i++)
        {
            LayerRun run = m_Layers[i];
            if (!run.Entered)
            {
                // The first step enters the default state; time starts with the next one.
                Enter(run, run.Current, run.Time);
                // The enter call may have replaced the graph, which clears the bound flag; going
                // on would use this layer index with the wrong graph.
                if (!m_Bound || m_Graph is null)
                    return;
                TakeTransition(run, i);
                continue;
            }
            StepLayer(run, i, inDelta);
            // A script or event may have rebound or replaced the graph.
            if (!m_Bound || m_Graph is null)
                return;
        }
    }

    /// <summary>
    /// Order within a step: time, events, update scripts, then the transition test, so events and
    /// scripts can set parameters that take effect in the same step. While a transition runs, both
    /// states advance and no other transition is tested, so it can be cut short by Play or a rebind
    /// but not by a condition.
    /// </summary>
    private void StepLayer(LayerRun inRun, int inLayer, float inDelta)
    {
        AnimatorState current = inRun.Current;
        inRun.PreviousTime = inRun.Time;
        inRun.Time = Advance(current, inRun.Time, inDelta);
        FireEvents(current, ref inRun.EventFrom, inRun.Time);
        if (inRun.Next is { } next)
        {
            inRun.NextTime = Advance(next, inRun.NextTime, inDelta);
            FireEvents(next, ref inRun.NextEventFrom, inRun.NextTime);
            // Counted in seconds after Speed, unlike the normalized state times. At Speed 0
            // nothing is added, so a running transition of positive duration stays open.
            inRun.TransitionElapsed += inDelta;
            CallScripts(current, inRun.Time, inLayer, ScriptCall.Update);
            CallScripts(next, inRun.NextTime, inLayer, ScriptCall.Update);
            if (inRun.TransitionElapsed >= inRun.TransitionDuration)
            {
                inRun.Next = null;
                // Kept because Time is overwritten below, while the exit call must report where
                // the old state was left.
                float leftAt = inRun.Time;
                inRun.Current = next;
                inRun.Time = inRun.NextTime;
                // Previous time moves to the new state's own scale; the old state's time could
                // otherwise look like a crossing of an exit time.
                inRun.PreviousTime = inRun.NextTime;
                inRun.EventFrom = inRun.NextEventFrom;
                // Called after the swap, so a script that queries the animator here already sees
                // the new current state and no running transition.
                CallScripts(current, leftAt, inLayer, ScriptCall.Exit);
            }
            return;
        }
        CallScripts(current, inRun.Time, inLayer, ScriptCall.Update);
        // An event or update script may have jumped to another state; that state's transitions
        // then wait for the next step.
        if (ReferenceEquals(inRun.Current, current) && inRun.Next is null)
            TakeTransition(inRun, inLayer);
    }

    /// <summary>
    /// Converts seconds to normalized time: 0.5 s in a state of length 2 at speed 1 adds 0.25. A
    /// zero or negative delta holds the time. A state without length goes straight to at least 1,
    /// which avoids the division and satisfies exit times up to 1.
    /// </summary>
    private static float Advance(AnimatorState inState, float inTime, float inDelta)
    {
        if (inDelta <= 0f)
            return inTime;
        if (inState.Length <= 0f)
            return MathF.Max(inTime, 1f);
        return inTime + inDelta * inState.Speed / inState.Length;
    }

    /// <summary>
    /// Tests the any-state transitions before the state's own, each in list order, and begins the
    /// first that holds. At most one transition begins per call, so list order is priority.
    /// </summary>
    private bool TakeTransition(LayerRun inRun, int inLayer)
    {
        AnimatorLayer layer = m_Graph!.LayerList[inLayer];
        AnimatorState current = inRun.Current;
        // Exit times depend on the state's time, which moves without changing the parameters'
        // version, so a layer or state with such a transition is tested every step.
        bool timed = layer.m_HasTimedTransition || current.m_HasTimedTransition;
        if (!timed && ReferenceEquals(inRun.Settled, current) && inRun.SettledVersion == m_ValuesVersion)
            return false;
        List<AnimatorTransition> any = layer.AnyStateTransitionList;
        for (int i = 0; i < any.Count; i++)
            if (!ReferenceEquals(any[i].Destination, current) && Holds(any[i], inRun))
            {
                Begin(inRun, any[i], inLayer);
                return true;
            }
        List<AnimatorTransition> own = current.TransitionList;
        for (int i = 0; i < own.Count; i++)
            if (Holds(own[i], inRun))
            {
                Begin(inRun, own[i], inLayer);
                return true;
            }
        inRun.Settled = timed ? null : current;
        inRun.SettledVersion = m_ValuesVersion;
        return false;
    }

    /// <summary>
    /// Conditions are joined by and: the first that fails ends the test. The exit time, if there is
    /// one, must be passed as well.
    /// </summary>
    private bool Holds(AnimatorTransition inTransition, LayerRun inRun)
    {
        if (inTransition.HasExitTime && !PassedExitTime(inRun, inTransition.ExitTime))
            return false;
        List<AnimatorCondition> conditions = inTransition.ConditionList;
        int[] indices = inTransition.m_ParameterIndices;
        for (int i = 0; i < conditions.Count; i++)
        {
            // The index array runs parallel to the condition list: entry i is the value slot that
            // condition i tests.
            float value = m_Values[indices[i]];
            AnimatorCondition c = conditions[i];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => value != 0f,
                AnimatorConditionMode.IfNot => value == 0f,
                AnimatorConditionMode.Greater => value > c.Threshold,
                AnimatorConditionMode.Less => value < c.Threshold,
                AnimatorConditionMode.Equals => value == c.Threshold,
                AnimatorConditionMode.NotEqual => value != c.Threshold,
                _ => false,
            };
            if (!ok)
                return false;
        }
        // A transition without conditions or exit time never fires by itself.
        return conditions.Count > 0 || inTransition.HasExitTime;
    }

    // A looping state offers an exit time below 1 once per loop, when it passes it; otherwise the
    // exit time is reached once the state's normalized time has got there.
    private static bool PassedExitTime(LayerRun inRun, float inExitTime)
    {
        if (!inRun.Current.Loop || inExitTime >= 1f)
            return inRun.Time >= inExitTime;
        // Compares loop counts shifted by the exit time. With exit time 0.75, a step from 1.7 to
        // 1.8 goes from floor(0.95) = 0 to floor(1.05) = 1 and passes; the next, from 1.8 to 1.9,
        // stays at 1 and does not. If the conditions fail at the crossing, the chance returns in
        // the next loop.
        return MathF.Floor(inRun.Time - inExitTime) > MathF.Floor(inRun.PreviousTime - inExitTime) && inRun.Time >= inExitTime;
    }

    private void Begin(LayerRun inRun, AnimatorTransition inTransition, int inLayer)
    {
        // Triggers are used up by the transition that tested them.
        int[] indices = inTransition.m_ParameterIndices;
        // Done before any script runs, so a trigger set again by an exit or enter script stays set
        // for a later transition.
        for (int i = 0; i < indices.Length; i++)
            if (m_Graph!.Parameters[indices[i]].Type == AnimatorParameterType.Trigger && m_Values[indices[i]] != 0f)
            {
                m_Values[indices[i]] = 0f;
                m_ValuesVersion++;
            }
        AnimatorState from = inRun.Current;
        // Without a duration the change is complete within this call: exit first, then enter, with
        // no step in which both states run.
        if (inTransition.Duration <= 0f)
        {
            float leftAt = inRun.Time;
            CallScripts(from, leftAt, inLayer, ScriptCall.Exit);
            Enter(inRun, inTransition.Destination, inTransition.Offset);
            return;
        }
        // The source stays current and gets its exit call when StepLayer ends the transition; the
        // destination is entered now and advances beside it.
        inRun.Next = inTransition.Destination;
        inRun.NextTime = inTransition.Offset;
        // Starting at an offset such as 0.3 skips the destination's events up to and including
        // 0.3; starting at 0 still fires an event at 0.
        inRun.NextEventFrom = inTransition.Offset > 0f ? inTransition.Offset : -1e-6f;
        inRun.TransitionElapsed = 0f;
        inRun.TransitionDuration = inTransition.Duration;
        CallScripts(inTransition.Destination, inRun.NextTime, inLayer, ScriptCall.Enter);
    }

    private void Enter(LayerRun inRun, AnimatorState inState, float inTime)
    {
        inRun.Current = inState;
        inRun.Time = inTime;
        // Equal times mean the jump itself passes nothing: a looping state entered at 0.8 waits
        // until 1.75 for an exit time of 0.75.
        inRun.PreviousTime = inTime;
        inRun.EventFrom = inTime > 0f ? inTime : -1e-6f;
        inRun.Next = null;
        inRun.Entered = true;
        // Last, because a script may call Play from here; its changes to the record must not be
        // overwritten by the assignments above.
        CallScripts(inState, inTime, inState.Layer.Index, ScriptCall.Enter);
    }

    private enum ScriptCall { Enter, Update, Exit }

    /// <summary>
    /// Each script gets the same snapshot of state and time. The try block sits inside the loop, so
    /// one failing script is logged and the remaining ones still run.
    /// </summary>
    private void CallScripts(AnimatorState inState, float inTime, int inLayer, ScriptCall inCall)
    {
        List<StateScript> scripts = inState.ScriptList;
        if (scripts.Count == 0)
            return;
        var info = new AnimatorStateInfo(inState, inTime);
        for (int i = 0; i < scripts.Count; i++)
        {
            try
            {
                switch (inCall)
                {
                    case ScriptCall.Enter: scripts[i].OnStateEnter(this, info, inLayer); break;
                    case ScriptCall.Update: scripts[i].OnStateUpdate(this, info, inLayer); break;
                    case ScriptCall.Exit: scripts[i].OnStateExit(this, info, inLayer); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, this);
            }
        }
    }

    // ---- events ----

    private void FireEvents(AnimatorState inState, ref float ioFrom, float inTo)
    {
        float from = ioFrom;
        // If time has not advanced nothing fires, so a held animation does not repeat its events.
        if (inTo <= from)
            return;
        // Moved before the calls, because a receiver may call Play, which stores a new start in
        // the same field. The loop still goes through the remaining events of the old state.
        ioFrom = inTo;
        List<AnimationEvent> events = inState.EventList;
        for (int i = 0; i < events.Count; i++)
        {
            AnimationEvent e = events[i];
            if (!inState.Loop)
            {
                if (from < e.Time && e.Time <= inTo)
                    Fire(e);
                continue;
            }
            // Once per loop: every k with from < k + t <= to.
            int first = Math.Max(0, (int)MathF.Floor(from - e.Time) + 1);
            int last = (int)MathF.Floor(inTo - e.Time);
            // At most 64 calls per event and step; after a huge step the rest are dropped, since
            // the window has already moved on.
            for (int k = first; k <= last && k - first < 64; k++)
                Fire(e);
        }
    }

    private void Fire(AnimationEvent inEvent)
    {
        m_EventTargets ??= new Dictionary<string, EventTarget[]>(StringComparer.Ordinal);
        if (!m_EventTargets.TryGetValue(inEvent.FunctionName, out EventTarget[]? targets))
        {
            if (m_Prepared is null || SceneObject.ComponentsVersion != m_PreparedComponents
                || !m_Prepared.TryGetValue(inEvent.FunctionName, out targets))
                targets = FindTargets(inEvent.FunctionName);
            // An empty result is stored as well, so a missing receiver is reported once and not on
            // every loop.
            m_EventTargets.Add(inEvent.FunctionName, targets);
            if (targets.Length == 0)
                Log.Error("[Animator] AnimationEvent '" + inEvent.FunctionName + "' on " + Name + " has no receiver.", this);
        }
        for (int i = 0; i < targets.Length; i++)
        {
            try
            {
                EventTarget t = targets[i];
                if (t.NoArg is not null) t.NoArg();
                else if (t.FloatArg is not null) t.FloatArg(inEvent.FloatParameter);
                else if (t.IntArg is not null) t.IntArg(inEvent.IntParameter);
                else t.StringArg?.Invoke(inEvent.StringParameter);
            }
            catch (Exception e)
            {
                Log.Exception(e, this);
            }
        }
    }

    /// <summary>
    /// Collects at most one method per component, in component order, which is also the call order.
    /// The delegates are bound to these instances, so they are kept per animator while the method
    /// lookup is shared.
    /// </summary>
    private EventTarget[] FindTargets(string inName)
    {
        var found = new List<EventTarget>();
        SceneObject owner = SceneObject;
        for (int i = 0; i < owner.ComponentCount; i++)
        {
            Component c = owner.GetComponentAt(i);
            MethodInfo? method = s_Methods.GetOrAdd((c.GetType(), inName), static key => FindMethod(key.Item1, key.Item2));
            if (method is null)
                continue;
            ParameterInfo[] parameters = method.GetParameters();
            if (parameters.Length == 0)
                found.Add(new EventTarget(method.CreateDelegate<Action>(c), null, null, null));
            else if (parameters[0].ParameterType == typeof(float))
                found.Add(new EventTarget(null, method.CreateDelegate<Action<float>>(c), null, null));
            else if (parameters[0].ParameterType == typeof(int))
                found.Add(new EventTarget(null, null, method.CreateDelegate<Action<int>>(c), null));
            else
                found.Add(new EventTarget(null, null, null, method.CreateDelegate<Action<string>>(c)));
        }
        return found.ToArray();
    }

    private static MethodInfo? FindMethod(Type inType, string inName)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Walks from the most derived type up to, but not including, Component, so a derived
        // method wins over a base one. Asking each level for its declared methods also finds
        // private methods of base classes, which reflection leaves out when asked through the
        // derived type.
        for (Type? t = inType; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (MethodInfo m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != inName || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition)
                    continue;
                ParameterInfo[] p = m.GetParameters();
                // If several overloads at one level fit, the first that reflection lists is taken.
                if (p.Length == 0 || (p.Length == 1 && (p[0].ParameterType == typeof(float) || p[0].ParameterType == typeof(int) || p[0].ParameterType == typeof(string))))
                    return m;
            }
        return null;
    }
}
