namespace Stage.Rendering;

public static class JpegExtensions
{
    /// <summary>The texture as a baseline JPEG (see <see cref="JpegEncoder"/>).</summary>
    public static byte[] EncodeToJPG(this Texture2D inTexture, int inQuality = JpegEncoder.DEFAULT_QUALITY) =>
        JpegEncoder.Encode(inTexture, inQuality);
}
