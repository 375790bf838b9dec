namespace Stage.Animation;

/// <summary>A state of a layer: a clip of a real length in seconds, looping or not, with events and scripts.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> m_Transitions = new();
    private readonly List<AnimationEvent> m_Events = new();
    private readonly List<StateScript> m_Scripts = new();
    private string m_Tag = string.Empty;

    internal AnimatorState(AnimatorLayer inLayer, string inName, int inIndex)
    {
        Layer = inLayer;
        Name = inName;
        NameHash = Hash32.Of(inName);
        FullPathHash = Hash32.Of(inLayer.Name + "." + inName);
        Index = inIndex;
        TagHash = Hash32.Of(string.Empty);
    }

    public AnimatorLayer Layer { get; }

    public string Name { get; }

    public int NameHash { get; }

    public int FullPathHash { get; }

    public int Index { get; }

    public string Tag
    {
        get => m_Tag;
        set
        {
            m_Tag = value ?? string.Empty;
            TagHash = Hash32.Of(m_Tag);
        }
    }

    public int TagHash { get; private set; }

    /// <summary>Seconds of one pass at speed 1; 0 makes the state complete at once.</summary>
    public float Length { get; set; }

    public bool Loop { get; set; }

    public float Speed { get; set; } = 1f;

    public IReadOnlyList<AnimatorTransition> Transitions => m_Transitions;

    public IReadOnlyList<AnimationEvent> Events => m_Events;

    public IReadOnlyList<StateScript> Scripts => m_Scripts;

    internal List<AnimationEvent> EventList => m_Events;

    internal List<StateScript> ScriptList => m_Scripts;

    internal List<AnimatorTransition> TransitionList => m_Transitions;

    // Whether a transition out of this state waits on an exit time, set when the graph compiles:
    // without one, whether a transition fires depends on the parameters alone.
    internal bool m_HasTimedTransition;

    public AnimatorTransition AddTransition(AnimatorState inDestination)
    {
        var transition = new AnimatorTransition(inDestination);
        m_Transitions.Add(transition);
        return transition;
    }

    public AnimatorState AddEvent(float inNormalizedTime, string inFunctionName)
    {
        m_Events.Add(new AnimationEvent(inNormalizedTime, inFunctionName));
        return this;
    }

    public AnimatorState AddEvent(AnimationEvent inEvent)
    {
        m_Events.Add(inEvent);
        return this;
    }

    public AnimatorState AddScript(StateScript inScript)
    {
        m_Scripts.Add(inScript);
        return this;
    }

    public override string ToString() => Layer.Name + "." + Name;
}
