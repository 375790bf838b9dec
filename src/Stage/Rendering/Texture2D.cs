namespace Stage.Rendering;

/// <summary>An image with pixels that code can read and write; it encodes to PNG and loads PNG data.</summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int inWidth, int inHeight) : base(inWidth, inHeight) { }

    /// <summary>
    /// A texture whose pixels (bottom row first) are the array itself, not a copy, for pixels made
    /// once and handed over: a large image made in code is not copied again. The texture's writes
    /// change the array, and the caller writes it no more.
    /// </summary>
    public static Texture2D FromPixels(int inWidth, int inHeight, Color[] inPixels)
    {
        var texture = new Texture2D(inWidth, inHeight);
        texture.TakePixels(inPixels);
        return texture;
    }

    public void SetPixel(int inX, int inY, Color inColor)
    {
        if ((uint)inX < (uint)Width && (uint)inY < (uint)Height)
            Pixels[inY * Width + inX] = inColor;
    }

    /// <summary>A copy of every pixel, bottom row first.</summary>
    public Color[] GetPixels() => (Color[])ReadablePixels.Clone();

    public void SetPixels(Color[] inPixels)
    {
        if (inPixels.Length != Pixels.Length)
            throw new ArgumentException("Expected " + Pixels.Length + " pixels, got " + inPixels.Length + ".", nameof(inPixels));
        Array.Copy(inPixels, Pixels, Pixels.Length);
    }

    /// <summary>
    /// Copies a rectangle of the active render target (the screen when none is active) into this
    /// texture at (<paramref name="inDestX"/>, <paramref name="inDestY"/>); parts outside either are skipped.
    /// </summary>
    public void ReadPixels(Rect inSource, int inDestX, int inDestY)
    {
        Texture source = RenderTexture.Active ?? (Texture)Compositor.Current.ScreenBuffer;
        Color[] from = source.ReadablePixels;
        Color[] to = Pixels;
        int sx = (int)inSource.x, sy = (int)inSource.y, w = (int)inSource.width, h = (int)inSource.height;
        for (int y = 0; y < h; y++)
        {
            int srcY = sy + y, dstY = inDestY + y;
            if ((uint)srcY >= (uint)source.Height || (uint)dstY >= (uint)Height)
                continue;
            for (int x = 0; x < w; x++)
            {
                int srcX = sx + x, dstX = inDestX + x;
                if ((uint)srcX >= (uint)source.Width || (uint)dstX >= (uint)Width)
                    continue;
                to[dstY * Width + dstX] = from[srcY * source.Width + srcX];
            }
        }
    }

    /// <summary>Uploads the pixels; nothing to do without a device, kept so callers read as they should.</summary>
    public void Apply() { }

    public byte[] EncodeToPNG() => PngCodec.Encode(Width, Height, GetBgra());

    /// <summary>Replaces size and pixels with decoded PNG data; false (texture unchanged) when the data is not a PNG it reads.</summary>
    public bool LoadImage(byte[] inData)
    {
        if (!PngCodec.TryDecode(inData, out int width, out int height, out Color[]? pixels))
            return false;
        Resize(width, height);
        Array.Copy(pixels!, Pixels, pixels!.Length);
        return true;
    }
}
