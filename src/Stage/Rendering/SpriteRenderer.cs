using System.Numerics;

namespace Stage.Rendering;

/// <summary>Draws a sprite as a quad at its object's transform, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    public override Bounds Bounds
    {
        get
        {
            if (Sprite is null)
                return new Bounds(Transform.Position, Vector3.Zero);
            Corners(out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d);
            var bounds = new Bounds(a, Vector3.Zero);
            bounds.Encapsulate(b);
            bounds.Encapsulate(c);
            bounds.Encapsulate(d);
            return bounds;
        }
    }

    // Lower left, lower right, upper right, upper left of the quad, in world space.
    private void Corners(out Vector3 outA, out Vector3 outB, out Vector3 outC, out Vector3 outD)
    {
        Bounds local = Sprite!.Bounds;
        Vector3 min = local.Min, max = local.Max;
        if (FlipX)
            (min.X, max.X) = (-max.X, -min.X);
        if (FlipY)
            (min.Y, max.Y) = (-max.Y, -min.Y);
        Matrix4x4 m = Transform.LocalToWorld;
        outA = Vector3.Transform(new Vector3(min.X, min.Y, 0f), m);
        outB = Vector3.Transform(new Vector3(max.X, min.Y, 0f), m);
        outC = Vector3.Transform(new Vector3(max.X, max.Y, 0f), m);
        outD = Vector3.Transform(new Vector3(min.X, max.Y, 0f), m);
    }

    internal override void Draw(Texture inTarget, Camera inCamera)
    {
        if (Sprite is null)
            return;
        Corners(out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d);
        Vector3 sa = inCamera.WorldToTarget(a, inTarget), sb = inCamera.WorldToTarget(b, inTarget);
        Vector3 sc = inCamera.WorldToTarget(c, inTarget), sd = inCamera.WorldToTarget(d, inTarget);
        if (sa.Z <= 0f || sb.Z <= 0f || sc.Z <= 0f || sd.Z <= 0f)
            return; // behind the camera
        Rect r = Sprite.Rect;
        Texture2D texture = Sprite.Texture;
        float u0 = r.xMin / texture.Width, u1 = r.xMax / texture.Width;
        float v0 = r.yMin / texture.Height, v1 = r.yMax / texture.Height;
        if (FlipX)
            (u0, u1) = (u1, u0);
        if (FlipY)
            (v0, v1) = (v1, v0);
        Color tint = Color * MaterialTint();
        Raster.Quad(inTarget, texture, tint, sa, new Vector2(u0, v0), sb, new Vector2(u1, v0), sc, new Vector2(u1, v1), sd, new Vector2(u0, v1));
    }
}
