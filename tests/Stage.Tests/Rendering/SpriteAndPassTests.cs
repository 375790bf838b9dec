/*
 * Covers sprite geometry, camera render hooks and the placing of sprites in the draw list.
 * TintPass sends a camera's picture into a temporary target and copies it on through a material,
 * and one test captures the screen to see the result. The others work on sprite bounds, or call
 * the compositor's BuildScreen twice and compare image commands. The tests share the session made
 * for each test instance, which Dispose ends.
 */
using System.Numerics;
using Stage.Rendering;
using Stage.Testing;

namespace Stage.Tests.Rendering;

/// <summary>A full-screen pass the way an image effect does it: draw into a temporary target, then copy through a material.</summary>
public sealed class TintPass : SceneComponent, ICameraRenderHandler
{
    public Material? Material;
    private RenderTexture? m_Temporary;

    /// <summary>
    /// Must run before OnCameraPostRender, which relies on the target set here. The target takes
    /// the camera's own pixel size, so the later copy is one to one.
    /// </summary>
    public void OnCameraPreRender(Camera inCamera)
    {
        m_Temporary = RenderTexture.GetTemporary(inCamera.PixelWidth, inCamera.PixelHeight, 24);
        inCamera.TargetTexture = m_Temporary;
    }

    public void OnCameraPostRender(Camera inCamera)
    {
        // The camera is detached first so that it does not keep a target about to be given back.
        // The release comes last because Blit still reads from it.
        inCamera.TargetTexture = null;
        Graphics.Blit(m_Temporary!, null, Material);
        RenderTexture.ReleaseTemporary(m_Temporary);
    }
}

[Collection("Engine")]
public sealed class SpriteAndPassTests : IDisposable
{
    private readonly EngineSession m_Session = new(screenWidth: 16, screenHeight: 16);

    public void Dispose() => m_Session.Dispose();

    [Fact]
    public void Sprite_SizesFollowPixelsPerUnit_AndPivot()
    {
        // The 64 by 32 rectangle at 32 pixels a unit is 2 by 1 units. The pivot is a fraction of
        // it, 0.25 * 64 = 16 pixels or half a unit, so x runs from -0.5 to 1.5.
        var sprite = Sprite.Create(new Texture2D(64, 64), new Rect(0, 0, 64, 32), new Vector2(0.25f, 0f), 32f);
        Assert.Equal(new Vector2(16f, 0f), sprite.Pivot);
        Assert.Equal(new Vector3(-0.5f, 0f, 0f), sprite.Bounds.Min);
        Assert.Equal(new Vector3(1.5f, 1f, 0f), sprite.Bounds.Max);

        var o = new SceneObject("Scaled");
        o.Transform.Position = new Vector3(10f, 0f, 0f);
        o.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var renderer = o.Add<SpriteRenderer>();
        renderer.Sprite = sprite;
        // Scale comes before position: -0.5 * 2 + 10 = 9 and 1.5 * 2 + 10 = 13.
        Assert.Equal(new Vector3(9f, 0f, 0f), renderer.Bounds.Min);
        Assert.Equal(new Vector3(13f, 2f, 0f), renderer.Bounds.Max);
        // The rectangle would reach 4 + 8 = 12 in a texture 8 wide.
        Assert.Throws<ArgumentException>(() => Sprite.Create(new Texture2D(8, 8), new Rect(4, 4, 8, 8), Vector2.Zero));
    }

