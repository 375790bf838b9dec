using Stage.Rendering;

namespace Stage.UI;

/// <summary>What canvases draw for captures: filled rects and stretched sprites, blended over the target.</summary>
internal static class UiRaster
{
    /// <summary>
    /// The sprite stretched over <paramref name="inRect"/>, drawn inside <paramref name="inClip"/>:
    /// each pixel takes the nearest texel at its centre, tinted, blended over the target.
    /// </summary>
    public static void DrawSprite(Texture inTarget, Sprite inSprite, Rect inRect, Rect inClip, Color inTint)
    {
        if (inRect.width <= 0f || inRect.height <= 0f || MathUtil.Clamp01(inTint.a) <= 0f)
            return;
        int x0 = Math.Clamp((int)MathF.Round(inClip.xMin), 0, inTarget.Width);
        int x1 = Math.Clamp((int)MathF.Round(inClip.xMax), 0, inTarget.Width);
        int y0 = Math.Clamp((int)MathF.Round(inClip.yMin), 0, inTarget.Height);
        int y1 = Math.Clamp((int)MathF.Round(inClip.yMax), 0, inTarget.Height);
        Texture2D texture = inSprite.Texture;
        Rect source = inSprite.Rect;
        Color[] pixels = inTarget.Pixels;
        for (int y = y0; y < y1; y++)
        {
            float v = (y + 0.5f - inRect.yMin) / inRect.height;
            int ty = (int)source.yMin + Math.Clamp((int)MathF.Floor(v * source.height), 0, (int)source.height - 1);
            for (int x = x0; x < x1; x++)
            {
                float u = (x + 0.5f - inRect.xMin) / inRect.width;
                int tx = (int)source.xMin + Math.Clamp((int)MathF.Floor(u * source.width), 0, (int)source.width - 1);
                Color src = texture.GetPixel(tx, ty) * inTint;
                if (src.a <= 0f)
                    continue;
                ref Color p = ref pixels[y * inTarget.Width + x];
                p = Raster.Blend(src, p);
            }
        }
    }

    public static void Fill(Texture inTarget, Rect inRect, Color inColor)
    {
        float a = MathUtil.Clamp01(inColor.a);
        if (a <= 0f)
            return;
        int x0 = Math.Clamp((int)MathF.Round(inRect.xMin), 0, inTarget.Width);
        int x1 = Math.Clamp((int)MathF.Round(inRect.xMax), 0, inTarget.Width);
        int y0 = Math.Clamp((int)MathF.Round(inRect.yMin), 0, inTarget.Height);
        int y1 = Math.Clamp((int)MathF.Round(inRect.yMax), 0, inTarget.Height);
        Color[] pixels = inTarget.Pixels;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                ref Color p = ref pixels[y * inTarget.Width + x];
                p = new Color(inColor.r * a + p.r * (1 - a), inColor.g * a + p.g * (1 - a), inColor.b * a + p.b * (1 - a), a + p.a * (1 - a));
            }
    }

    /// <summary>
    /// A whole texture stretched over <paramref name="inRect"/>, drawn inside <paramref name="inClip"/>:
    /// each pixel takes the nearest texel at its centre, tinted, blended over the target.
    /// </summary>
    public static void DrawTexture(Texture inTarget, Texture inSource, Rect inRect, Rect inClip, Color inTint)
    {
        if (inRect.width <= 0f || inRect.height <= 0f || MathUtil.Clamp01(inTint.a) <= 0f)
            return;
        int x0 = Math.Clamp((int)MathF.Round(inClip.xMin), 0, inTarget.Width);
        int x1 = Math.Clamp((int)MathF.Round(inClip.xMax), 0, inTarget.Width);
        int y0 = Math.Clamp((int)MathF.Round(inClip.yMin), 0, inTarget.Height);
        int y1 = Math.Clamp((int)MathF.Round(inClip.yMax), 0, inTarget.Height);
        Color[] pixels = inTarget.Pixels;
        for (int y = y0; y < y1; y++)
        {
            float v = (y + 0.5f - inRect.yMin) / inRect.height;
            for (int x = x0; x < x1; x++)
            {
                Color src = inSource.Sample((x + 0.5f - inRect.xMin) / inRect.width, v) * inTint;
                if (src.a <= 0f)
                    continue;
                ref Color p = ref pixels[y * inTarget.Width + x];
                p = Raster.Blend(src, p);
            }
        }
    }
}
