using Stage.Rendering;

namespace Stage.UI;

/// <summary>The boxes canvases draw for captures: filled rects blended over the target.</summary>
internal static class UiRaster
{
    public static Color Average(Sprite inSprite)
    {
        Texture2D texture = inSprite.Texture;
        Rect r = inSprite.Rect;
        float red = 0, green = 0, blue = 0, alpha = 0;
        int n = 0;
        for (int y = (int)r.yMin; y < (int)r.yMax; y++)
            for (int x = (int)r.xMin; x < (int)r.xMax; x++, n++)
            {
                Color p = texture.GetPixel(x, y);
                red += p.r; green += p.g; blue += p.b; alpha += p.a;
            }
        return n == 0 ? Color.White : new Color(red / n, green / n, blue / n, alpha / n);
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
}
