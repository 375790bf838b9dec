using System.Numerics;
using ORVEN.Text;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using Stage;
using Stage.Rendering;
using Stage.Routines;
using Stage.Templates;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// The help reference as the game shows it (view <see cref="VIEW"/>): a full-screen page over the
/// office and the newspaper with the list of article titles at the left (<see cref="ROWS"/> rows
/// between their paging buttons), the selected article's title and body, its three illustrated
/// columns (each holding one picture per article, named after the article's id), the previous and
/// next buttons and the close button. It starts active, so it registers at creation and hides.
/// </summary>
public static class HelpPage
{
    public const string VIEW = "UI/Help/HelpReference";

    /// <summary>Rows of the article list (R).</summary>
    public const int ROWS = 5;

    /// <summary>Above the office's screens, below the connection-failure screens, the message box and the curtain.</summary>
    public const int SORTING_ORDER = 100;

    /// <summary>The content's help articles, each illustrated in all three columns.</summary>
    public static readonly string[] ARTICLES = ["Help_Rights", "Help_Lawyers", "Help_Prestige"];

    private const float ROW_HEIGHT = 70f;

    private static readonly Color[] ARTICLE_COLORS = [new(0.35f, 0.55f, 0.85f), new(0.45f, 0.65f, 0.35f), new(0.90f, 0.70f, 0.20f)];

    public static void RegisterTemplates(TemplateRegistry inTemplates) =>
        inTemplates.Register(VIEW, new ObjectTemplate(VIEW, root => Build(root), inRectTransform: true));

    public static HelpReference Build(SceneObject inRoot)
    {
        using Lifecycle.SuspendScope hooksWait = Lifecycle.Suspend();
        // The page lays out against the whole screen, wherever the loader puts it.
        inRoot.RectTransform!.Stretch();
        inRoot.Add<Canvas>().SortingOrder = SORTING_ORDER;
        inRoot.Add<GraphicRaycaster>();
        // The page covers the screen and takes the pointer from everything behind it.
        UiRects.Stretched("Ground", inRoot).Add<Image>().Color = HouseStyle.PANEL;
        HelpReference page = inRoot.Add<HelpReference>();
        page.m_ArticleColorNormal = HouseStyle.INK;
        page.m_ArticleColorHighlighted = Color.White;
        page.m_FadeTweenSettings = new TweenSettings(0.15f, Curve.Linear);
        page.m_MoveTweenSettings = new TweenSettings(0.15f, Curve.CubeOut);

        HouseStyle.Label("Title", inRoot, new Vector2(0.12f, 0.94f), new Vector2(400f, 60f), 44f, "$(UI/Help/Title)");
        page.m_CloseButton = HouseStyle.PlacedButton("Close", inRoot, new Vector2(0.92f, 0.93f), ButtonKind.Danger, "$(UI/Help/Close)", 220f);

        List(inRoot, page);

        page.m_ArticleTitle = HouseStyle.Label("ArticleTitle", inRoot, new Vector2(0.62f, 0.84f), new Vector2(1100f, 60f), 40f);
        page.m_ArticleBody = HouseStyle.Label("ArticleBody", inRoot, new Vector2(0.62f, 0.68f), new Vector2(1100f, 200f), 26f);
        page.m_Column1 = Column(inRoot, 1, new Vector2(0.44f, 0.33f));
        page.m_Column2 = Column(inRoot, 2, new Vector2(0.62f, 0.33f));
        page.m_Column3 = Column(inRoot, 3, new Vector2(0.80f, 0.33f));

        page.m_ArticleBackButton = HouseStyle.PlacedButton("ArticleBack", inRoot, new Vector2(0.5f, 0.07f), ButtonKind.Secondary, "<", 120f);
        page.m_ArticleNextButton = HouseStyle.PlacedButton("ArticleNext", inRoot, new Vector2(0.74f, 0.07f), ButtonKind.Secondary, ">", 120f);
        return page;
    }

    private static void List(SceneObject inRoot, HelpReference inPage)
    {
        var size = new Vector2(460f, ROWS * ROW_HEIGHT);
        SceneObject list = UiRects.Placed("Articles", inRoot, new Vector2(0.14f, 0.5f), size);

        var rowSize = new Vector2(size.X, ROW_HEIGHT - 6f);
        inPage.m_ArticleHighlight = GlossaryPanels.RowHighlight("ArticleHighlight", list, rowSize, ROW_HEIGHT);
        var rows = new HelpReference.TextButton[ROWS];
        for (int i = 0; i < ROWS; i++)
        {
            (Button button, LocalizedText text) = GlossaryPanels.Row("Article" + i, list, i, rowSize, ROW_HEIGHT, 26f);
            rows[i] = new HelpReference.TextButton { Text = text, Button = button };
        }
        inPage.m_ArticleButtons = rows;
        inPage.m_ArticleScrollBackButton = GlossaryPanels.Holdable("ScrollBack", list, new Vector2(0.5f, 1f), new Vector2(0f, 40f), "^");
        inPage.m_ArticleScrollNextButton = GlossaryPanels.Holdable("ScrollNext", list, new Vector2(0.5f, 0f), new Vector2(0f, -40f), "v");
    }

    private static HelpReference.Column Column(SceneObject inRoot, int inColumn, Vector2 inAnchor)
    {
        SceneObject root = UiRects.Placed("Column" + inColumn, inRoot, inAnchor, new Vector2(320f, 420f));
        var images = new SceneObject[ARTICLES.Length];
        for (int a = 0; a < ARTICLES.Length; a++)
        {
            SceneObject picture = UiRects.Placed(ARTICLES[a], root, new Vector2(0.5f, 0.72f), new Vector2(200f, 200f));
            Image image = picture.Add<Image>();
            image.Sprite = Picture(ARTICLES[a], ARTICLE_COLORS[a % ARTICLE_COLORS.Length], inColumn);
            image.RaycastTarget = false;
            images[a] = picture;
        }
        LocalizedText text = HouseStyle.Label("Text", root, new Vector2(0.5f, 0.2f), new Vector2(300f, 150f), 24f);
        return new HelpReference.Column { Root = root, Text = text, Images = images };
    }

    // A card in the article's colour with the column's step number.
    private static Sprite Picture(string inArticle, Color inColor, int inColumn)
    {
        var drawing = new Drawing(40, 40).Ellipse(19.5f, 19.5f, 19.5f, 19.5f, inColor).Ring(19.5f, 19.5f, 19.5f, 17f, Drawing.Shade(inColor, 0.6f));
        int width = Drawing.NumberWidth(inColumn, 3);
        return drawing.Number((40 - width) / 2, 12, inColumn, Color.White, 3).ToSprite(inArticle + "_" + inColumn);
    }
}
