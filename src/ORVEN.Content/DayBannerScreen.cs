using System.Numerics;
using ORVEN.UI.Screens;
using Stage;
using Stage.Animation;
using Stage.Templates;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// The day banner (view <see cref="VIEW"/>): a ribbon across the middle of the screen with the
/// day's title and the days left. Its animator plays the ribbon on layer 1 for
/// <see cref="BANNER_SECONDS"/> each time "Banner" fires, then rests with the ribbon hidden; "On"
/// changes nothing, so the banner ends by itself whatever the view sets.
/// </summary>
public static class DayBannerScreen
{
    public const string VIEW = "UI/Game/DayBannerView";
    public const string IDLE = "DayBanner_idle";
    public const string HIDDEN = "Banner_hidden";
    public const string PLAYING = "Banner_play";

    /// <summary>One pass of the banner.</summary>
    public const float BANNER_SECONDS = 2f;

    public static readonly Vector2 RIBBON_SIZE = new(1920f, 260f);
    private static readonly Color RIBBON = new(0.12f, 0.14f, 0.22f, 0.9f);
    private static readonly Color GOLD = new(0.98f, 0.78f, 0.20f);

    public static void RegisterTemplates(TemplateRegistry inTemplates) =>
        inTemplates.Register(VIEW, new ObjectTemplate(VIEW, root => Build(root), inRectTransform: true));

    public static AnimatorGraph Graph() =>
        new AnimatorGraphBuilder("DayBanner")
            .Bool(AnimatorGraphBuilder.ON)
            .Trigger("Banner")
            .Layer("Base Layer")
            .State(IDLE, 1f, inLoop: true)
            .Layer("Banner")
            .State(HIDDEN, 1f, inLoop: true)
            .State(PLAYING, BANNER_SECONDS)
            .Script(HIDDEN, new StateVisibility.Show(false))
            .Script(PLAYING, new StateVisibility.Show(true))
            .Transition(HIDDEN, PLAYING, t => t.When(AnimatorConditionMode.If, "Banner"))
            .Transition(PLAYING, HIDDEN, t => t.WithExitTime(1f))
            .Build();

    public static DayBannerView Build(SceneObject inRoot)
    {
        using Lifecycle.SuspendScope hooksWait = Lifecycle.Suspend();
        inRoot.RectTransform!.Stretch();
        inRoot.Add<Canvas>();
        Animator animator = inRoot.Add<Animator>();
        animator.Graph = Graph();
        SceneObject ribbon = UiRects.Placed("Ribbon", inRoot, new Vector2(0.5f, 0.55f), RIBBON_SIZE);
        Image face = ribbon.Add<Image>();
        face.Color = RIBBON;
        face.RaycastTarget = false;
        inRoot.Add<StateVisibility>().m_Part = ribbon;

        DayBannerView view = inRoot.Add<DayBannerView>();
        view.m_Animator = animator;
        view.m_Title = HouseStyle.Label("Title", ribbon, new Vector2(0.5f, 0.62f), new Vector2(1200f, 110f), 72f);
        view.m_Title.Get<UIText>()!.Color = Color.White;
        view.m_SubHeader = HouseStyle.Label("SubHeader", ribbon, new Vector2(0.5f, 0.25f), new Vector2(1000f, 60f), 36f);
        view.m_SubHeader.Get<UIText>()!.Color = GOLD;
        ribbon.SetActive(false);
        return view;
    }
}
