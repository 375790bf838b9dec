namespace Stage.Rendering;

public static class JpegExtensions
{
    public const int DEFAULT_QUALITY = 75;

    /// <summary>
    /// The texture as a baseline JPEG of quality 1 to 100, colour at full resolution, alpha dropped,
    /// by SkiaSharp's encoder (measured several times faster than the one of our own it replaced).
    /// </summary>
    public static byte[] EncodeToJPG(this Texture2D inTexture, int inQuality = DEFAULT_QUALITY) =>
        SkiaBackend.EncodeJpeg(inTexture, Math.Clamp(inQuality, 1, 100));
}
