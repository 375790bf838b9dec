using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Stage.Rendering;

/// <summary>
/// Between the float pixels code reads (straight alpha, bottom row first) and the 8-bit
/// premultiplied BGRA of the 2D backend (top row first).
/// </summary>
internal static class PixelFormat
{
    // Optimized from its first call: a scene's first frame converts megabytes of pixels, long
    // before the call counts would have it compiled well.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ColorsToBgra(Color[] inPixels, int inWidth, int inHeight, Span<byte> outBgra)
    {
        // Four pixels at a time where the machine can.
        int vectored = Vector128.IsHardwareAccelerated ? inWidth & ~3 : 0;
        ReadOnlySpan<float> floats = MemoryMarshal.Cast<Color, float>(inPixels);
        for (int row = 0; row < inHeight; row++)
        {
            int source = (inHeight - 1 - row) * inWidth;
            Span<byte> line = outBgra.Slice(row * inWidth * 4, inWidth * 4);
            for (int x = 0; x < vectored; x += 4)
                FourToBgra(floats.Slice((source + x) * 4, 16), line.Slice(x * 4, 16));
            for (int x = vectored; x < inWidth; x++)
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

    /// <summary>Four pixels as <see cref="ToByte"/> makes them, one lane a channel: the same bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void FourToBgra(ReadOnlySpan<float> inRgba, Span<byte> outBgra)
    {
        Vector128<int> p0 = OneToBgra(Vector128.Create(inRgba));
        Vector128<int> p1 = OneToBgra(Vector128.Create(inRgba[4..]));
        Vector128<int> p2 = OneToBgra(Vector128.Create(inRgba[8..]));
        Vector128<int> p3 = OneToBgra(Vector128.Create(inRgba[12..]));
        // Every lane is 0..255 already, so narrowing only drops zero bits.
        Vector128<ushort> low = Vector128.Narrow(p0, p1).AsUInt16();
        Vector128<ushort> high = Vector128.Narrow(p2, p3).AsUInt16();
        Vector128.Narrow(low, high).CopyTo(outBgra);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<int> OneToBgra(Vector128<float> inRgba)
    {
        Vector128<float> alpha = Vector128.Clamp(Vector128.Shuffle(inRgba, Vector128.Create(3, 3, 3, 3)), Vector128<float>.Zero, Vector128<float>.One);
        // B, G, R and 1, times the alpha: the premultiplied colour and the alpha itself.
        Vector128<float> bgr1 = Vector128.ConditionalSelect(Vector128.Create(0, 0, 0, -1).AsSingle(), Vector128<float>.One,
            Vector128.Shuffle(inRgba, Vector128.Create(2, 1, 0, 3)));
        Vector128<float> scaled = bgr1 * alpha * 255f + Vector128.Create(0.5f);
        // Clamped before the cut to whole numbers, as the scalar clamps after it: the same for every float, NaN too (0).
        return Vector128.ConvertToInt32(Vector128.Clamp(scaled, Vector128<float>.Zero, Vector128.Create(255f)));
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
