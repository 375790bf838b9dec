using System.Collections;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Online;
using ORVEN.Text;
using ORVEN.UI.Framework;
using ORVEN.World;
using Stage;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.UI.Screens;

/// <summary>
/// The full-screen page of help articles, opened from the corner overlay's help button in the
/// office and over the newspaper: a list of titles and, for the selected article, its title, body
/// and up to three illustrated columns. While shown the World and UI layers and the working day are
/// paused, and two frames after it opened the world is no longer drawn behind it; it resumes only
/// what it paused itself. Every opening is logged to analytics.
///
/// The articles come from the whole content database, read once at creation. With fewer articles
/// than rows the rows past the list are hidden; with none the page shows empty texts, no columns
/// and no usable buttons.
///
/// Hooks: its creation hook runs the base one (which hides it at once: the page's object is
/// inactive while hidden), then registers its handlers and reads the articles. Its disable hook
/// runs the base one (which lets go of the day and of the layers it paused) and switches world
/// drawing back on if it had switched it off.
/// </summary>
public sealed class HelpReference : View
{
    public static readonly MsgType MsgInput_Open = MsgType.Declare("HelpReference::Open").Force();

    /// <summary>One row of the article list.</summary>
    public sealed class TextButton
    {
        public LocalizedText Text = null!;
        public Button Button = null!;
        internal int m_Article;
        internal Action<int>? m_ClickedCallback;

        public void Initialize(int inIndex, Action<int> inCallback)
        {
            m_Article = inIndex;
            m_ClickedCallback = inCallback;
            Button.OnClick.AddListener(OnClick);
        }

        private void OnClick() => m_ClickedCallback!(m_Article);
    }

    /// <summary>One illustrated column: its root, its text and pictures named after the article each illustrates.</summary>
    public sealed class Column
    {
        public SceneObject Root = null!;
        public LocalizedText Text = null!;
        public SceneObject[] Images = [];
    }

    // Scene data.
    internal Button? m_CloseButton;
    internal Button? m_ArticleBackButton;
    internal Button? m_ArticleNextButton;
    internal HoldableButton? m_ArticleScrollBackButton;
    internal HoldableButton? m_ArticleScrollNextButton;
    internal Graphic? m_ArticleHighlight;
    internal TextButton[] m_ArticleButtons = [];
    internal Color m_ArticleColorNormal = Color.White;
    internal Color m_ArticleColorHighlighted = Color.White;
    internal LocalizedText? m_ArticleTitle;
    internal LocalizedText? m_ArticleBody;
    internal Column? m_Column1;
    internal Column? m_Column2;
    internal Column? m_Column3;
    internal TweenSettings m_FadeTweenSettings = new(0f, Curve.Linear);
    internal TweenSettings m_MoveTweenSettings = new(0f, Curve.Linear);

    private Messenger m_Messenger;
    private bool m_WorldHidden;
    private bool m_FromNewspaper;
    private Routine m_HideWorldRoutine;
    private int m_ArticleScroll;
    private int m_ArticleSelection;
    private ListHighlight? m_Highlight;
    private RowColors? m_ArticleColors;
    private bool m_ArticlesDirty;
    private int m_MaxArticleScroll;
    private readonly List<HelpData> m_HelpArticles = new();

    /// <summary>The articles in the database's order.</summary>
    public IReadOnlyList<HelpData> Articles => m_HelpArticles;

    public int ArticleScroll => m_ArticleScroll;

    public int ArticleSelection => m_ArticleSelection;

    public int MaxArticleScroll => m_MaxArticleScroll;

    /// <summary>Whether this page switched world drawing off.</summary>
    public bool WorldHidden => m_WorldHidden;

    /// <summary>Rows (R).</summary>
    private int R => m_ArticleButtons.Length;

    /// <summary>Opens the page, as the overlay's help button does.</summary>
    public static void Open() => Messenger.Root.Broadcast(MsgInput_Open);

