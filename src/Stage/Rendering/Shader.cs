namespace Stage.Rendering;

/// <summary>
/// A shader by name. Sprites draw one way whatever the shader; a shader may carry a colour pass
/// that full-screen copies (<see cref="Graphics.Blit"/>) apply to every pixel: rgb × multiply +
/// add, alpha kept, with the two colours read from the material, so any 2D backend can run it.
/// </summary>
public sealed class Shader
{
    [ResetOnShutdown]
    private static Dictionary<string, Shader>? s_Shaders;

    private Shader(string inName, Func<Material, ColorPass>? inPass)
    {
        Name = inName;
        Pass = inPass;
    }

    public string Name { get; }

    public bool IsSupported { get; set; } = true;

    /// <summary>The colour pass of a material of this shader; none: a plain copy.</summary>
    public Func<Material, ColorPass>? Pass { get; }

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

    /// <summary>Defines a shader with a colour pass for full-screen copies.</summary>
    public static Shader Define(string inName, Func<Material, ColorPass> inPass)
    {
        s_Shaders ??= new Dictionary<string, Shader>(StringComparer.Ordinal);
        var shader = new Shader(inName, inPass);
        s_Shaders[inName] = shader;
        return shader;
    }

    public static int PropertyToID(string inName) => Hash32.Of(inName);

    public override string ToString() => "Shader " + Name;
}

/// <summary>What a full-screen pass does to each pixel: rgb × <see cref="Multiply"/> + <see cref="Add"/>, alpha kept.</summary>
public readonly record struct ColorPass(Color Multiply, Color Add)
{
    public Color Apply(Color inColor) =>
        new(inColor.r * Multiply.r + Add.r, inColor.g * Multiply.g + Add.g, inColor.b * Multiply.b + Add.b, inColor.a);
}
