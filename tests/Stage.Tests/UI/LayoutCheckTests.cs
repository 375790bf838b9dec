/*
 * Builds small screens that each hold one known fault, or none, and checks what LayoutCheck.Run
 * reports for them. A test makes a Screen1080, adds elements through the Text, Button and Spot
 * helpers or UiFixture, steps one frame and only then runs the check. Positions are in pixels from
 * the parent's lower left corner, y going up, so the rects in the expected reports can be worked
 * out from the numbers in the code. Later tests add objects in the world, seen through a camera,
 * and two canvases named Newer and Older whose names stand for the order in which they were
 * opened.
 */
using System.Numerics;
using Stage.EventSystems;
using Stage.Rendering;
using Stage.Testing;
using Stage.UI;

namespace Stage.Tests.UI;

[Collection("Engine")]
public sealed class LayoutCheckTests
{
    /// <summary>A full-size screen with an event system and one canvas, for the check to read.</summary>
    private sealed class Screen1080 : IDisposable
    {
        /// <summary>
        /// Made by a field initialiser, so the engine is running before the constructor creates its
        /// first scene object.
        /// </summary>
        public readonly EngineSession Session = new(screenWidth: 1920, screenHeight: 1080);
        public readonly Canvas Canvas;

        public Screen1080()
        {
            var events = new SceneObject("EventSystem");
            events.Add<Stage.EventSystems.EventSystem>();
            events.Add<StandaloneInputModule>();
            Canvas = NewCanvas("Canvas", 0);
        }

        /// <summary>
        /// Static because it uses whatever session is running, so a Screen1080 must exist first. A
        /// canvas with a higher order is drawn in front, which the tests use to stack screens.
        /// </summary>
        public static Canvas NewCanvas(string inName, int inOrder)
        {
            var o = new SceneObject(inName, null, true);
            Canvas canvas = o.Add<Canvas>();
            canvas.SortingOrder = inOrder;
            o.Add<GraphicRaycaster>();
            return canvas;
        }

        public void Dispose() => Session.Dispose();
    }

