using System.Numerics;
using Stage.Rendering;

namespace Stage.UI;

/// <summary>
/// The root of a screen's interface. A canvas without a parent is stretched over the screen; graphics
/// beneath it are hit by its raycaster and drawn in hierarchy order, later siblings on top. Root
/// canvases sort by <see cref="SortingOrder"/>; a nested canvas takes its root's order unless
/// <see cref="OverrideSorting"/>. A disabled canvas hides everything beneath it. Asked for a frame,
/// a root canvas puts its graphics in the draw list in hierarchy order, each under its nodes'
/// rotation and scale, clipped by rect masks, with the canvas groups' alpha.
/// </summary>
public sealed class Canvas : SceneComponent, IScreenOverlay
{
    internal override bool InCanvasWalk => true;

    private int m_SortingOrder;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera reported to events for a camera canvas.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>
    /// How far in front of its camera a camera canvas stands: its elements lie on that plane in the
    /// world, at the points the camera sees at their screen pixels.
    /// </summary>
    public float PlaneDistance { get; set; } = 100f;

    public int SortingOrder
    {
        get => !OverrideSorting && !IsRootCanvas ? RootCanvas.SortingOrder : m_SortingOrder;
        set => m_SortingOrder = value;
    }

    public bool OverrideSorting { get; set; }

    public bool IsRootCanvas => ParentCanvas == null;

    // The nearest canvas above, as of the hierarchy's version it was looked for at: every list
    // sorts the root canvases by their order, and a nested one's order is its root's.
    private Canvas? m_ParentCanvas;
    private int m_ParentCanvasVersion = -1;

