using System.Globalization;
using System.Numerics;
using Stage.EventSystems;
using Stage.Rendering;
using Stage.Text;
using Stage.UI;

namespace Stage.Testing;

/// <summary>
/// Looks at the interface on screen now as a person would read it, and says what cannot be read or
/// clicked: a visible text that runs out of its rect or off the screen, drawn under
/// <see cref="MIN_TEXT_PIXELS"/> high (at 1080 lines), two visible texts on top of each other, a
/// text partly under an opaque graphic drawn after it, and a control a person can click whose area
/// another graphic takes the pointer over — unless that one belongs to a screen that covers the
/// whole screen (a modal shown over it on purpose). Text is measured where it is drawn; the part
/// of it a mask (a scroll view's viewport) hides is not on show and not looked at.
/// </summary>
public static class LayoutCheck
{
    /// <summary>The smallest text a person reads at 1920 × 1080, in pixels of its font size.</summary>
    public const float MIN_TEXT_PIXELS = 20f;

    // What rects may stray over each other or their bounds before it shows, in pixels.
    private const float SLACK = 1.5f;

    // An opaque graphic: one a text under it cannot be read through.
    private const float OPAQUE = 0.9f;

    // A graphic this share of the screen or more is a screen of its own.
    private const float FULL_SCREEN = 0.9f;

    private const float VISIBLE = 0.05f;

    /// <summary>One graphic as drawn, in draw order: its rect and clip on screen, its alpha with the groups above.</summary>
    private sealed class Drawn
    {
        public required Graphic Graphic;
        public required Rect Rect;
        public required Rect Clip;
        public required float Alpha;
        public required int Order;
        /// <summary>For a text: the ink of each line, clipped by the masks above.</summary>
        public List<Rect>? Lines;
        /// <summary>For a text: the ink of all its lines before the masks.</summary>
        public Rect Ink;

        public bool IsText => Lines is not null;
    }

    /// <summary>
    /// What the check found on the screen now, one line each, each starting with <paramref name="inScreen"/>.
    /// <paramref name="inShownOverOnPurpose"/> says of a graphic over another (the object over, the
    /// object under) whether it belongs to a screen shown over the other on purpose; a graphic of a
    /// screen over the whole screen always is.
    /// </summary>
    public static List<string> Run(string inScreen, Func<SceneObject, SceneObject, bool>? inShownOverOnPurpose = null)
    {
        bool OnPurpose(SceneObject inOver, SceneObject inUnder) =>
            IsModal(inOver) || (inShownOverOnPurpose is not null && inShownOverOnPurpose(inOver, inUnder));
        var found = new List<string>();
        List<Drawn> drawn = Collect();
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        float scale = Screen.Height / 1080f;
        var texts = drawn.Where(d => d.IsText && d.Lines!.Count > 0 && !HiddenUnder(d, drawn)).ToList();

        foreach (Drawn text in texts)
        {
            float size = FontSize(text.Graphic) / scale;
            if (size < MIN_TEXT_PIXELS - 0.01f)
                found.Add(Say(inScreen, "text under " + MIN_TEXT_PIXELS.ToString(CultureInfo.InvariantCulture) + " px (" +
                    size.ToString("0.#", CultureInfo.InvariantCulture) + ")", text));
            Rect shown = UiGeometry.Intersect(text.Ink, text.Clip);
            if (!Inside(shown, text.Rect))
                found.Add(Say(inScreen, "text out of its rect", text, shown));
            if (!Inside(shown, screen))
                found.Add(Say(inScreen, "text off the screen", text, shown));
            if (BrokenWord(text.Graphic) is { } broken)
                found.Add(Say(inScreen, "word broken across lines (\"" + broken + "\")", text));
        }
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
                if (Overlap(texts[i].Lines!, texts[j].Lines!) is { } where && !Covered(where, texts[i], texts[j], drawn))
                    found.Add(Say(inScreen, "texts overlap", texts[i], texts[j], where));
        foreach (Drawn text in texts)
        {
            Drawn? over = drawn.FirstOrDefault(d => d.Order > text.Order && !d.IsText && IsOpaque(d)
                && !d.Graphic.Transform.IsChildOf(text.Graphic.Transform) && Overlap(text.Lines!, [Visible(d)]) is not null
                && !OnPurpose(d.Graphic.SceneObject, text.Graphic.SceneObject));
            if (over is not null)
                found.Add(Say(inScreen, "text under a graphic", text, over, UiGeometry.Intersect(text.Ink, Visible(over))));
        }
        CheckControls(inScreen, drawn, screen, OnPurpose, found);
        return found;
    }