    protected override void OnCreate()
    {
        base.OnCreate();
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(MsgInput_Open, TryShow)
            .Register(NewsView.MsgInput_Open, OnNewsOpened)
            .Register(NewsView.MsgOutput_StartClose, OnNewsClosed);
        for (int i = 0; i < m_ArticleButtons.Length; i++)
            m_ArticleButtons[i].Initialize(i, OnArticleClicked);
        m_CloseButton!.OnClick.AddListener(TryHide);
        m_ArticleBackButton!.OnClick.AddListener(OnClickArticleBack);
        m_ArticleNextButton!.OnClick.AddListener(OnClickArticleNext);
        m_ArticleScrollBackButton!.OnPress.AddListener(OnClickArticleScrollBack);
        m_ArticleScrollNextButton!.OnPress.AddListener(OnClickArticleScrollNext);

        var texts = new LocalizedText[R];
        for (int i = 0; i < texts.Length; i++)
            texts[i] = m_ArticleButtons[i].Text;
        m_ArticleColors = new RowColors(this, texts, m_ArticleColorNormal, m_ArticleColorHighlighted);
        m_Highlight = new ListHighlight(this, m_ArticleHighlight!, false, ListHighlight.Axes.Y);

        GameDB? database = DataCtrl.DB;
        if (database != null)
        {
            List<HelpData>? articles = m_HelpArticles;
            database.GetHelp(ref articles);
        }
        m_MaxArticleScroll = Math.Max(0, m_HelpArticles.Count - R);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        // Disabled while it had the world switched off, it never hears its hide: the office would
        // never be drawn again.
        m_HideWorldRoutine.Stop();
        if (m_WorldHidden && Messenger.IsInitialized())
            ShowWorld();
    }

    private void TryShow()
    {
        m_ArticleScroll = Math.Min(m_ArticleScroll, m_MaxArticleScroll);
        if (!IsShowing)
            m_ArticlesDirty = true;
        RefreshEverything();
        Show(false);
    }

    private void TryHide() => Hide(false);

    private void OnNewsOpened() => m_FromNewspaper = true;

    private void OnNewsClosed() => m_FromNewspaper = false;

