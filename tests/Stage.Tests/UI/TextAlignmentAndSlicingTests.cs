/*
 * Checks where text and sliced images end up, at two levels: the draw commands built by
 * Compositor.BuildScreen and the pixels of a captured screen. Most tests set up one component,
 * build the list, and compare its commands with the text's own layout. Two coordinate systems meet
 * here: rectangles on the canvas and captured pixels have y running up, while the draw list and
 * the layout's lines measure y down from the top. Expected values are therefore converted with the
 * list's height.
 */
using System.Numerics;
using Stage.Rendering;
using Stage.Testing;
using Stage.Text;
using Stage.UI;

namespace Stage.Tests.UI;

[Collection("Engine")]
public sealed class TextAlignmentAndSlicingTests : IDisposable
{
    private readonly UiFixture m_Ui = new();

    public void Dispose() => m_Ui.Dispose();

    /// <summary>
    /// Filtering keeps the order of the list, and the tests that match runs to lines or faces by
    /// position depend on that.
    /// </summary>
    private static DrawCommand[] Ops(DrawList inList, DrawOp inOp) => inList.Commands.ToArray().Where(c => c.Op == inOp).ToArray();

    /// <summary>
    /// The capture finishes only as frames run, so the session is stepped until it is done. The
    /// texture may be read only after that.
    /// </summary>
    private Texture2D Capture()
    {
        ScreenCaptureRequest request = Compositor.Current.CaptureScreenAsync();
        m_Ui.Session.StepUntil(() => request.IsDone, 3, "the capture");
        return request.Texture!;
    }

    // A 180 x 90 rect at (10, 5) on the 200 x 100 screen (y up); the list's y runs down from the top.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 0f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 0.5f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.MiddleRight, 1f, 0.5f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 1f)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 1f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void EveryAlignment_PutsEachLineAndTheInk_WhereItSays(TextAnchor inAlignment, float inAlongX, float inAlongY)
    {
        UIText text = UiFixture.Box("Label", m_Ui.Canvas.SceneObject, 10, 5, 180, 90).Add<UIText>();
        text.FontSize = 16;
        text.Alignment = inAlignment;
        text.Text = "a wide line\nshort";
        DrawList list = Compositor.Current.BuildScreen();
        TextLayout layout = text.Layout;

        DrawCommand[] runs = Ops(list, DrawOp.Text);
        Assert.Equal(2, runs.Length);
        // The rectangle's top edge is at y = 5 + 90 = 95 counted upwards, which is 5 below the top
        // of the 100-high list.
        float top = list.Height - 95f;
        // The height left over by both lines. The alignment's fraction of it goes above the text:
        // none for upper, half for middle, all for lower.
        float spareY = 90f - layout.Height;
        for (int l = 0; l < 2; l++)
        {
            TextLine line = layout.GetLine(l);
            // Each line is placed on its own width, so the short one centres under the long one.
            Assert.Equal(10f + (180f - line.Width) * inAlongX, runs[l].Rect.x, 2);
            Assert.Equal(spareY * inAlongY, line.Top - l * layout.LineHeight, 2);
            // A text command's y is its baseline, not the top of its line.
            Assert.Equal(top + line.Baseline, runs[l].Rect.y, 2);
        }
        Rect ink = layout.InkRect;
        // The block of ink starts where the widest line starts, so it uses the layout's width and
        // not that of a single line. Unlike the runs, the ink rectangle has y running up, hence 95
        // minus the space above.
        Assert.Equal(10f + (180f - layout.Width) * inAlongX, ink.xMin, 2);
        Assert.Equal(95f - spareY * inAlongY, ink.yMax, 2);
        Assert.False(layout.Overflows);
    }

