namespace Stage.Rendering;

/// <summary>
/// Between the float pixels code reads (straight alpha, bottom row first) and the 8-bit
/// premultiplied BGRA of the 2D backend (top row first).
/// </summary>
internal static class PixelFormat
{
    public static void ColorsToBgra(Color[] inPixels, int inWidth, int inHeight, Span<byte> outBgra)
    {
        for (int row = 0; row < inHeight; row++)
        {
            int source = (inHeight - 1 - row) * inWidth;
            Span<byte> line = outBgra.Slice(row * inWidth * 4, inWidth * 4);
            for (int x = 0; x < inWidth; x++)
            {
                Color c = inPixels[source + x];
                float a = Math.Clamp(c.a, 0f, 1f);
                int o = x * 4;
                line[o] = ToByte(c.b * a);
                line[o + 1] = ToByte(c.g * a);
                line[o + 2] = ToByte(c.r * a);
                line[o + 3] = ToByte(a);
            }
        }
    }

    public static void BgraToColors(ReadOnlySpan<byte> inBgra, int inWidth, int inHeight, Color[] outPixels)
    {
        for (int row = 0; row < inHeight; row++)
        {
            int target = (inHeight - 1 - row) * inWidth;
            ReadOnlySpan<byte> line = inBgra.Slice(row * inWidth * 4, inWidth * 4);
            for (int x = 0; x < inWidth; x++)
            {
                int o = x * 4;
                byte a = line[o + 3];
                if (a == 0)
                {
                    outPixels[target + x] = default;
                    continue;
                }
                float scale = 1f / a;
                outPixels[target + x] = new Color(line[o + 2] * scale, line[o + 1] * scale, line[o] * scale, a / 255f);
            }
        }
    }

    /// <summary>One premultiplied BGRA pixel as straight RGBA bytes.</summary>
    public static (byte R, byte G, byte B, byte A) Straight(byte inB, byte inG, byte inR, byte inA)
    {
        if (inA == 255)
            return (inR, inG, inB, 255);
        if (inA == 0)
            return (0, 0, 0, 0);
        return ((byte)Math.Min(255, (inR * 255 + inA / 2) / inA), (byte)Math.Min(255, (inG * 255 + inA / 2) / inA),
            (byte)Math.Min(255, (inB * 255 + inA / 2) / inA), inA);
    }

    private static byte ToByte(float inValue) => (byte)Math.Clamp((int)(inValue * 255f + 0.5f), 0, 255);
}
