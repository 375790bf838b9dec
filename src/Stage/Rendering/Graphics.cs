namespace Stage.Rendering;

/// <summary>Full-screen copies between targets, through a material's colour pass when it has one.</summary>
public static class Graphics
{
    /// <summary>Whether full-screen material passes can run; headless they always can.</summary>
    public static bool SupportsImageEffects { get; set; } = true;

    /// <summary>
    /// Copies <paramref name="inSource"/> over <paramref name="inDest"/> (the screen when null),
    /// scaled to fit. While a camera is being put in a draw list (a capture, or a consumer's frame)
    /// the copy goes in the list; otherwise it is done on the pixels at once.
    /// </summary>
    public static void Blit(Texture inSource, RenderTexture? inDest, Material? inMaterial = null)
    {
        ColorPass? pass = inMaterial is not null && inMaterial.Shader.Pass is { } make ? make(inMaterial) : null;
        if (Compositor.Current.Recording is { } list)
        {
            if (inDest is not null)
                list.BeginTarget(inDest);
            list.Image(inSource, new Rect(0, 0, inSource.Width, inSource.Height), System.Numerics.Matrix3x2.Identity,
                new Rect(0, 0, list.TargetWidth, list.TargetHeight), Color.White, DrawFilter.Nearest, DrawBlend.Copy);
            if (pass is { } p)
                list.ColorPass(p.Multiply, p.Add);
            if (inDest is not null)
                list.EndTarget();
            return;
        }
        Texture dest = inDest ?? (Texture)Compositor.Current.ScreenBuffer;
        Color[] source = inSource.ReadablePixels;
        Color[] target = dest.Pixels;
        for (int y = 0; y < dest.Height; y++)
        {
            int sy = (int)((y + 0.5f) * inSource.Height / dest.Height);
            for (int x = 0; x < dest.Width; x++)
            {
                int sx = (int)((x + 0.5f) * inSource.Width / dest.Width);
                Color c = source[sy * inSource.Width + sx];
                target[y * dest.Width + x] = pass is { } p ? p.Apply(c) : c;
            }
        }
    }
}