    // A 120-wide label of size 20: a short name fits; a long one is drawn smaller only when it is
    // asked to shrink and its line does not wrap.
    [Theory]
    [InlineData("Doe", true, false, false)]
    [InlineData("Wolfeschlegelsteinhausen", true, false, true)]
    [InlineData("Wolfeschlegelsteinhausen", false, false, false)]
    [InlineData("Wolfeschlegel steinhausen", true, true, false)]
    public void ALineWiderThanItsRect_IsDrawnSmallerToFit_OnlyWhenItShrinksAndDoesNotWrap(string inText, bool inbShrink, bool inbWrap, bool inbShrunk)
    {
        UIText text = UiFixture.Box("Label", m_Ui.Canvas.SceneObject, 10, 5, 120, 30).Add<UIText>();
        text.FontSize = 20;
        text.WordWrap = inbWrap;
        text.ShrinkToFit = inbShrink;
        text.Text = inText;

        DrawCommand[] runs = Ops(Compositor.Current.BuildScreen(), DrawOp.Text);
        if (!inbShrunk)
        {
            // Text that wraps may give several runs, so each one is checked for the full size.
            Assert.All(runs, r => Assert.Equal(20f, r.Size));
            return;
        }
        DrawCommand run = Assert.Single(runs);
        Assert.True(run.Size < 20f, "drawn at " + run.Size);
        Assert.InRange(run.Rect.width, 119f, 120.01f);
        // PreferredWidth stays the width at the full size of 20, even while the line is drawn
        // smaller. A line that wants 240 and is drawn 120 wide therefore has size 120 / 240 × 20 =
        // 10.
        Assert.Equal(run.Size, text.Layout.GetLine(0).Width / text.PreferredWidth * 20f, 2);
    }

    [Fact]
    public void ACentredText_FollowsItsRect_WhenOnlyTheRectChanges()
    {
        SceneObject box = UiFixture.Box("Label", m_Ui.Canvas.SceneObject, 0, 0, 100, 40);
        UIText text = box.Add<UIText>();
        text.FontSize = 20;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Text = "OK";
        float narrow = text.Layout.GetLine(0).Left;
        box.RectTransform!.SizeDelta = new Vector2(180, 40);
        // A centred line starts at (rect width - line width) / 2, so widening the rectangle by 80
        // moves it by 40. The layout is read with no draw or step between, so reading it must take
        // in the new size.
        Assert.Equal(narrow + 40f, text.Layout.GetLine(0).Left, 2);
        // And it wraps at the new width, centring each line it makes.
        text.Text = "one two three four five six";
        box.RectTransform.SizeDelta = new Vector2(120, 90);
        TextLayout layout = text.Layout;
        Assert.True(layout.LineCount > 1);
        for (int l = 0; l < layout.LineCount; l++)
            Assert.Equal((120f - layout.GetLine(l).Width) / 2f, layout.GetLine(l).Left, 2);
    }

    // The 180 x 90 rect at (10, 5): a caret before the first letter, between the two, after the
    // last, and in the middle of an empty centred field, on the line's height.
    [Theory]
    [InlineData("ab", TextAnchor.UpperLeft, 0)]
    [InlineData("ab", TextAnchor.UpperLeft, 1)]
    [InlineData("ab", TextAnchor.MiddleCenter, 2)]
    [InlineData("", TextAnchor.MiddleCenter, 0)]
    public void ACaret_IsABarInTheTextsColour_AtItsPlace_OnTheLine(string inText, TextAnchor inAlignment, int inIndex)
    {
        UIText text = UiFixture.Box("Label", m_Ui.Canvas.SceneObject, 10, 5, 180, 90).Add<UIText>();
        text.FontSize = 20;
        text.Color = Color.Red;
        text.Alignment = inAlignment;
        text.Text = inText;
        // Without a caret a text draws no fills, so the single fill found later must be the caret.
        Assert.Empty(Ops(Compositor.Current.BuildScreen(), DrawOp.Fill));

        text.CaretIndex = inIndex;
        DrawList list = Compositor.Current.BuildScreen();
        TextLayout layout = text.Layout;
        TextLine line = layout.GetLine(0);
        // The ends are worked out from the line itself, and only the place between two letters
        // asks the layout for the character's x. The layout measures from the rectangle's left
        // edge, hence the added 10.
        float expected = inIndex == 0 ? 10f + line.Left : inIndex == inText.Length ? 10f + line.Left + line.Width : 10f + layout.CharacterX(inIndex);
        // An empty text still has a line, of no width. Centred, it starts halfway along: 10 + 180
        // / 2 = 100.
        if (inText.Length == 0)
            Assert.Equal(100f, expected, 2);
        DrawCommand bar = Assert.Single(Ops(list, DrawOp.Fill));
        Assert.Equal(Color.Red, bar.Color);
        Assert.Equal(expected, bar.Rect.xMin, 2);
        Assert.InRange(bar.Rect.width, 1f, 3f);
        float top = list.Height - 95f;
        // The bar's top may differ a little from the line's, but it must rise at least 12 above
        // the baseline. Its bottom must match the line's exactly, to two decimals.
        Assert.InRange(bar.Rect.yMin, top + line.Top - 2f, top + line.Baseline - 12f);
        Assert.Equal(top + line.Bottom, bar.Rect.yMax, 2);
    }

