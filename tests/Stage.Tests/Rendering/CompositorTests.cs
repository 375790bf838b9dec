/*
 * Checks drawing from the scene down to single pixels, along with PNG reading and camera geometry.
 * MakeCamera and Quad set up a 64 by 64 screen at 32 pixels per world unit, so an expected pixel
 * can be worked out by hand: world x 0 is pixel 32, and a one-unit quad there covers 16 to 48. A
 * picture comes either from Camera.Render into a texture or from CaptureScreenAsync, which needs
 * one more Step before its texture is there. The PNG tests at the end build their own files to see
 * what LoadImage refuses.
 */
using System.Numerics;
using Stage.Rendering;
using Stage.Testing;

namespace Stage.Tests.Rendering;

[Collection("Engine")]
public sealed class CompositorTests : IDisposable
{
    private const int SIZE = 64;
    private static readonly Color s_Background = new(0f, 0f, 0f, 1f);
    private readonly EngineSession m_Session = new(screenWidth: SIZE, screenHeight: SIZE);

    public void Dispose() => m_Session.Dispose();

    private static Texture2D Solid(Color inColor, int inSize = 32)
    {
        var texture = new Texture2D(inSize, inSize);
        var pixels = new Color[inSize * inSize];
        Array.Fill(pixels, inColor);
        texture.SetPixels(pixels);
        return texture;
    }

    /// <summary>
    /// The sprite is 32 pixels at 32 pixels per unit. inX and inZ are world coordinates even under
    /// a parent, because Position is set and not LocalPosition.
    /// </summary>
    private static SpriteRenderer Quad(string inName, Color inColor, float inX, int inOrder, float inZ = 0f, Transform? inParent = null)
    {
        var o = new SceneObject(inName, inParent == null ? null : inParent.SceneObject);
        o.Transform.Position = new Vector3(inX, 0f, inZ);
        var r = o.Add<SpriteRenderer>();
        r.Sprite = Sprite.Create(Solid(inColor), 32f); // one world unit
        r.SortingOrder = inOrder;
        return r;
    }

    private static Camera MakeCamera()
    {
        // The tag is what Camera.Main finds it by.
        var o = new SceneObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        o.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = o.Add<Camera>();
        camera.OrthographicSize = 1f; // two units tall: 32 pixels per unit
        camera.BackgroundColor = s_Background;
        return camera;
    }

    /// <summary>
    /// The tolerance is wider than one step of an 8-bit channel, 1/255 or about 0.004, so colours
    /// rounded on the way through a PNG still match. Alpha is not compared.
    /// </summary>
    private static void AssertColor(Color inExpected, Color inActual, string inWhere) =>
        Assert.True(MathF.Abs(inExpected.r - inActual.r) < 0.01f && MathF.Abs(inExpected.g - inActual.g) < 0.01f &&
                    MathF.Abs(inExpected.b - inActual.b) < 0.01f, inWhere + ": expected " + inExpected + ", got " + inActual);