    /// <summary>
    /// The default size of 24 lies above the 20 px limit, so a text is reported as too small only
    /// where a case asks for it. It takes no raycasts, so a label cannot stand between the pointer
    /// and a control.
    /// </summary>
    private static UIText Text(SceneObject inParent, string inName, string inText, float inX, float inY, float inWidth, float inHeight, float inSize = 24f)
    {
        UIText text = UiFixture.Box(inName, inParent, inX, inY, inWidth, inHeight).Add<UIText>();
        text.Text = inText;
        text.FontSize = inSize;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// The size is fixed at 200 by 80, so a case only has to choose the corner: at (700,100) the
    /// button reaches to (900,180). The image gives the pointer something to hit.
    /// </summary>
    private static Button Button(SceneObject inParent, string inName, float inX, float inY)
    {
        SceneObject o = UiFixture.Box(inName, inParent, inX, inY, 200f, 80f);
        o.Add<Image>();
        return o.Add<Button>();
    }

    /// <summary>A spot that takes clicks through a clear area of its own, as the office's spots do.</summary>
    private sealed class ClickSpot : SceneComponent, IPointerClickHandler
    {
        /// <summary>
        /// Left empty on purpose of the test: having the click handler is what makes the object a
        /// control, and nothing here clicks it.
        /// </summary>
        public void OnPointerClick(PointerEventData inData)
        {
        }
    }

    /// <summary>
    /// The image has an alpha of 0, so nothing is seen, yet it still takes the pointer. The check
    /// therefore has to find such a spot by its handler and its rect, not by its look.
    /// </summary>
    private static void Spot(SceneObject inParent, string inName, float inX, float inY, float inWidth = 80f, float inHeight = 80f)
    {
        SceneObject o = UiFixture.Box(inName, inParent, inX, inY, inWidth, inHeight);
        o.Add<Image>().Color = new Color(1f, 1f, 1f, 0f);
        o.Add<ClickSpot>();
    }

    /// <summary>What each kind of fault on screen is reported as; the screen without one reports nothing.</summary>
    public static TheoryData<string, string?> Faults => new()
    {
        { "fits", null },
        { "two lines in one line's rect", "text out of its rect: Canvas/Wrapped \"one two three four\"" },
        { "off the right edge", "text off the screen: Canvas/Edge" },
        { "a word wider than its rect", "word broken across lines (\"Amendment\"): Canvas/Narrow" },
        { "under 20 px", "text under 20 px (16): Canvas/Small" },
        { "on another text", "texts overlap: Canvas/First \"Above\" (100,500 300×40) and Canvas/Second \"Below\" (100,490 300×40)" },
        { "under a later panel", "text under a graphic: Canvas/Covered" },
        { "button under a panel", "control covered: Canvas/Press (700,100 200×80) and Canvas/Sheet" },
        { "button under a screen over all", null },
        { "clear spot under a panel", "control covered: Canvas/Spot (1200,300 80×80) and Canvas/Card" },
        { "two clear spots overlapping", "controls overlap: Canvas/Spot (1200,300 80×80) and Canvas/Other (1270,300 80×80) at (1270,300 10×80)" },
        { "two clear spots a pixel apart", "controls touch: Canvas/Spot (1200,300 80×80) and Canvas/Other (1281,300 80×80)" },
        { "two clear spots apart", null },
        { "a badge on a clickable row", null },
        { "text under a scroll view's mask", null },
    };

    /// <summary>
    /// Each row of Faults is a case name, which picks a branch of the switch below, and the start
    /// of the one report expected, or null for none. The names must match the switch exactly: one
    /// without a branch, as "fits" is, leaves the plain screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void TheCheck_ReportsEachFault_WithTheScreenTheElementsAndTheirRects(string inCase, string? inReport)
    {
        using var screen = new Screen1080();
        SceneObject root = screen.Canvas.SceneObject;
        // This text and the button after it stand in every case and are sound by themselves, so a
        // report about them in the wrong case fails the test. The button is also the one that the
        // Sheet covers.
        Text(root, "Fine", "Fits well", 100f, 900f, 400f, 40f);
        Button(root, "Press", 700f, 100f);
        switch (inCase)
        {
            case "two lines in one line's rect":
                Text(root, "Wrapped", "one two three four", 100f, 700f, 120f, 30f);
                break;
            case "off the right edge":
                // The box runs from 1850 to 2250 on a screen 1920 wide.
                Text(root, "Edge", "Too far right", 1850f, 700f, 400f, 40f);
                break;
            case "a word wider than its rect":
                // The rect is 200 high, so there is room for more lines; only its width of 60 is
                // too small for the word.
                Text(root, "Narrow", "Amendment", 100f, 700f, 60f, 200f);
                break;
            case "under 20 px":
                Text(root, "Small", "Tiny", 100f, 700f, 400f, 40f, 16f);
                break;
            case "on another text":
                Text(root, "First", "Above", 100f, 500f, 300f, 40f);
                // The first box spans 500 to 540 in height and this one 490 to 530, so they share
                // 30 pixels.
                Text(root, "Second", "Below", 100f, 490f, 300f, 40f);
                break;
            case "under a later panel":
                Text(root, "Covered", "Hidden in part", 100f, 600f, 400f, 40f);
                // Added after the text, so drawn over it, from x 200 on. With raycasts off it can
                // only hide the text, not block a control.
                UiFixture.ImageBox("Panel", root, 200f, 550f, 400f, 200f).RaycastTarget = false;
                break;
            case "button under a panel":
                // The sheet spans 650 to 850 and the button 700 to 900, so three quarters of the
                // button's width is covered.
                UiFixture.ImageBox("Sheet", root, 650f, 50f, 200f, 200f);
                break;
            case "button under a screen over all":
                // The same cover as a sheet, but from a canvas of its own in front and over the
                // whole screen: a modal's backdrop is meant to block what lies below, so nothing
                // is reported.
                UiFixture.ImageBox("Backdrop", Screen1080.NewCanvas("Modal", 10).SceneObject, 0f, 0f, 1920f, 1080f).Color = new Color(0f, 0f, 0f, 0.5f);
                break;
            case "clear spot under a panel":
                Spot(root, "Spot", 1200f, 300f);
                // The card starts at 1230 and the spot ends at 1280, so the right 50 pixels of the
                // spot are covered.
                UiFixture.ImageBox("Card", root, 1230f, 250f, 200f, 200f);
                break;
            case "two clear spots overlapping":
                Spot(root, "Spot", 1200f, 300f);
                // A sliver too thin for the pointer samples to meet: only the overlap shows it.
                Spot(root, "Other", 1270f, 300f);
                break;
            case "two clear spots a pixel apart":
                Spot(root, "Spot", 1200f, 300f);
                // The first spot ends at 1280, which leaves a gap of one pixel: no overlap, but
                // reported as touching.
                Spot(root, "Other", 1281f, 300f);
                break;
            case "two clear spots apart":
                Spot(root, "Spot", 1200f, 300f);
                // A gap of 10 pixels is enough to count as apart.
                Spot(root, "Other", 1290f, 300f);
                break;
            case "a badge on a clickable row":
                Spot(root, "Row", 1000f, 300f, 600f, 200f);
                // The badge, 1100 to 1300 by 350 to 430, lies wholly inside the row, 1000 to 1600
                // by 300 to 500. A control inside a larger one is not taken for an overlap.
                Button(root, "Badge", 1100f, 350f);
                break;
            case "text under a scroll view's mask":
                SceneObject viewport = UiFixture.Box("Viewport", root, 1000f, 500f, 300f, 100f);
                viewport.Add<RectMask2D>();
                // The text's box reaches from 200 below the viewport to its top edge, so only the
                // upper 100 of its 300 pixels are inside the mask. What the mask cuts off is not
                // reported.
                Text(viewport, "Long", "a list that runs on below the viewport's edge and out of sight", 0f, -200f, 300f, 300f);
                break;
        }
        screen.Session.Step(1);

        List<string> found = LayoutCheck.Run("Screen");

        // Assert.Single also fails on a second report, so a case must cause its own fault and no
        // other. Only the start is compared, as some rows leave out the rects at the end.
        if (inReport is null)
            Assert.Empty(found);
        else
            Assert.StartsWith("Screen: " + inReport, Assert.Single(found), StringComparison.Ordinal);
    }

    /// <summary>
    /// The flag is what the on-purpose callback answers for any pair, so the two rows with a card
    /// over the figure differ in nothing else: the same cover is reported when false and accepted
    /// when true.
    /// </summary>
    [Theory]
    [InlineData("a card beside it", false, null)]
    [InlineData("a card over it", false, "Screen: figure hidden under a graphic: Figure (312,324 432×432) and Canvas/Card (250,250 600×600)")]
    [InlineData("a card over it", true, null)]
    // A clock over a head under a HUD's strip: most of the figure shows, but not what tells it apart.
    [InlineData("a dark strip over its head", false, "Screen: figure hidden under a graphic: Figure (312,324 432×432) and Canvas/Strip (0,660 1920×120)")]
    [InlineData("a dark strip over its feet", false, null)]
    public void AFigureInTheWorld_IsSeenWhereTheCameraPutsIt_AndReportedWhenAPanelHidesIt(string inCase, bool inbOnPurpose, string? inReport)
    {
        using var screen = new Screen1080();
        // An orthographic camera of size 5: 108 pixels a unit, the world's origin mid-screen.
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.Add<Camera>();
        var figure = new SceneObject("Figure");
        // Four units left of the middle is 960 - 4 × 108 = 528 pixels across, and 540 up.
        figure.Transform.Position = new Vector3(-4f, 0f, 0f);
        var texture = new Texture2D(2, 2);
        // Two texels at 0.5 pixels a unit make a sprite 4 units, or 432 pixels, wide and high.
        // Centred on (528,540), it gives the (312,324 432×432) in the reports. The sprite is on a
        // child, while the figure is picked by its parent's name.
        new SceneObject("Body", figure).Add<SpriteRenderer>().Sprite = Sprite.Create(texture, 0.5f);
        SceneObject root = screen.Canvas.SceneObject;
        switch (inCase)
        {
            case "a card beside it":
                // Starts at 1200, well right of the figure's edge at 744.
                UiFixture.ImageBox("Card", root, 1200f, 250f, 600f, 600f).RaycastTarget = false;
                break;
            case "a card over it":
                UiFixture.ImageBox("Card", root, 250f, 250f, 600f, 600f).RaycastTarget = false;
                break;
            case "a dark strip over its head":
            case "a dark strip over its feet":
                // The figure stands from 324 to 756; the strip, 85 % opaque, covers its top or bottom 96 px.
                Image strip = UiFixture.ImageBox("Strip", root, 0f, inCase.EndsWith("head", StringComparison.Ordinal) ? 660f : 300f, 1920f, 120f);
                strip.Color = new Color(0.1f, 0.1f, 0.2f, 0.85f);
                strip.RaycastTarget = false;
                break;
        }
        screen.Session.Step(1);

        List<string> found = LayoutCheck.Run("Screen", inIsFigure: o => o.Name == "Figure",
            inShownOverWorldOnPurpose: (over, under) => inbOnPurpose);

        if (inReport is null)
            Assert.Empty(found);
        else
            Assert.Equal(inReport, Assert.Single(found));
    }

    /// <summary>
    /// The callback accepts only the page as shown on purpose, so the tip over the figure would be
    /// a fault by itself. It is not, because the page already hides the figure there: the tip, 250
    /// to 850, lies wholly within the page, 200 to 1000 across and 200 to 900 up.
    /// </summary>
    [Fact]
    public void AFigureUnderAScreenShownOverItOnPurpose_IsNotReportedForATipOverBoth()
    {
        using var screen = new Screen1080();
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.Add<Camera>();
        var figure = new SceneObject("Figure");
        figure.Transform.Position = new Vector3(-4f, 0f, 0f);
        new SceneObject("Body", figure).Add<SpriteRenderer>().Sprite = Sprite.Create(new Texture2D(2, 2), 0.5f);
        // A page over the figure on purpose, and a tip that may hide no one shown over the page.
        UiFixture.ImageBox("Page", screen.Canvas.SceneObject, 200f, 200f, 800f, 700f).RaycastTarget = false;
        UiFixture.ImageBox("Tip", screen.Canvas.SceneObject, 250f, 250f, 600f, 600f).RaycastTarget = false;
        screen.Session.Step(1);

        List<string> found = LayoutCheck.Run("Screen", inIsFigure: o => o.Name == "Figure",
            inShownOverWorldOnPurpose: (over, under) => over.Name == "Page");

        Assert.Empty(found);
    }

    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "Screen: world control covered: Chair (312,324 432×432) and Canvas/Card (250,250 600×600) at (528,540 0×0)")]
    public void AClickableObjectInTheWorld_IsReportedWhenThePanelOverItTakesItsClicks(bool inbCardOver, string? inReport)
    {
        using var screen = new Screen1080();
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.Add<Camera>();
        // World objects are hit through their colliders by this raycaster, as the canvas's
        // elements are by the GraphicRaycaster.
        camera.Add<PhysicsRaycaster>();
        var chair = new SceneObject("Chair");
        chair.Transform.Position = new Vector3(-4f, 0f, 0f);
        // Four units at 108 pixels each give the 432 by 432 of the report, round the same centre
        // as the figure's, (528,540).
        chair.Add<Stage.Physics.BoxCollider>().Size = new Vector3(4f, 4f, 1f);
        chair.Add<ClickSpot>();
        // Raycasts stay on here, unlike for the cards over the figure, since the fault is that the
        // card takes the clicks. At 250 it spans 250 to 850 and covers the chair's centre, the
        // point named in the report; at 1200 it is clear of the chair.
        UiFixture.ImageBox("Card", screen.Canvas.SceneObject, inbCardOver ? 250f : 1200f, 250f, 600f, 600f);
        screen.Session.Step(1);

        List<string> found = LayoutCheck.Run("Screen", inIsWorldControl: o => o.Name == "Chair");

        if (inReport is null)
            Assert.Empty(found);
        else
            Assert.Equal(inReport, Assert.Single(found));
    }
    /// <summary>A panel's sliced frame whose lowest and rightmost two texels are its drop shadow, four pixels each.</summary>
    private static void ShadowedFrame(Image ioPanel)
    {
        var pixels = new Color[12 * 12];
        for (int y = 0; y < 12; y++)
            for (int x = 0; x < 12; x++)
                pixels[y * 12 + x] = x >= 10 || y < 2 ? new Color(0f, 0f, 0f, 0.35f) : Color.White;
        Sprite frame = Sprite.Create(Texture2D.FromPixels(12, 12, pixels), 1f);
        // A border of 5 texels holds the 2 of the shadow, so slicing keeps the shadow at a fixed
        // width and does not stretch it with the panel's middle.
        frame.Border = new Vector4(5, 5, 5, 5);
        ioPanel.Sprite = frame;
        ioPanel.Type = Image.ImageType.Sliced;
        ioPanel.SliceScale = 4f;
    }

    // The screen an object stands in: its root's name says when it was opened.
    private static int OpenedAt(SceneObject inObject)
    {
        SceneObject o = inObject;
        while (o.Parent != null)
            o = o.Parent!;
        // A higher number means opened later. Any other root, such as the fixture's own Canvas,
        // gives 0.
        return o.Name == "Newer" ? 2 : o.Name == "Older" ? 1 : 0;
    }

    [Theory]
    [InlineData("the newer screen in front", null)]
    [InlineData("the newer screen behind", "screen opened behind another: Newer/Panel")]
    [InlineData("an older button over the newer panel", "control over another screen's panel: Older/Corner")]
    [InlineData("a button running out of its panel", "control out of its panel: Newer/Panel/Off")]
    [InlineData("a button on its panel's shadow", "control out of its panel: Newer/Panel/Foot")]
    [InlineData("a button clear of its panel's shadow", null)]
    [InlineData("a heading said again", "heading shown twice: Newer/Panel/Number \"Fourteenth Amendment\"")]
    [InlineData("the same line twice", null)]
    [InlineData("the newer panel cutting an older text", "text cut by another screen's panel: Older/Score \"WON 25\"")]
    [InlineData("the newer panel over all of an older text", null)]
    [InlineData("the newer panel cutting an older text it dims", null)]
    public void ScreensOpenedOneOverAnother_AndTheirPanels_AreReadInTheOrderTheyOpened(string inCase, string? inReport)
    {
        using var screen = new Screen1080();
        // Only the sorting orders are swapped; the names, and so the order of opening, stay the
        // same. That sets the order of drawing against the order of opening.
        bool newerBehind = inCase == "the newer screen behind";
        Canvas newer = Screen1080.NewCanvas("Newer", newerBehind ? 1 : 2);
        Canvas older = Screen1080.NewCanvas("Older", newerBehind ? 2 : 1);
        UiFixture.ImageBox("Panel", older.SceneObject, 200f, 200f, 800f, 600f).RaycastTarget = false;
        // The newer panel spans 600 to 1400 by 300 to 900 and the older one 200 to 1000 by 200 to
        // 800, so they overlap in every case that shows both.
        SceneObject panel = UiFixture.ImageBox("Panel", newer.SceneObject, 600f, 300f, 800f, 600f).SceneObject;
        panel.Get<Image>()!.RaycastTarget = false;
        switch (inCase)
        {
            case "an older button over the newer panel":
                // The older screen drawn over the newer one, as a corner's buttons are.
                older.SortingOrder = 3;
                // Child 0 is the older screen's panel, the first thing added to it. It is hidden
                // so that only the button is left in front of the newer panel.
                older.SceneObject.Transform.GetChild(0).SceneObject.SetActive(false);
                // The button spans 550 to 750 by 250 to 330, so it lies across the newer panel's
                // lower left corner at (600,300).
                Button(older.SceneObject, "Corner", 550f, 250f);
                break;
            case "a button running out of its panel":
                // From 700 the button reaches 900 in a panel 800 wide, so 100 pixels hang out.
                Button(panel, "Off", 700f, 100f);
                break;
            case "a button on its panel's shadow" or "a button clear of its panel's shadow":
                ShadowedFrame(panel.Get<Image>()!);
                // The shadow is the panel's lowest 8 pixels.
                Button(panel, "Foot", 500f, inCase == "a button on its panel's shadow" ? 4f : 12f);
                break;
            case "a heading said again":
                Text(panel, "Number", "Fourteenth Amendment", 20f, 20f, 700f, 40f);
                // The longer text begins with the whole of the shorter one, which is the one
                // reported. Two equal texts, as in the next case, are accepted.
                Text(panel, "Combined", "Fourteenth Amendment: Equal Protection", 20f, 80f, 700f, 40f);
                break;
            case "the same line twice":
                Text(panel, "First", "An empty desk", 20f, 20f, 700f, 40f);
                Text(panel, "Second", "An empty desk", 20f, 80f, 700f, 40f);
                break;
            case "the newer panel cutting an older text":
                // A score of the older screen that the newer panel's edge runs through.
                Text(older.SceneObject, "Score", "WON 25", 540f, 880f, 200f, 40f);
                break;
            case "the newer panel cutting an older text it dims":
                Text(older.SceneObject, "Score", "WON 25", 540f, 880f, 200f, 40f);
                // The veil belongs to the newer screen and covers the whole score, so the panel's
                // edge no longer counts as cutting a text on show.
                UiFixture.ImageBox("Dim", newer.SceneObject, 0f, 0f, 1920f, 1080f).Color = new Color(0f, 0f, 0f, 0.5f);
                break;
            case "the newer panel over all of an older text":
                // The text, 700 to 900 by 700 to 740, lies wholly behind the newer panel, so no
                // part of it is left showing.
                Text(older.SceneObject, "Score", "WON 25", 700f, 700f, 200f, 40f);
                break;
        }
        screen.Session.Step(1);

        // Each screen is shown over the older one on purpose: what a panel covers whole is not on show.
        List<string> found = LayoutCheck.Run("Screen", (over, under) => OpenedAt(over) != OpenedAt(under), inOpenedAt: OpenedAt);

        if (inReport is null)
            Assert.Empty(found);
        else
            Assert.StartsWith("Screen: " + inReport, Assert.Single(found), StringComparison.Ordinal);
    }

    /// <summary>
    /// A corner's buttons, there all along and drawn over every screen, over the back button of a
    /// screen opened later (a profile's BACK under SOUND OFF): the back button cannot be clicked
    /// where they stand, and they stand in the newer screen's panel as if part of it.
    /// </summary>
    [Fact]
    public void ACornersButtonOverANewerScreensButton_IsReportedAsCoveringIt_AndAsStandingInItsPanel()
    {
        using var screen = new Screen1080();
        Canvas newer = Screen1080.NewCanvas("Newer", 1);
        Canvas older = Screen1080.NewCanvas("Older", 2);
        SceneObject panel = UiFixture.ImageBox("Panel", newer.SceneObject, 20f, 20f, 800f, 600f).SceneObject;
        panel.Get<Image>()!.RaycastTarget = false;
        // In screen pixels the button starts at (30,30), its panel's corner plus 10, and the
        // corner button at (20,20). They share 190 by 70 pixels.
        Button(panel, "Back", 10f, 10f);
        Button(older.SceneObject, "Corner", 20f, 20f);
        screen.Session.Step(1);

        List<string> found = LayoutCheck.Run("Screen", inOpenedAt: OpenedAt);

        // One overlap gives two reports, one for the covered button and one for the panel stood
        // in, so each is looked for by itself and their order does not matter.
        Assert.Contains(found, f => f.StartsWith("Screen: control covered: Newer/Panel/Back", StringComparison.Ordinal) && f.Contains("and Older/Corner"));
        Assert.Contains(found, f => f.StartsWith("Screen: control over another screen's panel: Older/Corner", StringComparison.Ordinal));
    }
}
