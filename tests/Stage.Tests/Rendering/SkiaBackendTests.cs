/*
 * Checks SkiaBackend by drawing DrawLists into a 64 by 48 RenderTexture and comparing the bytes.
 * Most checks set one route through the backend against another for the same list: unclipped
 * against clipped, or a backend reused over frames against a fresh one that draws everything.
 * Others compare a mirrored image's corner with a known colour and count the bytes allocated by
 * repeated draws.
 */
using System.Numerics;
using Stage.Rendering;
using Stage.Testing;
using Stage.Text;

namespace Stage.Tests.Rendering;

public sealed class SkiaBackendTests
{
    private const int WIDTH = 64, HEIGHT = 48;

    private static readonly Matrix3x2 Identity = Matrix3x2.Identity;

    // Texels of every kind the backend writes itself or leaves to the canvas: opaque runs, a
    // half-clear one, a clear one.
    private static Texture2D Texels()
    {
        var texture = new Texture2D(4, 2);
        texture.SetPixels([
            new Color(0.9f, 0.2f, 0.1f, 1f), new Color(0.9f, 0.2f, 0.1f, 1f), new Color(0.1f, 0.6f, 0.3f, 1f), Color.Clear,
            new Color(0.2f, 0.3f, 0.7f, 1f), new Color(1f, 1f, 1f, 0.5f), new Color(0.33f, 0.67f, 0.01f, 1f), new Color(0.5f, 0.5f, 0.5f, 1f),
        ]);
        return texture;
    }

    /// <summary>
    /// Adds the drawing named by inCase. A name without a case adds nothing and the pictures would
    /// then match trivially, so the names here and in the InlineData must be the same.
    /// </summary>
    private static void Draw(DrawList ioList, string inCase)
    {
        switch (inCase)
        {
            case "fills at uneven edges":
                // Edges fall between pixels on purpose, where two routes are likeliest to round
                // differently.
                ioList.Fill(Identity, new Rect(0.5f, 0.49f, 30.51f, 20.5f), new Color(0.123f, 0.456f, 0.789f, 1f));
                ioList.Fill(Matrix3x2.CreateScale(1.7f, 0.9f) * Matrix3x2.CreateTranslation(3.3f, 9.6f), new Rect(2.2f, 1.1f, 17.3f, 25.4f), new Color(0.999f, 0.001f, 0.5f, 1f));
                // The negative scale turns the rectangle round and the translation brings it back
                // on screen: x from 0.25 to 20.25 lands on 39.75 to 59.75.
                ioList.Fill(Matrix3x2.CreateScale(-1f, -1f) * Matrix3x2.CreateTranslation(60f, 45f), new Rect(0.25f, 0.75f, 20f, 10f), Color.Green);
                break;
            case "a clear":
                ioList.Clear(new Color(0.3f, 0.6f, 0.9f, 1f));
                break;
            case "magnified texels":
                ioList.Image(Texels(), new Rect(0, 0, 4, 2), Matrix3x2.CreateScale(7.3f, 9.1f) * Matrix3x2.CreateTranslation(1.6f, 2.4f), new Rect(0, 0, 4, 2), Color.White);
                break;
            case "tinted, mirrored texels":
                // Mirrored in x only: columns 0 to 4 run from x = 60.2 down to 6.6.
                ioList.Image(Texels(), new Rect(0, 0, 4, 2), Matrix3x2.CreateScale(-13.4f, 19.9f) * Matrix3x2.CreateTranslation(60.2f, 3.7f), new Rect(0, 0, 4, 2),
                    new Color(0.5f, 0.8f, 1f, 1f));
                break;
            case "see-through tinted texels":
                // Here the destination rectangle does the enlarging, from 4 by 2 to 58 by 40,
                // under an identity matrix. The tint's alpha of 0.6 makes even the opaque texels
                // blend with the background.
                ioList.Image(Texels(), new Rect(0, 0, 4, 2), Identity, new Rect(2.5f, 1.5f, 58f, 40f), new Color(1f, 0.7f, 0.7f, 0.6f));
                break;
        }
    }