    // ---- what is drawn ----

    private static List<Drawn> Collect()
    {
        var roots = new List<SceneObject>();
        Engine.Current.Scenes.CollectRoots(roots);
        var canvases = new List<Canvas>();
        var found = new List<Canvas>();
        foreach (SceneObject root in roots)
        {
            found.Clear();
            root.GetAllInChildren(found);
            foreach (Canvas canvas in found)
                if (canvas.IsRootCanvas && canvas.IsActiveAndEnabled && DrawsToScreen(canvas))
                    canvases.Add(canvas);
        }
        // As the compositor draws them: camera canvases with their cameras by depth, then the overlays by order.
        List<Canvas> ordered = canvases
            .OrderBy(c => c.OverlayCamera is { IsActiveAndEnabled: true } ? 0 : 1)
            .ThenBy(c => c.OverlayCamera is { IsActiveAndEnabled: true } camera ? camera.Depth : 0f)
            .ThenBy(c => c.OverlayOrder)
            .ToList();
        var drawn = new List<Drawn>();
        foreach (Canvas canvas in ordered)
        {
            Transform root = canvas.Transform;
            Rect parent = root.Parent == null ? new Rect(0, 0, Screen.Width, Screen.Height) : UiGeometry.ScreenRect(root.Parent);
            Walk(root, parent, UiGeometry.Unbounded, 1f, drawn);
        }
        return drawn;
    }

    // A canvas of a camera that draws into a texture is no part of the screen.
    private static bool DrawsToScreen(Canvas inCanvas)
    {
        Camera? camera = inCanvas.OverlayCamera;
        return camera == null || !camera!.IsActiveAndEnabled || camera.TargetTexture is null;
    }

    // As the canvas draws: a disabled canvas hides its subtree, groups multiply their alpha, masks clip.
    private static void Walk(Transform inNode, Rect inParentRect, Rect inClip, float inAlpha, List<Drawn> ioDrawn)
    {
        SceneObject o = inNode.SceneObject;
        Rect rect = UiGeometry.RectIn(inNode, inParentRect);
        for (int i = 0; i < o.ComponentCount; i++)
        {
            switch (o.GetComponentAt(i))
            {
                case Canvas { IsActiveAndEnabled: false }:
                    return;
                case CanvasGroup { IsActiveAndEnabled: true } group:
                    inAlpha = group.IgnoreParentGroups ? group.Alpha : inAlpha * group.Alpha;
                    break;
                case RectMask2D { IsActiveAndEnabled: true }:
                    inClip = UiGeometry.Intersect(inClip, rect);
                    break;
            }
        }
        for (int i = 0; i < o.ComponentCount; i++)
        {
            if (o.GetComponentAt(i) is not Graphic { IsActiveAndEnabled: true } graphic)
                continue;
            Color c = graphic.Color * graphic.Tint;
            float alpha = c.a * inAlpha;
            if (alpha < VISIBLE || inClip.width <= 0f || inClip.height <= 0f)
                continue;
            var entry = new Drawn { Graphic = graphic, Rect = rect, Clip = inClip, Alpha = alpha, Order = ioDrawn.Count };
            if (graphic is UIText or RichText)
            {
                List<Rect> ink = InkLines(graphic, rect);
                entry.Ink = Union(ink);
                entry.Lines = ink.Select(l => UiGeometry.Intersect(l, inClip)).Where(l => l.width > 0f && l.height > 0f).ToList();
            }
            ioDrawn.Add(entry);
        }
        for (int i = 0; i < inNode.ChildCount; i++)
        {
            Transform child = inNode.GetChild(i);
            if (child.SceneObject.ActiveSelf)
                Walk(child, rect, inClip, inAlpha, ioDrawn);
        }
    }

    // ---- texts ----

    private static float FontSize(Graphic inText) => inText is UIText plain ? plain.FontSize : ((RichText)inText).FontSize;

    /// <summary>The measured box of each line of a text as it is laid out in the rect, y upwards.</summary>
    private static List<Rect> InkLines(Graphic inText, Rect inRect)
    {
        TextLayout layout = inText is UIText plain ? plain.Layout : ((RichText)inText).Layout;
        var lines = new List<Rect>(layout.LineCount);
        for (int i = 0; i < layout.LineCount; i++)
        {
            TextLine line = layout.GetLine(i);
            if (line.Width > 0f)
                lines.Add(new Rect(inRect.xMin, inRect.yMax - line.Bottom, line.Width, line.Bottom - line.Top));
        }
        return lines;
    }

