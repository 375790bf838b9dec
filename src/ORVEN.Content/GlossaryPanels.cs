using System.Numerics;
using ORVEN.Text;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using Stage;
using Stage.Animation;
using Stage.Routines;
using Stage.Templates;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// The glossary as the office shows it (view <see cref="VIEW"/>): one camera canvas with the
/// selector and its two panels, one in the lower left and one on the right. A panel is a face
/// that its animator shows while "On" is set: the title and the close button, a strip of
/// <see cref="LETTERS"/> letter buttons between its paging buttons, a page of <see cref="WORDS"/>
/// word rows with their stepping buttons and a slider, the selected word with its definition, and
/// the links switch (an on face and an off face) with its short notice.
/// </summary>
public static class GlossaryPanels
{
    public const string VIEW = "UI/Glossary/GlossaryViews";
    public const string OFF_STATE = "Glossary_off";
    public const string ON_STATE = "Glossary_on";

    /// <summary>Letter buttons of the strip (L).</summary>
    public const int LETTERS = 9;

    /// <summary>Word rows of the page (W).</summary>
    public const int WORDS = 7;

    // Narrow enough that the lower-left panel, opened from the HUD over a client's card, stands
    // clear of the card's left edge.
    public static readonly Vector2 PANEL_SIZE = new(760f, 620f);

    /// <summary>How high the corner overlay's row of buttons reaches at the screen's bottom left.</summary>
    public const float CORNER_BUTTONS_TOP = 100f;

    private const float ROW_HEIGHT = 50f;
    private const float LETTER_SIZE = 52f;

    private static readonly Color WORD_NORMAL = HouseStyle.INK;
    private static readonly Color WORD_HIGHLIGHTED = Color.White;
    private static readonly Color HIGHLIGHT = new(0.20f, 0.40f, 0.75f);
    private static readonly Color LETTER_FACE = new(0.88f, 0.86f, 0.80f);
    private static readonly Color ROW_FACE = new(1f, 1f, 1f, 0f);

    public static void RegisterTemplates(TemplateRegistry inTemplates) =>
        inTemplates.Register(VIEW, new ObjectTemplate(VIEW, root => Build(root), inRectTransform: true));

    public static AnimatorGraph Graph() => HouseStyle.FaceGraph("Glossary", OFF_STATE, ON_STATE);

    /// <summary>The canvas, the selector and both panels on a rect root.</summary>
    public static GlossaryViewSelector Build(SceneObject inRoot)
    {
        using Lifecycle.SuspendScope hooksWait = Lifecycle.Suspend();
        // The panels are placed against the screen's corners and edges, wherever the loader puts the root.
        HouseStyle.CameraCanvas(inRoot);
        GlossaryViewSelector selector = inRoot.Add<GlossaryViewSelector>();
        // Above the corner overlay's buttons, which stay over every screen at the bottom left.
        selector.m_LowerLeftGlossary = Panel(inRoot, selector, "LowerLeftGlossary", GlossaryViewSelector.ScreenLocation.LowerLeft,
            new Vector2(0f, 0f), new Vector2(PANEL_SIZE.X * 0.5f + 20f, PANEL_SIZE.Y * 0.5f + CORNER_BUTTONS_TOP + 20f));
        selector.m_RightGlossary = Panel(inRoot, selector, "RightGlossary", GlossaryViewSelector.ScreenLocation.Right,
            new Vector2(1f, 0.5f), new Vector2(-PANEL_SIZE.X * 0.5f - 20f, 0f));
        return selector;
    }