    [Fact]
    public void CentredText_IsDrawnInTheMiddle_ByTheBackend()
    {
        UIText text = UiFixture.Box("Label", m_Ui.Canvas.SceneObject, 0, 0, 200, 100).Add<UIText>();
        text.FontSize = 30;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Text = "IIII";
        // The other alignment tests trust the draw list's numbers. This one measures the finished
        // picture, so it also covers how the backend reads a baseline and a left edge.
        Texture2D picture = Capture();
        // The ink's bounds in the picture, from its lit pixels.
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
                if (picture.GetPixel(x, y).r > 0.5f)
                {
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
        // The centre of the 200 by 100 screen is (100, 50). The range is wider in height because
        // the layout centres the line's box, and the ink need not sit in the middle of that. A
        // picture with no lit pixel keeps its starting bounds and fails here.
        Assert.InRange((minX + maxX) / 2f, 98f, 102f);
        Assert.InRange((minY + maxY) / 2f, 44f, 56f);
    }

    [Fact]
    public void ACharacterItsFaceLacks_IsSetInTheFallbackFace()
    {
        const char ARROW = '\u21E8';
        Assert.False(FontLibrary.HasGlyph(FontLibrary.REGULAR, ARROW));
        Assert.True(FontLibrary.HasGlyph(FontLibrary.FALLBACK, ARROW));
        UIText text = UiFixture.Box("Label", m_Ui.Canvas.SceneObject, 0, 0, 190, 40).Add<UIText>();
        text.FontSize = 20;
        text.Text = "go " + ARROW + " on";
        DrawList list = Compositor.Current.BuildScreen();
        // A change of face splits the line into runs, and the spaces at the splits belong to none
        // of them. Each command points into a longer text, so its own part is cut out by start and
        // length.
        Assert.Equal([("go", FontLibrary.REGULAR), (ARROW.ToString(), FontLibrary.FALLBACK), ("on", FontLibrary.REGULAR)],
            Ops(list, DrawOp.Text).Select(r => (r.Text!.Substring(r.Start, r.Length), r.Font)));
        // The fallback follows the face asked for: the heading face gets the bold one, the regular
        // face the plain one.
        Assert.Equal(FontLibrary.FALLBACK_BOLD, FontLibrary.For(FontLibrary.HEADING, ARROW));
    }

    [Fact]
    public void Capitals_AreAShownLook_MeasuredAsDrawn()
    {
        UIText text = UiFixture.Box("Label", m_Ui.Canvas.SceneObject, 0, 0, 190, 40).Add<UIText>();
        text.FontSize = 20;
        text.Text = "Sí, go";
        // Read before Capitals is set, because the property then measures the capitals instead.
        float lower = text.PreferredWidth;
        text.Capitals = true;
        Assert.Equal("Sí, go", text.Text);
        DrawList list = Compositor.Current.BuildScreen();
        // The text keeps one face throughout, so it stays a single run with its space inside. The
        // accented letter is raised too.
        Assert.Equal(["SÍ, GO"], Ops(list, DrawOp.Text).Select(r => r.Text!.Substring(r.Start, r.Length)));
        Assert.True(text.PreferredWidth > lower);
    }

    // A 6 x 6 frame: a 2-texel red rim, blue corners, a green middle.
    private static Sprite Frame()
    {
        var texture = new Texture2D(6, 6);
        var pixels = new Color[36];
        for (int y = 0; y < 6; y++)
            for (int x = 0; x < 6; x++)
            {
                // A texel in the rim both ways is a corner, in the rim one way an edge, and
                // otherwise one of the four in the middle.
                bool rimX = x < 2 || x > 3, rimY = y < 2 || y > 3;
                pixels[y * 6 + x] = rimX && rimY ? Color.Blue : rimX || rimY ? Color.Red : Color.Green;
            }
        texture.SetPixels(pixels);
        Sprite sprite = Sprite.Create(texture, 1f);
        sprite.Border = new Vector4(2, 2, 2, 2);
        return sprite;
    }

    [Fact]
    public void ASlicedImage_KeepsItsCornersAtTheirSize_AndStretchesTheRest()
    {
        Image image = UiFixture.ImageBox("Panel", m_Ui.Canvas.SceneObject, 20, 10, 160, 80);
        image.Sprite = Frame();
        image.Type = Image.ImageType.Sliced;
        // The image covers x 20 to 180 and y 10 to 90, so the lower left corner ends at (28, 18).
        // Pixel (27, 17) is its last one, and (28, 18) already belongs to the middle.
        image.SliceScale = 4f;
        Texture2D picture = Capture();
        // Corners 8 px (2 texels × 4) at every size; the rim along the edges; the middle green.
        Assert.Equal(Color.Blue, picture.GetPixel(21, 11));
        Assert.Equal(Color.Blue, picture.GetPixel(27, 17));
        Assert.Equal(Color.Red, picture.GetPixel(29, 11));
        Assert.Equal(Color.Red, picture.GetPixel(100, 88));
        Assert.Equal(Color.Blue, picture.GetPixel(178, 88));
        Assert.Equal(Color.Red, picture.GetPixel(21, 50));
        Assert.Equal(Color.Green, picture.GetPixel(100, 50));
        Assert.Equal(Color.Green, picture.GetPixel(28, 18));
        // Only the corners are images: each edge's texel rows (or columns) and the one-colour middle are plain fills.
        DrawList list = Compositor.Current.BuildScreen();
        Assert.Equal(4, Ops(list, DrawOp.Image).Length);
        // Four edges, each two texels thick, give eight red fills.
        Assert.Equal(8, Ops(list, DrawOp.Fill).Count(f => f.Color == Color.Red));
        Assert.Single(Ops(list, DrawOp.Fill), f => f.Color == Color.Green);

        // Left hollow, the middle shows what lies under it; smaller than its frame, the frame shrinks to fit.
        image.FillCenter = false;
        Assert.Equal(Color.Black, Capture().GetPixel(100, 50));
        DrawList hollow = Compositor.Current.BuildScreen();
        Assert.Equal(4, Ops(hollow, DrawOp.Image).Length);
        Assert.DoesNotContain(Ops(hollow, DrawOp.Fill), f => f.Color == Color.Green);
        // Two corners of 8 need 16 pixels but the box has only 8, so each is drawn 4 wide. The two
        // points below then lie in the lower left and upper right corners.
        image.SceneObject.RectTransform!.SizeDelta = new Vector2(8, 8);
        Texture2D small = Capture();
        Assert.Equal(Color.Blue, small.GetPixel(21, 11));
        Assert.Equal(Color.Blue, small.GetPixel(26, 16));
    }

    [Fact]
    public void ABorderOutsideTheSprite_IsRefused()
    {
        Sprite sprite = Sprite.Create(new Texture2D(6, 6), 1f);
        // Each side fits on its own, but the opposite borders 4 and 3 together take 7 of the 6
        // texels. The next line shows that a negative border is refused as well.
        Assert.Throws<ArgumentOutOfRangeException>(() => sprite.Border = new Vector4(4, 0, 3, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => sprite.Border = new Vector4(-1, 0, 0, 0));
    }
}
