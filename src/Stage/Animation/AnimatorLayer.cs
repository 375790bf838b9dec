namespace Stage.Animation;

/// <summary>A layer of a graph: its states, the default state, and transitions from any state.</summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> m_States = new();
    private readonly List<AnimatorTransition> m_AnyStateTransitions = new();

    internal AnimatorLayer(string inName, int inIndex)
    {
        Name = inName;
        Index = inIndex;
    }

    public string Name { get; }

    public int Index { get; }

    public IReadOnlyList<AnimatorState> States => m_States;

    /// <summary>Checked before the current state's own transitions.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => m_AnyStateTransitions;

    internal List<AnimatorTransition> AnyStateTransitionList => m_AnyStateTransitions;

    // As the state's flag, for the transitions from any state.
    internal bool m_HasTimedTransition;

    /// <summary>The state the layer starts in; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string inName, float inLength = 0f, bool inLoop = false)
    {
        if (FindState(Hash32.Of(inName)) is not null)
            throw new ArgumentException("Layer " + Name + " already has a state " + inName + ".", nameof(inName));
        var state = new AnimatorState(this, inName, m_States.Count) { Length = inLength, Loop = inLoop };
        m_States.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState inDestination)
    {
        var transition = new AnimatorTransition(inDestination);
        m_AnyStateTransitions.Add(transition);
        return transition;
    }

    /// <summary>The state whose name hash (or layer-qualified path hash) is given.</summary>
    public AnimatorState? FindState(int inHash)
    {
        foreach (AnimatorState state in m_States)
            if (state.NameHash == inHash || state.FullPathHash == inHash)
                return state;
        return null;
    }

    public AnimatorState? FindState(string inName) => FindState(Hash32.Of(inName));

    public override string ToString() => "Layer " + Name;
}
