/*
 * Checks how AvatarUIUtils.PopulateHead fills a portrait made of a head image and a glasses image
 * parented to it. Each test opens an AvatarKit, builds the images with Portrait, hands them over
 * with a look, and compares the result with the entries in the kit's own database. The first test
 * also renders the portrait and samples its pixels; the others cover a look with no glasses to
 * show and a caller that has no glasses image.
 */
using System.Numerics;
using ORVEN.World.Avatar;
using Stage;
using Stage.Rendering;
using Stage.Testing;
using Stage.UI;

namespace ORVEN.Tests.World.Avatar;

[Collection("Engine")]
public sealed class AvatarUIUtilsTests
{
    private const int SCREEN = 200;

    private static (Image Head, Image Glasses) Portrait()
    {
        var canvas = new SceneObject("Portrait", null, inRectTransform: true);
        canvas.Add<Canvas>();
        var head = new SceneObject("Head", canvas, inRectTransform: true);
        // 100 units over the head sprite's 32 pixels gives the factor 3.125 that turns 20 x 8
        // glasses into 62.5 x 25.
        head.RectTransform!.SizeDelta = new Vector2(100f, 100f);
        var glasses = new SceneObject("Glasses", head, inRectTransform: true);
        return (head.Add<Image>(), glasses.Add<Image>());
    }

    [Fact]
    public void PopulateHead_PlacesTheGlassesAsTheHeadsMountDoes_InTheHeadImagesUnits()
    {
        using var kit = new AvatarKit(inScreenWidth: SCREEN, inScreenHeight: SCREEN);
        (Image head, Image glasses) = Portrait();
        // Hidden beforehand, so that the later ActiveSelf check proves PopulateHead switches the
        // image on.
        glasses.SceneObject.SetActive(false);
        AvatarData look = AvatarKit.Look(Gender.Male, "M04", "T01", "B01", "G01");

        AvatarUIUtils.PopulateHead(look, head, glasses);

        // A 32 x 32 head at 32 pixels a unit with its pivot in the centre, in an image 100 high:
        // the mount (0, 0.12) lies 12 above the centre; the 20 x 8 glasses are 62.5 x 25.
        Assert.Same(kit.DB.GetHead("M04")!.Head.Front, head.Sprite);
        Assert.Same(kit.DB.GetGlasses("G01")!.Glasses.Front, glasses.Sprite);
        Assert.True(glasses.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(0f, 12f), glasses.RectTransform!.AnchoredPosition);
        Assert.Equal(new Vector2(62.5f, 25f), glasses.RectTransform.SizeDelta);
        Assert.Equal(Color.White, glasses.Color);

        ScreenCaptureRequest capture = Compositor.Current.CaptureScreenAsync();
        // The capture finishes only as the session steps, so its texture may not be read before
        // this returns.
        kit.Session.StepUntil(() => capture.IsDone, 3, "the portrait's capture");
        Texture2D picture = capture.Texture!;
        TestArtifacts.WritePng("portrait-M04-G01", picture);
        // The left rim of the glasses, over the face; the face's middle, below the glasses.
        Assert.Equal(Color.White.ToBytes(), picture.GetPixel(73, 112).ToBytes());
        // With the head centred at (100, 100), the glasses span y 99.5 to 124.5, so a sample at y
        // 80 shows bare skin.
        Assert.Equal(kit.DB.GetHead("M04")!.SkinTint.ToBytes(), picture.GetPixel(100, 80).ToBytes());

        // Filling the same images again must replace the white tint left by the first call.
        AvatarUIUtils.PopulateHead(AvatarKit.Look(Gender.Male, "M04", "T01", "B01", "G01", inGlassesColor: 1), head, glasses);
        Assert.Equal(kit.DB.GetGlasses("G01")!.Colors![1], glasses.Color);
    }

    [Theory]
    [InlineData("M04", null)]
    // A lawyer's own head that cannot wear glasses.
    [InlineData("LH02", "G01")]
    public void PopulateHead_WithoutGlassesToShow_HidesTheGlassesImage(string inHead, string? inGlasses)
    {
        using var kit = new AvatarKit(inScreenWidth: SCREEN, inScreenHeight: SCREEN);
        (Image head, Image glasses) = Portrait();

        AvatarUIUtils.PopulateHead(AvatarKit.Look(Gender.Male, inHead, "T01", "B01", inGlasses), head, glasses);

        Assert.Same(kit.DB.GetHead(inHead)!.Head.Front, head.Sprite);
        Assert.Null(glasses.Sprite);
        Assert.False(glasses.SceneObject.ActiveSelf);
    }

    [Fact]
    public void PopulateHead_WithoutAGlassesImage_SetsOnlyTheHead()
    {
        using var kit = new AvatarKit(inScreenWidth: SCREEN, inScreenHeight: SCREEN);
        (Image head, _) = Portrait();

        // The look does name glasses, so the null image is what has to be tolerated here.
        AvatarUIUtils.PopulateHead(AvatarKit.Look(Gender.Male, "M04", "T01", "B01", "G01"), head, null);

        Assert.Same(kit.DB.GetHead("M04")!.Head.Front, head.Sprite);
        Assert.Empty(kit.Session.Log.Problems);
    }
}
