namespace Stage;

/// <summary>What the gradient's key search needs of either kind of key.</summary>
internal interface IGradientKey
{
    float Time { get; }
}
