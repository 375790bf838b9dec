using System.Numerics;
using Stage.Rendering;
using Stage.Testing;
using Stage.Text;
using Stage.Tests.UI;
using Stage.UI;

namespace Stage.Tests.Rendering;

[Collection("Engine")]
public sealed class DrawListTests : IDisposable
{
    private readonly UiFixture m_Ui = new();

    public void Dispose() => m_Ui.Dispose();

    private Texture2D Capture()
    {
        ScreenCaptureRequest request = Compositor.Current.CaptureScreenAsync();
        m_Ui.Session.StepUntil(() => request.IsDone, 3, "the capture");
        return request.Texture!;
    }

    private static DrawCommand Only(DrawList inList, DrawOp inOp)
    {
        DrawCommand[] found = inList.Commands.ToArray().Where(c => c.Op == inOp).ToArray();
        Assert.Single(found);
        return found[0];
    }

    [Fact]
    public void UiRotationAndScale_TurnAndGrowTheDrawing_AboutThePivot()
    {
        // A 60 x 10 bar centred at (100, 50), turned a quarter: it stands 10 wide and 60 tall.
        Image bar = UiFixture.ImageBox("Bar", m_Ui.Canvas.SceneObject, 70, 45, 60, 10);
        bar.Color = Color.Red;
        bar.SceneObject.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        bar.SceneObject.RectTransform.AnchoredPosition = new Vector2(100, 50);
        bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Texture2D turned = Capture();
        Assert.Equal(Color.Red, turned.GetPixel(100, 75));
        Assert.Equal(Color.Black, turned.GetPixel(75, 50));

        // Scaled twice about its centre, unturned: it reaches 60 px either side.
        bar.Transform.LocalRotation = Quaternion.Identity;
        bar.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        Texture2D grown = Capture();
        Assert.Equal(Color.Red, grown.GetPixel(45, 50));
        Assert.Equal(Color.Red, grown.GetPixel(100, 58));
        Assert.Equal(Color.Black, grown.GetPixel(35, 50));

        // A child turns with its parent.
        bar.Transform.LocalScale = Vector3.One;
        bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Image tip = UiFixture.ImageBox("Tip", bar.SceneObject, 50, 0, 10, 10);
        tip.Color = Color.Green;
        Texture2D child = Capture();
        Assert.Equal(Color.Green, child.GetPixel(100, 77));
    }

    [Fact]
    public void Text_IsListedAsMeasuredRuns_OnePerLineAndColour()
    {
        RichText label = UiFixture.Box("Label", m_Ui.Canvas.SceneObject, 10, 10, 120, 80).Add<RichText>();
        label.FontSize = 20;
        label.Text = "<color=#FF0000>Red</color> words\nnext";
        DrawList list = Compositor.Current.BuildScreen();

        DrawCommand[] runs = list.Commands.ToArray().Where(c => c.Op == DrawOp.Text).ToArray();
        Assert.Equal(["Red", "words", "next"], runs.Select(r => r.Text!.Substring(r.Start, r.Length)));
        Assert.Equal(Color.Red, runs[0].Color);
        Assert.Equal(Color.White, runs[1].Color);
        Assert.All(runs, r => Assert.Equal(FontLibrary.REGULAR, r.Font));
        // The glyph offsets are the layout's advances: "w" starts where "Red " ends.
        float space = (FontLibrary.Advance(0, 'R') + FontLibrary.Advance(0, 'e') + FontLibrary.Advance(0, 'd') + FontLibrary.Advance(0, ' ')) * 20f;
        Assert.Equal(10f + space, runs[1].Rect.x, 3);
        Assert.Equal(FontLibrary.Advance(0, 'R') * 20f, list.Glyphs[runs[0].GlyphStart + 1], 3);
        // The second line's baseline is one line below the first; y runs down from the screen's top.
        Assert.Equal(20f * TextMetrics.LINE_HEIGHT, runs[2].Rect.y - runs[0].Rect.y, 3);
        Assert.InRange(runs[0].Rect.y, 10f, 10f + 20f * TextMetrics.LINE_HEIGHT);
    }

