/*
 * Holds the parameters and layers of a state machine and turns the name-based conditions on its
 * transitions into parameter indices. Parameters and layers are added first; Compile then walks
 * each layer's any-state transitions and each state's own, handing them to Resolve. Both the
 * duplicate check and the lookups go through one map from name hash to list position.
 */
namespace Stage.Animation;

/// <summary>
/// An animation state machine asset: parameters and layers of states. Build it completely before
/// an animator first uses it; animators compile it once and share it.
/// </summary>
public sealed class AnimatorGraph
{
    private readonly List<AnimatorParameter> m_Parameters = new();
    private readonly List<AnimatorLayer> m_Layers = new();
    private readonly Dictionary<int, int> m_ParameterIndex = new();
    private bool m_Compiled;

    public AnimatorGraph(string inName) => Name = inName;

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => m_Parameters;

    public IReadOnlyList<AnimatorLayer> Layers => m_Layers;

    internal List<AnimatorLayer> LayerList => m_Layers;

    public AnimatorParameter AddParameter(string inName, AnimatorParameterType inType, float inDefault = 0f)
    {
        var parameter = new AnimatorParameter(inName, inType, inDefault);
        // The count before the append is the position the parameter is about to take, so the first
        // gets 0 and the second 1. A repeated hash throws before the list changes, keeping map and
        // list in step.
        if (!m_ParameterIndex.TryAdd(parameter.NameHash, m_Parameters.Count))
            throw new ArgumentException("Graph " + Name + " already has a parameter " + inName + ".", nameof(inName));
        m_Parameters.Add(parameter);
        return parameter;
    }

    public AnimatorLayer AddLayer(string inName)
    {
        var layer = new AnimatorLayer(inName, m_Layers.Count);
        m_Layers.Add(layer);
        return layer;
    }

    /// <summary>Index of a parameter by name hash, or -1.</summary>
    public int IndexOfParameter(int inHash) => m_ParameterIndex.TryGetValue(inHash, out int index) ? index : -1;

    public bool HasParameter(string inName) => IndexOfParameter(Hash32.Of(inName)) >= 0;

    /// <summary>
    /// Layers are searched in the order they were added, so a name used in two layers gives the
    /// earlier one; a "Layer.State" path picks a specific layer.
    /// </summary>
    public AnimatorState? FindState(string inName)
    {
        foreach (AnimatorLayer layer in m_Layers)
            if (layer.FindState(inName) is { } state)
                return state;
        return null;
    }

    /// <summary>Resolves every condition's parameter; a condition on an unknown parameter is an error.</summary>
    internal void Compile()
    {
        // Later calls return here, so a transition or condition added after a successful compile
        // is not resolved.
        if (m_Compiled)
            return;
        foreach (AnimatorLayer layer in m_Layers)
        {
            if (layer.States.Count == 0)
                throw new InvalidOperationException("Layer " + layer.Name + " of graph " + Name + " has no state.");
            foreach (AnimatorTransition t in layer.AnyStateTransitions)
            {
                Resolve(t);
                // One transition with an exit time is enough to set the flag for the whole layer.
                layer.m_HasTimedTransition |= t.HasExitTime;
            }
            foreach (AnimatorState state in layer.States)
                foreach (AnimatorTransition t in state.Transitions)
                {
                    Resolve(t);
                    state.m_HasTimedTransition |= t.HasExitTime;
                }
        }
        // Set only after everything resolved: a compile that throws leaves it false, and the next
        // call starts over.
        m_Compiled = true;
    }

    private void Resolve(AnimatorTransition inTransition)
    {
        // Entry i belongs to condition i; a transition without conditions gets an empty array.
        var indices = new int[inTransition.Conditions.Count];
        for (int i = 0; i < indices.Length; i++)
        {
            AnimatorCondition c = inTransition.Conditions[i];
            indices[i] = IndexOfParameter(c.ParameterHash);
            if (indices[i] < 0)
                throw new InvalidOperationException("Graph " + Name + ": a transition to " + inTransition.Destination + " tests the unknown parameter " + c.Parameter + ".");
        }
        inTransition.m_ParameterIndices = indices;
    }

    public override string ToString() => "AnimatorGraph " + Name;
}
