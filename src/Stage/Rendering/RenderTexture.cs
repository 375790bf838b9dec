/*
 * Keeps a shared pool of temporary render targets and the reference to the active one.
 * GetTemporary takes a match out of the pool or makes a new target, and ReleaseTemporary puts it
 * back, so a caller must stop using a target once it is released.
 */
namespace Stage.Rendering;

/// <summary>
/// A target that cameras draw into. Temporary targets are taken and released around one use and
/// reused by size. <see cref="Active"/> is the target that read-back reads; null is the screen.
/// </summary>
public sealed class RenderTexture : Texture
{
    [ResetOnShutdown]
    private static List<RenderTexture>? s_Free;

    [ResetOnShutdown]
    private static RenderTexture? s_Active;

    public RenderTexture(int inWidth, int inHeight, int inDepth = 0) : base(inWidth, inHeight) => Depth = inDepth;

    public int Depth { get; }

    public bool IsTemporary { get; private set; }

    public static RenderTexture? Active
    {
        get => s_Active;
        set => s_Active = value;
    }

    public static RenderTexture GetTemporary(int inWidth, int inHeight, int inDepth = 0)
    {
        List<RenderTexture> free = s_Free ??= new List<RenderTexture>();
        for (int i = 0; i < free.Count; i++)
        {
            RenderTexture candidate = free[i];
            if (candidate.Width == inWidth && candidate.Height == inHeight && candidate.Depth == inDepth)
            {
                // Leaving the pool while in use keeps one target from being handed out twice; the
                // fill wipes the previous user's picture.
                free.RemoveAt(i);
                candidate.Fill(Color.Clear);
                return candidate;
            }
        }
        return new RenderTexture(inWidth, inHeight, inDepth) { IsTemporary = true, Name = "Temporary" };
    }

    public static void ReleaseTemporary(RenderTexture? inTexture)
    {
        if (inTexture is null || !inTexture.IsTemporary)
            return;
        List<RenderTexture> free = s_Free ??= new List<RenderTexture>();
        // Read-back must not stay on a target that the next caller may get.
        if (ReferenceEquals(s_Active, inTexture))
            s_Active = null;
        // A second release is ignored, and past eight free targets the texture is not kept for
        // reuse.
        if (!free.Contains(inTexture) && free.Count < 8)
            free.Add(inTexture);
    }

    public void Clear(Color inColor) => Fill(inColor);
}