    /// <summary>The nearest canvas above this one, or null.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            if (m_ParentCanvasVersion != SceneObject.HierarchyVersion || (m_ParentCanvas is not null && m_ParentCanvas.IsDestroyed))
            {
                SceneObject? parent = SceneObject.Parent;
                m_ParentCanvas = parent == null ? null : parent.GetInParent<Canvas>();
                m_ParentCanvasVersion = SceneObject.HierarchyVersion;
            }
            return m_ParentCanvas;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (Canvas? c = ParentCanvas; c != null; c = c.ParentCanvas)
                root = c!;
            return root;
        }
    }

    /// <summary>The canvas's rect in screen pixels.</summary>
    public Rect PixelRect => UiGeometry.ScreenRect(Transform);

    /// <summary>The camera events over this canvas report: none for an overlay canvas.</summary>
    public Camera? EventCamera => RenderMode == RenderMode.ScreenSpaceCamera ? WorldCamera : null;

    public int OverlayOrder => SortingOrder;

    /// <summary>A camera canvas is drawn by its camera (into the camera's target), after the camera's renderers.</summary>
    public Camera? OverlayCamera => RenderMode == RenderMode.ScreenSpaceCamera ? WorldCamera : null;

    protected override void OnEnabled()
    {
        // A root canvas covers the screen, whatever its rect said.
        if (Transform.Parent == null && Transform is RectTransform rect &&
            (rect.AnchorMin != System.Numerics.Vector2.Zero || rect.AnchorMax != System.Numerics.Vector2.One ||
             rect.SizeDelta != System.Numerics.Vector2.Zero || rect.AnchoredPosition != System.Numerics.Vector2.Zero))
            rect.Stretch();
        if (IsRootCanvas)
            Compositor.Current.AddOverlay(this);
    }

    protected override void OnDisabled() => Compositor.Current.RemoveOverlay(this);

    /// <summary>
    /// Whether a subtree that has not changed since it was last drawn is copied from that list
    /// (see <see cref="KeptDrawing"/>); off, every node is walked and drawn afresh, as a check of it.
    /// </summary>
    internal static bool KeepDrawing { get; set; } = true;

    public void DrawOverlay(DrawList ioList)
    {
        if (!IsActiveAndEnabled)
            return;
        Transform root = Transform;
        Rect parent = root.Parent == null ? new Rect(0, 0, Screen.Width, Screen.Height) : UiGeometry.ScreenRect(root.Parent);
        // Changes made from here on are stamped with the next pass: they show in the next list.
        int pass = SceneObject.DrawPass++;
        Record(ioList, root, parent, UiGeometry.Unbounded, 1f, Matrix3x2.Identity, ioList.TargetHeight, pass);
    }

    /// <summary>
    /// What a node of a canvas does to everything drawn at and beneath it: false when a disabled
    /// canvas on it hides the subtree; else its groups multiply the alpha (or start it again) and
    /// each of its masks clips to its rect (<paramref name="outMasks"/> says how many).
    /// </summary>
    internal static bool EnterNode(SceneObject inObject, Rect inRect, ref Rect ioClip, ref float ioAlpha, out int outMasks)
    {
        outMasks = 0;
        int count = inObject.CanvasWalkEnd;
        for (int i = 1; i < count; i++)
        {
            switch (inObject.GetComponentAt(i))
            {
                case Canvas { IsActiveAndEnabled: false }:
                    return false;
                case CanvasGroup { IsActiveAndEnabled: true } group:
                    ioAlpha = group.IgnoreParentGroups ? group.Alpha : ioAlpha * group.Alpha;
                    break;
                case RectMask2D { IsActiveAndEnabled: true }:
                    ioClip = UiGeometry.Intersect(ioClip, inRect);
                    outMasks++;
                    break;
            }
        }
        return true;
    }

    private static void Record(DrawList ioList, Transform inNode, Rect inParentRect, Rect inClip, float inAlpha, Matrix3x2 inParentTransform, float inHeight, int inPass)
    {
        SceneObject o = inNode.SceneObject;
        if (!KeepDrawing)
        {
            RecordNode(ioList, inNode, inParentRect, inClip, inAlpha, inParentTransform, inHeight, inPass);
            return;
        }
        KeptDrawing? kept = o.m_KeptDrawing;
        if (kept is not null && kept.TryCopy(o, ioList, inParentRect, inClip, inAlpha, inParentTransform, inHeight))
            return;
        int start = ioList.Count, glyphStart = ioList.GlyphCount;
        RecordNode(ioList, inNode, inParentRect, inClip, inAlpha, inParentTransform, inHeight, inPass);
        (o.m_KeptDrawing ??= new KeptDrawing()).Keep(ioList, start, glyphStart, inPass, inParentRect, inClip, inAlpha, inParentTransform, inHeight);
    }

    private static void RecordNode(DrawList ioList, Transform inNode, Rect inParentRect, Rect inClip, float inAlpha, Matrix3x2 inParentTransform, float inHeight, int inPass)
    {
        SceneObject o = inNode.SceneObject;
        Rect rect = UiGeometry.RectIn(inNode, inParentRect);
        if (!EnterNode(o, rect, ref inClip, ref inAlpha, out int clips))
            return;
        // Nothing beneath a fully transparent group shows (hidden views are kept that way).
        if (inAlpha <= 0f && !CanvasGroup.AnyIgnoresParents)
            return;
        Matrix3x2 transform = UiRaster.NodeTransform(inNode, rect, inParentTransform, inHeight);
        Rect down = UiRaster.Down(rect, inHeight);
        for (int i = 0; i < clips; i++)
            ioList.PushClip(transform, down);
        int count = o.CanvasWalkEnd;
        for (int i = 1; i < count; i++)
        {
            if (o.GetComponentAt(i) is Graphic { IsActiveAndEnabled: true } graphic)
                graphic.Draw(ioList, transform, down, rect, inClip, inAlpha);
        }
        for (int i = 0; i < inNode.ChildCount; i++)
        {
            Transform child = inNode.GetChild(i);
            if (child.SceneObject.ActiveSelf)
                Record(ioList, child, rect, inClip, inAlpha, transform, inHeight, inPass);
        }
        for (; clips > 0; clips--)
            ioList.PopClip();
    }
}
