namespace Stage.Animation;

/// <summary>What a layer plays: the state's hashes, its normalized time (1 per pass, growing across loops), length and speed.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? inState, float inNormalizedTime)
    {
        State = inState;
        NormalizedTime = inNormalizedTime;
    }

    internal AnimatorState? State { get; }

    public bool IsValid => State is not null;

    public string Name => State?.Name ?? string.Empty;

    /// <summary>Hash of the state's own name.</summary>
    public int ShortNameHash => State?.NameHash ?? 0;

    /// <summary>Hash of "Layer.State".</summary>
    public int FullPathHash => State?.FullPathHash ?? 0;

    public int TagHash => State?.TagHash ?? 0;

    public float NormalizedTime { get; }

    public float Length => State?.Length ?? 0f;

    public float Speed => State?.Speed ?? 0f;

    public bool Loop => State?.Loop ?? false;

    /// <summary>True for the state's own name or its "Layer.State" path.</summary>
    public bool IsName(string inName)
    {
        int hash = Hash32.Of(inName);
        return State is not null && (hash == State.NameHash || hash == State.FullPathHash);
    }

    public bool IsTag(string inTag) => State is not null && Hash32.Of(inTag) == State.TagHash;

    public override string ToString() => Name + " @" + NormalizedTime.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}
