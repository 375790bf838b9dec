using System.Runtime.InteropServices;

namespace Stage.Rendering;

/// <summary>
/// Keeps the enabled cameras, renderers and overlays, and describes a frame as a
/// <see cref="DrawList"/> only when asked: a camera's <see cref="Camera.Render"/>, a pending screen
/// capture, or a consumer that wants every frame's list (<see cref="FrameListRequested"/>), in the
/// render phase. The SkiaSharp backend draws the list for captures. Ordinary frames describe
/// nothing and cost nothing.
/// Draw order: sorting layer, then order in layer (a sorting group's members take the group's
/// place and sort among themselves), then farther from the camera first, then enabling order.
/// </summary>
public sealed class Compositor : EngineSystem
{
    // No reference in it: the sort moves entries around, and a reference would cost a write barrier each move.
    private struct DrawEntry
    {
        /// <summary>Sorting layer value, then order in layer, as one number.</summary>
        public long Key;
        public float Depth;
        public int Group;
        public int InnerLayer;
        public int InnerOrder;
        /// <summary>The renderer's slot: enabling order, and where to find it.</summary>
        public int Sequence;
    }

    private static readonly Comparison<Camera> s_CameraDepth = static (a, b) => a.Depth.CompareTo(b.Depth);

    // A busy office enables over a thousand renderers, a character's other side the first time it
    // turns: room for them all from the start, so no steady frame grows the list.
    private const int RENDERER_CAPACITY = 4096;

    private readonly SlotList<Renderer> m_Renderers = new(RENDERER_CAPACITY);
    private readonly List<Camera> m_Cameras = new();
    private readonly List<IScreenOverlay> m_Overlays = new();
    private readonly List<ScreenCaptureRequest> m_Captures = new();
    private readonly List<DrawEntry> m_Draw = new();
    private DrawEntry[] m_SortScratch = new DrawEntry[64];
    private Renderer?[] m_BySlot = new Renderer?[64];
    private int[] m_OverlayOrders = new int[16];
    private readonly List<ICameraRenderHandler> m_Handlers = new();
    private readonly List<Camera> m_ScreenCameras = new();
    private readonly List<ICameraRenderHandler[]> m_HandlerArrays = new();
    // Two, each frame's list made in the other: a canvas copies what has not changed from the last one.
    private readonly DrawList[] m_ScreenLists = [new(), new()];
    private int m_ScreenTurn;
    private readonly DrawList m_CameraList = new();
    private SkiaBackend? m_Backend;
    private DrawList? m_Recording;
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

    /// <summary>
    /// Called in the render phase with each frame's list, for a consumer (the web edition) that
    /// draws every frame; while none listens, frames without a capture describe nothing.
    /// </summary>
    public event Action<DrawList>? FrameListRequested;

    /// <summary>The list being filled now, when a camera or overlay is being described.</summary>
    internal DrawList? Recording => m_Recording;

    /// <summary>The backend that draws lists for captures, made on first use.</summary>
    public SkiaBackend Backend => m_Backend ??= new SkiaBackend();