    [Fact]
    public void CaptureOfTwoOverlappingSprites_InSortOrder_SurvivesAPngRoundTrip()
    {
        Camera camera = MakeCamera();
        // Red sorts above blue by order although it lies farther away.
        Quad("Red", Color.Red, -0.25f, 1, inZ: 2f);
        Quad("Blue", Color.Blue, 0.25f, 0);
        m_Session.Step();

        RenderTexture target = RenderTexture.GetTemporary(SIZE, SIZE, 24);
        var shot = new Texture2D(SIZE, SIZE);
        RenderTexture? previous = RenderTexture.Active;
        // ReadPixels reads from the active target, so the target must be active until the pixels
        // are copied. The earlier one is put back before the temporary texture is released.
        RenderTexture.Active = target;
        camera.TargetTexture = target;
        camera.Render();
        camera.TargetTexture = null;
        shot.ReadPixels(new Rect(0, 0, SIZE, SIZE), 0, 0);
        RenderTexture.Active = previous;
        RenderTexture.ReleaseTemporary(target);
        shot.Apply();

        string path = Path.Combine(Path.GetTempPath(), "stage-capture-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            File.WriteAllBytes(path, shot.EncodeToPNG());
            // The size does not matter here: LoadImage gives the texture the size of the picture.
            var back = new Texture2D(1, 1);
            Assert.True(back.LoadImage(File.ReadAllBytes(path)));
            Assert.Equal((SIZE, SIZE), (back.Width, back.Height));
            // Red spans pixels 8-40 across, blue 24-56; both 16-48 high.
            AssertColor(Color.Red, back.GetPixel(12, 32), "red alone");
            AssertColor(Color.Blue, back.GetPixel(50, 32), "blue alone");
            AssertColor(Color.Red, back.GetPixel(32, 32), "overlap");
            AssertColor(s_Background, back.GetPixel(2, 32), "left of both");
            AssertColor(s_Background, back.GetPixel(32, 60), "above both");
            // Rows 17 and 14 lie on either side of the lower edge at 16.
            AssertColor(Color.Red, back.GetPixel(12, 17), "red's lower edge");
            AssertColor(s_Background, back.GetPixel(12, 14), "below red");
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void OrdinaryFrames_DrawNothing_AndAScreenCaptureComposesAtTheEndOfTheFrame()
    {
        MakeCamera();
        Quad("Green", Color.Green, 0f, 0);
        m_Session.Step(5);
        // Five frames have passed without a buffer being made: pixels are composed on request.
        Assert.False(Compositor.Current.HasScreenBuffer);

        ScreenCaptureRequest capture = Compositor.Current.CaptureScreenAsync();
        Assert.False(capture.IsDone);
        m_Session.Step();
        Assert.True(capture.IsDone);
        AssertColor(Color.Green, capture.Texture!.GetPixel(32, 32), "centre");
        AssertColor(s_Background, capture.Texture.GetPixel(1, 1), "corner");
    }

    [Fact]
    public void CameraCanvas_IsDrawnByItsCamera_OverItsSprites_IntoItsTarget_AndNotOverTheComposedScreen()
    {
        Camera world = MakeCamera();
        Quad("Red", Color.Red, 0f, 0);
        var uiObject = new SceneObject("UI Camera");
        uiObject.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera ui = uiObject.Add<Camera>();
        // With no layer in its mask this camera draws no sprites; clearing nothing keeps what the
        // world camera has drawn.
        ui.CullingMask = 0;
        ui.ClearFlags = CameraClearFlags.Nothing;
        ui.Depth = 1f;
        var canvasObject = new SceneObject("Camera canvas", null, true);
        Stage.UI.Canvas canvas = canvasObject.Add<Stage.UI.Canvas>();
        canvas.RenderMode = Stage.UI.RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = ui;
        Stage.UI.Image panel = Stage.Tests.UI.UiFixture.ImageBox("Panel", canvasObject, 0f, 0f, 20f, 64f);
        panel.Color = Color.Green;
        m_Session.Step();

        var target = new RenderTexture(SIZE, SIZE);
        world.TargetTexture = target;
        ui.TargetTexture = target;
        // The order matters, as the world camera clears the target and would wipe out a panel
        // drawn before it.
        world.Render();
        ui.Render();
        // Column 10 lies left of the red sprite, which begins at 16, so the green there comes from
        // the panel.
        AssertColor(Color.Green, target.GetPixel(10, 32), "panel");
        AssertColor(Color.Red, target.GetPixel(32, 32), "sprite");

        // Its camera draws into a picture of its own: the screen does not show the canvas.
        world.TargetTexture = null;
        ScreenCaptureRequest capture = Compositor.Current.CaptureScreenAsync();
        m_Session.Step();
        AssertColor(s_Background, capture.Texture!.GetPixel(10, 32), "panel kept off the screen");

        // Drawn to the screen by its camera; without its camera the canvas is an overlay again.
        ui.TargetTexture = null;
        // A request yields the picture of one frame, so each change of set-up needs a new one and
        // a Step.
        capture = Compositor.Current.CaptureScreenAsync();
        m_Session.Step();
        AssertColor(Color.Green, capture.Texture!.GetPixel(10, 32), "panel on the screen");
        ui.Enabled = false;
        capture = Compositor.Current.CaptureScreenAsync();
        m_Session.Step();
        AssertColor(Color.Green, capture.Texture!.GetPixel(10, 32), "panel as an overlay");
    }

    [Fact]
    public void SortingGroup_MovesItsMembersAsOne_AndCullingMaskHidesLayers()
    {
        Camera camera = MakeCamera();
        var group = new SceneObject("Group");
        group.Add<SortingGroup>().SortingOrder = 5;
        // The order of -100 counts inside the group alone. Against the loose sprite the group's 5
        // is compared with 3, so red wins.
        Quad("InGroup", Color.Red, 0f, -100, inParent: group.Transform);
        Quad("Loose", Color.Blue, 0f, 3);
        SpriteRenderer hidden = Quad("Hidden", Color.Green, 0f, 50);
        hidden.SceneObject.Layer = 8;
        // The hidden sprite has the highest order, 50, and would cover the centre if layer 8 were
        // not masked out.
        camera.CullingMask = ~(1 << 8);

        ScreenCaptureRequest capture = Compositor.Current.CaptureScreenAsync();
        m_Session.Step();
        AssertColor(Color.Red, capture.Texture!.GetPixel(32, 32), "the group above the loose sprite");
    }


    /// <summary>
    /// Each frame's list draws farther sprites first, whatever the last frame's order was: the
    /// sort starts from it, so each kind of change from one frame to the next is a case.
    /// </summary>
    [Fact]
    public void SpritesMovingInDepth_AreDrawnFartherFirst_EveryFrame()
    {
        MakeCamera();
        const int COUNT = 40;
        var sprites = new SpriteRenderer[COUNT];
        // Made nearest first, so the first frame already has to turn the order round.
        for (int i = 0; i < COUNT; i++)
            sprites[i] = Quad("Quad" + i, Color.Red, 0f, 0, inZ: i);
        var list = new DrawList();
        // Each quad has a texture of its own, so the texture id in a draw command tells which
        // sprite it belongs to, though all are red.
        var texture = new Dictionary<int, SpriteRenderer>();
        foreach (SpriteRenderer sprite in sprites)
            texture[sprite.Sprite!.Texture.Id] = sprite;

        void AssertFartherFirst(string inFrame)
        {
            // The same list is passed in every frame and must hold just the new frame's commands,
            // or the sequences would differ in length.
            Compositor.Current.BuildScreen(list);
            List<SpriteRenderer> drawn = [.. list.Commands.ToArray().Where(c => c.Op == DrawOp.Image).Select(c => texture[c.Image])];
            // The depths differ from one another in every frame tested, so there is a single right
            // order.
            List<SpriteRenderer> expected = [.. sprites.Where(s => s.IsActiveAndEnabled).OrderByDescending(s => s.Transform.Position.Z)];
            Assert.True(expected.SequenceEqual(drawn), inFrame + ": " + string.Join(" ", drawn.Select(s => s.SceneObject.Name)));
        }

        AssertFartherFirst("the first frame");
        // All of them far from their places, the order turned round.
        for (int i = 0; i < COUNT; i++)
            sprites[i].Transform.Position = new Vector3(0f, 0f, COUNT - i);
        AssertFartherFirst("every sprite moved");
        // Two swapped, the rest in place.
        (sprites[3].Transform.Position, sprites[30].Transform.Position) = (sprites[30].Transform.Position, sprites[3].Transform.Position);
        AssertFartherFirst("two swapped");
        // One gone, one back at the front.
        sprites[10].Enabled = false;
        sprites[20].Transform.Position = new Vector3(0f, 0f, -5f);
        AssertFartherFirst("one disabled, one moved to the front");
        sprites[10].Enabled = true;
        // Sprite 10 kept its depth of 30, so it has to return to the middle of the list and not to
        // an end.
        AssertFartherFirst("the disabled one back");
    }
    [Fact]
    public void TintMaterialAndPropertyBlock_MultiplyTheSprite()
    {
        MakeCamera();
        SpriteRenderer r = Quad("White", Color.White, 0f, 0);
        r.Color = new Color(1f, 0.5f, 1f, 1f);
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        block.SetColor("_Color", new Color(0.5f, 1f, 1f, 1f));
        block.SetFloat("_Threshold", 0.3f);
        r.SetPropertyBlock(block);
        // Clearing the block must not touch the renderer: SetPropertyBlock took a copy, and the
        // next Get brings 0.3 back.
        block.Clear();
        r.GetPropertyBlock(block);
        Assert.Equal(0.3f, block.GetFloat("_Threshold"));

        ScreenCaptureRequest capture = Compositor.Current.CaptureScreenAsync();
        m_Session.Step();
        // White times the sprite's colour (1, 0.5, 1) times the block's (0.5, 1, 1) gives (0.5,
        // 0.5, 1).
        AssertColor(new Color(0.5f, 0.5f, 1f), capture.Texture!.GetPixel(32, 32), "tinted");
    }

    [Fact]
    public void WorldAndScreenPoints_RoundTrip()
    {
        Camera camera = MakeCamera();
        Vector3 screen = camera.WorldToScreenPoint(new Vector3(0.5f, -0.5f, 0f));
        // x is 32 + 0.5 * 32 = 48 and y is 32 - 0.5 * 32 = 16, counted from the bottom; z is the
        // distance from the camera at -10.
        Assert.Equal(48f, screen.X, 3);
        Assert.Equal(16f, screen.Y, 3);
        Assert.Equal(10f, screen.Z, 3);
        Vector3 world = camera.ScreenToWorldPoint(new Vector3(48f, 16f, 10f));
        Assert.Equal(0.5f, world.X, 3);
        Assert.Equal(-0.5f, world.Y, 3);
        Assert.Equal(0f, world.Z, 3);
        Assert.Same(camera, Camera.Main);
    }

    [Fact]
    public void LoadImage_RefusesDataThatIsNotAPng()
    {
        var texture = new Texture2D(2, 2);
        Assert.False(texture.LoadImage([1, 2, 3]));
        byte[] png = Solid(Color.Red, 4).EncodeToPNG();
        // The fifth byte from the end is the last letter of the chunk's type, just before the four
        // checksum bytes, so the stored checksum no longer fits.
        png[^5] ^= 0xFF; // break the end chunk's checksum
        Assert.False(texture.LoadImage(png));
        // A refused picture leaves the texture at its old size.
        Assert.Equal(2, texture.Width);
    }

    /// <summary>
    /// Builds one PNG chunk: four bytes of length, four of type, the data and four of checksum, so
    /// 12 bytes when the data is empty. inType must be four ASCII characters.
    /// </summary>
    private static byte[] Chunk(string inType, byte[] inData)
    {
        byte[] chunk = new byte[12 + inData.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(chunk, inData.Length);
        System.Text.Encoding.ASCII.GetBytes(inType).CopyTo(chunk, 4);
        inData.CopyTo(chunk, 8);
        // The checksum covers the type and the data but not the length, hence the start at 4.
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(chunk.AsSpan(4, 4 + inData.Length));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + inData.Length), crc);
        return chunk;
    }

    /// <summary>A PNG that claims a 16384 x 1024 RGBA image and holds <paramref name="inRows"/> rows of it, compressed.</summary>
    private static byte[] ClaimingPng(int inRows)
    {
        byte[] header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, 16384);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), 1024);
        // Eight bits per channel, then colour type 6, which is RGBA. The last three bytes stay 0:
        // standard compression and filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        List<byte> png = [137, 80, 78, 71, 13, 10, 26, 10, .. Chunk("IHDR", header)];
        using var packed = new MemoryStream();
        if (inRows > 0)
        {
            // The stream is disposed at the end of this block, which writes out its last bytes
            // before ToArray; the final true keeps packed open.
            using var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Optimal, true);
            // A row is one filter byte and 16384 pixels of 4 bytes, 65537 in all, so 16 rows
            // unpack to about 1 MiB.
            z.Write(new byte[inRows * (16384 * 4 + 1)]);
        }
        png.AddRange(Chunk("IDAT", packed.ToArray()));
        png.AddRange(Chunk("IEND", []));
        return png.ToArray();
    }

    [Theory]
    [InlineData(0, 1 << 20)]          // 57 bytes: an empty image data chunk
    [InlineData(16, 4 << 20)]         // a few rows of the thousand it claims
    public void LoadImage_OfAPngClaimingMorePixelsThanItHolds_CostsOnlyWhatItHolds(int inRows, long inBound)
    {
        byte[] png = ClaimingPng(inRows);
        var texture = new Texture2D(2, 2);
        long before = GC.GetAllocatedBytesForCurrentThread();

        Assert.False(texture.LoadImage(png));

        // Reserving the claimed size up front would take 16384 * 1024 * 4 bytes, 64 MiB, far over
        // either bound.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < inBound, png.Length + " bytes claiming 64 MB of pixels");
        Assert.Equal(2, texture.Width);
    }

    [Fact]
    public void PerspectiveCamera_ProjectsAndCastsRaysThroughPixels()
    {
        Camera camera = MakeCamera();
        camera.Orthographic = false;
        camera.FieldOfView = 90f;
        Vector3 edge = camera.WorldToScreenPoint(new Vector3(10f, 0f, 0f));
        // At 90 degrees the view reaches as far sideways as it is deep, the screen being square:
        // 10 units away its right edge is at x 10, pixel 64.
        Assert.Equal(SIZE, edge.X, 3);
        Assert.Equal(SIZE / 2f, edge.Y, 3);

        Stage.Physics.Ray ray = camera.ScreenPointToRay(new Vector3(SIZE, SIZE / 2f, 0f));
        // From the camera at z -10 to (10, 0, 0) is the diagonal of a 10 by 10 square, the root of
        // 200.
        Vector3 atPlane = ray.GetPoint(MathF.Sqrt(200f));
        Assert.Equal(10f, atPlane.X, 3);
        Assert.Equal(0f, atPlane.Z, 3);
    }
}
