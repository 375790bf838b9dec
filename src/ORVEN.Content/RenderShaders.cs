using Stage;
using Stage.Rendering;

namespace ORVEN.Content;

/// <summary>
/// The game's shaders and their materials. The coffee tint blends every pixel toward "_Target"
/// by "_Interpolation" (the target colour already carries the amount, so the pass adds it as it
/// is). The sprite fill keeps its share in "_Threshold"; sprites draw the same whatever the shader,
/// so only the property matters there.
/// </summary>
public static class RenderShaders
{
    public const string COFFEE = "ORVEN/CoffeeTint";
    public const string SPRITE_FILL = "ORVEN/SpriteFill";

    public const string INTERPOLATION = "_Interpolation";
    public const string TARGET = "_Target";
    public const string THRESHOLD = "_Threshold";

    private static readonly int s_Interpolation = Shader.PropertyToID(INTERPOLATION);
    private static readonly int s_Target = Shader.PropertyToID(TARGET);

    /// <summary>The coffee tint's shader, defined in the running engine on first use.</summary>
    public static Shader Coffee()
    {
        Shader shader = Shader.Find(COFFEE);
        return shader.Pass is not null ? shader : Shader.Define(COFFEE, CoffeePass);
    }

    /// <summary>A coffee material with both properties at rest.</summary>
    public static Material CoffeeMaterial()
    {
        var material = new Material(Coffee());
        material.SetFloat(s_Interpolation, 0f);
        material.SetColor(s_Target, Color.Clear);
        return material;
    }

    /// <summary>A fill material, full.</summary>
    public static Material FillMaterial()
    {
        var material = new Material(Shader.Find(SPRITE_FILL));
        material.SetFloat(THRESHOLD, 1f);
        return material;
    }

    /// <summary>c × (1 − i) + target, the alpha kept.</summary>
    internal static ColorPass CoffeePass(Material inMaterial)
    {
        float keep = 1f - MathUtil.Clamp01(inMaterial.GetFloat(s_Interpolation));
        return new ColorPass(new Color(keep, keep, keep, 1f), inMaterial.GetColor(s_Target));
    }
}