    // A line that ends inside a word: the rect is too narrow for the word.
    private static string? BrokenWord(Graphic inText)
    {
        TextLayout layout = inText is UIText plain ? plain.Layout : ((RichText)inText).Layout;
        string text = layout.Text;
        for (int i = 0; i + 1 < layout.LineCount; i++)
        {
            TextLine line = layout.GetLine(i);
            int end = line.Start + line.Length;
            if (end > 0 && end < text.Length && char.IsLetterOrDigit(text[end - 1]) && char.IsLetterOrDigit(text[end]))
            {
                int from = end - 1, to = end;
                while (from > 0 && char.IsLetterOrDigit(text[from - 1]))
                    from--;
                while (to < text.Length && char.IsLetterOrDigit(text[to]))
                    to++;
                return text[from..to];
            }
        }
        return null;
    }

    // A text entirely under one opaque graphic drawn after it is not on show.
    private static bool HiddenUnder(Drawn inText, List<Drawn> inDrawn)
    {
        Rect ink = Union(inText.Lines!);
        for (int i = inText.Order + 1; i < inDrawn.Count; i++)
            if (!inDrawn[i].IsText && IsOpaque(inDrawn[i]) && Inside(ink, Visible(inDrawn[i])))
                return true;
        return false;
    }

    // Where two texts meet, hidden by an opaque graphic drawn between them, is not on show.
    private static bool Covered(Rect inWhere, Drawn inLower, Drawn inUpper, List<Drawn> inDrawn)
    {
        for (int i = inLower.Order + 1; i < inUpper.Order; i++)
            if (!inDrawn[i].IsText && IsOpaque(inDrawn[i]) && Inside(inWhere, Visible(inDrawn[i])))
                return true;
        return false;
    }

    private static bool IsOpaque(Drawn inDrawn) => inDrawn.Alpha >= OPAQUE && inDrawn.Graphic is Image or RawImage;

    private static Rect Visible(Drawn inDrawn) => UiGeometry.Intersect(inDrawn.Rect, inDrawn.Clip);

    // ---- controls ----

    private static void CheckControls(string inScreen, List<Drawn> inDrawn, Rect inScreenRect, Func<SceneObject, SceneObject, bool> inOnPurpose,
        List<string> ioFound)
    {
        EventSystem? events = EventSystem.Current;
        if (events == null)
            return;
        var shown = new Dictionary<Graphic, Drawn>();
        foreach (Drawn d in inDrawn)
            shown.TryAdd(d.Graphic, d);
        var hits = new List<RaycastResult>();
        var pointer = new PointerEventData(PointerEventData.MOUSE_ID, events);
        foreach (Drawn d in inDrawn)
        {
            Selectable? control = ClickableOn(d);
            if (control is null)
                continue;
            Rect area = Visible(d);
            if (area.width <= 0f || area.height <= 0f)
                continue;
            if (!Inside(area, inScreenRect) && area.Overlaps(inScreenRect))
                ioFound.Add(Say(inScreen, "control off the screen", d, area));
            foreach (Vector2 point in Samples(area))
            {
                if (!inScreenRect.Contains(point))
                    continue;
                pointer.Position = point;
                events!.RaycastAll(pointer, hits);
                if (hits.Count == 0 || hits[0].SceneObject is not { } top)
                    continue;
                if (top.Transform.IsChildOf(control.Transform) || (control.TargetGraphic != null && top == control.TargetGraphic!.SceneObject))
                    continue;
                if (inOnPurpose(top, control.SceneObject) || IsBlocker(top, control, area))
                    continue;
                Graphic? cover = top.Get<Graphic>();
                Rect coverRect = cover != null && shown.TryGetValue(cover!, out Drawn? c) ? c.Rect : UiGeometry.ScreenRect(top.Transform);
                ioFound.Add(Say(inScreen, "control covered", d.Graphic, d.Rect, Name(top), coverRect, new Rect(point, Vector2.Zero)));
                break;
            }
        }
    }

    // The control a drawn graphic is the face of: its own object's selectable, or the one that names it.
    private static Selectable? ClickableOn(Drawn inDrawn)
    {
        Graphic graphic = inDrawn.Graphic;
        if (!graphic.RaycastTarget || !CanvasGroup.AllowsRaycasts(graphic.SceneObject))
            return null;
        Selectable? control = graphic.SceneObject.Get<Selectable>();
        if (control == null || !control!.IsActiveAndEnabled || !control.IsInteractable())
            return null;
        if (control.TargetGraphic != null && control.TargetGraphic != graphic && control.TargetGraphic!.SceneObject == graphic.SceneObject)
            return null;
        return control;
    }

