using ORVEN.World;
using Stage;
using Stage.Rendering;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// The overlay that dims the office while the working day is paused: a canvas of the interface
/// camera beneath the game's screens (the screen that paused the day is not dimmed with the
/// office) with a dark full-screen image under a canvas group. It sits in the System layer, so its
/// fades run while the World and UI layers are paused.
/// </summary>
public static class PausedOverlay
{
    public const string NAME = "PausedFader";
    /// <summary>Under every camera canvas of the game's screens.</summary>
    public const int SORTING_ORDER = -100;
    public static readonly Color DIM = new(0f, 0f, 0f, 0.45f);

    public static PausedFader Add(Camera inInterfaceCamera)
    {
        var root = new SceneObject(NAME, null, inRectTransform: true);
        root.Add<RoutineIdentity>().Group = (int)ObjectLayer.System;
        Canvas canvas = root.Add<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = inInterfaceCamera;
        canvas.SortingOrder = SORTING_ORDER;

        var fader = new SceneObject("Fader", root, inRectTransform: true);
        fader.RectTransform!.Stretch();
        CanvasGroup group = fader.Add<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        Image dim = fader.Add<Image>();
        dim.Color = DIM;
        dim.RaycastTarget = false;
        fader.SetActive(false);

        PausedFader component = root.Add<PausedFader>();
        component.m_FaderGroup = group;
        return component;
    }
}