    [Fact]
    public void BoldSpans_AreMeasuredInTheBoldFace_AndListedAsRunsOfIt()
    {
        RichText label = UiFixture.Box("Label", m_Ui.Canvas.SceneObject, 10, 10, 180, 80).Add<RichText>();
        label.FontSize = 20;
        label.WordWrap = false;
        label.Text = "a <b>Wide</b> <b>b<b>o</b>ld</b> z";
        DrawList list = Compositor.Current.BuildScreen();

        DrawCommand[] runs = list.Commands.ToArray().Where(c => c.Op == DrawOp.Text).ToArray();
        // A run goes on over spaces as long as the face and colour do; a nested closing leaves the outer bold on.
        Assert.Equal([("a", FontLibrary.REGULAR), ("Wide bold", FontLibrary.BOLD), ("z", FontLibrary.REGULAR)],
            runs.Select(r => (r.Text!.Substring(r.Start, r.Length), r.Font)));
        // Each glyph stands after the advances of its own face: bold ones are wider.
        float Width(int inFont, string inText) => inText.Sum(c => FontLibrary.Advance(inFont, c)) * 20f;
        Assert.True(Width(FontLibrary.BOLD, "Wide") > Width(FontLibrary.REGULAR, "Wide") + 1f);
        float z = Width(FontLibrary.REGULAR, "a ") + Width(FontLibrary.BOLD, "Wide") + Width(FontLibrary.REGULAR, " ") + Width(FontLibrary.BOLD, "bold")
            + Width(FontLibrary.REGULAR, " ");
        Assert.Equal(10f + z, runs[2].Rect.x, 3);
        Assert.Equal(Width(FontLibrary.BOLD, "W"), list.Glyphs[runs[1].GlyphStart + 1], 3);
        Assert.Equal(Width(FontLibrary.BOLD, "Wide") + Width(FontLibrary.REGULAR, " "), list.Glyphs[runs[1].GlyphStart + 5], 3);
        Assert.Equal(z + Width(FontLibrary.REGULAR, "z"), label.Layout.Width, 3);
        Assert.True(label.IsBold(2) && !label.IsBold(0) && !label.IsBold(label.CharacterCount - 1));

        // Taking the bold away lays the text out again in the regular face.
        label.Text = "a Wide bold z";
        Assert.Equal(Width(FontLibrary.REGULAR, "a Wide bold z"), label.Layout.Width, 3);
    }

    [Fact]
    public void TheBoldFace_IsDrawnHeavier_ThanTheRegular()
    {
        // The same letters in each face: the bold ones cover more of the picture.
        void Letters(float inBottom, bool inBold)
        {
            UIText text = UiFixture.Box(inBold ? "Bold" : "Regular", m_Ui.Canvas.SceneObject, 10, inBottom, 180, 40).Add<UIText>();
            text.FontSize = 30;
            text.Text = "IIIII";
            text.Color = Color.White;
            text.Bold = inBold;
        }
        Letters(55, false);
        Letters(5, true);
        Texture2D picture = Capture();
        float Ink(int inBottom)
        {
            float sum = 0f;
            for (int y = inBottom; y < inBottom + 40; y++)
                for (int x = 10; x < 190; x++)
                    sum += picture.GetPixel(x, y).r;
            return sum;
        }
        Assert.True(Ink(55) > 10f, "the regular letters are drawn");
        Assert.True(Ink(5) > Ink(55) * 1.3f, "bold " + Ink(5) + " against regular " + Ink(55));
    }