    public override void Step()
    {
        Action<DrawList>? listeners = FrameListRequested;
        if (m_Captures.Count == 0 && listeners is null)
            return;
        DrawList list = BuildScreen();
        if (listeners is not null)
        {
            try
            {
                listeners(list);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        if (m_Captures.Count == 0)
            return;
        RenderTexture screen = ScreenBuffer;
        Backend.Draw(list, screen);
        foreach (ScreenCaptureRequest request in m_Captures)
        {
            var texture = new Texture2D(screen.Width, screen.Height) { Name = "Screenshot" };
            texture.SetBgra(screen.GetBgra());
            request.Complete(texture);
        }
        m_Captures.Clear();
    }

    /// <summary>
    /// Describes the screen now: every enabled camera without a target, by depth, then the
    /// overlays. The list holds until the next list but one is described.
    /// </summary>
    public DrawList BuildScreen()
    {
        m_ScreenTurn ^= 1;
        DrawList list = m_ScreenLists[m_ScreenTurn];
        BuildScreen(list);
        return list;
    }

    /// <summary>Describes the screen into the given list, emptied first.</summary>
    public void BuildScreen(DrawList ioList)
    {
        DrawList? outer = m_Recording;
        m_Recording = ioList;
        try
        {
            ioList.Reset(Screen.Width, Screen.Height);
            ioList.Clear(Color.Black);
            m_ScreenCameras.Clear();
            foreach (Camera camera in m_Cameras)
                if (camera.TargetTexture is null)
                    m_ScreenCameras.Add(camera);
            m_ScreenCameras.Sort(s_CameraDepth);
            SortOverlays();
            for (int i = 0; i < m_ScreenCameras.Count; i++)
                RecordCamera(ioList, m_ScreenCameras[i]);
            m_ScreenCameras.Clear();
            foreach (IScreenOverlay overlay in m_Overlays)
            {
                // A canvas of a live camera is drawn by that camera, into whatever it draws to.
                Camera? camera = overlay.OverlayCamera;
                if (camera != null && camera.IsActiveAndEnabled)
                    continue;
                DrawOverlay(overlay, ioList);
            }
        }
        finally
        {
            m_Recording = outer;
        }
    }

    /// <summary>Every enabled camera without a target, by depth, then the overlays, drawn into the screen's pixels.</summary>
    public void RenderScreen() => Backend.Draw(BuildScreen(), ScreenBuffer);

    /// <summary>
    /// The overlays by their order, once per list: a stable insertion sort of orders read once each
    /// (a canvas's order walks its parents), so equal orders keep the order they had.
    /// </summary>
    private void SortOverlays()
    {
        int n = m_Overlays.Count;
        if (m_OverlayOrders.Length < n)
            m_OverlayOrders = new int[Math.Max(n, m_OverlayOrders.Length * 2)];
        for (int i = 0; i < n; i++)
            m_OverlayOrders[i] = m_Overlays[i].OverlayOrder;
        for (int i = 1; i < n; i++)
        {
            IScreenOverlay overlay = m_Overlays[i];
            int order = m_OverlayOrders[i];
            int j = i - 1;
            for (; j >= 0 && m_OverlayOrders[j] > order; j--)
            {
                m_Overlays[j + 1] = m_Overlays[j];
                m_OverlayOrders[j + 1] = m_OverlayOrders[j];
            }
            m_Overlays[j + 1] = overlay;
            m_OverlayOrders[j + 1] = order;
        }
    }

    private static void DrawOverlay(IScreenOverlay inOverlay, DrawList ioList)
    {
        try
        {
            inOverlay.DrawOverlay(ioList);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Draws one camera into its target (the screen's pixels when none) now.</summary>
    internal void RenderCamera(Camera inCamera)
    {
        DrawList? outer = m_Recording;
        m_Recording = m_CameraList;
        try
        {
            m_CameraList.Reset(Screen.Width, Screen.Height);
            SortOverlays();
            RecordCamera(m_CameraList, inCamera);
        }
        finally
        {
            m_Recording = outer;
        }
        Backend.Draw(m_CameraList, ScreenBuffer);
    }

    private void RecordCamera(DrawList ioList, Camera inCamera)
    {
        ICameraRenderHandler[] handlers = TakeHandlers(inCamera, out int count);
        try
        {
            for (int i = 0; i < count; i++)
                Guarded(handlers[i], inCamera, true);

            RenderTexture? target = inCamera.TargetTexture;
            if (target is not null)
                ioList.BeginTarget(target);
            if (inCamera.ClearFlags == CameraClearFlags.SolidColor)
                ioList.Clear(inCamera.BackgroundColor);
            var projection = new Camera.Projection(inCamera, ioList.TargetWidth, ioList.TargetHeight);
            Collect(inCamera, projection);
            foreach (DrawEntry entry in m_Draw)
                m_BySlot[entry.Sequence]!.Record(ioList, inCamera, projection);
            // The camera's own canvases go over what it drew, in their order (sorted by the caller).
            foreach (IScreenOverlay overlay in m_Overlays)
            {
                if (ReferenceEquals(overlay.OverlayCamera, inCamera))
                    DrawOverlay(overlay, ioList);
            }
            if (target is not null)
                ioList.EndTarget();

            for (int i = 0; i < count; i++)
                Guarded(handlers[i], inCamera, false);
        }
        finally
        {
            Array.Clear(handlers, 0, count);
            m_HandlerArrays.Add(handlers);
        }
    }

    // The camera's handlers, in an array kept for the next camera: a frame's list allocates nothing.
    private ICameraRenderHandler[] TakeHandlers(Camera inCamera, out int outCount)
    {
        m_Handlers.Clear();
        inCamera.SceneObject.GetAll(m_Handlers);
        outCount = m_Handlers.Count;
        ICameraRenderHandler[]? handlers = null;
        for (int i = m_HandlerArrays.Count - 1; i >= 0; i--)
        {
            if (m_HandlerArrays[i].Length >= outCount)
            {
                handlers = m_HandlerArrays[i];
                m_HandlerArrays.RemoveAt(i);
                break;
            }
        }
        handlers ??= new ICameraRenderHandler[Math.Max(4, outCount)];
        m_Handlers.CopyTo(handlers);
        m_Handlers.Clear();
        return handlers;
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

    /// <summary>
    /// The renderers the camera draws, in drawing order, each in <see cref="m_BySlot"/> (which
    /// holds only those of the last camera collected). Taken first in the order the camera drew
    /// them last, and the rest by slot: from one frame to the next the order seldom changes, and
    /// the sort then finds it in place.
    /// </summary>
    private void Collect(Camera inCamera, in Camera.Projection inProjection)
    {
        foreach (DrawEntry entry in m_Draw)
            m_BySlot[entry.Sequence] = null;
        m_Draw.Clear();
        m_Renderers.Compact();
        int mask = inCamera.CullingMask;
        int slots = m_Renderers.SlotCount;
        if (m_BySlot.Length < slots)
            Array.Resize(ref m_BySlot, Math.Max(slots, m_BySlot.Length * 2));
        ReadOnlySpan<int> drawn = inCamera.m_DrawnOrder.AsSpan(0, inCamera.m_DrawnCount);
        foreach (int slot in drawn)
        {
            if (slot < slots)
                Take(slot, mask, inProjection);
        }
        for (int i = 0; i < slots; i++)
        {
            if (m_BySlot[i] is null)
                Take(i, mask, inProjection);
        }
        Span<DrawEntry> entries = CollectionsMarshal.AsSpan(m_Draw);
        if (!SortedInPlace(entries))
            Sort(entries);
        if (inCamera.m_DrawnOrder.Length < entries.Length)
            inCamera.m_DrawnOrder = new int[Math.Max(entries.Length, inCamera.m_DrawnOrder.Length * 2)];
        for (int i = 0; i < entries.Length; i++)
            inCamera.m_DrawnOrder[i] = entries[i].Sequence;
        inCamera.m_DrawnCount = entries.Length;
    }

    private void Take(int inSlot, int inMask, in Camera.Projection inProjection)
    {
        Renderer r = m_Renderers[inSlot]!;
        if (!r.IsActiveAndEnabled || (inMask & (1 << r.SceneObject.Layer)) == 0)
            return;
        m_Draw.Add(EntryOf(r, inSlot, inProjection));
        m_BySlot[inSlot] = r;
    }

    /// <summary>
    /// Insertion sort while it stays cheap: true when the entries are sorted with few moves, false
    /// (the entries still all there, in some order) when they were far from their places.
    /// </summary>
    private static bool SortedInPlace(Span<DrawEntry> ioEntries)
    {
        int budget = 2 * ioEntries.Length;
        for (int i = 1; i < ioEntries.Length; i++)
        {
            if (Compare(ioEntries[i], ioEntries[i - 1]) >= 0)
                continue;
            DrawEntry entry = ioEntries[i];
            int j = i - 1;
            for (; j >= 0 && Compare(entry, ioEntries[j]) < 0; j--)
            {
                ioEntries[j + 1] = ioEntries[j];
                if (--budget < 0)
                {
                    ioEntries[j] = entry;
                    return false;
                }
            }
            ioEntries[j + 1] = entry;
        }
        return true;
    }

    private static DrawEntry EntryOf(Renderer inRenderer, int inSlot, in Camera.Projection inProjection)
    {
        var entry = new DrawEntry { Sequence = inSlot };
        int ownLayer = SortingLayer.GetLayerValueFromID(inRenderer.SortingLayerID);
        if (inRenderer.SortingGroupAbove is { IsActiveAndEnabled: true } group)
        {
            entry.Key = SortKey(SortingLayer.GetLayerValueFromID(group.SortingLayerID), group.SortingOrder);
            entry.Depth = inProjection.Depth(group.Transform.Position);
            entry.Group = group.InstanceId;
            entry.InnerLayer = ownLayer;
            entry.InnerOrder = inRenderer.SortingOrder;
        }
        else
        {
            entry.Key = SortKey(ownLayer, inRenderer.SortingOrder);
            entry.Depth = inProjection.Depth(inRenderer.Transform.Position);
        }
        return entry;
    }

    /// <summary>
    /// The renderer whose visible pixel the camera draws last (on top) at the target pixel (y down,
    /// the camera's target pixels): what is seen there of the camera's world, or none.
    /// </summary>
    public Renderer? DrawnAt(Camera inCamera, System.Numerics.Vector2 inPixel)
    {
        var projection = new Camera.Projection(inCamera, inCamera.PixelWidth, inCamera.PixelHeight);
        int mask = inCamera.CullingMask;
        Renderer? front = null;
        for (int i = 0; i < m_Renderers.SlotCount; i++)
        {
            if (m_Renderers[i] is not { IsActiveAndEnabled: true } r || (mask & (1 << r.SceneObject.Layer)) == 0)
                continue;
            if (r.Covers(projection, inPixel) && (front is null || DrawsOver(r, front, inCamera)))
                front = r;
        }
        return front;
    }

    /// <summary>Whether the camera draws the first renderer after (over) the second, both enabled.</summary>
    public bool DrawsOver(Renderer inOver, Renderer inUnder, Camera inCamera)
    {
        var projection = new Camera.Projection(inCamera, inCamera.PixelWidth, inCamera.PixelHeight);
        return Compare(EntryOf(inOver, ((ISlotted)inOver).Slot, projection), EntryOf(inUnder, ((ISlotted)inUnder).Slot, projection)) > 0;
    }

    /// <summary>
    /// A merge sort with the comparison inlined: sorting through a comparison delegate (or a
    /// comparer, which the library boxes) was most of the cost of describing a camera.
    /// </summary>
    private void Sort(Span<DrawEntry> ioEntries)
    {
        int n = ioEntries.Length;
        if (m_SortScratch.Length < n)
            m_SortScratch = new DrawEntry[Math.Max(n, m_SortScratch.Length * 2)];
        Span<DrawEntry> from = ioEntries, to = m_SortScratch.AsSpan(0, n);
        // Runs of 8 by insertion, then merged pairwise until one run is left.
        const int RUN = 8;
        for (int start = 0; start < n; start += RUN)
        {
            int end = Math.Min(start + RUN, n);
            for (int i = start + 1; i < end; i++)
            {
                DrawEntry entry = from[i];
                int j = i - 1;
                for (; j >= start && Compare(entry, from[j]) < 0; j--)
                    from[j + 1] = from[j];
                from[j + 1] = entry;
            }
        }
        for (int width = RUN; width < n; width *= 2)
        {
            for (int left = 0; left < n; left += 2 * width)
            {
                int mid = Math.Min(left + width, n), right = Math.Min(left + 2 * width, n);
                int a = left, b = mid, k = left;
                while (a < mid && b < right)
                    to[k++] = Compare(from[b], from[a]) < 0 ? from[b++] : from[a++];
                while (a < mid)
                    to[k++] = from[a++];
                while (b < right)
                    to[k++] = from[b++];
            }
            Span<DrawEntry> swap = from;
            from = to;
            to = swap;
        }
        if (from != ioEntries)
            from.CopyTo(ioEntries);
    }

    // Layer values are indices (never negative), so (layer, order) compares as one number.
    private static long SortKey(int inLayer, int inOrder) => ((long)inLayer << 32) | (uint)(inOrder ^ int.MinValue);

    private static int Compare(in DrawEntry inA, in DrawEntry inB)
    {
        if (inA.Key != inB.Key)
            return inA.Key < inB.Key ? -1 : 1;
        int c = inB.Depth.CompareTo(inA.Depth); // farther first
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
        m_Backend?.Dispose();
        m_Backend = null;
        foreach (ScreenCaptureRequest request in m_Captures)
            request.Finish();
        m_Captures.Clear();
        m_Screen = null;
    }
}