    [Fact]
    public void CameraHooks_AndBlitThroughAShader_TintTheScreen()
    {
        // The function turns material values into a ColorPass. At 0.5 over a black background the
        // first colour has nothing to scale and the second brings 0.5, the grey expected below.
        Shader shader = Shader.Define("Test/Mix", static m =>
        {
            float t = m.GetFloat("_Interpolation");
            return new ColorPass(new Color(1f - t, 1f - t, 1f - t), m.GetColor("_Target") * t);
        });
        var material = new Material(shader);
        material.SetFloat("_Interpolation", 0.5f);
        material.SetColor("_Target", Color.White);
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.Add<Camera>();
        camera.BackgroundColor = Color.Black;
        cameraObject.Add<TintPass>().Material = material;

        // The capture is asked for before the step, because its texture is only there once a frame
        // has been drawn.
        ScreenCaptureRequest capture = Compositor.Current.CaptureScreenAsync();
        m_Session.Step();

        Color c = capture.Texture!.GetPixel(8, 8);
        // The tolerance leaves room for 8-bit storage: 128 / 255 is about 0.502.
        Assert.Equal(0.5f, c.r, 0.005f);
        Assert.Equal(0.5f, c.b, 0.005f);
        Assert.Null(camera.TargetTexture);
    }

    public static TheoryData<string> Moves => ["own", "parent", "camera", "camera size", "flip", "sprite", "texture"];

    /// <summary>
    /// A sprite placed once and drawn again after something it stands on changed goes where a
    /// sprite new in the frame goes: its twin under the same parent, with the same sprite.
    /// </summary>
    [Theory, MemberData(nameof(Moves))]
    public void ASpriteDrawnAgain_IsPlacedAsANewOne_AfterWhatItStandsOnChanged(string inMove)
    {
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.Add<Camera>();
        var parent = new SceneObject("Parent");
        var texture = new Texture2D(8, 8);
        var kept = new SceneObject("Kept");
        kept.Transform.SetParent(parent.Transform, false);
        kept.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
        var renderer = kept.Add<SpriteRenderer>();
        renderer.Sprite = Sprite.Create(texture, new Rect(0, 0, 8, 4), new Vector2(0.5f, 0.5f), 8f);
        var list = new DrawList();
        // Draws the sprite once before the change, so that a placement kept from this build would
        // be found out by the second one.
        Compositor.Current.BuildScreen(list);
        (Matrix3x2 Transform, Rect Source) before = Images(list)[0];

        switch (inMove)
        {
            case "own":
                kept.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);
                break;
            case "parent":
                parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
                break;
            case "camera":
                cameraObject.Transform.Position = new Vector3(3f, 0f, -10f);
                break;
            case "camera size":
                camera.OrthographicSize = 2f;
                break;
            case "flip":
                renderer.FlipX = true;
                break;
            case "sprite":
                renderer.Sprite = Sprite.Create(texture, new Rect(0, 0, 8, 8), new Vector2(0f, 0f), 8f);
                break;
            case "texture":
                // The same texture object takes on an 8 by 16 picture, while the renderer and its
                // sprite stay the same objects.
                Assert.True(texture.LoadImage(new Texture2D(8, 16).EncodeToPNG()));
                break;
        }
        // The twin is made only after the change, so it cannot carry an older placement. It copies
        // the parent, position, sprite and flip, and must therefore land exactly on the first
        // sprite.
        var twin = new SceneObject("Twin");
        twin.Transform.SetParent(parent.Transform, false);
        twin.Transform.LocalPosition = kept.Transform.LocalPosition;
        var fresh = twin.Add<SpriteRenderer>();
        (fresh.Sprite, fresh.FlipX) = (renderer.Sprite, renderer.FlipX);
        Compositor.Current.BuildScreen(list);

        List<(Matrix3x2 Transform, Rect Source)> images = Images(list);
        Assert.Equal(2, images.Count);
        Assert.Equal(images[1], images[0]);
        // Without this, a change that moved nothing would pass, as both sprites would agree on the
        // old placement.
        Assert.NotEqual(before, images[0]);
    }

    private static List<(Matrix3x2 Transform, Rect Source)> Images(DrawList inList)
    {
        var images = new List<(Matrix3x2, Rect)>();
        foreach (DrawCommand c in inList.Commands)
        {
            if (c.Op == DrawOp.Image)
                images.Add((c.Transform, c.Source));
        }
        return images;
    }
}
