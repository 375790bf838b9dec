using System.Collections;
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Text;
using ORVEN.UI.Framework;
using Stage;
using Stage.Animation;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.UI.Screens;

/// <summary>
/// One glossary panel, the HUD's third tool: a strip of letter buttons, a page of words with a
/// slider, the selected word with its definition, and the switch of glossary links in all texts.
/// Two panels stand on screen (lower left and right); <see cref="GlossaryViewSelector"/> opens one
/// and hands the reading position between them. While shown it holds the working day paused and
/// its HUD button is off. The word list is read when the panel first opens and at each language
/// change, which also starts the reading over.
///
/// A word list shorter than the page leaves the rows past its end hidden, and a step from no
/// selection never goes past the last word.
///
/// Hooks: the base creation hook hides it once its animator is ready (the panel stays active; its
/// animator hides it); when it starts it registers its handlers and listens to its buttons. The
/// disable hook also gives the HUD button back and lets the selector forget it when it was shown.
/// </summary>
public sealed class GlossaryView : View
{
    public static readonly string[] LETTERS =
        ["A", "B", "C", "D", "E", "F", "G", "H", "I", "J", "K", "L", "M", "N", "O", "P", "Q", "R", "S", "T", "U", "V", "W", "X", "Y", "Z"];

    /// <summary>The panel's text for no selection: its title and its definition.</summary>
    public const string NO_SELECTION_TITLE = "#825415447";

    public const string NO_SELECTION_DEFINITION = "#2107651114";

    /// <summary>The notice after the links were switched off, and on.</summary>
    public const string LINKS_OFF_NOTICE = "#-961185534";

    public const string LINKS_ON_NOTICE = "#-1206826936";

    /// <summary>The reading position, shared between the panels.</summary>
    public sealed class State
    {
        /// <summary>Index of the word in the top row.</summary>
        public int WordScroll;

        /// <summary>Index of the selected word in the word list, -1 for none.</summary>
        public int WordSelection = -1;

        /// <summary>Index (0 = A) of the letter in the first letter button.</summary>
        public int LetterScroll;

        /// <summary>Index of the selected letter, -1 for none.</summary>
        public int LetterSelection = -1;

        /// <summary>Copies the four fields into the target, made first when there is none.</summary>
        public void CopyTo(ref State? ioState)
        {
            ioState ??= new State();
            ioState.WordScroll = WordScroll;
            ioState.WordSelection = WordSelection;
            ioState.LetterScroll = LetterScroll;
            ioState.LetterSelection = LetterSelection;
        }

        public override string ToString() =>
            "words from " + WordScroll + ", word " + WordSelection + ", letters from " + LetterScroll + ", letter " + LetterSelection;
    }

    /// <summary>One letter button or word row: its text, its button and its place in its array.</summary>
    public sealed class TextButton
    {
        public LocalizedText Text = null!;
        public Button Button = null!;
        internal int m_Index;
        internal Action<int>? m_ClickedCallback;

        public void Initialize(int inIndex, Action<int> inCallback)
        {
            m_Index = inIndex;
            m_ClickedCallback = inCallback;
            Button.OnClick.AddListener(OnClick);
        }

        private void OnClick() => m_ClickedCallback!(m_Index);
    }

    // Scene data.
    internal GlossaryViewSelector? m_Parent;
    internal GlossaryViewSelector.ScreenLocation m_Location = GlossaryViewSelector.ScreenLocation.LowerLeft;
    internal Animator? m_Animator;
    internal Button? m_CloseButton;
    internal HoldableButton? m_AlphabetBackButton;
    internal HoldableButton? m_AlphabetNextButton;
    internal HoldableButton? m_WordIndexBackButton;
    internal HoldableButton? m_WordIndexNextButton;
    internal Graphic? m_AlphabetHighlight;
    internal Graphic? m_WordHighlight;
    internal TextButton[] m_AlphabetButtons = [];
    internal TextButton[] m_WordButtons = [];
    internal Slider? m_WordIndexSlider;
    internal Color m_WordColorNormal = Color.White;
    internal Color m_WordColorHighlighted = Color.White;
    internal LocalizedText? m_WordTitle;
    internal LocalizedText? m_WordDefinition;
    internal TweenSettings m_FadeTweenSettings = new(0f, Curve.Linear);
    internal TweenSettings m_MoveTweenSettings = new(0f, Curve.Linear);
    internal Button? m_GlossaryToggleOn;
    internal Button? m_GlossaryToggleOff;
    internal CanvasGroup? m_GlossaryStatePopup;
    internal LocalizedText? m_GlossaryStateText;

