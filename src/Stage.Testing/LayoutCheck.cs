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
/// A control is anything that takes a click: a selectable, or a component that handles clicks,
/// seen by the area that takes the pointer even where that area is drawn clear (a spot over the
/// office), and two controls side by side must neither overlap nor touch. Figures and clickable objects in the
/// world (the caller says which objects are either) are seen where the camera puts them on the
/// screen: a figure mostly hidden under an opaque interface graphic, or with its head (its top
/// quarter) so hidden, or a world control whose
/// clicks the interface takes, is reported unless the interface is shown over it on purpose.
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

    // Controls side by side closer than this read as one: a person cannot tell which one a click meets.
    private const float CONTROL_GAP = 4f;

    // A figure with this share of it under the interface cannot be seen; a world object with less than it on screen is not aimed at.
    private const float HIDDEN_SHARE = 0.5f;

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
    /// <paramref name="inIsFigure"/> picks the world objects that are figures a person must see,
    /// <paramref name="inIsWorldControl"/> the world objects with a collider that a person clicks now,
    /// and <paramref name="inShownOverWorldOnPurpose"/> says of an interface object over one of them
    /// (the object over, the world object) whether it may cover it; without it, only what is shown
    /// over a text or control on purpose may.
    /// <paramref name="inOpenedAt"/> says when the screen an object belongs to was opened, as a
    /// count that grows with each screen opened (0 for what is on the screen all along); objects
    /// of one screen have the same count. With it the check also sees screens out of order: a screen
    /// opened behind one opened before it, a control of an older screen drawn over a newer screen's
    /// panel, an older screen's text that a newer screen's panel cuts across; and, on one screen, a
    /// control out of its panel and a heading shown twice.
    public static List<string> Run(string inScreen, Func<SceneObject, SceneObject, bool>? inShownOverOnPurpose = null,
        Func<SceneObject, bool>? inIsFigure = null, Func<SceneObject, SceneObject, bool>? inShownOverWorldOnPurpose = null,
        Func<SceneObject, bool>? inIsWorldControl = null, Func<SceneObject, int>? inOpenedAt = null)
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
        CheckLabelCentres(inScreen, drawn, texts, found);
        bool OverWorldOnPurpose(SceneObject inOver, SceneObject inWorld) =>
            OnPurpose(inOver, inWorld) || (inShownOverWorldOnPurpose is not null && inShownOverWorldOnPurpose(inOver, inWorld));
        if (inIsFigure is not null)
            CheckFigures(inScreen, drawn, screen, inIsFigure, OverWorldOnPurpose, found);
        if (inIsWorldControl is not null)
            CheckWorldControls(inScreen, drawn, screen, inIsWorldControl, OverWorldOnPurpose, found);
        if (inOpenedAt is not null)
        {
            CheckScreenOrder(inScreen, drawn, inOpenedAt, found);
            CheckControlsOverNewerPanels(inScreen, drawn, inOpenedAt, found);
            CheckTextsCutByNewerPanels(inScreen, drawn, texts, inOpenedAt, found);
            CheckControlsInTheirPanels(inScreen, drawn, found);
            CheckHeadingsShownTwice(inScreen, texts, inOpenedAt, found);
        }
        CheckHeadingMargins(inScreen, drawn, texts, found);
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

    // As the canvas draws, by the canvas's own rules for each node.
    private static void Walk(Transform inNode, Rect inParentRect, Rect inClip, float inAlpha, List<Drawn> ioDrawn)
    {
        SceneObject o = inNode.SceneObject;
        Rect rect = UiGeometry.RectIn(inNode, inParentRect);
        if (!Canvas.EnterNode(o, rect, ref inClip, ref inAlpha, out _))
            return;
        for (int i = 0; i < o.ComponentCount; i++)
        {
            if (o.GetComponentAt(i) is not Graphic { IsActiveAndEnabled: true } graphic)
                continue;
            Color c = graphic.Color * graphic.Tint;
            float alpha = c.a * inAlpha;
            // A clear graphic that takes a control's clicks on a panel on show is still where a person clicks.
            bool clearArea = alpha < VISIBLE && inAlpha >= VISIBLE && graphic.RaycastTarget && IsClickable(o);
            if ((alpha < VISIBLE && !clearArea) || inClip.width <= 0f || inClip.height <= 0f)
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
                lines.Add(new Rect(inRect.xMin + line.Left, inRect.yMax - line.Bottom, line.Width, line.Bottom - line.Top));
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
        var controls = new List<(Drawn Face, SceneObject Control, Rect Area)>();
        foreach (Drawn d in inDrawn)
        {
            SceneObject? control = ClickableOn(d);
            if (control == null)
                continue;
            Rect area = Visible(d);
            if (area.width <= 0f || area.height <= 0f)
                continue;
            controls.Add((d, control, area));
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
                if (top.Transform.IsChildOf(control.Transform) || IsFaceOf(top, control))
                    continue;
                if (inOnPurpose(top, control) || IsBlocker(top, control, area) || IsButtonOn(top, area, inDrawn))
                    continue;
                Graphic? cover = top.Get<Graphic>();
                Rect coverRect = cover != null && shown.TryGetValue(cover!, out Drawn? c) ? c.Rect : UiGeometry.ScreenRect(top.Transform);
                ioFound.Add(Say(inScreen, "control covered", d.Graphic, d.Rect, Name(top), coverRect, new Rect(point, Vector2.Zero)));
                break;
            }
        }
        // Two controls side by side that overlap: the one drawn later takes the other's clicks where they meet.
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                (Drawn a, SceneObject ca, Rect ra) = controls[i];
                (Drawn b, SceneObject cb, Rect rb) = controls[j];
                if (ca == cb || ca.Transform.IsChildOf(cb.Transform) || cb.Transform.IsChildOf(ca.Transform) || inOnPurpose(cb, ca) || inOnPurpose(ca, cb)
                    || Inside(ra, rb) || Inside(rb, ra))
                    continue;
                Rect where = UiGeometry.Intersect(ra, rb);
                if (where.width > SLACK && where.height > SLACK)
                    ioFound.Add(Say(inScreen, "controls overlap", a.Graphic, ra, Name(b.Graphic.SceneObject), rb, where));
                else if (Gap(ra, rb) < CONTROL_GAP)
                    ioFound.Add(Say(inScreen, "controls touch", a.Graphic, ra, Name(b.Graphic.SceneObject), rb, null));
            }
    }

    // The object a drawn graphic is the face of, if it takes clicks: its own object's selectable or click handler.
    private static SceneObject? ClickableOn(Drawn inDrawn)
    {
        Graphic graphic = inDrawn.Graphic;
        if (!graphic.RaycastTarget || !CanvasGroup.AllowsRaycasts(graphic.SceneObject))
            return null;
        SceneObject o = graphic.SceneObject;
        Selectable? control = o.Get<Selectable>();
        if (control != null)
        {
            if (!control!.IsActiveAndEnabled || !control.IsInteractable())
                return null;
            if (control.TargetGraphic != null && control.TargetGraphic != graphic && control.TargetGraphic!.SceneObject == graphic.SceneObject)
                return null;
            return o;
        }
        return HandlesClicks(o) ? o : null;
    }

    private static bool IsClickable(SceneObject inObject)
    {
        Selectable? control = inObject.Get<Selectable>();
        return control != null ? control!.IsActiveAndEnabled && control.IsInteractable() : HandlesClicks(inObject);
    }

    private static bool HandlesClicks(SceneObject inObject)
    {
        for (int i = 0; i < inObject.ComponentCount; i++)
            if (inObject.GetComponentAt(i) is SceneComponent { IsActiveAndEnabled: true } and IPointerClickHandler and not Graphic)
                return true;
        return false;
    }

    // A control that stands wholly on a larger one (a badge on a clickable row) is pressed there on purpose.
    private static bool IsButtonOn(SceneObject inHit, Rect inArea, List<Drawn> inDrawn)
    {
        foreach (Drawn d in inDrawn)
            if (d.Graphic.SceneObject == inHit && ClickableOn(d) != null && Inside(Visible(d), inArea))
                return true;
        return false;
    }

    private static bool IsFaceOf(SceneObject inHit, SceneObject inControl)
    {
        Selectable? control = inControl.Get<Selectable>();
        return control != null && control!.TargetGraphic != null && inHit == control.TargetGraphic!.SceneObject;
    }

    private static IEnumerable<Vector2> Samples(Rect inArea)
    {
        foreach (float u in (float[])[0.5f, 0.15f, 0.85f])
            foreach (float v in (float[])[0.5f, 0.2f, 0.8f])
                yield return new Vector2(inArea.xMin + inArea.width * u, inArea.yMin + inArea.height * v);
    }

    // A cover spread over the whole control by the group it stands in keeps it from being pressed on purpose (a disabled row's fader).
    private static bool IsBlocker(SceneObject inCover, SceneObject inControl, Rect inArea)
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

    // ---- screens over one another ----

    // A panel: an opaque graphic at least this share of the screen high and wide, a screen's face rather than a part of it.
    private const float PANEL_SIDE = 0.12f;

    // A screen's panel with this share of it under another screen's panel is opened behind it.
    private const float BEHIND_SHARE = 0.25f;

    private static bool IsPanel(Drawn inDrawn) =>
        IsOpaque(inDrawn) && Visible(inDrawn) is { } r && r.width >= PANEL_SIDE * Screen.Height && r.height >= PANEL_SIDE * Screen.Height;

    /// <summary>A screen opened later drawn under one opened before it: the newer one's panel is covered by the older's.</summary>
    private static void CheckScreenOrder(string inScreen, List<Drawn> inDrawn, Func<SceneObject, int> inOpenedAt, List<string> ioFound)
    {
        var panels = inDrawn.Where(IsPanel).ToList();
        var said = new HashSet<(int, int)>();
        for (int i = 0; i < panels.Count; i++)
        {
            Drawn under = panels[i];
            int underAt = inOpenedAt(under.Graphic.SceneObject);
            Rect underRect = Visible(under);
            for (int j = i + 1; j < panels.Count; j++)
            {
                Drawn over = panels[j];
                int overAt = inOpenedAt(over.Graphic.SceneObject);
                if (overAt >= underAt || !said.Add((underAt, overAt)))
                    continue;
                Rect where = UiGeometry.Intersect(underRect, Visible(over));
                if (where.width * where.height < BEHIND_SHARE * underRect.width * underRect.height)
                {
                    said.Remove((underAt, overAt));
                    continue;
                }
                ioFound.Add(Say(inScreen, "screen opened behind another", under, over, where));
            }
        }
    }

    /// <summary>
    /// A control of a screen opened earlier (or there all along, as a corner's buttons) drawn over
    /// the panel of a screen opened after it: the newer screen is for reading and using, and the
    /// older control stands in it, bright, as if it were part of it.
    /// </summary>
    private static void CheckControlsOverNewerPanels(string inScreen, List<Drawn> inDrawn, Func<SceneObject, int> inOpenedAt, List<string> ioFound)
    {
        var panels = inDrawn.Where(IsPanel).ToList();
        foreach (Drawn face in inDrawn)
        {
            SceneObject? control = ClickableOn(face);
            if (control == null)
                continue;
            Rect area = Visible(face);
            int at = inOpenedAt(control);
            foreach (Drawn panel in panels)
            {
                if (panel.Order >= face.Order || inOpenedAt(panel.Graphic.SceneObject) <= at || control.Transform.IsChildOf(panel.Graphic.Transform))
                    continue;
                Rect where = UiGeometry.Intersect(area, Visible(panel));
                if (where.width <= SLACK || where.height <= SLACK)
                    continue;
                ioFound.Add(Say(inScreen, "control over another screen's panel", face, panel, where));
                break;
            }
        }
    }

    /// <summary>
    /// A text of a screen opened earlier (a HUD's scores) that the panel of a screen opened after
    /// it covers in part: a screen shown over another on purpose hides what it covers, but a line
    /// it cuts across stays half in sight, to be read as it is not. A screen over the whole screen,
    /// or one that dims the whole screen behind it, is over all of it on purpose.
    /// </summary>
    private static void CheckTextsCutByNewerPanels(string inScreen, List<Drawn> inDrawn, List<Drawn> inTexts, Func<SceneObject, int> inOpenedAt,
        List<string> ioFound)
    {
        var panels = inDrawn.Where(d => IsPanel(d) && !IsModal(d.Graphic.SceneObject)).ToList();
        foreach (Drawn text in inTexts)
        {
            if (UnderAModal(text, inDrawn))
                continue;
            int at = inOpenedAt(text.Graphic.SceneObject);
            foreach (Drawn panel in panels)
            {
                if (panel.Order <= text.Order || inOpenedAt(panel.Graphic.SceneObject) <= at)
                    continue;
                Rect seen = Visible(panel);
                Rect? cut = null;
                foreach (Rect line in text.Lines!)
                {
                    Rect where = UiGeometry.Intersect(line, seen);
                    if (where.width > SLACK && where.height > SLACK && !Inside(line, seen))
                    {
                        cut = where;
                        break;
                    }
                }
                if (cut is not { } c)
                    continue;
                ioFound.Add(Say(inScreen, "text cut by another screen's panel", text, panel, c));
                break;
            }
        }
    }

    /// <summary>A control or text that runs out of the panel it stands on (the nearest opaque graphic above it): cut off where the panel ends.</summary>
    private static void CheckControlsInTheirPanels(string inScreen, List<Drawn> inDrawn, List<string> ioFound)
    {
        var faces = new Dictionary<SceneObject, Drawn>();
        foreach (Drawn d in inDrawn)
            if (!d.IsText && IsOpaque(d))
                faces.TryAdd(d.Graphic.SceneObject, d);
        foreach (Drawn d in inDrawn)
        {
            bool control = ClickableOn(d) != null;
            if (!control && !d.IsText)
                continue;
            Drawn? panel = null;
            for (SceneObject? o = d.Graphic.SceneObject.Parent; o != null && panel is null; o = o!.Parent)
                if (faces.TryGetValue(o!, out Drawn? p))
                    panel = p;
            if (panel is null)
                continue;
            Rect shown = d.IsText ? UiGeometry.Intersect(d.Ink, d.Clip) : Visible(d);
            if (!Inside(shown, UiGeometry.Intersect(Face(panel), panel.Clip)))
                ioFound.Add(Say(inScreen, (control ? "control" : "text") + " out of its panel", d, panel, shown));
        }
    }

    /// <summary>
    /// Where a panel shows its face: a sliced frame's rims (its outline and drop shadow, the
    /// texels from each side's middle that are not like the frame's centre) are left out, so what
    /// stands on its outline or shadow reads as off the panel, as it looks.
    /// </summary>
    private static Rect Face(Drawn inPanel)
    {
        if (inPanel.Graphic is not Image { Type: Image.ImageType.Sliced, Sprite: { } sprite } image || sprite.Border == Vector4.Zero
            || image.SceneObject.RectTransform?.Rect is not { width: > 0f, height: > 0f } local)
            return inPanel.Rect;
        Texture2D texture = sprite.Texture;
        Rect texels = sprite.Rect;
        int x0 = (int)texels.xMin, y0 = (int)texels.yMin, x1 = (int)texels.xMax - 1, y1 = (int)texels.yMax - 1;
        int midX = (x0 + x1) / 2, midY = (y0 + y1) / 2;
        Color centre = texture.GetPixel(midX, midY);
        int Rim(int inBorder, Func<int, Color> inTexel)
        {
            int n = 0;
            while (n < inBorder && !Alike(inTexel(n), centre))
                n++;
            return n;
        }
        float left = Rim((int)sprite.Border.X, i => texture.GetPixel(x0 + i, midY));
        float bottom = Rim((int)sprite.Border.Y, i => texture.GetPixel(midX, y0 + i));
        float right = Rim((int)sprite.Border.Z, i => texture.GetPixel(x1 - i, midY));
        float top = Rim((int)sprite.Border.W, i => texture.GetPixel(midX, y1 - i));
        Rect r = inPanel.Rect;
        float sx = image.SliceScale * r.width / local.width, sy = image.SliceScale * r.height / local.height;
        return Rect.MinMax(r.xMin + left * sx, r.yMin + bottom * sy, r.xMax - right * sx, r.yMax - top * sy);
    }

    // A face's shading (its shaded top edge) is still its face; an outline or a shadow is far from it.
    private static bool Alike(Color inA, Color inB) =>
        MathF.Abs(inA.r - inB.r) + MathF.Abs(inA.g - inB.g) + MathF.Abs(inA.b - inB.b) + MathF.Abs(inA.a - inB.a) < 0.5f;

    // A heading this long or more said again is one too many; shorter texts (numbers, a "+") repeat by nature.
    private const int HEADING_LENGTH = 8;

    /// <summary>
    /// A heading said again in the same block of text: a line of a widget that starts with the
    /// whole of another line of it as its own heading ("Fourteenth Amendment: Equal Protection"
    /// under "Fourteenth Amendment"). Lines equal to each other are left alone: rows of a list, or
    /// credits to the same people, repeat.
    /// </summary>
    private static void CheckHeadingsShownTwice(string inScreen, List<Drawn> inTexts, Func<SceneObject, int> inOpenedAt, List<string> ioFound)
    {
        for (int i = 0; i < inTexts.Count; i++)
            for (int j = 0; j < inTexts.Count; j++)
            {
                Drawn heading = inTexts[i], again = inTexts[j];
                if (i == j || !SameBlock(heading.Graphic.SceneObject, again.Graphic.SceneObject)
                    || inOpenedAt(heading.Graphic.SceneObject) != inOpenedAt(again.Graphic.SceneObject))
                    continue;
                string? short_ = Plain(heading.Graphic), long_ = Plain(again.Graphic);
                if (short_ is null || long_ is null || short_.Length < HEADING_LENGTH || long_.Length <= short_.Length
                    || !short_.Any(char.IsLetter) || !HeadedBy(long_, short_))
                    continue;
                ioFound.Add(Say(inScreen, "heading shown twice", heading, again, UiGeometry.Intersect(again.Ink, again.Clip)));
            }
    }

    /// <summary>How far a heading keeps from the edges of the panel it is drawn on, in pixels at 1080 lines.</summary>
    public const float HEADING_MARGIN = 16f;

    // A heading (large text that is no control's label) pressed against its panel's frame reads as cut off, not as placed.
    private static void CheckHeadingMargins(string inScreen, List<Drawn> inDrawn, List<Drawn> inTexts, List<string> ioFound)
    {
        float scale = Screen.Height / 1080f, margin = HEADING_MARGIN * scale;
        foreach (Drawn text in inTexts)
        {
            if (FontSize(text.Graphic) / scale < LARGE_TEXT_PIXELS || text.Alpha < VISIBLE || text.Graphic.SceneObject.GetInParent<Selectable>() != null)
                continue;
            Rect ink = UiGeometry.Intersect(text.Ink, text.Clip);
            if (ink.width <= 0f || ink.height <= 0f)
                continue;
            // The panel it is drawn on: the smallest of its own screen's under it that holds all of it (not another screen's picture behind).
            Drawn? panel = null;
            foreach (Drawn d in inDrawn)
                if (d.Order < text.Order && IsPanel(d) && Inside(ink, Visible(d)) && text.Graphic.Transform.IsChildOf(d.Graphic.Transform)
                    && (panel is null || Visible(d).width * Visible(d).height < Visible(panel).width * Visible(panel).height))
                    panel = d;
            if (panel is null)
                continue;
            Rect face = Visible(panel);
            if (ink.xMin - face.xMin < margin || face.xMax - ink.xMax < margin || ink.yMin - face.yMin < margin || face.yMax - ink.yMax < margin)
                ioFound.Add(Say(inScreen, "heading against its panel's edge", text, panel, ink));
        }
    }

    private static bool HeadedBy(string inLine, string inHeading) =>
        inLine.StartsWith(inHeading, StringComparison.Ordinal) && inLine.AsSpan(inHeading.Length).TrimStart().Length > 0
        && inLine.AsSpan(inHeading.Length).TrimStart()[0] is ':' or '-' or '—' or '–';

    // Two lines of one widget: the same parent, or the same grandparent.
    private static bool SameBlock(SceneObject inA, SceneObject inB)
    {
        SceneObject? a = inA.Parent, b = inB.Parent;
        if (a == null || b == null)
            return false;
        return a == b || (a!.Parent != null && a.Parent == b!.Parent);
    }

    private static string? Plain(Graphic inText)
    {
        string? text = inText switch { UIText t => t.Text, RichText r => r.ParsedText, _ => null };
        return text is null ? null : string.Join(' ', text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)).ToUpperInvariant();
    }

    // ---- figures in the world ----

    // A graphic this opaque over a figure leaves too little of it to make out (a dark strip at 85 % is one).
    private const float HIDES_FIGURE = 0.75f;

    private static bool HidesAFigure(Drawn inDrawn) => inDrawn.Alpha >= HIDES_FIGURE && inDrawn.Graphic is Image or RawImage;

    private static void CheckFigures(string inScreen, List<Drawn> inDrawn, Rect inScreenRect, Func<SceneObject, bool> inIsFigure,
        Func<SceneObject, SceneObject, bool> inOnPurpose, List<string> ioFound)
    {
        var roots = new List<SceneObject>();
        Engine.Current.Scenes.CollectRoots(roots);
        var figures = new List<SceneObject>();
        foreach (SceneObject root in roots)
            FindFigures(root, inIsFigure, figures);
        var renderers = new List<SpriteRenderer>();
        var parts = new List<Rect>();
        foreach (SceneObject figure in figures)
        {
            renderers.Clear();
            parts.Clear();
            figure.GetAllInChildren(renderers);
            foreach (SpriteRenderer renderer in renderers)
                if (renderer.IsActiveAndEnabled && renderer.Sprite != null && renderer.Color.a >= VISIBLE && OnScreen(renderer) is { } part)
                    parts.Add(UiGeometry.Intersect(part, inScreenRect));
            parts.RemoveAll(r => r.width <= 0f || r.height <= 0f);
            if (parts.Count == 0)
                continue;
            Rect box = Union(parts);
            int on = 0, hidden = 0, headOn = 0, headHidden = 0;
            Drawn? cover = null;
            const int STEPS = 8;
            for (int u = 0; u < STEPS; u++)
                for (int v = 0; v < STEPS; v++)
                {
                    var point = new Vector2(box.xMin + box.width * (u + 0.5f) / STEPS, box.yMin + box.height * (v + 0.5f) / STEPS);
                    if (!parts.Exists(r => r.Contains(point)))
                        continue;
                    // y upwards: the top rows are the figure's head.
                    bool head = v >= STEPS - STEPS / 4;
                    on++;
                    if (head)
                        headOn++;
                    // Where a screen is shown over the figure on purpose, it is hidden there on purpose, whatever else covers it too.
                    Drawn? over = null;
                    bool onPurpose = false;
                    foreach (Drawn d in inDrawn)
                    {
                        if (d.IsText || !HidesAFigure(d) || !Visible(d).Contains(point))
                            continue;
                        if (inOnPurpose(d.Graphic.SceneObject, figure))
                        {
                            onPurpose = true;
                            break;
                        }
                        over ??= d;
                    }
                    if (over is not null && !onPurpose)
                    {
                        hidden++;
                        if (head)
                            headHidden++;
                        cover ??= over;
                    }
                }
            if ((on > 0 && hidden >= HIDDEN_SHARE * on) || (headOn > 0 && headHidden >= HIDDEN_SHARE * headOn))
                ioFound.Add(inScreen + ": figure hidden under a graphic: " + Name(figure) + " " + Show(box) + " and " + Name(cover!.Graphic.SceneObject) +
                    " " + Show(cover.Rect));
        }
    }

    private static void CheckWorldControls(string inScreen, List<Drawn> inDrawn, Rect inScreenRect, Func<SceneObject, bool> inIsControl,
        Func<SceneObject, SceneObject, bool> inOnPurpose, List<string> ioFound)
    {
        EventSystem? events = EventSystem.Current;
        if (events == null)
            return;
        var roots = new List<SceneObject>();
        Engine.Current.Scenes.CollectRoots(roots);
        var colliders = new List<Stage.Physics.BoxCollider>();
        foreach (SceneObject root in roots)
            if (root.ActiveInHierarchy)
                root.GetAllInChildren(colliders);
        var shown = new HashSet<SceneObject>();
        foreach (Drawn d in inDrawn)
            shown.Add(d.Graphic.SceneObject);
        var hits = new List<RaycastResult>();
        var pointer = new PointerEventData(PointerEventData.MOUSE_ID, events);
        foreach (Stage.Physics.BoxCollider collider in colliders)
        {
            SceneObject control = collider.SceneObject;
            if (!collider.IsActiveAndEnabled || !inIsControl(control))
                continue;
            // The box's world extent: all eight corners, as the object may be turned.
            Vector3 half = collider.Size * 0.5f;
            Matrix4x4 toWorld = collider.Transform.LocalToWorld;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z);
                Vector3 world = Vector3.Transform(collider.Center + local, toWorld);
                min = Vector3.Min(min, world);
                max = Vector3.Max(max, world);
            }
            if (OnScreen(control, min, max) is not { } box)
                continue;
            // One mostly out of the camera's view is no object a person aims at.
            Rect area = UiGeometry.Intersect(box, inScreenRect);
            if (area.width <= 0f || area.height <= 0f || area.width * area.height < HIDDEN_SHARE * box.width * box.height)
                continue;
            foreach (Vector2 point in Samples(area))
            {
                pointer.Position = point;
                events!.RaycastAll(pointer, hits);
                // Only the interface takes a world object's clicks; another object in front of it is the world's own order.
                if (hits.Count == 0 || hits[0].SceneObject is not { } top || !shown.Contains(top) || inOnPurpose(top, control))
                    continue;
                ioFound.Add(inScreen + ": world control covered: " + Name(control) + " " + Show(box) + " and " + Name(top) + " " +
                    Show(UiGeometry.ScreenRect(top.Transform)) + " at " + Show(new Rect(point, Vector2.Zero)));
                break;
            }
        }
    }

    /// <summary>The share of the smaller of two figures' drawn pixels the other may cover before it shows.</summary>
    public const float FIGURE_OVERLAP = 0.1f;

    /// <summary>
    /// Figures drawn over each other where the camera puts them now, one line each, starting with
    /// <paramref name="inScreen"/>: two figures whose drawn pixels (the opaque texels of their sprites,
    /// wherever another figure may be drawn over them) share more than <see cref="FIGURE_OVERLAP"/> of
    /// the smaller one's. <paramref name="inIsFigure"/> picks the figures, as for <see cref="Run"/>;
    /// <paramref name="inMayOverlap"/> says of a pair that they stand together on purpose.
    /// </summary>
    public static List<string> FigureOverlaps(string inScreen, Func<SceneObject, bool> inIsFigure,
        Func<SceneObject, SceneObject, bool>? inMayOverlap = null)
    {
        var roots = new List<SceneObject>();
        Engine.Current.Scenes.CollectRoots(roots);
        var figures = new List<SceneObject>();
        foreach (SceneObject root in roots)
            FindFigures(root, inIsFigure, figures);
        var masks = new List<(SceneObject Figure, Ink Ink)>();
        foreach (SceneObject figure in figures)
            if (Ink.Of(figure) is { } ink)
                masks.Add((figure, ink));
        var found = new List<string>();
        for (int i = 0; i < masks.Count; i++)
            for (int j = i + 1; j < masks.Count; j++)
            {
                (SceneObject a, Ink inkA) = masks[i];
                (SceneObject b, Ink inkB) = masks[j];
                int shared = inkA.Shared(inkB);
                int smaller = Math.Min(inkA.Count, inkB.Count);
                if (shared <= FIGURE_OVERLAP * smaller || (inMayOverlap is not null && (inMayOverlap(a, b) || inMayOverlap(b, a))))
                    continue;
                found.Add(inScreen + ": figures overlap: " + Name(a) + " " + Show(inkA.Box) + " and " + Name(b) + " " + Show(inkB.Box) + ", " +
                    (100f * shared / smaller).ToString("0", CultureInfo.InvariantCulture) + " % of the smaller");
            }
        return found;
    }

    /// <summary>The screen's pixels a figure's sprites draw, y upwards, in a box around them.</summary>
    private sealed class Ink
    {
        public required int X, Y, Width, Height;
        public required bool[] Pixels;
        public int Count;

        public Rect Box => new(X, Y, Width, Height);

        public static Ink? Of(SceneObject inFigure)
        {
            var renderers = new List<SpriteRenderer>();
            inFigure.GetAllInChildren(renderers);
            var parts = new List<(SpriteRenderer Renderer, Rect Rect)>();
            var screen = new Rect(0, 0, Screen.Width, Screen.Height);
            foreach (SpriteRenderer renderer in renderers)
                if (renderer.IsActiveAndEnabled && renderer.Sprite != null && renderer.Color.a >= VISIBLE && OnScreen(renderer) is { } rect
                    && UiGeometry.Intersect(rect, screen) is { width: > 0f, height: > 0f })
                    parts.Add((renderer, rect));
            if (parts.Count == 0)
                return null;
            Rect box = UiGeometry.Intersect(Union(parts.Select(p => p.Rect)), screen);
            int x0 = (int)MathF.Floor(box.xMin), y0 = (int)MathF.Floor(box.yMin);
            int width = (int)MathF.Ceiling(box.xMax) - x0, height = (int)MathF.Ceiling(box.yMax) - y0;
            var ink = new Ink { X = x0, Y = y0, Width = width, Height = height, Pixels = new bool[width * height] };
            foreach ((SpriteRenderer renderer, Rect rect) in parts)
            {
                Sprite sprite = renderer.Sprite!;
                Rect source = sprite.Rect;
                for (int y = Math.Max(y0, (int)MathF.Floor(rect.yMin)); y < Math.Min(y0 + height, (int)MathF.Ceiling(rect.yMax)); y++)
                    for (int x = Math.Max(x0, (int)MathF.Floor(rect.xMin)); x < Math.Min(x0 + width, (int)MathF.Ceiling(rect.xMax)); x++)
                    {
                        float u = (x + 0.5f - rect.xMin) / rect.width, v = (y + 0.5f - rect.yMin) / rect.height;
                        if (u < 0f || u >= 1f || v < 0f || v >= 1f)
                            continue;
                        if (renderer.FlipX)
                            u = 1f - u;
                        if (renderer.FlipY)
                            v = 1f - v;
                        Color texel = sprite.Texture.GetPixel((int)(source.xMin + u * source.width), (int)(source.yMin + v * source.height));
                        int at = (y - y0) * width + (x - x0);
                        if (texel.a * renderer.Color.a >= 0.5f && !ink.Pixels[at])
                        {
                            ink.Pixels[at] = true;
                            ink.Count++;
                        }
                    }
            }
            return ink.Count > 0 ? ink : null;
        }

        /// <summary>How many pixels both draw.</summary>
        public int Shared(Ink inOther)
        {
            int xMin = Math.Max(X, inOther.X), xMax = Math.Min(X + Width, inOther.X + inOther.Width);
            int yMin = Math.Max(Y, inOther.Y), yMax = Math.Min(Y + Height, inOther.Y + inOther.Height);
            int shared = 0;
            for (int y = yMin; y < yMax; y++)
                for (int x = xMin; x < xMax; x++)
                    if (Pixels[(y - Y) * Width + x - X] && inOther.Pixels[(y - inOther.Y) * inOther.Width + x - inOther.X])
                        shared++;
            return shared;
        }
    }

    private static void FindFigures(SceneObject inObject, Func<SceneObject, bool> inIsFigure, List<SceneObject> ioFigures)
    {
        if (!inObject.ActiveInHierarchy)
            return;
        if (inIsFigure(inObject))
        {
            ioFigures.Add(inObject);
            return;
        }
        for (int i = 0; i < inObject.Transform.ChildCount; i++)
            FindFigures(inObject.Transform.GetChild(i).SceneObject, inIsFigure, ioFigures);
    }

    private static Rect? OnScreen(Renderer inRenderer) => OnScreen(inRenderer.SceneObject, inRenderer.Bounds.Min, inRenderer.Bounds.Max);

    // Where the first camera that shows the object on the screen puts a box of the world, y upwards.
    private static Rect? OnScreen(SceneObject inObject, Vector3 inCorner, Vector3 inOpposite)
    {
        foreach (Camera camera in Camera.AllCameras)
        {
            if (!camera.IsActiveAndEnabled || camera.TargetTexture != null || (camera.CullingMask & (1 << inObject.Layer)) == 0)
                continue;
            Vector3 min = Vector3.Min(inCorner, inOpposite), max = Vector3.Max(inCorner, inOpposite);
            float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
            for (int corner = 0; corner < 8; corner++)
            {
                var world = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
                Vector3 screen = camera.WorldToScreenPoint(world);
                xMin = MathF.Min(xMin, screen.X);
                yMin = MathF.Min(yMin, screen.Y);
                xMax = MathF.Max(xMax, screen.X);
                yMax = MathF.Max(yMax, screen.Y);
            }
            return Rect.MinMax(xMin, yMin, xMax, yMax);
        }
        return null;
    }

    // ---- rects ----

    private static bool Inside(Rect inInner, Rect inOuter) =>
        inInner.width <= 0f || inInner.height <= 0f ||
        (inInner.xMin >= inOuter.xMin - SLACK && inInner.xMax <= inOuter.xMax + SLACK
            && inInner.yMin >= inOuter.yMin - SLACK && inInner.yMax <= inOuter.yMax + SLACK);

    // How far apart two rects stand: the larger of the gaps across and up, 0 or less where they meet.
    private static float Gap(Rect inA, Rect inB) =>
        MathF.Max(MathF.Max(inA.xMin - inB.xMax, inB.xMin - inA.xMax), MathF.Max(inA.yMin - inB.yMax, inB.yMin - inA.yMax));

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

    // ---- labels in the middle of their buttons, and text that stands out from what is under it ----

    /// <summary>How far a button's label may stray from the button's middle, in pixels at 1080 lines.</summary>
    public const float LABEL_CENTRE_SLACK = 2f;

    /// <summary>The contrast ratio a text needs against the pixels under it; large text needs less.</summary>
    public const float MIN_CONTRAST = 4.5f;

    public const float MIN_LARGE_CONTRAST = 3f;

    /// <summary>Text this size or more (pixels at 1080 lines) is large.</summary>
    public const float LARGE_TEXT_PIXELS = 36f;

    // A button's one label, with the icon (or the small control shown in its place) beside it, sits in the button's middle;
    // a label whose alignment says left or right (not the toolkit's upper-left default) is placed so on purpose.
    private static void CheckLabelCentres(string inScreen, List<Drawn> inDrawn, List<Drawn> inTexts, List<string> ioFound)
    {
        float scale = Screen.Height / 1080f;
        foreach (Drawn control in inDrawn)
        {
            if (control.IsText || !control.Graphic.SceneObject.TryGet(out Button button) || !button.IsActiveAndEnabled
                || !ReferenceEquals(button.TargetGraphic ?? control.Graphic, control.Graphic) || control.Alpha < VISIBLE)
                continue;
            Transform node = control.Graphic.Transform;
            Drawn? label = null;
            int count = 0;
            foreach (Drawn text in inTexts)
                if (text.Graphic.Transform.IsChildOf(node) && !ReferenceEquals(text.Graphic.Transform, node))
                {
                    label = text;
                    count++;
                }
            // A card of several texts is laid out as a card, not as a labelled button.
            if (count != 1 || label is null || SaysASide(label.Graphic))
                continue;
            Rect ink = label.Ink;
            foreach (Drawn icon in inDrawn)
                if (!icon.IsText && !ReferenceEquals(icon.Graphic.Transform, node) && icon.Graphic.Transform.IsChildOf(node)
                    && (icon.Graphic.SceneObject.Name == "Icon" || icon.Graphic.SceneObject.TryGet(out Button _)))
                    ink = Union([ink, icon.Rect]);
            // Centred on the button, or on the face it sits on (a badge's raised top above its rim).
            Vector2 off = ink.center - control.Rect.center;
            Transform? face = label.Graphic.Transform.Parent;
            Vector2 onFace = face != null && !ReferenceEquals(face, node) ? ink.center - UiGeometry.ScreenRect(face).center : off;
            if (MathF.Abs(onFace.X) <= LABEL_CENTRE_SLACK * scale && MathF.Abs(onFace.Y) <= LABEL_CENTRE_SLACK * scale)
                continue;
            if (MathF.Abs(off.X) > LABEL_CENTRE_SLACK * scale || MathF.Abs(off.Y) > LABEL_CENTRE_SLACK * scale)
                ioFound.Add(Say(inScreen, "label off the centre of its button by (" + (off.X / scale).ToString("0.#", CultureInfo.InvariantCulture)
                    + ", " + (off.Y / scale).ToString("0.#", CultureInfo.InvariantCulture) + ") px", label, control, ink));
        }
    }

    private static bool SaysASide(Graphic inText) =>
        inText is UIText { Alignment: TextAnchor.MiddleLeft or TextAnchor.LowerLeft or TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight };

    /// <summary>
    /// The texts on screen now whose colour stands out from the pixels drawn under them in the
    /// picture of this frame (<paramref name="inPicture"/>, y up) by less than
    /// <see cref="MIN_CONTRAST"/> (<see cref="MIN_LARGE_CONTRAST"/> for large text), one line each.
    /// Each line is read in squares a line high, and the worst square counts, so a label partly
    /// over a ground it does not stand out from is found. In a square, the glyphs are the pixels
    /// nearer the text's colour than the ground's; the ground is read from the pixels just around
    /// them, leaving out the one-pixel rim of blended edge each glyph has.
    /// </summary>
    public static List<string> CheckContrast(string inScreen, Texture2D inPicture)
    {
        var found = new List<string>();
        float scale = inPicture.Height / 1080f;
        List<Drawn> drawn = Collect();
        var reading = new ContrastReading();
        foreach (Drawn text in drawn.Where(d => d.IsText && d.Lines!.Count > 0 && !HiddenUnder(d, drawn)))
        {
            Color c = text.Graphic.Color * text.Graphic.Tint;
            float alpha = c.a * text.Alpha;
            // A control that cannot be used now need not stand out; nor need a text a person is not meant to read yet.
            if (alpha < 0.5f || InDisabledControl(text.Graphic) || UnderAModal(text, drawn) || UnderABlocker(text, drawn))
                continue;
            float own = Luminance(c);
            float worst = float.PositiveInfinity;
            Rect worstLine = default;
            foreach (Rect line in text.Lines!)
            {
                float ratio = reading.Worst(inPicture, line, own, alpha);
                if (ratio < worst)
                {
                    worst = ratio;
                    worstLine = line;
                }
            }
            float needed = FontSize(text.Graphic) / scale >= LARGE_TEXT_PIXELS ? MIN_LARGE_CONTRAST : MIN_CONTRAST;
            if (worst < needed)
                found.Add(Say(inScreen, "text of contrast " + worst.ToString("0.0#", CultureInfo.InvariantCulture) + " : 1 against what is under it (under "
                    + needed.ToString("0.#", CultureInfo.InvariantCulture) + " : 1)", text, worstLine));
        }
        return found;
    }

    /// <summary>The contrast of one line of text with the ground under it, read from a picture.</summary>
    private sealed class ContrastReading
    {
        // How far past a glyph's blended rim the ground is read, in pixels.
        private const int GROUND_REACH = 3;

        private const byte FAR = 250;

        private float[] m_Light = [];
        private byte[] m_Steps = [];
        private float[] m_Guess = [];
        private readonly List<float> m_Values = new();

        /// <summary>The lowest contrast of any square of the line; infinity where no square holds both glyphs and ground.</summary>
        public float Worst(Texture2D inPicture, Rect inLine, float inOwn, float inAlpha)
        {
            int x0 = Math.Max(0, (int)inLine.xMin), x1 = Math.Min(inPicture.Width, (int)MathF.Ceiling(inLine.xMax));
            int y0 = Math.Max(0, (int)inLine.yMin), y1 = Math.Min(inPicture.Height, (int)MathF.Ceiling(inLine.yMax));
            int w = x1 - x0, h = y1 - y0;
            if (w < 2 || h < 2)
                return float.PositiveInfinity;
            if (m_Light.Length < w * h)
            {
                m_Light = new float[w * h];
                m_Steps = new byte[w * h];
            }
            if (m_Guess.Length < w / h + 1)
                m_Guess = new float[w / h + 1];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    m_Light[y * w + x] = Luminance(inPicture.GetPixel(x0 + x, y0 + y));
            // Each square's first guess at its ground: the half of its pixels least like the ink, their middle one.
            // Where that is the ink itself, the glyphs there do not show at all.
            float worst = float.PositiveInfinity;
            for (int sx = 0; sx < w; sx += h)
            {
                m_Values.Clear();
                int ex = Math.Min(w, sx + h);
                for (int y = 0; y < h; y++)
                    for (int x = sx; x < ex; x++)
                        m_Values.Add(m_Light[y * w + x]);
                m_Values.Sort((p, q) => MathF.Abs(q - inOwn).CompareTo(MathF.Abs(p - inOwn)));
                float guess = Median(m_Values, m_Values.Count / 2);
                float ink = Blend(inOwn, inAlpha, guess);
                if (MathF.Abs(guess - ink) < 0.002f)
                    worst = MathF.Min(worst, Ratio(ink, guess));
                // Each pixel's distance to the nearest glyph pixel, in steps of eight neighbours (0 on a glyph).
                for (int y = 0; y < h; y++)
                    for (int x = sx; x < ex; x++)
                    {
                        float l = m_Light[y * w + x];
                        m_Steps[y * w + x] = MathF.Abs(l - ink) < MathF.Abs(l - guess) ? (byte)0 : FAR;
                    }
                m_Guess[sx / h] = guess;
            }
            Spread(w, h);
            for (int sx = 0; sx < w; sx += h)
            {
                m_Values.Clear();
                int glyphs = 0, ex = Math.Min(w, sx + h);
                for (int y = 0; y < h; y++)
                    for (int x = sx; x < ex; x++)
                    {
                        byte steps = m_Steps[y * w + x];
                        if (steps == 0)
                            glyphs++;
                        // A glyph's blended rim, one pixel wide, is neither ink nor ground.
                        else if (steps >= 2 && steps <= 1 + GROUND_REACH)
                            m_Values.Add(m_Light[y * w + x]);
                    }
                if (glyphs < 4)
                    continue;
                float guess = m_Guess[sx / h];
                // Glyphs packed so close that no ground shows between them: the first guess stands.
                float ground = m_Values.Count < 4 ? guess : Middle(m_Values);
                worst = MathF.Min(worst, Ratio(Blend(inOwn, inAlpha, ground), ground));
            }
            return worst;
        }

        // The two passes of a chessboard distance transform, capped at FAR.
        private void Spread(int inW, int inH)
        {
            for (int y = 0; y < inH; y++)
                for (int x = 0; x < inW; x++)
                {
                    int d = m_Steps[y * inW + x];
                    if (x > 0) d = Math.Min(d, m_Steps[y * inW + x - 1] + 1);
                    if (y > 0)
                    {
                        d = Math.Min(d, m_Steps[(y - 1) * inW + x] + 1);
                        if (x > 0) d = Math.Min(d, m_Steps[(y - 1) * inW + x - 1] + 1);
                        if (x < inW - 1) d = Math.Min(d, m_Steps[(y - 1) * inW + x + 1] + 1);
                    }
                    m_Steps[y * inW + x] = (byte)Math.Min(d, FAR);
                }
            for (int y = inH - 1; y >= 0; y--)
                for (int x = inW - 1; x >= 0; x--)
                {
                    int d = m_Steps[y * inW + x];
                    if (x < inW - 1) d = Math.Min(d, m_Steps[y * inW + x + 1] + 1);
                    if (y < inH - 1)
                    {
                        d = Math.Min(d, m_Steps[(y + 1) * inW + x] + 1);
                        if (x < inW - 1) d = Math.Min(d, m_Steps[(y + 1) * inW + x + 1] + 1);
                        if (x > 0) d = Math.Min(d, m_Steps[(y + 1) * inW + x - 1] + 1);
                    }
                    m_Steps[y * inW + x] = (byte)Math.Min(d, FAR);
                }
        }

        // Partly clear ink is drawn partway to its ground.
        private static float Blend(float inOwn, float inAlpha, float inGround) => inOwn * inAlpha + inGround * (1f - inAlpha);

        private static float Middle(List<float> ioValues)
        {
            ioValues.Sort();
            return ioValues[ioValues.Count / 2];
        }

        private static float Ratio(float inA, float inB) => (MathF.Max(inA, inB) + 0.05f) / (MathF.Min(inA, inB) + 0.05f);
    }

    // A screen shown over the whole screen dims what is behind it on purpose: that is not for reading now.
    private static bool UnderAModal(Drawn inText, List<Drawn> inDrawn)
    {
        float screen = Screen.Width * (float)Screen.Height;
        for (int i = inText.Order + 1; i < inDrawn.Count; i++)
        {
            Rect seen = Visible(inDrawn[i]);
            if (!inDrawn[i].IsText && inDrawn[i].Alpha >= VISIBLE && seen.width * seen.height >= FULL_SCREEN * screen)
                return true;
        }
        return false;
    }

    // A veil laid over a group of controls takes their clicks while they are out of use: what is under it is not for reading now.
    private static bool UnderABlocker(Drawn inText, List<Drawn> inDrawn)
    {
        Rect ink = Union(inText.Lines!);
        for (int i = inText.Order + 1; i < inDrawn.Count; i++)
        {
            Drawn over = inDrawn[i];
            SceneObject? parent = over.Graphic.SceneObject.Parent;
            if (!over.IsText && over.Alpha >= VISIBLE && over.Graphic.RaycastTarget && CanvasGroup.AllowsRaycasts(over.Graphic.SceneObject)
                && parent != null && inText.Graphic.Transform.IsChildOf(parent!.Transform) && Inside(ink, Visible(over)))
                return true;
        }
        return false;
    }

    private static bool InDisabledControl(Graphic inText)
    {
        for (Transform? t = inText.Transform; t != null; t = t.Parent)
            if (t.SceneObject.TryGet(out Selectable selectable) && selectable.IsActiveAndEnabled && !selectable.IsInteractable())
                return true;
        return false;
    }

    // The middle of the first n values (the half of them least like the ink).
    private static float Median(List<float> inValues, int inCount)
    {
        var half = inValues.GetRange(0, Math.Max(1, inCount));
        half.Sort();
        return half[half.Count / 2];
    }

    /// <summary>The contrast ratio of two straight colours, 1 (the same lightness) to 21 (black and white).</summary>
    public static float ContrastRatio(Color inA, Color inB)
    {
        float a = Luminance(inA), b = Luminance(inB);
        return (MathF.Max(a, b) + 0.05f) / (MathF.Min(a, b) + 0.05f);
    }

    /// <summary>Relative luminance, as contrast ratios are reckoned: the straight colour's, its alpha left out.</summary>
    public static float Luminance(Color inColor)
    {
        static float Linear(float v)
        {
            v = Math.Clamp(v, 0f, 1f);
            return v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        }
        return 0.2126f * Linear(inColor.r) + 0.7152f * Linear(inColor.g) + 0.0722f * Linear(inColor.b);
    }

    // ---- buttons that answer the pointer ----

    // A change of a picture's pixel smaller than this (out of 1) is no change a person sees.
    private const float SEEN_CHANGE = 3f / 255f;

    /// <summary>
    /// The buttons on screen now that a person can use whose pixels do not change when the pointer
    /// comes over them, or when it presses them, one line each. Driven through the real pointer
    /// path: the mouse moves over each button's middle, presses, moves away and lets go there (so
    /// nothing is clicked), with <paramref name="inSettleFrames"/> frames for each look to show.
    /// </summary>
    public static List<string> CheckButtonsAnswer(string inScreen, EngineSession inSession, int inSettleFrames = 20) =>
        CheckButtonsAnswer(inScreen, () => inSession.Step(), inSettleFrames);

    /// <summary>
    /// As above, in a game being played: <paramref name="inStep"/> steps one frame. The game is left
    /// as it was found: its time stands still meanwhile (a button's look answers in real time), no
    /// press can start a drag, and the pointer and the selection are put back. A button the pointer
    /// cannot reach at its middle (under another screen) is left out, as is the press of one that
    /// <paramref name="inActsOnPress"/> says acts as it is pressed (one that repeats while held).
    /// </summary>
    public static List<string> CheckButtonsAnswer(string inScreen, Action inStep, int inSettleFrames = 20, Func<Button, bool>? inActsOnPress = null)
    {
        var found = new List<string>();
        EventSystem? events = EventSystem.Current;
        if (events == null)
            return found;
        var away = new Vector2(-50f, -50f);
        List<(Drawn Face, Button Button)> buttons = [];
        foreach (Drawn d in Collect())
            if (!d.IsText && d.Alpha >= VISIBLE && d.Graphic.SceneObject.TryGet(out Button b) && b.IsActiveAndEnabled && b.IsInteractable()
                && ReferenceEquals(b.TargetGraphic ?? d.Graphic, d.Graphic))
                buttons.Add((d, b));
        Texture2D Picture()
        {
            for (int i = 0; i < inSettleFrames; i++)
                inStep();
            ScreenCaptureRequest request = Compositor.Current.CaptureScreenAsync();
            for (int i = 0; i < 10 && !request.IsDone; i++)
                inStep();
            return request.Texture ?? throw new InvalidOperationException("No picture of the screen within 10 frames.");
        }
        Vector2 pointer = Input.Mouse.Position;
        SceneObject? selected = events.CurrentSelectedGameObject;
        int threshold = events.PixelDragThreshold;
        float timeScale = Clock.TimeScale;
        Clock.TimeScale = 0f;
        events.PixelDragThreshold = int.MaxValue;
        try
        {
            events.SetSelectedGameObject(null);
            Input.Mouse.Move(away);
            Texture2D rest = Picture();
            var hits = new List<RaycastResult>();
            var probe = new PointerEventData(PointerEventData.MOUSE_ID, events);
            foreach ((Drawn face, Button button) in buttons)
            {
                Rect seen = Visible(face);
                if (seen.width < 1f || seen.height < 1f || !Reaches(events, probe, hits, seen.center, button.SceneObject))
                    continue;
                Input.Mouse.Move(seen.center);
                Texture2D hover = Picture();
                bool press = inActsOnPress is null || !inActsOnPress(button);
                Texture2D? pressed = null;
                if (press)
                {
                    Input.Mouse.Press();
                    pressed = Picture();
                }
                Input.Mouse.Move(away);
                inStep();
                if (press)
                    Input.Mouse.Release();
                // A look that grows spills a little past the rect.
                Rect around = new(seen.xMin - seen.width * 0.1f, seen.yMin - seen.height * 0.1f, seen.width * 1.2f, seen.height * 1.2f);
                if (!Differs(rest, hover, around))
                    found.Add(Say(inScreen, "button that does not answer the pointer over it", face));
                if (pressed is not null && !Differs(hover, pressed, around))
                    found.Add(Say(inScreen, "button that does not answer a press", face));
                events.SetSelectedGameObject(null);
                // Settled as long as a picture takes (a capture is done in the next frame), without one.
                for (int i = 0; i <= inSettleFrames; i++)
                    inStep();
            }
        }
        finally
        {
            events.SetSelectedGameObject(selected);
            Input.Mouse.Move(pointer);
            inStep();
            events.PixelDragThreshold = threshold;
            Clock.TimeScale = timeScale;
        }
        return found;
    }

    // Whether the pointer at the point meets the button first (or what it holds).
    private static bool Reaches(EventSystem inEvents, PointerEventData ioProbe, List<RaycastResult> ioHits, Vector2 inPoint, SceneObject inButton)
    {
        ioHits.Clear();
        ioProbe.Position = inPoint;
        inEvents.RaycastAll(ioProbe, ioHits);
        return ioHits.Count > 0 && ioHits[0].SceneObject is { } top && top.Transform.IsChildOf(inButton.Transform);
    }

    private static bool Differs(Texture2D inA, Texture2D inB, Rect inRect)
    {
        int x0 = Math.Max(0, (int)inRect.xMin), x1 = Math.Min(inA.Width, (int)MathF.Ceiling(inRect.xMax));
        int y0 = Math.Max(0, (int)inRect.yMin), y1 = Math.Min(inA.Height, (int)MathF.Ceiling(inRect.yMax));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                Color a = inA.GetPixel(x, y), b = inB.GetPixel(x, y);
                if (MathF.Abs(a.r - b.r) > SEEN_CHANGE || MathF.Abs(a.g - b.g) > SEEN_CHANGE || MathF.Abs(a.b - b.b) > SEEN_CHANGE)
                    return true;
            }
        return false;
    }
}
