/*
 * Checks how a RawImage fills its box, with and without a texture, by reading pixels from a screen
 * capture that is finished by stepping the session.
 */
using Stage.Rendering;
using Stage.UI;

namespace Stage.Tests.UI;

[Collection("Engine")]
public sealed class RawImageTests : IDisposable
{
    private readonly UiFixture m_Ui = new();

    public void Dispose() => m_Ui.Dispose();

    private Texture2D Capture()
    {
        var request = Compositor.Current.CaptureScreenAsync();
        m_Ui.Session.StepUntil(() => request.IsDone, 3, "the capture");
        return request.Texture!;
    }

    [Fact]
    public void RawImage_DrawsItsWholeTextureStretchedAndTinted_AndAPlainBoxWithoutOne()
    {
        // A 2 x 1 texture: red on the left, green on the right.
        var texture = new Texture2D(2, 1);
        texture.SetPixels([Color.Red, Color.Green]);
        RawImage picture = UiFixture.Box("Picture", m_Ui.Canvas.SceneObject, 0, 0, 40, 20).Add<RawImage>();
        picture.Texture = texture;
        picture.Color = new Color(0.5f, 1f, 1f);
        UiFixture.Box("Empty", m_Ui.Canvas.SceneObject, 100, 0, 20, 20).Add<RawImage>().Color = Color.Blue;

        Texture2D shot = Capture();

        // The texture's seam falls at x = 20, so x = 5 and x = 35 are well inside the red and
        // green halves. The tint multiplies each channel: red 1 × 0.5 gives 128, and green × 1
        // stays full.
        Assert.Equal(Color.FromBytes(128, 0, 0), shot.GetPixel(5, 10));
        Assert.Equal(Color.Green, shot.GetPixel(35, 10));
        Assert.Equal(Color.Blue, shot.GetPixel(110, 10));

        picture.Texture = null;
        Assert.Equal(Color.FromBytes(128, 255, 255), Capture().GetPixel(35, 10));
    }
}
