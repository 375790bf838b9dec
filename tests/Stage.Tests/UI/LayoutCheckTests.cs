using Stage.EventSystems;
using Stage.Testing;
using Stage.UI;

namespace Stage.Tests.UI;

[Collection("Engine")]
public sealed class LayoutCheckTests
{
    /// <summary>A full-size screen with an event system and one canvas, for the check to read.</summary>
    private sealed class Screen1080 : IDisposable
    {
        public readonly EngineSession Session = new(screenWidth: 1920, screenHeight: 1080);
        public readonly Canvas Canvas;

        public Screen1080()
        {
            var events = new SceneObject("EventSystem");
            events.Add<Stage.EventSystems.EventSystem>();
            events.Add<StandaloneInputModule>();
            Canvas = NewCanvas("Canvas", 0);
        }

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

    private static UIText Text(SceneObject inParent, string inName, string inText, float inX, float inY, float inWidth, float inHeight, float inSize = 24f)
    {
        UIText text = UiFixture.Box(inName, inParent, inX, inY, inWidth, inHeight).Add<UIText>();
        text.Text = inText;
        text.FontSize = inSize;
        text.RaycastTarget = false;
        return text;
    }

    private static Button Button(SceneObject inParent, string inName, float inX, float inY)
    {
        SceneObject o = UiFixture.Box(inName, inParent, inX, inY, 200f, 80f);
        o.Add<Image>();
        return o.Add<Button>();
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
        { "text under a scroll view's mask", null },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void TheCheck_ReportsEachFault_WithTheScreenTheElementsAndTheirRects(string inCase, string? inReport)
    {
        using var screen = new Screen1080();
        SceneObject root = screen.Canvas.SceneObject;
        Text(root, "Fine", "Fits well", 100f, 900f, 400f, 40f);
        Button(root, "Press", 700f, 100f);
        switch (inCase)
        {
            case "two lines in one line's rect":
                Text(root, "Wrapped", "one two three four", 100f, 700f, 120f, 30f);
                break;
            case "off the right edge":
                Text(root, "Edge", "Too far right", 1850f, 700f, 400f, 40f);
                break;
            case "a word wider than its rect":
                Text(root, "Narrow", "Amendment", 100f, 700f, 60f, 200f);
                break;
            case "under 20 px":
                Text(root, "Small", "Tiny", 100f, 700f, 400f, 40f, 16f);
                break;
            case "on another text":
                Text(root, "First", "Above", 100f, 500f, 300f, 40f);
                Text(root, "Second", "Below", 100f, 490f, 300f, 40f);
                break;
            case "under a later panel":
                Text(root, "Covered", "Hidden in part", 100f, 600f, 400f, 40f);
                UiFixture.ImageBox("Panel", root, 200f, 550f, 400f, 200f).RaycastTarget = false;
                break;
            case "button under a panel":
                UiFixture.ImageBox("Sheet", root, 650f, 50f, 200f, 200f);
                break;
            case "button under a screen over all":
                UiFixture.ImageBox("Backdrop", Screen1080.NewCanvas("Modal", 10).SceneObject, 0f, 0f, 1920f, 1080f).Color = new Color(0f, 0f, 0f, 0.5f);
                break;
            case "text under a scroll view's mask":
                SceneObject viewport = UiFixture.Box("Viewport", root, 1000f, 500f, 300f, 100f);
                viewport.Add<RectMask2D>();
                Text(viewport, "Long", "a list that runs on below the viewport's edge and out of sight", 0f, -200f, 300f, 300f);
                break;
        }
        screen.Session.Step(1);

        List<string> found = LayoutCheck.Run("Screen");

        if (inReport is null)
            Assert.Empty(found);
        else
            Assert.StartsWith("Screen: " + inReport, Assert.Single(found), StringComparison.Ordinal);
    }
}