    [Fact]
    public void TextLayout_SaysWhereItsLinesFall_AndWhetherItFitsOrIsClipped()
    {
        SceneObject viewport = UiFixture.Box("Viewport", m_Ui.Canvas.SceneObject, 0, 0, 100, 30);
        viewport.Add<RectMask2D>();
        UIText text = UiFixture.Box("Text", viewport, 0, 0, 100, 30).Add<UIText>();
        text.FontSize = 20;
        text.Text = "one two three four";

        TextLayout layout = text.Layout;
        Assert.True(layout.LineCount > 1);
        for (int i = 0; i < layout.LineCount; i++)
            Assert.InRange(layout.GetLine(i).Width, 1f, 100f);
        Assert.True(layout.Overflows); // more lines than 30 px hold
        Compositor.Current.BuildScreen();
        Assert.True(layout.IsClipped);

        text.Text = "one";
        Assert.False(text.Layout.Overflows);
        Compositor.Current.BuildScreen();
        Assert.False(text.Layout.IsClipped);
        Assert.Equal(text.PreferredWidth, text.Layout.Width, 3);

        // A word wider than the rect is broken, and does not fit.
        text.Text = "unconstitutionally";
        Assert.True(text.Layout.LineCount > 1);
        Assert.True(text.Layout.BreaksAWord);
        Assert.True(text.Layout.Overflows);

        // Without wrapping a long line is wider than its rect.
        text.WordWrap = false;
        text.Text = "one two three four";
        Assert.Equal(1, text.Layout.LineCount);
        Assert.True(text.Layout.Overflows);
    }

    [Fact]
    public void PreferredWidth_FollowsTheText_ItsFaceAndSize_BetweenAsks()
    {
        UIText text = UiFixture.Box("Text", m_Ui.Canvas.SceneObject, 0, 0, 100, 30).Add<UIText>();
        text.WordWrap = false;
        text.FontSize = 20;
        text.Text = "one";
        float one = text.PreferredWidth;

        // Each change is asked about as a layout group asks, once a frame, and matches the layout's measure.
        text.Text = "one two";
        Assert.True(text.PreferredWidth > one);
        Assert.Equal(text.Layout.Width, text.PreferredWidth, 3);
        float regular = text.PreferredWidth;
        text.Bold = true;
        Assert.True(text.PreferredWidth > regular);
        Assert.Equal(text.Layout.Width, text.PreferredWidth, 3);
        text.FontSize = 40;
        Assert.Equal(text.Layout.Width, text.PreferredWidth, 3);
        text.Text = "one\ntwo";
        Assert.Equal(text.Layout.Width, text.PreferredWidth, 3);
    }

    [Fact]
    public void ATextureWrittenAgain_IsDrawnAgain_ByItsNewVersion()
    {
        var texture = new Texture2D(1, 1);
        texture.SetPixel(0, 0, Color.Red);
        UiFixture.Box("Picture", m_Ui.Canvas.SceneObject, 0, 0, 20, 20).Add<RawImage>().Texture = texture;
        int first = Only(Compositor.Current.BuildScreen(), DrawOp.Image).Version;
        Assert.Equal(Color.Red, Capture().GetPixel(5, 5));

        texture.SetPixel(0, 0, Color.Green);
        Assert.NotEqual(first, Only(Compositor.Current.BuildScreen(), DrawOp.Image).Version);
        Assert.Equal(Color.Green, Capture().GetPixel(5, 5));
        Assert.Same(texture, Compositor.Current.BuildScreen().Images.Single());
    }

    /// <summary>Two lists made turn about, drawing the same textures: each holds every texture it drew once, in order of first use.</summary>
    [Fact]
    public void TwoListsMadeTurnAbout_EachHoldTheirTexturesOnce()
    {
        Texture2D a = new(1, 1), b = new(1, 1);
        DrawList first = new(), second = new();
        void Draw(DrawList inList, Texture2D inTexture) =>
            inList.Image(inTexture, new Rect(0, 0, 1, 1), Matrix3x2.Identity, new Rect(0, 0, 1, 1), Color.White);

        first.Reset(8, 8);
        Draw(first, a);
        second.Reset(8, 8);
        Draw(second, a);
        Draw(first, a);
        Draw(first, b);
        Draw(second, b);
        Draw(second, a);
        Assert.Equal([a, b], first.Images);
        Assert.Equal([a, b], second.Images);
        Assert.True(first.TryGetImage(b.Id, out Texture found) && found == b);

        // A new frame of the first list starts empty and takes them in again, the one it drew last too.
        Draw(first, b);
        first.Reset(8, 8);
        Draw(first, b);
        Draw(first, b);
        Assert.Equal([b], first.Images);
        Assert.False(first.TryGetImage(a.Id, out _));
    }

