using Stage.Rendering;

namespace Stage.UI;

/// <summary>What canvases draw for captures: filled rects and stretched sprites, blended over the target.</summary>
internal static class UiRaster
{
    /// <summary>The sprite stretched over <paramref name="inRect"/>, drawn inside <paramref name="inClip"/>.</summary>
    public static void DrawSprite(Texture inTarget, Sprite inSprite, Rect inRect, Rect inClip, Color inTint) =>
        DrawTexture(inTarget, inSprite.Texture, inSprite.Rect, inRect, inClip, inTint);

    public static void Fill(Texture inTarget, Rect inRect, Color inColor)
    {
        float a = MathUtil.Clamp01(inColor.a);
        if (a <= 0f)
            return;
        (int x0, int x1, int y0, int y1) = PixelsOf(inTarget, inRect);
        Color[] pixels = inTarget.Pixels;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                ref Color p = ref pixels[y * inTarget.Width + x];
                p = new Color(inColor.r * a + p.r * (1 - a), inColor.g * a + p.g * (1 - a), inColor.b * a + p.b * (1 - a), a + p.a * (1 - a));
            }
    }

    /// <summary>
    /// The <paramref name="inSource"/> part of a texture stretched over <paramref name="inRect"/>,
    /// drawn inside <paramref name="inClip"/>: each pixel takes the nearest texel at its centre,
    /// tinted, blended over the target.
    /// </summary>
    public static void DrawTexture(Texture inTarget, Texture inTexture, Rect inSource, Rect inRect, Rect inClip, Color inTint)
    {
        if (inRect.width <= 0f || inRect.height <= 0f || MathUtil.Clamp01(inTint.a) <= 0f)
            return;
        (int x0, int x1, int y0, int y1) = PixelsOf(inTarget, inClip);
        Color[] pixels = inTarget.Pixels;
        for (int y = y0; y < y1; y++)
        {
            float v = (y + 0.5f - inRect.yMin) / inRect.height;
            int ty = (int)inSource.yMin + Math.Clamp((int)MathF.Floor(v * inSource.height), 0, (int)inSource.height - 1);
            for (int x = x0; x < x1; x++)
            {
                float u = (x + 0.5f - inRect.xMin) / inRect.width;
                int tx = (int)inSource.xMin + Math.Clamp((int)MathF.Floor(u * inSource.width), 0, (int)inSource.width - 1);
                Color src = inTexture.GetPixel(tx, ty) * inTint;
                if (src.a <= 0f)
                    continue;
                ref Color p = ref pixels[y * inTarget.Width + x];
                p = Raster.Blend(src, p);
            }
        }
    }

    /// <summary>The target's pixel columns and rows a rect covers, ends excluded.</summary>
    private static (int X0, int X1, int Y0, int Y1) PixelsOf(Texture inTarget, Rect inRect) =>
        (Math.Clamp((int)MathF.Round(inRect.xMin), 0, inTarget.Width), Math.Clamp((int)MathF.Round(inRect.xMax), 0, inTarget.Width),
            Math.Clamp((int)MathF.Round(inRect.yMin), 0, inTarget.Height), Math.Clamp((int)MathF.Round(inRect.yMax), 0, inTarget.Height));
}