    private Messenger m_Messenger;
    private LocaleDB? m_CurrentLocale;
    private string[] m_CurrentWordList = [];
    private State m_State = new();
    private ListHighlight? m_LetterHighlight;
    private ListHighlight? m_WordHighlightMarker;
    private RowColors? m_WordColors;
    private bool m_LettersDirty;
    private bool m_WordsDirty;
    private int m_MaxLetterScroll;
    private int m_MaxWordScroll;
    private bool m_ManuallyUpdatingSlider;
    private Routine m_ToggleStateAnimation;

    /// <summary>The panel's reading position now.</summary>
    public State CurrentState => m_State;

    /// <summary>The words shown, in the list's order.</summary>
    public string[] WordList => m_CurrentWordList;

    public int MaxWordScroll => m_MaxWordScroll;

    public int MaxLetterScroll => m_MaxLetterScroll;

    public GlossaryViewSelector.ScreenLocation Location => m_Location;

    /// <summary>Word rows (W).</summary>
    private int W => m_WordButtons.Length;

    /// <summary>Letter buttons (L).</summary>
    private int L => m_AlphabetButtons.Length;

    protected override bool IsInitialized() => m_Animator!.IsInitialized;

    protected override void OnCreate()
    {
        // Taken before the base hook: the first hide already speaks to the HUD.
        m_Messenger = Messenger.Require(this);
        base.OnCreate();
    }

    protected override void OnFirstFrame()
    {
        m_Messenger.Register(DataCtrl.MsgOutput_OnLocaleChanged, OnLocaleChanged)
            .Register(HudView.MsgInput_HideAllTools, OnDisableTools)
            .Register(TeamView.MsgInput_Open, CheckConflictingTool)
            .Register(RightsReviewView.MsgInput_Open, CheckConflictingTool)
            .Register(SettingsCtrl.MsgOutput_OnGlossaryToggleChanged, UpdateGlossaryButtons);
        for (int i = 0; i < m_AlphabetButtons.Length; i++)
            m_AlphabetButtons[i].Initialize(i, OnLetterClicked);
        for (int i = 0; i < m_WordButtons.Length; i++)
            m_WordButtons[i].Initialize(i, OnWordClicked);
        m_WordIndexSlider!.OnValueChanged.AddListener(OnSliderValueChanged);
        m_CloseButton!.OnClick.AddListener(OnClickClose);
        m_WordIndexBackButton!.OnPress.AddListener(OnClickWordScrollBack);
        m_WordIndexNextButton!.OnPress.AddListener(OnClickWordScrollNext);
        m_AlphabetBackButton!.OnPress.AddListener(OnClickLetterScrollBack);
        m_AlphabetNextButton!.OnPress.AddListener(OnClickLetterScrollNext);
        m_GlossaryToggleOff!.OnClick.AddListener(EnableGlossaryLinks);
        m_GlossaryToggleOn!.OnClick.AddListener(DisableGlossaryLinks);

        var texts = new LocalizedText[W];
        for (int i = 0; i < texts.Length; i++)
            texts[i] = m_WordButtons[i].Text;
        m_WordColors = new RowColors(this, texts, m_WordColorNormal, m_WordColorHighlighted);
        m_LetterHighlight = new ListHighlight(this, m_AlphabetHighlight!, true, ListHighlight.Axes.XY);
        m_WordHighlightMarker = new ListHighlight(this, m_WordHighlight!, false, ListHighlight.Axes.Y);
        UpdateGlossaryButtons();
        m_GlossaryStatePopup!.SceneObject.SetActive(false);
    }

    protected override void OnDisabled()
    {
        bool wasShowing = IsShowing;
        base.OnDisabled();
        // Disabled while shown, it never hears its hide: the HUD's button would stay off and the
        // selector would keep reusing a panel that is gone.
        if (wasShowing && Messenger.IsInitialized())
        {
            m_Messenger.Broadcast(HudView.MsgInput_ShowTool, HudView.Tool.Glossary);
            if (m_Parent != null)
                m_Parent.ClearGlossary(m_State);
        }
    }

