namespace Stage.Rendering;

/// <summary>
/// A shader by name. The compositor draws sprites one way whatever the shader; a shader may carry
/// a pixel function that full-screen passes (<see cref="Graphics.Blit"/>) run on every pixel.
/// </summary>
public sealed class Shader
{
    [ResetOnShutdown]
    private static Dictionary<string, Shader>? s_Shaders;

    private Shader(string inName, Func<Color, Material, Color>? inPixel)
    {
        Name = inName;
        Pixel = inPixel;
    }

    public string Name { get; }

    public bool IsSupported { get; set; } = true;

    public Func<Color, Material, Color>? Pixel { get; }

    /// <summary>The shader of that name, made on first use.</summary>
    public static Shader Find(string inName)
    {
        s_Shaders ??= new Dictionary<string, Shader>(StringComparer.Ordinal);
        if (!s_Shaders.TryGetValue(inName, out Shader? shader))
        {
            shader = new Shader(inName, null);
            s_Shaders.Add(inName, shader);
        }
        return shader;
    }

    /// <summary>Defines a shader with a pixel function for full-screen passes.</summary>
    public static Shader Define(string inName, Func<Color, Material, Color> inPixel)
    {
        s_Shaders ??= new Dictionary<string, Shader>(StringComparer.Ordinal);
        var shader = new Shader(inName, inPixel);
        s_Shaders[inName] = shader;
        return shader;
    }

    public static int PropertyToID(string inName) => Hash32.Of(inName);

    public override string ToString() => "Shader " + Name;
}
