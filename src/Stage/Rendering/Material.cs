/*
 * Holds a shader together with float and colour values, kept in two separate dictionaries keyed by
 * the Hash32 of the property name. The string overloads hash the name on each call and the int
 * ones take that hash directly, so both reach the same entry.
 */
namespace Stage.Rendering;

/// <summary>A shader with named float and colour properties. "_Color" tints what it draws.</summary>
public sealed class Material
{
    public const string COLOR = "_Color";

    private readonly Dictionary<int, float> m_Floats = new();
    private readonly Dictionary<int, Color> m_Colors = new();

    public Material(Shader inShader)
    {
        Shader = inShader;
        Name = inShader.Name;
    }

    /// <summary>
    /// Copies the values, so later changes to either material don't reach the other; the shader is
    /// shared by reference.
    /// </summary>
    public Material(Material inSource)
    {
        Shader = inSource.Shader;
        Name = inSource.Name;
        foreach (var pair in inSource.m_Floats)
            m_Floats[pair.Key] = pair.Value;
        foreach (var pair in inSource.m_Colors)
            m_Colors[pair.Key] = pair.Value;
    }

    public string Name { get; set; }

    /// <summary>
    /// Assigning another shader keeps the name and all property values.
    /// </summary>
    public Shader Shader { get; set; }

    public Color Color
    {
        get => GetColor(COLOR);
        set => SetColor(COLOR, value);
    }

    public void SetFloat(string inName, float inValue) => m_Floats[Hash32.Of(inName)] = inValue;
    public void SetFloat(int inId, float inValue) => m_Floats[inId] = inValue;
    public float GetFloat(string inName) => GetFloat(Hash32.Of(inName));
    public float GetFloat(int inId) => m_Floats.GetValueOrDefault(inId);

    public void SetColor(string inName, Color inValue) => m_Colors[Hash32.Of(inName)] = inValue;
    public void SetColor(int inId, Color inValue) => m_Colors[inId] = inValue;
    public Color GetColor(string inName) => GetColor(Hash32.Of(inName));
    /// <summary>
    /// An unset colour reads as clear, except "_Color", which reads as white so that an untouched
    /// material leaves colours unchanged.
    /// </summary>
    public Color GetColor(int inId) => m_Colors.TryGetValue(inId, out Color c) ? c : (inId == Hash32.Of(COLOR) ? Color.White : Color.Clear);

    public bool HasProperty(string inName)
    {
        int id = Hash32.Of(inName);
        return m_Floats.ContainsKey(id) || m_Colors.ContainsKey(id);
    }

    /// <summary>
    /// Reports only colours that were set, without the defaults GetColor falls back to.
    /// </summary>
    internal bool TryGetColor(int inId, out Color outColor) => m_Colors.TryGetValue(inId, out outColor);

    public override string ToString() => "Material " + Name;
}
