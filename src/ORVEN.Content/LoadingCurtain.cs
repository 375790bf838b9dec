using System.Numerics;
using ORVEN.Text;
using ORVEN.UI;
using Stage;
using Stage.Rendering;
using Stage.Text;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// The loading curtain: a canvas above every other with a full-screen ground that takes the
/// pointer, the start-up splash picture, the logo, the caption and the spinner. The ground and the
/// logo's plate take a look's primary colour; the caption and the spinner its secondary one. It
/// starts active in the splash look, as the start-up first shows it.
/// </summary>
public static class LoadingCurtain
{
    public const int SORTING_ORDER = 300;

    public static readonly LoadingView.ColorConfig LIGHT = new(new Color(0.96f, 0.94f, 0.89f), new Color(0.22f, 0.24f, 0.30f));
    public static readonly LoadingView.ColorConfig DARK = new(new Color(0.07f, 0.08f, 0.11f), new Color(0.85f, 0.86f, 0.90f));
    public static readonly LoadingView.ColorConfig SPLASH = new(Color.White, new Color(0.16f, 0.20f, 0.36f));
    public static readonly LoadingView.ColorConfig LOGO = new(new Color(0.13f, 0.21f, 0.42f), new Color(0.98f, 0.97f, 0.93f));

    private const float SPINNER_SIDE = HouseStyle.SPINNER_SIDE;

    // The spinner's middle above the screen's foot.
    private const float SPINNER_AT = 160f;

    /// <summary>Makes the curtain on a rect root.</summary>
    public static LoadingView Build(SceneObject inRoot)
    {
        // Hooks wait until every field is wired, also when a test builds it outside a scene.
        using (Lifecycle.Suspend())
        {
            inRoot.Add<Canvas>().SortingOrder = SORTING_ORDER;
            inRoot.Add<GraphicRaycaster>();
            CanvasGroup group = inRoot.Add<CanvasGroup>();

            Image ground = UiRects.Stretched("Ground", inRoot).Add<Image>();

            var splashObject = UiRects.Placed("Splash", inRoot, new Vector2(0.5f, 0.5f), new Vector2(1080f, 1080f));
            RawImage splash = splashObject.Add<RawImage>();
            splash.Texture = SplashPicture();
            splash.RaycastTarget = false;

            Image logo = UiRects.Placed("Logo", inRoot, new Vector2(0.5f, 0.55f), new Vector2(256f, 256f)).Add<Image>();
            logo.Sprite = LogoPicture();
            logo.RaycastTarget = false;

            // The caption centred over the spinner, a grid step apart, low on the screen below the logo.
            Image spinner = UiRects.Placed("Spinner", inRoot, new Vector2(0.5f, 0f), new Vector2(SPINNER_SIDE, SPINNER_SIDE),
                new Vector2(0f, SPINNER_AT)).Add<Image>();
            spinner.Sprite = HouseStyle.Spinner();
            spinner.RaycastTarget = false;
            LocalizedText text = HouseStyle.Label("Caption", inRoot, new Vector2(0.5f, 0f), new Vector2(600f, HouseStyle.Grid(6)), 32f);
            text.SceneObject.RectTransform!.AnchoredPosition = new Vector2(0f, SPINNER_AT + SPINNER_SIDE * 0.5f + HouseStyle.Grid(2) + HouseStyle.Grid(3));
            UIText caption = text.Get<UIText>()!;
            caption.Alignment = TextAnchor.MiddleCenter;
            caption.Role = FontRole.Heading;

            LoadingView view = inRoot.Add<LoadingView>();
            view.m_Group = group;
            view.m_SplashImage = splash;
            view.m_Logo = logo;
            view.m_PrimaryColor = [ground];
            view.m_SecondaryColor = [caption, spinner];
            view.m_Text = text;
            view.m_Spinner = spinner.Transform;
            view.m_LightConfig = LIGHT;
            view.m_DarkConfig = DARK;
            view.m_SplashConfig = SPLASH;
            view.m_LogoConfig = LOGO;
            view.m_StartingMode = LoadingView.Display.Splash;
            return view;
        }
    }

    /// <summary>A 16 by 9 picture: a courthouse under a blue sky, its steps, columns and roof in stone.</summary>
    private static Texture2D SplashPicture()
    {
        var stone = new Color(0.86f, 0.84f, 0.78f);
        Drawing picture = new Drawing(32, 18)
            .Rect(0, 0, 32, 18, new Color(0.55f, 0.72f, 0.90f))
            .Rect(6, 0, 26, 12, Drawing.Shade(stone, 0.72f))
            .Rect(0, 0, 32, 3, stone)
            .Rect(4, 12, 28, 13, stone)
            .Rect(8, 13, 24, 14, stone)
            .Rect(12, 14, 20, 15, stone);
        for (int x = 6; x < 26; x += 4)
            picture.Rect(x, 3, x + 2, 12, stone);
        return picture.ToSprite("Splash").Texture;
    }

    /// <summary>A round seal with a column in it.</summary>
    private static Sprite LogoPicture() =>
        new Drawing(16, 16)
            .Ellipse(8f, 8f, 7.5f, 7.5f, new Color(0.80f, 0.66f, 0.28f))
            .Rect(6, 3, 10, 13, Color.White)
            .ToSprite("Logo");
}
