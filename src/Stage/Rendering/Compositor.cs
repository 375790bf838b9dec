namespace Stage.Rendering;

/// <summary>
/// The small software compositor. It keeps the enabled cameras, renderers and overlays, and draws
/// only when asked: a camera's <see cref="Camera.Render"/>, or a pending screen capture in the
/// render phase. Ordinary frames draw nothing and cost nothing.
/// Draw order: sorting layer, then order in layer (a sorting group's members take the group's
/// place and sort among themselves), then farther from the camera first, then enabling order.
/// </summary>
public sealed class Compositor : EngineSystem
{
    private struct DrawEntry
    {
        public Renderer Renderer;
        public int Layer;
        public int Order;
        public float Depth;
        public int Group;
        public int InnerLayer;
        public int InnerOrder;
        public int Sequence;
    }

    private static readonly Comparison<DrawEntry> s_Compare = Compare;

    private readonly SlotList<Renderer> m_Renderers = new();
    private readonly List<Camera> m_Cameras = new();
    private readonly List<IScreenOverlay> m_Overlays = new();
    private readonly List<ScreenCaptureRequest> m_Captures = new();
    private readonly List<DrawEntry> m_Draw = new();
    private readonly List<ICameraRenderHandler> m_Handlers = new();
    private readonly List<Camera> m_ScreenCameras = new();
    private RenderTexture? m_Screen;

    public override FramePhase Phase => FramePhase.Render;

    public static Compositor Current => Engine.Current.System<Compositor>();

    /// <summary>The screen's pixels, made at the screen's size when first drawn to.</summary>
    public RenderTexture ScreenBuffer
    {
        get
        {
            if (m_Screen is null || m_Screen.Width != Screen.Width || m_Screen.Height != Screen.Height)
                m_Screen = new RenderTexture(Screen.Width, Screen.Height) { Name = "Screen" };
            return m_Screen;
        }
    }

    internal IReadOnlyList<Camera> Cameras => m_Cameras;

    /// <summary>Whether anything has drawn to the screen yet.</summary>
    public bool HasScreenBuffer => m_Screen is not null;

    public int RendererCount => m_Renderers.Count;

    public int PendingCaptures => m_Captures.Count;

    internal void AddRenderer(Renderer inRenderer) => m_Renderers.Add(inRenderer);

    // Compacting waits for the next draw, so disabling many renderers stays cheap.
    internal void RemoveRenderer(Renderer inRenderer) => m_Renderers.Remove(inRenderer);

    internal void AddCamera(Camera inCamera)
    {
        if (!m_Cameras.Contains(inCamera))
            m_Cameras.Add(inCamera);
    }

    internal void RemoveCamera(Camera inCamera) => m_Cameras.Remove(inCamera);

    internal Camera? FindMainCamera()
    {
        foreach (Camera camera in m_Cameras)
            if (camera.SceneObject.Tag == Camera.MAIN_CAMERA_TAG)
                return camera;
        return null;
    }

    public void AddOverlay(IScreenOverlay inOverlay)
    {
        if (!m_Overlays.Contains(inOverlay))
            m_Overlays.Add(inOverlay);
    }

    public void RemoveOverlay(IScreenOverlay inOverlay) => m_Overlays.Remove(inOverlay);

    /// <summary>
    /// Composes the screen (every camera that draws to it, by depth, then the overlays) in this
    /// frame's render phase, or the next frame's when asked after it, into a new texture.
    /// </summary>
    public ScreenCaptureRequest CaptureScreenAsync()
    {
        var request = new ScreenCaptureRequest();
        m_Captures.Add(request);
        return request;
    }

    public override void Step()
    {
        if (m_Captures.Count == 0)
            return;
        RenderScreen();
        RenderTexture screen = ScreenBuffer;
        foreach (ScreenCaptureRequest request in m_Captures)
        {
            var texture = new Texture2D(screen.Width, screen.Height) { Name = "Screenshot" };
            Array.Copy(screen.Pixels, texture.Pixels, screen.Pixels.Length);
            request.Complete(texture);
        }
        m_Captures.Clear();
    }

