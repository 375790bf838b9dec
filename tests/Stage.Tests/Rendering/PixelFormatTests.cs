/*
 * Holds PixelFormat.ColorsToBgra to a plain reference that converts one pixel at a time.
 * OnePixelAtATime defines the expected bytes: premultiplied BGRA with the rows flipped. One test
 * compares the two on random pictures of several sizes, the other on each pairing of an edge value
 * with an edge alpha.
 */
using Stage.Rendering;

namespace Stage.Tests.Rendering;

public sealed class PixelFormatTests
{
    // Rounding edges, out of range on both sides, and what code can put in a float by mistake.
    private static readonly float[] s_Values =
    [
        0f, 1f, 0.5f, 0.25f, 1f / 255f, 0.5f / 255f, 0.4999f / 255f, 254.5f / 255f, 254.49f / 255f, 0.999f, 1.0001f,
        -0.001f, -0.5f, -1f, 2f, 300f, 1e12f, -1e12f, float.PositiveInfinity, float.NegativeInfinity, float.NaN, 1e-30f,
    ];

    // The conversion as it was written a pixel at a time.
    private static byte ToByte(float inValue) => (byte)Math.Clamp((int)(inValue * 255f + 0.5f), 0, 255);

    /// <summary>
    /// Alpha is clamped before it multiplies the colours, but the colours are clamped only
    /// afterwards: red 2 at alpha 0.5 still gives 255. A NaN alpha passes through Math.Clamp
    /// unchanged.
    /// </summary>
    private static byte[] OnePixelAtATime(Color[] inPixels, int inWidth, int inHeight)
    {
        var bytes = new byte[inWidth * inHeight * 4];
        for (int row = 0; row < inHeight; row++)
            for (int x = 0; x < inWidth; x++)
            {
                Color c = inPixels[(inHeight - 1 - row) * inWidth + x];
                float a = Math.Clamp(c.a, 0f, 1f);
                int o = (row * inWidth + x) * 4;
                bytes[o] = ToByte(c.b * a);
                bytes[o + 1] = ToByte(c.g * a);
                bytes[o + 2] = ToByte(c.r * a);
                bytes[o + 3] = ToByte(a);
            }
        return bytes;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 3)]
    [InlineData(7, 5)]
    [InlineData(9, 2)]
    [InlineData(64, 64)]
    public void ColorsToBgra_MakesTheBytesOfOnePixelAtATime_RowsFlipped(int inWidth, int inHeight)
    {
        // Seeding from the size gives the same pixels on each run, so a failure can be repeated.
        var random = new Random(inWidth * 31 + inHeight);
        var pixels = new Color[inWidth * inHeight];
        for (int i = 0; i < pixels.Length; i++)
        {
            // About a third of the channels take an edge value, mixing odd and ordinary numbers
            // within a row.
            float Pick() => random.Next(3) == 0 ? s_Values[random.Next(s_Values.Length)] : random.NextSingle();
            pixels[i] = new Color(Pick(), Pick(), Pick(), Pick());
        }
        var converted = new byte[pixels.Length * 4];

        PixelFormat.ColorsToBgra(pixels, inWidth, inHeight, converted);

        Assert.Equal(OnePixelAtATime(pixels, inWidth, inHeight), converted);
    }

    [Fact]
    public void ColorsToBgra_EveryEdgeValue_InEveryChannel()
    {
        // Each value in each channel against each alpha, four pixels a row so all go through whole groups.
        var pixels = new List<Color>();
        foreach (float v in s_Values)
            foreach (float a in s_Values)
                pixels.AddRange([new Color(v, 0.3f, 0.6f, a), new Color(0.3f, v, 0.6f, a), new Color(0.6f, 0.3f, v, a), new Color(v, v, v, a)]);
        Color[] all = [.. pixels];
        var converted = new byte[all.Length * 4];

        // The 22 values against 22 alphas make 484 rows of four pixels, one row for each pairing.
        PixelFormat.ColorsToBgra(all, 4, all.Length / 4, converted);

        Assert.Equal(OnePixelAtATime(all, 4, all.Length / 4), converted);
    }
}
