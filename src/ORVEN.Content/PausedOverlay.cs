using ORVEN.World;
using Stage;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// The overlay that dims the game while the working day is paused: a canvas above the game's
/// views with a dark full-screen image under a canvas group. It sits in the System layer, so its
/// fades run while the World and UI layers are paused.
/// </summary>
public static class PausedOverlay
{
    public const string NAME = "PausedFader";
    public const int SORTING_ORDER = 90;
    public static readonly Color DIM = new(0f, 0f, 0f, 0.45f);

    public static PausedFader Add()
    {
        var root = new SceneObject(NAME, null, inRectTransform: true);
        root.Add<RoutineIdentity>().Group = (int)ObjectLayer.System;
        root.Add<Canvas>().SortingOrder = SORTING_ORDER;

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