    // Written to the bytes outside a clip, drawn by the canvas inside one over the whole screen:
    // the same pixels either way.
    [Theory]
    [InlineData("fills at uneven edges")]
    [InlineData("a clear")]
    [InlineData("magnified texels")]
    [InlineData("tinted, mirrored texels")]
    [InlineData("see-through tinted texels")]
    public void DrawingWrittenToTheBytes_IsWhatTheCanvasDraws(string inCase)
    {
        // Builds and draws the case from scratch, with a backend and a screen of its own, so
        // neither picture can lean on the other. The clip covers the whole screen and cuts nothing
        // off; it only changes the route.
        byte[] Picture(bool inClipped)
        {
            var list = new DrawList();
            list.Reset(WIDTH, HEIGHT);
            list.Clear(new Color(0.25f, 0.2f, 0.15f, 1f));
            if (inClipped)
                list.PushClip(Identity, new Rect(0, 0, WIDTH, HEIGHT));
            Draw(list, inCase);
            if (inClipped)
                list.PopClip();
            using var backend = new SkiaBackend();
            var screen = new RenderTexture(WIDTH, HEIGHT);
            backend.Draw(list, screen);
            return screen.GetBgra().ToArray();
        }

        byte[] written = Picture(false), drawn = Picture(true);

        Assert.Equal(drawn.Length, written.Length);
        // Names the first differing byte by pixel and channel: byte 1000 is pixel 250, which is
        // (58, 3), channel 0.
        for (int i = 0; i < drawn.Length; i++)
            if (drawn[i] != written[i])
                Assert.Fail(inCase + ": pixel (" + i / 4 % WIDTH + ", " + i / 4 / WIDTH + ") channel " + i % 4 + " written " + written[i] + ", drawn " + drawn[i]);
    }

    // Magnified 3 times an image is sampled, 8 times drawn texel by texel: mirrored either way.
    [Theory]
    [InlineData(3f, false, false, "red")]
    [InlineData(3f, true, false, "green")]
    [InlineData(3f, false, true, "blue")]
    [InlineData(3f, true, true, "white")]
    [InlineData(8f, true, false, "green")]
    [InlineData(8f, true, true, "white")]
    public void AMirroredImage_ShowsItsTexelsMirrored(float inScale, bool inMirrorX, bool inMirrorY, string inTopLeft)
    {
        // Red and green on the top row, blue and white below.
        var texture = new Texture2D(2, 2);
        // Four bytes a texel in the order blue, green, red, alpha, so red is 0, 0, 255, 255.
        texture.SetBgra([0, 0, 255, 255, 0, 255, 0, 255, 255, 0, 0, 255, 255, 255, 255, 255]);
        float size = 2f * inScale;
        // A negative scale throws the image to the far side of 0, and moving it by its size brings
        // it back to the corner. At scale 3, x = 2 maps to -6 + 6 = 0, so the right column, green,
        // comes out on the left.
        Matrix3x2 mirror = Matrix3x2.CreateScale(inMirrorX ? -inScale : inScale, inMirrorY ? -inScale : inScale)
            * Matrix3x2.CreateTranslation(inMirrorX ? size : 0f, inMirrorY ? size : 0f);
        var list = new DrawList();
        list.Reset(WIDTH, HEIGHT);
        list.Clear(Color.Black);
        list.Image(texture, new Rect(0, 0, 2, 2), mirror, new Rect(0, 0, 2, 2), Color.White);
        using var backend = new SkiaBackend();
        var screen = new RenderTexture(WIDTH, HEIGHT);
        backend.Draw(list, screen);

        ReadOnlySpan<byte> bgra = screen.GetBgra();
        (byte b, byte g, byte r) = inTopLeft switch { "red" => ((byte)0, (byte)0, (byte)255), "green" => ((byte)0, (byte)255, (byte)0), "blue" => ((byte)255, (byte)0, (byte)0), _ => ((byte)255, (byte)255, (byte)255) };
        // One pixel is enough, because each of the four texels has its own colour and the corner
        // tells which one landed there.
        Assert.Equal((b, g, r), (bgra[0], bgra[1], bgra[2]));
    }