    [Theory]
    [InlineData(false, false, "red")]
    [InlineData(true, false, "green")]
    [InlineData(false, true, "blue")]
    [InlineData(true, true, "white")]
    public void ASpriteDrawnFlipped_ShowsItsTexelsMirrored(bool inFlipX, bool inFlipY, string inLowerLeft)
    {
        // Red and green below, blue and white above; 10 screen pixels a world unit, 20 a texel.
        var texture = new Texture2D(2, 2);
        texture.SetPixels([Color.Red, Color.Green, Color.Blue, Color.White]);
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.Add<Camera>().BackgroundColor = Color.Black;
        SpriteRenderer sprite = new SceneObject("Sprite").Add<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(texture, 0.5f);
        sprite.FlipX = inFlipX;
        sprite.FlipY = inFlipY;

        Color expected = inLowerLeft switch { "red" => Color.Red, "green" => Color.Green, "blue" => Color.Blue, _ => Color.White };
        Assert.Equal(expected, Capture().GetPixel(90, 40));
    }

    [Fact]
    public void PixelsPassThroughTheBackendBytes_Premultiplied_AndBackStraight()
    {
        var texture = new Texture2D(2, 1);
        texture.SetPixels([new Color(1f, 0.5f, 0f, 0.5f), Color.Blue]);
        byte[] bgra = texture.GetBgra().ToArray();
        // Top row first, blue green red alpha, the colour times its alpha.
        Assert.Equal(new byte[] { 0, 64, 128, 128, 255, 0, 0, 255 }, bgra);
        var rgba = new byte[8];
        texture.CopyRgba(rgba);
        Assert.Equal(new byte[] { 255, 128, 0, 128, 0, 0, 255, 255 }, rgba);

        var back = new Texture2D(2, 1);
        back.SetBgra(bgra);
        Assert.Equal(0.5f, back.GetPixel(0, 0).a, 0.01f);
        Assert.Equal(0.5f, back.GetPixel(0, 0).g, 0.01f);
        Assert.Equal(Color.Blue, back.GetPixel(1, 0));
    }

    [Fact]
    public void MakingTheListOfAFrame_AllocatesNothingOnceWarm()
    {
        for (int i = 0; i < 20; i++)
        {
            Image image = UiFixture.ImageBox("Image" + i, m_Ui.Canvas.SceneObject, i * 5, 0, 5, 5);
            image.Sprite = Sprite.Create(new Texture2D(4, 4));
            image.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i);
            SceneObject masked = UiFixture.Box("Mask" + i, m_Ui.Canvas.SceneObject, i * 5, 50, 5, 40);
            masked.Add<RectMask2D>();
            UiFixture.Box("Text" + i, masked, 0, 0, 5, 40).Add<RichText>().Text = "<color=#FF0000>a</color> b c";
            // The house style's pieces: a sliced frame, a centred label in capitals.
            Image frame = UiFixture.ImageBox("Frame" + i, m_Ui.Canvas.SceneObject, i * 5, 20, 30, 20);
            var texels = new Texture2D(6, 6);
            texels.SetPixels(Enumerable.Range(0, 36).Select(t => t % 6 == 0 ? Color.Black : Color.White).ToArray());
            frame.Sprite = Sprite.Create(texels);
            frame.Sprite.Border = new Vector4(2, 2, 2, 2);
            frame.Type = Image.ImageType.Sliced;
            frame.SliceScale = 2f;
            UIText label = UiFixture.Box("Label", frame.SceneObject, 0, 0, 30, 20).Add<UIText>();
            label.Text = "go on";
            label.Capitals = true;
            label.Alignment = TextAnchor.MiddleCenter;
        }
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.Add<Camera>();
        new SceneObject("Sprite").Add<SpriteRenderer>().Sprite = Sprite.Create(new Texture2D(8, 8));
        var list = new DrawList();
        Compositor.Current.BuildScreen(list);

        long allocated = AllocationWindows.LeastOf(3, () =>
        {
            for (int i = 0; i < 50; i++)
                Compositor.Current.BuildScreen(list);
        });

        Assert.Equal(0, allocated);
    }
}
