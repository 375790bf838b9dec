using System.Numerics;

namespace Stage.Rendering;

/// <summary>Draws a sprite as a quad at its object's transform, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    private Placement m_Placed;

    /// <summary>
    /// Whether a sprite keeps its placing while nothing it stands on moves; off, it is worked out
    /// afresh each time and what is kept is left as it was, as a check of it.
    /// </summary>
    internal static bool KeepPlacing { get; set; } = true;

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

    internal override void Record(DrawList ioList, Camera inCamera, in Camera.Projection inProjection)
    {
        if (!Place(inProjection, out Matrix3x2 transform, out Rect source))
            return;
        ioList.Image(Sprite!.Texture, source, transform, new Rect(0, 0, source.width, source.height), Color * MaterialTint());
    }

    // Eight ways out, at the whole reach and at half of it: a visible part within the reach is
    // found unless it is thinner than half the reach.
    private static readonly Vector2[] s_Around = Around();

    private static Vector2[] Around()
    {
        var around = new Vector2[16];
        for (int i = 0; i < 8; i++)
        {
            float angle = i * MathF.PI / 4f;
            around[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            around[i + 8] = around[i] * 0.5f;
        }
        return around;
    }

    /// <summary>Whether the texel drawn at the pixel shows (not transparent), else one drawn within the reach: the sprite's own outline.</summary>
    internal override Cover CoverAt(in Camera.Projection inProjection, Vector2 inPixel, float inReach)
    {
        if (!ToSource(inProjection, out Matrix3x2 toSource, out Rect source))
            return Cover.None;
        Vector2 at = Vector2.Transform(inPixel, toSource);
        if (Shows(at, source))
            return Cover.At;
        if (inReach <= 0f)
            return Cover.None;
        // Most sprites are nowhere near the pointer: the reach in the sprite's texels rules them out at once.
        float reachX = inReach * (MathF.Abs(toSource.M11) + MathF.Abs(toSource.M21));
        float reachY = inReach * (MathF.Abs(toSource.M12) + MathF.Abs(toSource.M22));
        if (at.X < -reachX || at.Y < -reachY || at.X >= source.width + reachX || at.Y >= source.height + reachY)
            return Cover.None;
        foreach (Vector2 way in s_Around)
        {
            if (Shows(Vector2.Transform(inPixel + way * inReach, toSource), source))
                return Cover.Near;
        }
        return Cover.None;
    }

    // The placing's inverse: from the target's pixels (y down) to the source rect's texels.
    private bool ToSource(in Camera.Projection inProjection, out Matrix3x2 outToSource, out Rect outSource)
    {
        outToSource = default;
        if (!Place(inProjection, out Matrix3x2 transform, out outSource))
            return false;
        if (!KeepPlacing)
            return Matrix3x2.Invert(transform, out outToSource);
        // The pointer asks of the same placing frame after frame.
        ref Placement placed = ref m_Placed;
        if (!placed.InverseKnown)
        {
            placed.Invertible = Matrix3x2.Invert(transform, out placed.ToSource);
            placed.InverseKnown = true;
        }
        outToSource = placed.ToSource;
        return placed.Invertible;
    }

    private bool Shows(Vector2 inAt, Rect inSource)
    {
        if (inAt.X < 0f || inAt.Y < 0f || inAt.X >= inSource.width || inAt.Y >= inSource.height)
            return false;
        Texture2D texture = Sprite!.Texture;
        int x = (int)(inSource.xMin + inAt.X), yDown = (int)(inSource.yMin + inAt.Y);
        // The readable pixels run from the bottom row up.
        return texture.GetPixel(x, texture.Height - 1 - yDown).a * (Color * MaterialTint()).a > 0.02f;
    }

    /// <summary>
    /// The sprite's quad as an image under the affine transform that takes its corners to the
    /// target's pixels (y down): exact for orthographic cameras, and for perspective ones a quad
    /// facing the camera. False when there is nothing to draw or it is behind the camera. Kept
    /// while neither the sprite, its transform nor the camera moves: most of a scene stands still.
    /// </summary>
    private bool Place(in Camera.Projection inProjection, out Matrix3x2 outTransform, out Rect outSource)
    {
        if (Sprite is not { } sprite)
        {
            outTransform = default;
            outSource = default;
            return false;
        }
        if (!KeepPlacing)
            return WorkOutPlace(inProjection, out outTransform, out outSource);
        int world = Transform.WorldVersion;
        ref Placement placed = ref m_Placed;
        if (!placed.Known || placed.World != world || placed.Sprite != sprite || placed.TextureHeight != sprite.Texture.Height
            || placed.FlipX != FlipX || placed.FlipY != FlipY || !placed.For.Same(inProjection))
        {
            placed = new Placement
            {
                Known = true, World = world, Sprite = sprite, TextureHeight = sprite.Texture.Height,
                FlipX = FlipX, FlipY = FlipY, For = inProjection,
            };
            placed.Drawn = WorkOutPlace(inProjection, out placed.Transform, out placed.Source);
        }
        outTransform = placed.Transform;
        outSource = placed.Source;
        return placed.Drawn;
    }

    private bool WorkOutPlace(in Camera.Projection inProjection, out Matrix3x2 outTransform, out Rect outSource)
    {
        outTransform = default;
        outSource = default;
        Corners(out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d);
        int height = inProjection.Height;
        Vector3 sa = inProjection.ToPixels(a), sb = inProjection.ToPixels(b);
        Vector3 sc = inProjection.ToPixels(c), sd = inProjection.ToPixels(d);
        if (sa.Z <= 0f || sb.Z <= 0f || sc.Z <= 0f || sd.Z <= 0f)
            return false; // behind the camera
        Rect r = Sprite!.Rect;
        Texture2D texture = Sprite.Texture;
        // In the target's y-down pixels: lower left, lower right, upper right, upper left.
        Vector2 la = Down(sa, height), lb = Down(sb, height), lc = Down(sc, height), ld = Down(sd, height);
        // The source's top-left texel, and where its right and bottom edges go; a flip mirrors the image.
        (Vector2 origin, Vector2 right, Vector2 down) = (FlipX, FlipY) switch
        {
            (false, false) => (ld, lc, la),
            (true, false) => (lc, ld, lb),
            (false, true) => (la, lb, ld),
            _ => (lb, la, lc),
        };
        float w = r.width, h = r.height;
        outTransform = new Matrix3x2((right.X - origin.X) / w, (right.Y - origin.Y) / w,
            (down.X - origin.X) / h, (down.Y - origin.Y) / h, origin.X, origin.Y);
        outSource = new Rect(r.xMin, texture.Height - r.yMax, w, h);
        return true;
    }

    /// <summary>A placing of the sprite and what it was worked out of.</summary>
    private struct Placement
    {
        public bool Known;
        public int World;
        public Sprite? Sprite;
        public int TextureHeight;
        public bool FlipX, FlipY;
        public Camera.Projection For;
        public bool Drawn;
        public Matrix3x2 Transform;
        public Rect Source;
        public bool InverseKnown, Invertible;
        public Matrix3x2 ToSource;
    }

    private static Vector2 Down(Vector3 inPixel, int inHeight) => new(inPixel.X, inHeight - inPixel.Y);
}
