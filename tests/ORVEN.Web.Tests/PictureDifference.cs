/*
 * Measures how far two pictures of a frame are apart, over the whole picture and in the worst
 * 16-pixel block, since a small misplaced detail hardly moves the overall mean. Of does the
 * comparing and Save writes the page's pixels as a PNG. The page's rows run top first and the
 * texture's bottom first, so both methods flip y.
 */
using Stage;
using Stage.Rendering;

namespace ORVEN.Web.Tests;

/// <summary>How far the page's picture is from the server's capture of the same frame, per channel in 0..255.</summary>
public readonly record struct PictureDifference(double Mean, double WorstBlock, int WorstBlockX, int WorstBlockY)
{
    public const int BLOCK = 16;

    /// <summary>The page's picture as a PNG, to look at when a comparison fails.</summary>
    public static void Save(byte[] inRgba, int inWidth, int inHeight, string inPath)
    {
        var pixels = new Color[inWidth * inHeight];
        for (int y = 0; y < inHeight; y++)
            for (int x = 0; x < inWidth; x++)
            {
                int o = (y * inWidth + x) * 4;
                // With a height of 720, the page's row 0 goes to row 719. Alpha is set to opaque
                // whatever the page gave.
                pixels[(inHeight - 1 - y) * inWidth + x] = Color.FromBytes(inRgba[o], inRgba[o + 1], inRgba[o + 2], 255);
            }
        var texture = new Texture2D(inWidth, inHeight);
        texture.SetPixels(pixels);
        File.WriteAllBytes(inPath, texture.EncodeToPNG());
    }

    /// <summary>The page's RGBA rows (top first) against the server's PNG.</summary>
    public static PictureDifference Of(byte[] inPageRgba, byte[] inServerPng)
    {
        // The starting size does not matter: the width and height are read only after the PNG is
        // loaded.
        var server = new Texture2D(1, 1);
        if (!server.LoadImage(inServerPng))
            throw new InvalidDataException("The server's capture is not a PNG.");
        int w = server.Width, h = server.Height;
        if (inPageRgba.Length != w * h * 4)
            throw new InvalidDataException($"The page's picture has {inPageRgba.Length} bytes; the capture is {w} × {h}.");
        Color[] pixels = server.GetPixels();
        // Rounded up so that a partial block at the right or bottom counts too: a width of 1000
        // gives 63 blocks, the last 8 pixels wide.
        int bw = (w + BLOCK - 1) / BLOCK, bh = (h + BLOCK - 1) / BLOCK;
        var blocks = new double[bw * bh];
        var counts = new int[bw * bh];
        double total = 0;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // The capture's rows are stored bottom first.
                (byte r, byte g, byte b, _) = pixels[(h - 1 - y) * w + x].ToBytes();
                int o = (y * w + x) * 4;
                // The mean of the three channels: a pixel off by 255 in red alone scores 85.
                double d = (Math.Abs(r - inPageRgba[o]) + Math.Abs(g - inPageRgba[o + 1]) + Math.Abs(b - inPageRgba[o + 2])) / 3.0;
                total += d;
                // At width 1280 there are 80 blocks a row, so pixel (40, 20) falls in block 1 * 80
                // + 2 = 82.
                int block = y / BLOCK * bw + x / BLOCK;
                blocks[block] += d;
                counts[block]++;
            }
        }
        int worst = 0;
        // Edge blocks can hold fewer pixels, so averages are compared, not sums. On a tie the
        // earlier block stays.
        for (int i = 1; i < blocks.Length; i++)
            if (blocks[i] / counts[i] > blocks[worst] / counts[worst])
                worst = i;
        // The block's index is turned back into its top-left pixel: 82 of 80 a row gives (32, 16).
        return new PictureDifference(total / (w * h), blocks[worst] / counts[worst], worst % bw * BLOCK, worst / bw * BLOCK);
    }
}