    /// <summary>
    /// Opens the panel or refreshes it while it shows: with a state, continuing from it; with a
    /// word of the list, selecting it in the middle of the page.
    /// </summary>
    public void Open(string? inWord, State? inSharedState)
    {
        if (inSharedState is not null)
        {
            State? state = m_State;
            inSharedState.CopyTo(ref state);
            m_State = state!;
        }
        // The limits come from the word list: a panel never opened yet reads it first.
        if (m_CurrentLocale is null)
            RefreshLocale();
        m_State.LetterScroll = Math.Min(m_State.LetterScroll, m_MaxLetterScroll);
        m_State.WordScroll = Math.Min(m_State.WordScroll, m_MaxWordScroll);
        if (!IsShowing)
        {
            m_LettersDirty = true;
            m_WordsDirty = true;
        }
        if (inWord is not null)
        {
            int index = Array.IndexOf(m_CurrentWordList, inWord);
            if (index >= 0)
                SelectWord(index, true);
        }
        RefreshEverything();
        if (!IsShowing)
        {
            // The right panel covers the rights review and the roster: they close.
            if (m_Location == GlossaryViewSelector.ScreenLocation.Right)
                HudView.HideAllTools();
            Show(false);
        }
    }

    protected override void OnShow(DisplayContext inContext)
    {
        PauseDay();
        m_Animator!.Enabled = true;
        m_Animator.SetBool(ANIM_ON, true);
        m_Messenger.Broadcast(HudView.MsgInput_HideTool, HudView.Tool.Glossary);
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_OPEN);
        m_ToggleStateAnimation.Stop();
        m_GlossaryStatePopup!.SceneObject.SetActive(false);
    }

    protected override void OnHide(DisplayContext inContext)
    {
        m_Animator!.SetBool(ANIM_ON, false);
        m_Messenger.Broadcast(HudView.MsgInput_ShowTool, HudView.Tool.Glossary);
        if (inContext == DisplayContext.Initialize)
            return;
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_CLOSE);
        ResumeDay();
        m_Parent!.ClearGlossary(m_State);
    }

    // ---- handlers ----

    private void OnLocaleChanged()
    {
        RefreshLocale();
        m_State.WordSelection = -1;
        m_State.LetterSelection = -1;
        m_State.WordScroll = 0;
        m_State.LetterScroll = 0;
        m_LettersDirty = true;
        m_WordsDirty = true;
        RefreshEverything();
    }

    private void OnDisableTools() => Hide(false);

    private void OnClickClose() => Hide(false);

    // Only the right panel covers the other tools; the lower-left one stays beside them.
    private void CheckConflictingTool()
    {
        if (m_Location == GlossaryViewSelector.ScreenLocation.Right)
            Hide(false);
    }

    private void RefreshLocale()
    {
        m_CurrentLocale = DataCtrl.Locale;
        m_CurrentWordList = m_CurrentLocale is null ? [] : m_CurrentLocale.GetGlossaryWordList();
        m_MaxLetterScroll = Math.Max(0, LETTERS.Length - L);
        m_MaxWordScroll = Math.Max(0, m_CurrentWordList.Length - W);
        m_ManuallyUpdatingSlider = true;
        m_WordIndexSlider!.Value = 0f;
        m_WordIndexSlider.MinValue = 0f;
        m_WordIndexSlider.MaxValue = m_MaxWordScroll;
        m_ManuallyUpdatingSlider = false;
    }

    private void OnLetterClicked(int inIndex)
    {
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_BUTTON_CLICK);
        int letter = inIndex + m_State.LetterScroll;
        if (letter != m_State.LetterSelection)
        {
            m_State.LetterSelection = letter;
            int word = FirstWordOf(letter);
            if (word >= 0)
                SelectWord(word, true);
        }
        RefreshEverything();
    }

    private void OnWordClicked(int inIndex)
    {
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_GLOSSARY_WORD);
        SelectWord(inIndex + m_State.WordScroll, false);
        RefreshEverything();
    }

    private void OnClickWordScrollBack()
    {
        int selection = m_State.WordSelection;
        if (selection < 0)
        {
            if (!SelectMiddleOfPage())
                return;
        }
        else if (selection > 0)
        {
            SelectWord(selection - 1, false);
        }
        else
        {
            return;
        }
        RefreshEverything();
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_SCROLL);
    }

    private void OnClickWordScrollNext()
    {
        int selection = m_State.WordSelection;
        if (selection < 0)
        {
            if (!SelectMiddleOfPage())
                return;
        }
        else if (selection < m_CurrentWordList.Length - 1)
        {
            SelectWord(selection + 1, false);
        }
        else
        {
            return;
        }
        RefreshEverything();
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_SCROLL);
    }

    // The middle of the page, or the last word when the list ends before it; the letter stays.
    private bool SelectMiddleOfPage()
    {
        if (m_CurrentWordList.Length == 0)
            return false;
        m_State.WordSelection = Math.Min(m_State.WordScroll + (W - 1) / 2, m_CurrentWordList.Length - 1);
        return true;
    }

    private void OnClickLetterScrollBack()
    {
        if (m_State.LetterScroll <= 0)
            return;
        m_State.LetterScroll--;
        m_LettersDirty = true;
        RefillLetters();
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_SCROLL);
    }

    private void OnClickLetterScrollNext()
    {
        if (m_State.LetterScroll >= m_MaxLetterScroll)
            return;
        m_State.LetterScroll++;
        m_LettersDirty = true;
        RefillLetters();
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_SCROLL);
    }

    private void OnSliderValueChanged(float inValue)
    {
        if (m_ManuallyUpdatingSlider)
            return;
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_SCROLL);
        m_State.WordScroll = (int)inValue;
        m_WordsDirty = true;
        RefillWords();
    }

    // ---- selection ----

    /// <summary>Selects the word at the index, in the middle of the page or scrolling only as far as needed.</summary>
    public void SelectWord(int inIndex, bool inbCentre)
    {
        if (inIndex == m_State.WordSelection)
            return;
        m_State.WordSelection = inIndex;
        int scroll = m_State.WordScroll;
        if (inbCentre)
            scroll = inIndex - (W - 1) / 2;
        else if (inIndex < scroll)
            scroll = inIndex;
        else if (inIndex > scroll + W - 1)
            scroll = inIndex - W + 1;
        scroll = Math.Clamp(scroll, 0, m_MaxWordScroll);
        if (scroll != m_State.WordScroll)
        {
            m_State.WordScroll = scroll;
            m_WordsDirty = true;
        }

        // A first character outside a to z gives a letter off the strip: none is highlighted.
        int letter = char.ToLowerInvariant(m_CurrentWordList[inIndex][0]) - 'a';
        if (letter == m_State.LetterSelection)
            return;
        m_State.LetterSelection = letter;
        int letterScroll = Math.Clamp(letter - (L - 1) / 2, 0, m_MaxLetterScroll);
        if (letterScroll != m_State.LetterScroll)
        {
            m_State.LetterScroll = letterScroll;
            m_LettersDirty = true;
        }
    }

    private int FirstWordOf(int inLetter) =>
        m_CurrentLocale is null || (uint)inLetter >= (uint)LETTERS.Length ? -1 : m_CurrentLocale.GetFirstGlossaryWordIndex((char)('a' + inLetter));

    // ---- refreshing ----

    private void RefreshEverything()
    {
        RefillLetters();
        RefillWords();
        UpdateWordDisplay();
        UpdateLetterHighlight();
        UpdateWordHighlight();
    }

    private void RefillLetters()
    {
        if (!m_LettersDirty)
            return;
        m_LettersDirty = false;
        for (int i = 0; i < m_AlphabetButtons.Length; i++)
        {
            TextButton button = m_AlphabetButtons[i];
            int letter = i + m_State.LetterScroll;
            bool exists = letter < LETTERS.Length;
            button.Button.SceneObject.SetActive(exists);
            if (!exists)
                continue;
            button.Text.SetPlainText(LETTERS[letter]);
            button.Button.Interactable = FirstWordOf(letter) >= 0;
        }
        m_AlphabetBackButton!.Interactable = m_State.LetterScroll > 0;
        m_AlphabetNextButton!.Interactable = m_State.LetterScroll < m_MaxLetterScroll;
        UpdateLetterHighlight();
    }

    private void RefillWords()
    {
        if (!m_WordsDirty)
            return;
        m_WordsDirty = false;
        for (int i = 0; i < m_WordButtons.Length; i++)
        {
            TextButton row = m_WordButtons[i];
            int word = i + m_State.WordScroll;
            // Past the end of a short list the row is hidden, so it cannot be clicked.
            bool exists = word < m_CurrentWordList.Length;
            row.Button.SceneObject.SetActive(exists);
            if (exists)
                row.Text.SetPlainText(m_CurrentWordList[word]);
        }
        m_ManuallyUpdatingSlider = true;
        m_WordIndexSlider!.Value = m_State.WordScroll;
        m_ManuallyUpdatingSlider = false;
        UpdateWordHighlight();
    }

    private void UpdateWordDisplay()
    {
        int selection = m_State.WordSelection;
        if (selection < 0 || selection >= m_CurrentWordList.Length)
        {
            m_WordTitle!.SetText(NO_SELECTION_TITLE);
            m_WordDefinition!.SetText(NO_SELECTION_DEFINITION);
            return;
        }
        string word = m_CurrentWordList[selection];
        m_WordTitle!.SetPlainText(word);
        if (m_CurrentLocale!.TryGetGlossaryDefinition(word, out string? definition))
            m_WordDefinition!.SetPlainText(definition);
        else
            m_WordDefinition!.SetPlainText(string.Empty);
    }

    private void UpdateLetterHighlight()
    {
        int button = m_State.LetterSelection - m_State.LetterScroll;
        RectTransform? target = m_State.LetterSelection >= 0 && button >= 0 && button < L ? m_AlphabetButtons[button].Button.SceneObject.RectTransform : null;
        m_LetterHighlight!.Update(target, IsShowing, m_FadeTweenSettings, m_MoveTweenSettings);
    }

    private void UpdateWordHighlight()
    {
        int selection = m_State.WordSelection;
        int count = m_CurrentWordList.Length;
        m_WordIndexBackButton!.Interactable = count > 0 && selection != 0;
        m_WordIndexNextButton!.Interactable = selection < count - 1;
        int row = selection - m_State.WordScroll;
        bool visible = selection >= 0 && row >= 0 && row < W;
        m_WordColors!.Update(visible ? row : -1, IsShowing, m_FadeTweenSettings);
        m_WordHighlightMarker!.Update(visible ? m_WordButtons[row].Button.SceneObject.RectTransform : null, IsShowing, m_FadeTweenSettings, m_MoveTweenSettings);
    }

    // ---- the links switch ----

    private void UpdateGlossaryButtons()
    {
        SettingsCtrl? settings = DataCtrl.UserSettings;
        bool enabled = settings != null && settings.GetGlossaryEnabled();
        m_GlossaryToggleOn!.SceneObject.SetActive(enabled);
        m_GlossaryToggleOff!.SceneObject.SetActive(!enabled);
    }

    private void DisableGlossaryLinks()
    {
        this.ReplaceRoutine(ref m_ToggleStateAnimation, AnimateGlossaryToggleState(LINKS_OFF_NOTICE));
        DataCtrl.UserSettings!.SetGlossaryEnabled(false);
        AudioEngine.PostEvent(AudioResource.EVENTS.UI_BUTTON_TOGGLE_OFF);
    }

    private void EnableGlossaryLinks()
    {
        this.ReplaceRoutine(ref m_ToggleStateAnimation, AnimateGlossaryToggleState(LINKS_ON_NOTICE));
        DataCtrl.UserSettings!.SetGlossaryEnabled(true);
        AudioEngine.PostEvent(AudioResource.EVENTS.UI_BUTTON_TOGGLE_ON);
    }

    private IEnumerator AnimateGlossaryToggleState(string inKey)
    {
        CanvasGroup popup = m_GlossaryStatePopup!;
        popup.SceneObject.SetActive(true);
        m_GlossaryStateText!.SetText(inKey);
        Transform transform = popup.Transform;
        transform.LocalScale = new Vector3(0f, 0f, transform.LocalScale.Z);
        popup.Alpha = 1f;
        yield return transform.ScaleTo(new Vector3(1f, 1f, transform.LocalScale.Z), new TweenSettings(0.2f, Curve.BackOut));
        yield return Routine.WaitSeconds(0.8f);
        yield return Tween.Float(1f, 0f, a => popup.Alpha = a, new TweenSettings(0.2f));
        popup.SceneObject.SetActive(false);
    }
}
