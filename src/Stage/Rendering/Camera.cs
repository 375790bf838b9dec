using System.Numerics;
using Stage.Physics;

namespace Stage.Rendering;

/// <summary>
/// Looks along its object's forward (+Z) axis, orthographic or perspective, and draws the sprite
/// renderers on the layers of its culling mask into its target texture (the screen when none) when
/// rendered: explicitly by <see cref="Render"/>, or for a screen capture. Screen and target
/// coordinates are pixels from the lower left.
/// </summary>
public sealed class Camera : SceneComponent
{
    public const string MAIN_CAMERA_TAG = "MainCamera";

    // The slots of the renderers it drew last, in the order drawn: where the compositor's next sort starts.
    internal int[] m_DrawnOrder = [];
    internal int m_DrawnCount;

    public bool Orthographic { get; set; } = true;

    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public Color BackgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public int CullingMask { get; set; } = -1;

    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Cameras compose the screen in rising depth.</summary>
    public float Depth { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main => Compositor.Current.FindMainCamera();

    /// <summary>Every enabled camera, in the order enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => Compositor.Current.Cameras;

    public int PixelWidth => TargetTexture?.Width ?? Screen.Width;

    public int PixelHeight => TargetTexture?.Height ?? Screen.Height;

    public float Aspect => (float)PixelWidth / PixelHeight;

    protected override void OnEnabled() => Compositor.Current.AddCamera(this);

    protected override void OnDisabled() => Compositor.Current.RemoveCamera(this);

    /// <summary>Draws this camera into its target now.</summary>
    public void Render() => Compositor.Current.RenderCamera(this);

    /// <summary>Pixel position (x, y) and distance in front of the camera (z).</summary>
    public Vector3 WorldToScreenPoint(Vector3 inWorld) => ToPixels(inWorld, PixelWidth, PixelHeight);

    /// <summary>The world point at pixel (x, y), z world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 inScreen)
    {
        float w = PixelWidth, h = PixelHeight;
        float nx = inScreen.X / w * 2f - 1f, ny = inScreen.Y / h * 2f - 1f;
        float halfHeight = Orthographic ? OrthographicSize : inScreen.Z * MathF.Tan(FieldOfView * 0.5f * MathUtil.DEG_TO_RAD);
        var view = new Vector3(nx * halfHeight * (w / h), ny * halfHeight, inScreen.Z);
        return Transform.Position + Vector3.Transform(view, Transform.Rotation);
    }

    /// <summary>
    /// The ray from the camera through a pixel: along the view axis from the near plane when
    /// orthographic, from the eye through the pixel when perspective.
    /// </summary>
    public Ray ScreenPointToRay(Vector3 inScreen)
    {
        if (Orthographic)
            return new Ray(ScreenToWorldPoint(new Vector3(inScreen.X, inScreen.Y, NearClipPlane)), Transform.Forward);
        Vector3 through = ScreenToWorldPoint(new Vector3(inScreen.X, inScreen.Y, 1f));
        return new Ray(Transform.Position, through - Transform.Position);
    }

    /// <summary>(0, 0) lower left to (1, 1) upper right; z is the distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 inWorld)
    {
        Vector3 p = WorldToScreenPoint(inWorld);
        return new Vector3(p.X / PixelWidth, p.Y / PixelHeight, p.Z);
    }

    internal Vector3 WorldToTarget(Vector3 inWorld, int inWidth, int inHeight) => ToPixels(inWorld, inWidth, inHeight);

    /// <summary>
    /// World to target pixels with the camera's pose read once, for a frame's list that projects
    /// the corners of every sprite: the same arithmetic as <see cref="WorldToTarget"/>.
    /// </summary>
    internal readonly struct Projection
    {
        private readonly Vector3 m_Position;
        private readonly Quaternion m_Inverse;
        private readonly bool m_Orthographic;
        private readonly float m_OrthographicSize;
        private readonly float m_TanHalfFov;
        public readonly int Width;
        public readonly int Height;

        public Projection(Camera inCamera, int inWidth, int inHeight)
        {
            m_Position = inCamera.Transform.Position;
            m_Inverse = Quaternion.Inverse(inCamera.Transform.Rotation);
            m_Orthographic = inCamera.Orthographic;
            m_OrthographicSize = inCamera.OrthographicSize;
            m_TanHalfFov = MathF.Tan(inCamera.FieldOfView * 0.5f * MathUtil.DEG_TO_RAD);
            Width = inWidth;
            Height = inHeight;
        }

        public Vector3 ToPixels(Vector3 inWorld)
        {
            Vector3 v = Vector3.Transform(inWorld - m_Position, m_Inverse);
            float w = Width, h = Height;
            float halfHeight = m_Orthographic ? m_OrthographicSize : MathF.Max(v.Z, 1e-6f) * m_TanHalfFov;
            float halfWidth = halfHeight * (w / h);
            float x = (v.X / halfWidth * 0.5f + 0.5f) * w;
            float y = (v.Y / halfHeight * 0.5f + 0.5f) * h;
            return new Vector3(x, y, v.Z);
        }

        /// <summary>Whether the other takes every world point to the same pixel as this one.</summary>
        public bool Same(in Projection inOther) => m_Position == inOther.m_Position && m_Inverse == inOther.m_Inverse
            && m_Orthographic == inOther.m_Orthographic && m_OrthographicSize == inOther.m_OrthographicSize
            && m_TanHalfFov == inOther.m_TanHalfFov && Width == inOther.Width && Height == inOther.Height;

        /// <summary>How far in front of the camera the world point is, along its view.</summary>
        public float Depth(Vector3 inWorld) => Vector3.Transform(inWorld - m_Position, m_Inverse).Z;
    }

    private Vector3 ToView(Vector3 inWorld) =>
        Vector3.Transform(inWorld - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    private Vector3 ToPixels(Vector3 inWorld, float inWidth, float inHeight)
    {
        Vector3 v = ToView(inWorld);
        float halfHeight = Orthographic ? OrthographicSize : MathF.Max(v.Z, 1e-6f) * MathF.Tan(FieldOfView * 0.5f * MathUtil.DEG_TO_RAD);
        float halfWidth = halfHeight * (inWidth / inHeight);
        float x = (v.X / halfWidth * 0.5f + 0.5f) * inWidth;
        float y = (v.Y / halfHeight * 0.5f + 0.5f) * inHeight;
        return new Vector3(x, y, v.Z);
    }
}