    private static GlossaryView Panel(SceneObject inRoot, GlossaryViewSelector inSelector, string inName,
        GlossaryViewSelector.ScreenLocation inLocation, Vector2 inAnchor, Vector2 inOffset)
    {
        SceneObject root = UiRects.Placed(inName, inRoot, inAnchor, PANEL_SIZE, inOffset);
        Animator animator = root.Add<Animator>();
        animator.Graph = Graph();
        SceneObject face = UiRects.Stretched("Face", root);
        HouseStyle.FramedPanel(face.Add<Image>(), HouseStyle.PANEL);
        root.Add<StateVisibility>().m_Part = face;

        GlossaryView view = root.Add<GlossaryView>();
        view.m_Parent = inSelector;
        view.m_Location = inLocation;
        view.m_Animator = animator;
        view.m_WordColorNormal = WORD_NORMAL;
        view.m_WordColorHighlighted = WORD_HIGHLIGHTED;
        view.m_FadeTweenSettings = new TweenSettings(0.15f, Curve.Linear);
        view.m_MoveTweenSettings = new TweenSettings(0.15f, Curve.CubeOut);

        // Centred, as the other panels' titles are.
        HouseStyle.Label("Title", face, new Vector2(0.5f, 0.94f), new Vector2(600f, 50f), 34f, "$(UI/Glossary/Title)").Get<UIText>()!.Alignment = TextAnchor.UpperCenter;
        view.m_CloseButton = HouseStyle.CloseButton("Close", face, new Vector2(1f - 50f / PANEL_SIZE.X, 0.93f), 60f);
        view.m_CloseButton.SceneObject.RectTransform!.SizeDelta = new Vector2(60f, 60f);

        Letters(face, view);
        Words(face, view);

        view.m_WordTitle = HouseStyle.Label("WordTitle", face, new Vector2(0.75f, 0.70f), new Vector2(340f, 50f), 32f);
        // A long word ("Alojamiento de soldados") keeps to its one line, drawn a little smaller.
        UIText wordTitle = view.m_WordTitle.Get<UIText>()!;
        wordTitle.WordWrap = false;
        wordTitle.ShrinkToFit = true;
        view.m_WordDefinition = HouseStyle.Label("WordDefinition", face, new Vector2(0.75f, 0.42f), new Vector2(340f, 260f), 22f);

        LinksSwitch(face, view);
        return view;
    }

    private static void Letters(SceneObject inFace, GlossaryView inView)
    {
        SceneObject strip = UiRects.Placed("Letters", inFace, new Vector2(0.5f, 0.82f), new Vector2((LETTERS + 2) * LETTER_SIZE, LETTER_SIZE));
        inView.m_AlphabetBackButton = Holdable("LetterBack", strip, new Vector2(0f, 0.5f), new Vector2(LETTER_SIZE * 0.5f, 0f), "<");
        inView.m_AlphabetNextButton = Holdable("LetterNext", strip, new Vector2(1f, 0.5f), new Vector2(-LETTER_SIZE * 0.5f, 0f), ">");
        var buttons = new GlossaryView.TextButton[LETTERS];
        for (int i = 0; i < LETTERS; i++)
            buttons[i] = Entry("Letter" + i, strip, new Vector2(0f, 0.5f), new Vector2(LETTER_SIZE * (i + 1.5f), 0f),
                new Vector2(LETTER_SIZE - 6f, LETTER_SIZE - 6f), LETTER_FACE, 28f);
        inView.m_AlphabetButtons = buttons;

        // Made a child of the letter it marks, under the letter's text.
        SceneObject highlight = UiRects.Placed("LetterHighlight", strip, new Vector2(0.5f, 0.5f), new Vector2(LETTER_SIZE - 6f, LETTER_SIZE - 6f));
        Image image = highlight.Add<Image>();
        image.Color = new Color(0.98f, 0.78f, 0.20f);
        image.RaycastTarget = false;
        highlight.SetActive(false);
        inView.m_AlphabetHighlight = image;
    }

    private static void Words(SceneObject inFace, GlossaryView inView)
    {
        var pageSize = new Vector2(300f, WORDS * ROW_HEIGHT);
        SceneObject page = UiRects.Placed("Words", inFace, new Vector2(0.305f, 0.44f), pageSize);

        var rowSize = new Vector2(pageSize.X, ROW_HEIGHT - 4f);
        inView.m_WordHighlight = RowHighlight("WordHighlight", page, rowSize, ROW_HEIGHT);
        var rows = new GlossaryView.TextButton[WORDS];
        for (int i = 0; i < WORDS; i++)
        {
            (Button button, LocalizedText text) = Row("Word" + i, page, i, rowSize, ROW_HEIGHT, 22f);
            rows[i] = new GlossaryView.TextButton { Text = text, Button = button };
        }
        inView.m_WordButtons = rows;

        inView.m_WordIndexBackButton = Holdable("WordBack", page, new Vector2(0f, 1f), new Vector2(-40f, -30f), "^");
        inView.m_WordIndexNextButton = Holdable("WordNext", page, new Vector2(0f, 0f), new Vector2(-40f, 30f), "v");

        SceneObject track = UiRects.Placed("Slider", page, new Vector2(0f, 0.5f), new Vector2(24f, pageSize.Y - 140f), new Vector2(-40f, 0f));
        track.Add<Image>().Color = LETTER_FACE;
        Slider slider = track.Add<Slider>();
        slider.SlideDirection = Slider.Direction.TopToBottom;
        slider.WholeNumbers = true;
        SceneObject handle = UiRects.Placed("Handle", track, new Vector2(0.5f, 0.5f), new Vector2(32f, 32f));
        handle.Add<Image>().Color = HIGHLIGHT;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle.Get<Image>();
        inView.m_WordIndexSlider = slider;
    }

