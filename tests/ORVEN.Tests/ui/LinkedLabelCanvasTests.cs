using System.Numerics;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.UI;
using Stage;
using Stage.UI;

namespace ORVEN.Tests.UI;

/// <summary>
/// A linked label hovers only through the camera the pointer came in by, and an overlay canvas has
/// none: a link there can never be clicked. Every label of the game's views must sit on a camera canvas.
/// </summary>
[Collection("Engine")]
public sealed class LinkedLabelCanvasTests
{
    /// <summary>The path of every linked label under the root whose canvas gives the pointer no camera.</summary>
    internal static List<string> LabelsWithoutCamera(SceneObject inRoot)
    {
        var labels = new List<GlossaryEnabledText>();
        inRoot.GetAllInChildren(labels, true);
        return labels.Where(l => l.GetInParent<Canvas>() is not { } canvas || canvas.RootCanvas.EventCamera == null)
            .Select(l => PathOf(l.SceneObject)).ToList();
    }

    private static string PathOf(SceneObject inObject) =>
        inObject.Parent is { } parent ? PathOf(parent) + "/" + inObject.Name : inObject.Name;

    [Fact]
    public void EveryLinkedLabelOfTheGamesViews_SitsOnACameraCanvas()
    {
        // (The screens that embed the amendment details block are checked here as they join the views.)
        using var kit = new OfficeUiKit();

        var named = new List<string>();
        foreach (ViewLoader loader in Loaders())
            named.AddRange(LabelsWithoutCamera(loader.SceneObject));
        Assert.Empty(named);
    }

    private static List<ViewLoader> Loaders()
    {
        var loaders = new List<ViewLoader>();
        foreach (string root in new[] { GameScene.TITLE_VIEWS, GameScene.GAME_VIEWS, GameScene.SETTINGS_VIEWS, GameScene.CREDITS_VIEWS, GameScene.DISCONNECT_VIEWS })
            loaders.Add(SceneObject.Find(root)!.Get<ViewLoader>()!);
        return loaders;
    }

    [Fact]
    public void LabelOnAnOverlayCanvas_IsNamed_OneOnACameraCanvasIsNot()
    {
        using var kit = new LinkKit();
        kit.Label(LinkKit.FIFTH, new Vector2(500f, 500f));
        kit.Label(LinkKit.FIFTH, new Vector2(500f, 500f), kit.OverlayCanvas);

        Assert.Empty(LabelsWithoutCamera(kit.CameraCanvas));
        Assert.Equal(["OverlayCanvas/Label"], LabelsWithoutCamera(kit.OverlayCanvas));
    }
}
