namespace Stage.Animation;

/// <summary>
/// Builds graphs in a few lines. <see cref="Panel"/> makes the common shape of a panel: a bool
/// "On" that moves between "&lt;name&gt;_off" and "&lt;name&gt;_on", each a non-looping state of a
/// real duration, starting closed.
/// </summary>
public sealed class AnimatorGraphBuilder
{
    public const string ON = "On";

    private readonly AnimatorGraph m_Graph;
    private AnimatorLayer? m_Layer;

    public AnimatorGraphBuilder(string inName) => m_Graph = new AnimatorGraph(inName);

    public AnimatorGraphBuilder Float(string inName, float inDefault = 0f) => Parameter(inName, AnimatorParameterType.Float, inDefault);
    public AnimatorGraphBuilder Int(string inName, int inDefault = 0) => Parameter(inName, AnimatorParameterType.Int, inDefault);
    public AnimatorGraphBuilder Bool(string inName, bool inDefault = false) => Parameter(inName, AnimatorParameterType.Bool, inDefault ? 1f : 0f);
    public AnimatorGraphBuilder Trigger(string inName) => Parameter(inName, AnimatorParameterType.Trigger, 0f);

    private AnimatorGraphBuilder Parameter(string inName, AnimatorParameterType inType, float inDefault)
    {
        m_Graph.AddParameter(inName, inType, inDefault);
        return this;
    }

    /// <summary>Starts a layer; the states and transitions that follow go to it.</summary>
    public AnimatorGraphBuilder Layer(string inName)
    {
        m_Layer = m_Graph.AddLayer(inName);
        return this;
    }

    private AnimatorLayer CurrentLayer => m_Layer ??= m_Graph.AddLayer("Base Layer");

    public AnimatorGraphBuilder State(string inName, float inLength, bool inLoop = false, string? inTag = null, float inSpeed = 1f)
    {
        AnimatorState state = CurrentLayer.AddState(inName, inLength, inLoop);
        state.Speed = inSpeed;
        if (inTag is not null)
            state.Tag = inTag;
        return this;
    }

    public AnimatorGraphBuilder Default(string inState)
    {
        CurrentLayer.DefaultState = StateOf(inState);
        return this;
    }

    public AnimatorGraphBuilder Event(string inState, float inNormalizedTime, string inFunctionName)
    {
        StateOf(inState).AddEvent(inNormalizedTime, inFunctionName);
        return this;
    }

    public AnimatorGraphBuilder Script(string inState, StateScript inScript)
    {
        StateOf(inState).AddScript(inScript);
        return this;
    }

    /// <summary>A transition; <paramref name="inSetup"/> adds its conditions, exit time and duration.</summary>
    public AnimatorGraphBuilder Transition(string inFrom, string inTo, Action<AnimatorTransition> inSetup)
    {
        inSetup(StateOf(inFrom).AddTransition(StateOf(inTo)));
        return this;
    }

    public AnimatorGraphBuilder AnyState(string inTo, Action<AnimatorTransition> inSetup)
    {
        inSetup(CurrentLayer.AddAnyStateTransition(StateOf(inTo)));
        return this;
    }

    private AnimatorState StateOf(string inName) =>
        CurrentLayer.FindState(inName) ?? throw new ArgumentException("Layer " + CurrentLayer.Name + " has no state " + inName + ".", nameof(inName));

    public AnimatorGraph Build()
    {
        m_Graph.Compile();
        return m_Graph;
    }

    /// <summary>
    /// The panel shape: bool "On"; "&lt;name&gt;_off" (default) and "&lt;name&gt;_on", of the given
    /// seconds; setting "On" goes to the on state, clearing it to the off state, each at once.
    /// </summary>
    public static AnimatorGraph Panel(string inName, float inOnSeconds, float inOffSeconds)
    {
        string on = inName + "_on", off = inName + "_off";
        return new AnimatorGraphBuilder(inName)
            .Bool(ON)
            .Layer("Base Layer")
            .State(off, inOffSeconds)
            .State(on, inOnSeconds)
            .Transition(off, on, t => t.When(AnimatorConditionMode.If, ON))
            .Transition(on, off, t => t.When(AnimatorConditionMode.IfNot, ON))
            .Build();
    }
}