    private static IEnumerable<Vector2> Samples(Rect inArea)
    {
        foreach (float u in (float[])[0.5f, 0.15f, 0.85f])
            foreach (float v in (float[])[0.5f, 0.2f, 0.8f])
                yield return new Vector2(inArea.xMin + inArea.width * u, inArea.yMin + inArea.height * v);
    }

    // A cover spread over the whole control by the group it stands in keeps it from being pressed on purpose (a disabled row's fader).
    private static bool IsBlocker(SceneObject inCover, Selectable inControl, Rect inArea)
    {
        SceneObject? parent = inCover.Parent;
        return parent != null && inControl.Transform.IsChildOf(parent!.Transform) && Inside(inArea, UiGeometry.ScreenRect(inCover.Transform));
    }

    // A screen over the whole screen (a message box's backdrop, a full-screen page) is shown over what is under it on purpose.
    private static bool IsModal(SceneObject inHit)
    {
        float screen = Screen.Width * (float)Screen.Height;
        for (SceneObject? o = inHit; o != null; o = o!.Parent)
        {
            Graphic? g = o!.Get<Graphic>();
            if (g != null && g!.RaycastTarget && g.IsActiveAndEnabled)
            {
                Rect r = UiGeometry.Intersect(g.ScreenRect, new Rect(0, 0, Screen.Width, Screen.Height));
                if (r.width * r.height >= FULL_SCREEN * screen)
                    return true;
            }
        }
        return false;
    }

    // ---- rects ----

    private static bool Inside(Rect inInner, Rect inOuter) =>
        inInner.width <= 0f || inInner.height <= 0f ||
        (inInner.xMin >= inOuter.xMin - SLACK && inInner.xMax <= inOuter.xMax + SLACK
            && inInner.yMin >= inOuter.yMin - SLACK && inInner.yMax <= inOuter.yMax + SLACK);

    private static Rect? Overlap(List<Rect> inA, List<Rect> inB)
    {
        foreach (Rect a in inA)
            foreach (Rect b in inB)
            {
                Rect r = UiGeometry.Intersect(a, b);
                if (r.width > SLACK && r.height > SLACK)
                    return r;
            }
        return null;
    }

    private static Rect Union(IEnumerable<Rect> inRects)
    {
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        bool any = false;
        foreach (Rect r in inRects)
        {
            any = true;
            xMin = MathF.Min(xMin, r.xMin);
            yMin = MathF.Min(yMin, r.yMin);
            xMax = MathF.Max(xMax, r.xMax);
            yMax = MathF.Max(yMax, r.yMax);
        }
        return any ? Rect.MinMax(xMin, yMin, xMax, yMax) : default;
    }

    // ---- the report ----

    private static string Say(string inScreen, string inWhat, Drawn inA, Rect? inWhere = null) =>
        Say(inScreen, inWhat, inA.Graphic, inA.Rect, null, default, inWhere);

    private static string Say(string inScreen, string inWhat, Drawn inA, Drawn inB, Rect inWhere) =>
        Say(inScreen, inWhat, inA.Graphic, inA.Rect, Name(inB.Graphic.SceneObject) + Quote(inB.Graphic), inB.Rect, inWhere);

    private static string Say(string inScreen, string inWhat, Graphic inA, Rect inRectA, string? inB, Rect inRectB, Rect? inWhere)
    {
        string line = inScreen + ": " + inWhat + ": " + Name(inA.SceneObject) + Quote(inA) + " " + Show(inRectA);
        if (inB is not null)
            line += " and " + inB + " " + Show(inRectB);
        if (inWhere is { } where)
            line += " at " + Show(where);
        return line;
    }

    private static string Quote(Graphic inGraphic)
    {
        string? text = inGraphic switch { UIText t => t.Text, RichText r => r.ParsedText, _ => null };
        if (text is null)
            return "";
        text = text.ReplaceLineEndings(" ");
        return " \"" + (text.Length > 40 ? text[..40] + "…" : text) + "\"";
    }

    /// <summary>An object by its last three names from the root, enough to find it in the builders.</summary>
    private static string Name(SceneObject inObject)
    {
        var names = new List<string>();
        for (SceneObject? o = inObject; o != null && names.Count < 3; o = o!.Parent)
            names.Insert(0, o!.Name);
        return string.Join("/", names);
    }

    private static string Show(Rect inRect) => string.Create(CultureInfo.InvariantCulture,
        $"({inRect.xMin:0},{inRect.yMin:0} {inRect.width:0}×{inRect.height:0})");
}