    /// <summary>Every enabled camera without a target, by depth, then the overlays.</summary>
    public void RenderScreen()
    {
        ScreenBuffer.Fill(Color.Black);
        m_ScreenCameras.Clear();
        foreach (Camera camera in m_Cameras)
            if (camera.TargetTexture is null)
                m_ScreenCameras.Add(camera);
        m_ScreenCameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        foreach (Camera camera in m_ScreenCameras)
            RenderCamera(camera);
        m_ScreenCameras.Clear();
        m_Overlays.Sort(static (a, b) => a.OverlayOrder.CompareTo(b.OverlayOrder));
        foreach (IScreenOverlay overlay in m_Overlays)
        {
            // A canvas of a live camera is drawn by that camera, into whatever it draws to.
            Camera? camera = overlay.OverlayCamera;
            if (camera != null && camera.IsActiveAndEnabled)
                continue;
            DrawOverlay(overlay, ScreenBuffer);
        }
    }

    private static void DrawOverlay(IScreenOverlay inOverlay, Texture inTarget)
    {
        try
        {
            inOverlay.DrawOverlay(inTarget);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal void RenderCamera(Camera inCamera)
    {
        m_Handlers.Clear();
        inCamera.SceneObject.GetAll(m_Handlers);
        ICameraRenderHandler[] handlers = m_Handlers.Count == 0 ? [] : m_Handlers.ToArray();
        m_Handlers.Clear();
        foreach (ICameraRenderHandler handler in handlers)
            Guarded(handler, inCamera, true);

        Texture target = inCamera.TargetTexture ?? (Texture)ScreenBuffer;
        if (inCamera.ClearFlags == CameraClearFlags.SolidColor)
            target.Fill(inCamera.BackgroundColor);
        Collect(inCamera);
        foreach (DrawEntry entry in m_Draw)
            entry.Renderer.Draw(target, inCamera);
        m_Draw.Clear();
        // The camera's own canvases go over what it drew, in their order.
        m_Overlays.Sort(static (a, b) => a.OverlayOrder.CompareTo(b.OverlayOrder));
        foreach (IScreenOverlay overlay in m_Overlays)
        {
            if (ReferenceEquals(overlay.OverlayCamera, inCamera))
                DrawOverlay(overlay, target);
        }

        foreach (ICameraRenderHandler handler in handlers)
            Guarded(handler, inCamera, false);
    }

    private static void Guarded(ICameraRenderHandler inHandler, Camera inCamera, bool inPre)
    {
        try
        {
            if (inPre)
                inHandler.OnCameraPreRender(inCamera);
            else
                inHandler.OnCameraPostRender(inCamera);
        }
        catch (Exception e)
        {
            Log.Exception(e, inCamera);
        }
    }

    private void Collect(Camera inCamera)
    {
        m_Renderers.Compact();
        m_Draw.Clear();
        int mask = inCamera.CullingMask;
        for (int i = 0; i < m_Renderers.SlotCount; i++)
        {
            Renderer r = m_Renderers[i]!;
            if (!r.IsActiveAndEnabled || (mask & (1 << r.SceneObject.Layer)) == 0)
                continue;
            var entry = new DrawEntry { Renderer = r, Sequence = i };
            int ownLayer = SortingLayer.GetLayerValueFromID(r.SortingLayerID);
            if (r.GetInParent<SortingGroup>() is { IsActiveAndEnabled: true } group)
            {
                entry.Layer = SortingLayer.GetLayerValueFromID(group.SortingLayerID);
                entry.Order = group.SortingOrder;
                entry.Depth = inCamera.ViewDepth(group.Transform.Position);
                entry.Group = group.InstanceId;
                entry.InnerLayer = ownLayer;
                entry.InnerOrder = r.SortingOrder;
            }
            else
            {
                entry.Layer = ownLayer;
                entry.Order = r.SortingOrder;
                entry.Depth = inCamera.ViewDepth(r.Transform.Position);
            }
            m_Draw.Add(entry);
        }
        m_Draw.Sort(s_Compare);
    }

    private static int Compare(DrawEntry inA, DrawEntry inB)
    {
        int c = inA.Layer.CompareTo(inB.Layer);
        if (c != 0) return c;
        c = inA.Order.CompareTo(inB.Order);
        if (c != 0) return c;
        c = inB.Depth.CompareTo(inA.Depth); // farther first
        if (c != 0) return c;
        c = inA.Group.CompareTo(inB.Group);
        if (c != 0) return c;
        c = inA.InnerLayer.CompareTo(inB.InnerLayer);
        if (c != 0) return c;
        c = inA.InnerOrder.CompareTo(inB.InnerOrder);
        if (c != 0) return c;
        return inA.Sequence.CompareTo(inB.Sequence);
    }

    public override void Shutdown()
    {
        foreach (ScreenCaptureRequest request in m_Captures)
            request.Finish();
        m_Captures.Clear();
        m_Screen = null;
    }
}
