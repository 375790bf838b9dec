namespace Stage.Rendering;

/// <summary>Full-screen copies between targets, through a material's pixel function when it has one.</summary>
public static class Graphics
{
    /// <summary>Whether full-screen material passes can run; headless they always can.</summary>
    public static bool SupportsImageEffects { get; set; } = true;

    /// <summary>Copies <paramref name="inSource"/> over <paramref name="inDest"/> (the screen when null), scaled to fit.</summary>
    public static void Blit(Texture inSource, RenderTexture? inDest, Material? inMaterial = null)
    {
        Texture dest = inDest ?? (Texture)Compositor.Current.ScreenBuffer;
        Func<Color, Material, Color>? pixel = inMaterial?.Shader.Pixel;
        for (int y = 0; y < dest.Height; y++)
        {
            int sy = (int)((y + 0.5f) * inSource.Height / dest.Height);
            for (int x = 0; x < dest.Width; x++)
            {
                int sx = (int)((x + 0.5f) * inSource.Width / dest.Width);
                Color c = inSource.Pixels[sy * inSource.Width + sx];
                dest.Pixels[y * dest.Width + x] = pixel is null ? c : pixel(c, inMaterial!);
            }
        }
    }
}