    // A paused world under its dimming is drawn once and then put back: each frame must still be
    // what drawing its list whole gives, when the panel over it moves and when the world changes.
    [Theory]
    [InlineData("the same", false)]
    [InlineData("the panel moved", false)]
    [InlineData("the world changed", true)]
    public void AWorldUnderItsDimming_IsDrawnAsItsListSays(string inCase, bool inWorldMoves)
    {
        Texture2D room = Texels(), sprite = Texels();
        // The order makes the scene: a room filling the screen and a sprite form the world, a
        // see-through black fill dims it, and an opaque panel covers one half on top.
        DrawList Frame(float inSpriteX, float inPanelX)
        {
            var list = new DrawList();
            list.Reset(WIDTH, HEIGHT);
            list.Clear(new Color(0.25f, 0.2f, 0.15f, 1f));
            list.Image(room, new Rect(0, 0, 4, 2), Matrix3x2.CreateScale(16f, 24f), new Rect(0, 0, 4, 2), Color.White);
            list.Image(sprite, new Rect(0, 0, 4, 2), Matrix3x2.CreateScale(2.4f), new Rect(inSpriteX, 3, 8, 4), new Color(0.5f, 0.5f, 1f, 1f));
            list.Fill(Identity, new Rect(0, 0, WIDTH, HEIGHT), new Color(0f, 0f, 0f, 0.45f));
            list.Fill(Identity, new Rect(inPanelX, 0, WIDTH / 2, HEIGHT), Color.White);
            return list;
        }

        // This backend and screen live through all six frames, so anything kept from an earlier
        // frame can show up as a difference.
        using var backend = new SkiaBackend();
        var screen = new RenderTexture(WIDTH, HEIGHT);
        for (int frame = 0; frame < 6; frame++)
        {
            // Frames 0 to 2 repeat one list, frame 3 brings the change and 4 and 5 repeat the new
            // list. That covers reuse, the change itself and reuse after it.
            bool later = frame >= 3;
            // In the world case the panel moves as well, since its name is not "the same" either.
            // The sprite's shift from 1 to 9 is 19.2 pixels at scale 2.4.
            DrawList list = Frame(later && inWorldMoves ? 9f : 1f, later && inCase != "the same" ? WIDTH / 2 : 0f);
            backend.Draw(list, screen);
            // The reference is new for each frame and draws the list whole, so it has no earlier
            // frame to draw on.
            using var whole = new SkiaBackend { DrawsWhole = true };
            var wholeScreen = new RenderTexture(WIDTH, HEIGHT);
            whole.Draw(list, wholeScreen);
            Assert.True(screen.GetBgra().SequenceEqual(wholeScreen.GetBgra()), inCase + ": frame " + frame + " differs from its list drawn whole");
        }
    }

    [Fact]
    public void DrawingAFrame_AllocatesNothingOnceWarm()
    {
        // The list mixes plain, tinted, scaled and rotated images, fills, a clip, text and a
        // colour pass, so an allocation in any of these routes is seen. It is built once, outside
        // the measured code.
        var list = new DrawList();
        list.Reset(WIDTH, HEIGHT);
        list.Clear(Color.Black);
        var sprite = new Texture2D(8, 8);
        list.Image(Texels(), new Rect(0, 0, 4, 2), Matrix3x2.CreateScale(16f, 24f), new Rect(0, 0, 4, 2), new Color(1f, 0.9f, 0.8f, 1f));
        list.Image(sprite, new Rect(0, 0, 8, 8), Matrix3x2.CreateScale(2.4f), new Rect(3, 3, 8, 8), new Color(0.5f, 0.5f, 1f, 1f));
        list.Image(sprite, new Rect(0, 0, 8, 8), Matrix3x2.CreateRotation(0.3f), new Rect(10, 10, 8, 8), Color.White);
        list.Fill(Identity, new Rect(0, 0, WIDTH, HEIGHT), new Color(0f, 0f, 0f, 0.45f));
        list.Fill(Identity, new Rect(10, 5, 40, 30), Color.White);
        list.PushClip(Identity, new Rect(12, 7, 30, 20));
        const string words = "Pick one";
        // Text hands back the span of glyph offsets for the caller to fill; here they are set 6
        // apart.
        Span<float> offsets = list.Text(words, 0, words.Length, FontLibrary.REGULAR, 12f, Color.Black, Identity, new Vector2(12, 20), 50f);
        for (int i = 0; i < offsets.Length; i++)
            offsets[i] = i * 6f;
        list.PopClip();
        list.ColorPass(new Color(0.9f, 0.9f, 1f, 1f), new Color(0.05f, 0f, 0f, 1f));
        using var backend = new SkiaBackend();
        var screen = new RenderTexture(WIDTH, HEIGHT);
        // This first draw is the warm-up: what the backend sets up once is made here and stays out
        // of the count.
        backend.Draw(list, screen);

        long allocated = AllocationWindows.LeastOf(3, () =>
        {
            for (int i = 0; i < 20; i++)
                backend.Draw(list, screen);
        });

        Assert.Equal(0, allocated);
    }
}
