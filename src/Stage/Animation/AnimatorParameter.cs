namespace Stage.Animation;

/// <summary>A parameter of a graph, with its default value (bools and triggers: non-zero is set).</summary>
public sealed class AnimatorParameter
{
    public AnimatorParameter(string inName, AnimatorParameterType inType, float inDefault = 0f)
    {
        Name = inName;
        NameHash = Hash32.Of(inName);
        Type = inType;
        Default = inDefault;
    }

    public string Name { get; }

    public int NameHash { get; }

    public AnimatorParameterType Type { get; }

    public float Default { get; }

    public override string ToString() => Name + " (" + Type + ")";
}