    // Lower than a button, so it stays clear of the panel's foot (its outline and shadow).
    private static Button LinksToggle(string inName, SceneObject inBar, string inText)
    {
        Button toggle = HouseStyle.PlacedButton(inName, inBar, new Vector2(0.8f, 0.5f), ButtonKind.Toggle, inText, 160f);
        toggle.SceneObject.RectTransform!.SizeDelta = new Vector2(160f, 56f);
        return toggle;
    }

    private static void LinksSwitch(SceneObject inFace, GlossaryView inView)
    {
        SceneObject bar = UiRects.Placed("Links", inFace, new Vector2(0.5f, 0.07f), new Vector2(PANEL_SIZE.X - 60f, 70f));
        HouseStyle.Label("Label", bar, new Vector2(0.35f, 0.5f), new Vector2(420f, 50f), 26f, "$(UI/Glossary/Links)");
        inView.m_GlossaryToggleOn = LinksToggle("LinksOn", bar, "$(UI/Glossary/On)");
        inView.m_GlossaryToggleOff = LinksToggle("LinksOff", bar, "$(UI/Glossary/Off)");

        SceneObject notice = UiRects.Placed("LinksNotice", inFace, new Vector2(0.5f, 0.2f), new Vector2(560f, 70f));
        notice.Add<Image>().Color = new Color(0.1f, 0.12f, 0.18f, 0.9f);
        CanvasGroup group = notice.Add<CanvasGroup>();
        group.BlocksRaycasts = false;
        LocalizedText text = HouseStyle.Label("Text", notice, new Vector2(0.5f, 0.5f), new Vector2(540f, 50f), 26f);
        text.Get<UIText>()!.Color = Color.White;
        inView.m_GlossaryStatePopup = group;
        inView.m_GlossaryStateText = text;
    }

    /// <summary>
    /// The marker of a list's selected row. It stands first in the list, so the rows are drawn over
    /// it, and is hidden until a row is selected; the screen moves it from row to row.
    /// </summary>
    internal static Image RowHighlight(string inName, SceneObject inList, Vector2 inRowSize, float inRowHeight)
    {
        SceneObject highlight = UiRects.Placed(inName, inList, new Vector2(0.5f, 1f), inRowSize, new Vector2(0f, -inRowHeight * 0.5f));
        Image image = highlight.Add<Image>();
        image.Color = HIGHLIGHT;
        image.RaycastTarget = false;
        highlight.SetActive(false);
        return image;
    }

    /// <summary>Row <paramref name="inIndex"/> of a list from its top: a clear button with a centred text.</summary>
    internal static (Button Button, LocalizedText Text) Row(string inName, SceneObject inList, int inIndex, Vector2 inRowSize, float inRowHeight,
        float inFontSize)
    {
        GlossaryView.TextButton entry = Entry(inName, inList, new Vector2(0.5f, 1f), new Vector2(0f, -inRowHeight * (inIndex + 0.5f)), inRowSize,
            ROW_FACE, inFontSize);
        return (entry.Button, entry.Text);
    }

    // A button with a face and a centred text, which its screen colours and fills.
    private static GlossaryView.TextButton Entry(string inName, SceneObject inParent, Vector2 inAnchor, Vector2 inOffset, Vector2 inSize,
        Color inFace, float inFontSize)
    {
        SceneObject o = UiRects.Placed(inName, inParent, inAnchor, inSize, inOffset);
        Image face = o.Add<Image>();
        face.Color = inFace;
        Button button = o.Add<Button>();
        button.TargetGraphic = face;
        LocalizedText text = HouseStyle.Label("Text", o, new Vector2(0.5f, 0.5f), inSize, inFontSize);
        return new GlossaryView.TextButton { Text = text, Button = button };
    }

    /// <summary>A small paging button that repeats while held.</summary>
    internal static HoldableButton Holdable(string inName, SceneObject inParent, Vector2 inAnchor, Vector2 inOffset, string inText)
    {
        SceneObject o = UiRects.Placed(inName, inParent, inAnchor, new Vector2(LETTER_SIZE - 6f, LETTER_SIZE - 6f), inOffset);
        Image face = o.Add<Image>();
        face.Color = HouseStyle.OKAY;
        HoldableButton button = o.Add<HoldableButton>();
        button.TargetGraphic = face;
        button.m_CanHold = true;
        button.m_InitialHoldDelay = 0.4f;
        button.m_RepeatDelay = 0.1f;
        LocalizedText label = HouseStyle.Label("Text", o, new Vector2(0.5f, 0.5f), new Vector2(LETTER_SIZE - 6f, LETTER_SIZE - 6f), 28f, inText);
        label.Get<UIText>()!.Color = Color.White;
        return button;
    }
}