    protected override void OnShow(DisplayContext inContext)
    {
        PauseFullScreen();
        SceneObject.SetActive(true);
        this.ReplaceRoutine(ref m_HideWorldRoutine, HideWorldRoutine());
        m_Messenger.Broadcast(TutorialTooltipUI.MsgInput_HideTooltip, TutorialTooltipUI.TooltipType.HelpReference);
        if (m_FromNewspaper)
            m_Messenger.Broadcast(Overlay.MsgInput_ShowHelpRefInstant);
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_OPEN);
        WebCtrl? web = WebCtrl.Instance;
        if (web != null)
            web.Analytics.OpenedHelpReference();
    }

    protected override void OnHide(DisplayContext inContext)
    {
        if (inContext != DisplayContext.Initialize)
        {
            AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_CLOSE);
            ResumeFullScreen();
            m_HideWorldRoutine.Stop();
            if (m_WorldHidden)
                ShowWorld();
            if (m_FromNewspaper)
                m_Messenger.Broadcast(Overlay.MsgInput_ShowNewspaperInstant);
        }
        SceneObject.SetActive(false);
    }

    private IEnumerator HideWorldRoutine()
    {
        yield return null;
        yield return null;
        CameraCtrl? camera = GameCtrl.Camera;
        if (camera != null && camera.IsWorldRenderingEnabled())
        {
            camera.DisableWorldRendering();
            m_WorldHidden = true;
        }
    }

    private void ShowWorld()
    {
        m_WorldHidden = false;
        CameraCtrl? camera = GameCtrl.Camera;
        if (camera != null)
            camera.EnableWorldRendering();
    }

    // ---- selection ----

    /// <summary>Selects the article at the index, scrolling only as far as needed.</summary>
    public void SelectArticle(int inIndex)
    {
        if (inIndex == m_ArticleSelection)
            return;
        m_ArticleSelection = inIndex;
        if (inIndex < m_ArticleScroll)
        {
            m_ArticleScroll = inIndex;
            m_ArticlesDirty = true;
        }
        else if (inIndex > m_ArticleScroll + R - 1)
        {
            m_ArticleScroll = inIndex - R + 1;
            m_ArticlesDirty = true;
        }
    }

    private void OnArticleClicked(int inRow)
    {
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_GLOSSARY_WORD);
        SelectArticle(inRow + m_ArticleScroll);
        RefreshEverything();
    }

    private void OnClickArticleBack()
    {
        if (m_ArticleSelection <= 0)
            return;
        SelectArticle(m_ArticleSelection - 1);
        RefreshEverything();
    }

    private void OnClickArticleNext()
    {
        if (m_ArticleSelection >= m_HelpArticles.Count - 1)
            return;
        SelectArticle(m_ArticleSelection + 1);
        RefreshEverything();
    }

    private void OnClickArticleScrollBack()
    {
        if (m_ArticleScroll <= 0)
            return;
        m_ArticleScroll--;
        m_ArticlesDirty = true;
        RefreshEverything();
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_SCROLL);
    }

    private void OnClickArticleScrollNext()
    {
        if (m_ArticleScroll >= m_MaxArticleScroll)
            return;
        m_ArticleScroll++;
        m_ArticlesDirty = true;
        RefreshEverything();
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_SCROLL);
    }

    // ---- refreshing ----

    private void RefreshEverything()
    {
        RefillArticles();
        UpdateArticleDisplay();
        UpdateHighlight();
        UpdateButtons();
    }

    private void RefillArticles()
    {
        if (!m_ArticlesDirty)
            return;
        m_ArticlesDirty = false;
        for (int i = 0; i < m_ArticleButtons.Length; i++)
        {
            TextButton row = m_ArticleButtons[i];
            int article = i + m_ArticleScroll;
            // Past the end of a short list the row is hidden, so it cannot be clicked.
            bool exists = article < m_HelpArticles.Count;
            row.Button.SceneObject.SetActive(exists);
            if (exists)
                row.Text.SetText(m_HelpArticles[article].Title);
        }
        UpdateHighlight();
    }

    private void UpdateArticleDisplay()
    {
        HelpData? article = m_ArticleSelection < m_HelpArticles.Count ? m_HelpArticles[m_ArticleSelection] : null;
        m_ArticleTitle!.SetText(article?.Title);
        m_ArticleBody!.SetText(article?.Body);
        ShowColumn(m_Column1, article, article?.Column1);
        ShowColumn(m_Column2, article, article?.Column2);
        ShowColumn(m_Column3, article, article?.Column3);
    }

    private static void ShowColumn(Column? inColumn, HelpData? inArticle, string? inText)
    {
        if (inColumn is null)
            return;
        if (inArticle is null || string.IsNullOrEmpty(inText))
        {
            inColumn.Root.SetActive(false);
            return;
        }
        inColumn.Text.SetText(inText);
        foreach (SceneObject image in inColumn.Images)
            image.SetActive(string.Equals(image.Name, inArticle.ID, StringComparison.OrdinalIgnoreCase));
        inColumn.Root.SetActive(true);
    }

    private void UpdateHighlight()
    {
        int row = m_ArticleSelection - m_ArticleScroll;
        bool visible = m_ArticleSelection < m_HelpArticles.Count && row >= 0 && row < R;
        m_ArticleColors!.Update(visible ? row : -1, IsShowing, m_FadeTweenSettings);
        m_Highlight!.Update(visible ? m_ArticleButtons[row].Button.SceneObject.RectTransform : null, IsShowing, m_FadeTweenSettings, m_MoveTweenSettings);
    }

    private void UpdateButtons()
    {
        m_ArticleBackButton!.Interactable = m_ArticleSelection > 0;
        m_ArticleNextButton!.Interactable = m_ArticleSelection < m_HelpArticles.Count - 1;
        m_ArticleScrollBackButton!.Interactable = m_ArticleScroll > 0;
        m_ArticleScrollNextButton!.Interactable = m_ArticleScroll < m_MaxArticleScroll;
    }
}
