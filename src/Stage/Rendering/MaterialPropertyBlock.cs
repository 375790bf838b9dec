namespace Stage.Rendering;

/// <summary>
/// Per-renderer property overrides: a renderer keeps a copy of the block it was given, so one
/// block can be read, changed and written back without making a material per renderer.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<int, float> m_Floats = new();
    private readonly Dictionary<int, Color> m_Colors = new();

    public bool IsEmpty => m_Floats.Count == 0 && m_Colors.Count == 0;

    public void SetFloat(string inName, float inValue) => m_Floats[Hash32.Of(inName)] = inValue;
    public void SetFloat(int inId, float inValue) => m_Floats[inId] = inValue;
    public float GetFloat(string inName) => m_Floats.GetValueOrDefault(Hash32.Of(inName));
    public float GetFloat(int inId) => m_Floats.GetValueOrDefault(inId);
    public bool HasFloat(string inName) => m_Floats.ContainsKey(Hash32.Of(inName));

    public void SetColor(string inName, Color inValue) => m_Colors[Hash32.Of(inName)] = inValue;
    public void SetColor(int inId, Color inValue) => m_Colors[inId] = inValue;
    public Color GetColor(string inName) => m_Colors.GetValueOrDefault(Hash32.Of(inName));
    public bool HasColor(string inName) => m_Colors.ContainsKey(Hash32.Of(inName));

    internal bool TryGetColor(int inId, out Color outColor) => m_Colors.TryGetValue(inId, out outColor);

    public void Clear()
    {
        m_Floats.Clear();
        m_Colors.Clear();
    }

    internal void CopyFrom(MaterialPropertyBlock inSource)
    {
        Clear();
        foreach (var pair in inSource.m_Floats)
            m_Floats[pair.Key] = pair.Value;
        foreach (var pair in inSource.m_Colors)
            m_Colors[pair.Key] = pair.Value;
    }
}
