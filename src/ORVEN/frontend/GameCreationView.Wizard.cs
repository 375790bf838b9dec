/*
 * Drives the wizard's panels as a small state machine. EnterPanel records the panel in force and
 * sends its number to the screen's and the world view's animators; the mode, name and partner
 * handlers check that record before they act. A show message runs StartSequence, which resets
 * m_Params and opens the mode panel, and each Continue leads on to the next. The two name panels
 * share the name strings, the key rules and one per-frame routine, so one must be ended before the
 * other starts. The last Continue completes the player's avatar and starts the game on the flow.
 */
using System.Collections;
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Messaging;
using ORVEN.Text;
using ORVEN.UI;
using ORVEN.World.Avatar;
using Stage;
using Stage.Animation;
using Stage.EventSystems;
using Stage.Input;
using Stage.Routines;
using Stage.UI;
using Stage.Util;

namespace ORVEN.Frontend;

public sealed partial class GameCreationView
{
    /// <summary>
    /// The numbers go unchanged into the screen's Panel parameter and the world's background
    /// parameter, so renumbering a member changes what both animators receive.
    /// </summary>
    public enum PanelType
    {
        None = 0,
        GameMode = 1,
        CreateCharacter = 2,
        InputName = 3,
        SelectLawyer = 4,
    }

    public sealed class GameModePanel
    {
        /// <summary>
        /// One highlight serves both modes: ChooseMode moves it between the two mounts, which are
        /// read only for their anchors and position.
        /// </summary>
        public Graphic? SelectedGraphic;
        public Button? FullMode;
        /// <summary>
        /// ChooseMode casts both mounts and the highlight's transform to RectTransform, so a plain
        /// Transform here fails on the click.
        /// </summary>
        public Transform? FullSelectedMount;
        public Button? BorMode;
        public Transform? BorSelectedMount;
        public LocalizedText? Description;
        public Button? ContinueButton;
    }

    public sealed class InputNamePanel
    {
        public InputField? FirstNameField;
        public InputField? LastNameField;
        public Button? ContinueButton;
    }

    public sealed class SelectLawyerPanel
    {
        public InputField? FirstNameField;
        public InputField? LastNameField;
        public Button? EditNameButton;
        public Button? SwapLawyerButton;
        public Button? ContinueButton;
        public LocalizedText? PlayerLastNameText;
        public LocalizedText? PartnerLastNameText;
        /// <summary>
        /// Stands in for PlayerLastNameText while the last name is empty; UpdateSelectLawyerPanel
        /// shows exactly one of the two.
        /// </summary>
        public SceneObject? PlayerNoNameDisplay;
    }

    // Animator parameters of the screen and of the world view.
    public const string ANIM_PANEL = "Panel";
    public const string ANIM_TAP_TO_CUT = "TapToCut";
    private static readonly int ANIM_PANEL_HASH = Animator.StringToHash(ANIM_PANEL);
    private static readonly int ANIM_TAP_TO_CUT_HASH = Animator.StringToHash(ANIM_TAP_TO_CUT);

    private const float MUSIC_FADE = 1f;
    private const float MODE_HIGHLIGHT_SECONDS = 0.25f;

    // Mode descriptions.
    public const string DESCRIPTION_NONE = "#640144574";
    public const string DESCRIPTION_FULL = "#-1178074927";
    public const string DESCRIPTION_BOR = "#-325728424";

    // The error box when the content offers no partner in either mode.
    public const string NO_PARTNERS_TITLE = "$(UI/GameCreation/NoPartnersTitle)";
    public const string NO_PARTNERS_CONTENT = "$(UI/GameCreation/NoPartnersContent)";
    public const string NO_PARTNERS_OKAY = "#-1927948979";

    // Scene data.
    internal Animator? m_Animator;
    internal GameModePanel m_GameModePanel = new();
    internal CreateCharacterPanel m_CreateCharacterPanel = new();
    internal InputNamePanel m_InputNamePanel = new();
    internal SelectLawyerPanel m_SelectLawyerPanel = new();
    internal List<Button> m_TapToCutButtons = new();

    private Messenger m_Messenger;
    private GameCreationWorldView? m_WorldComponent;
    private PanelType m_CurrentPanel;
    /// <summary>
    /// The partner candidates, filled from the front: a null second slot means one candidate or
    /// none, and both are null when the content offers nobody.
    /// </summary>
    private readonly LawyerData?[] m_SelectableLawyers = new LawyerData?[2];
    /// <summary>
    /// One instance is reused for every run, so StartSequence has to clear what the last run left.
    /// The Invalid mode means that nothing is chosen yet, and ChooseMode relies on it to tell a
    /// first pick from a switch.
    /// </summary>
    private readonly SaveCreationParams m_Params = new(GameMode.Invalid);
    private string m_PlayerFirstName = string.Empty;
    private string m_PlayerLastName = string.Empty;
    /// <summary>
    /// Index into m_SelectableLawyers, 0 or 1; the world's carousel parameter is this plus one.
    /// </summary>
    private int m_PartnerIndex;
    /// <summary>
    /// True only while CorrectNames writes to the fields, so that change notices raised by those
    /// writes do not start another correction.
    /// </summary>
    private bool m_ManuallyUpdatingNames;
    private Routine m_GameModeSelectedGraphicAnimation;
    /// <summary>
    /// Kept beside its routine because StopModeHighlight must dispose the tween itself to bring an
    /// unfinished highlight to its end state.
    /// </summary>
    private Tween? m_GameModeSelectedGraphicTween;
    /// <summary>
    /// Shared by both name panels: whichever started last has its keys polled.
    /// </summary>
    private Routine m_NameInputRoutine;
    private Routine m_StartRoutine;

    /// <summary>The panel in force.</summary>
    public PanelType CurrentPanel => m_CurrentPanel;

    /// <summary>The parameters of the game being made; handed to the flow by the last Continue.</summary>
    public SaveCreationParams Params => m_Params;

    public string PlayerFirstName => m_PlayerFirstName;
    public string PlayerLastName => m_PlayerLastName;

    protected override bool IsInitialized() => m_Animator!.IsInitialized;

    protected override void OnFirstFrame()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(MsgInput_Show, StartSequence);
        m_Messenger.Register(MsgInput_TapToCut, ShowTapToCut);
        // The view listens to its own output message. A click only broadcasts it, and the prompt
        // is put away in the handler, so the message closes the prompt whoever sends it.
        m_Messenger.Register(MsgOutput_TapToCutComplete, OnTapToCutComplete);
        // Leaves the lists unbuilt when the avatar catalogue is not there yet; StartSequence tries
        // again in that case.
        PopulatePartList();

        m_GameModePanel.FullMode!.OnClick.AddListener(GameMode_OnClickFullMode);
        m_GameModePanel.BorMode!.OnClick.AddListener(GameMode_OnClickBorMode);
        m_GameModePanel.ContinueButton!.OnClick.AddListener(GameMode_OnClickContinue);
        HookCreateCharacterButtons();
        m_InputNamePanel.ContinueButton!.OnClick.AddListener(InputName_OnClickContinue);
        m_SelectLawyerPanel.EditNameButton!.OnClick.AddListener(SelectLawyer_OnClickEditName);
        m_SelectLawyerPanel.ContinueButton!.OnClick.AddListener(SelectLawyer_OnClickContinue);
        m_SelectLawyerPanel.SwapLawyerButton!.OnClick.AddListener(SelectLawyer_OnClickSwapLawyers);
        foreach (Button button in m_TapToCutButtons)
            button.OnClick.AddListener(OnTapToCutClick);
    }

    // ---- showing ----

    protected override void OnShow(DisplayContext inContext)
    {
        SceneObject.SetActive(true);
        m_Animator!.Enabled = true;
        // Looked up on every show and may be null; the SetWorld helpers then do nothing and the
        // wizard runs without its backdrop.
        m_WorldComponent = GameCtrl.Title?.CreateView;
        if (m_WorldComponent != null)
            m_WorldComponent.CardClicked = SelectLawyer_OnClickCard;
    }

    protected override void OnHide(DisplayContext inContext)
    {
        m_Animator!.SetInteger(ANIM_PANEL_HASH, 0);
        // The hide made at initialization leaves the world view's animator alone; only later hides
        // reset the background and take the avatar and lawyers away.
        if (inContext == DisplayContext.Initialize || m_WorldComponent == null)
            return;
        Animator world = m_WorldComponent.Animator!;
        world.SetInteger(GameCreationWorldView.ANIM_BACKGROUND_HASH, 0);
        world.SetInteger(GameCreationWorldView.ANIM_AVATAR_POSITION_HASH, 0);
        world.SetBool(GameCreationWorldView.ANIM_AVATAR_HASH, false);
        world.SetBool(GameCreationWorldView.ANIM_LAWYER_HASH, false);
    }

    /// <summary>
    /// Returning to None makes the panel handlers ignore any click or name change that still
    /// arrives after the routines have been stopped.
    /// </summary>
    protected override void OnDisabled()
    {
        base.OnDisabled();
        StopModeHighlight();
        m_CreateCharacterGlassesFaderAnimation.Stop();
        m_CreateCharacterWheelchairAnimation.Stop();
        m_NameInputRoutine.Stop();
        m_StartRoutine.Stop();
        m_CurrentPanel = PanelType.None;
    }

    private Animator? WorldAnimator => m_WorldComponent?.Animator;

    private void SetWorld(int inHash, int inValue) => WorldAnimator?.SetInteger(inHash, inValue);

    private void SetWorld(int inHash, bool inValue) => WorldAnimator?.SetBool(inHash, inValue);

    // ---- the sequence ----

    /// <summary>Starts the wizard from the beginning with fresh parameters, a fresh random look and empty names.</summary>
    public void StartSequence()
    {
        // Comes first because OnShow finds the world view that EnterPanel writes to at the end of
        // this sequence.
        Show(false);
        GameCtrl.Title?.ClearAvatars();
        GameCtrl.Music?.Play(MusicCtrl.Song.GameCreation, MUSIC_FADE);
        m_Messenger.Broadcast(Overlay.MsgInput_ShowGameCreation);

        // Must go back to Invalid: with a mode left from an earlier run, clicking that same mode
        // would take neither branch of ChooseMode, and the highlight would stay hidden and
        // Continue disabled.
        m_Params.Mode = GameMode.Invalid;
        m_Params.Firm.AdditionalLawyers = null;
        m_Params.Firm.Partner = null;
        // Falls back to the default settings while no configuration is loaded.
        m_Params.Firm.Prestige = (DataCtrl.Config ?? GameSettings.Defaults).StartingPrestige;
        // A new object for each run, so edits never reach the player of an earlier game. Without
        // the avatar service it is still assigned, just not randomized.
        var player = new AvatarData();
        DataCtrl.Avatars?.GenerateRandomPlayer(player, false, false);
        m_Params.Firm.Player = player;
        m_PlayerFirstName = m_PlayerLastName = string.Empty;
        if (!m_PartListsBuilt)
            PopulatePartList();
        StartGameModePanel();
    }

    // ---- game mode ----

    // A panel comes in force: its sound, the screen's and the world's animator values; the preview
    // stands at its place from the creator on.
    private void EnterPanel(PanelType inPanel, int inAvatarPosition = 0)
    {
        m_CurrentPanel = inPanel;
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_OPEN);
        SetWorld(GameCreationWorldView.ANIM_BACKGROUND_HASH, (int)inPanel);
        m_Animator!.SetInteger(ANIM_PANEL_HASH, (int)inPanel);
        // Zero, the default, leaves the world's avatar values as they are, which is what the mode
        // panel wants; the name panel passes 2 and the partner panel 3.
        if (inAvatarPosition == 0)
            return;
        SetWorld(GameCreationWorldView.ANIM_AVATAR_HASH, true);
        SetWorld(GameCreationWorldView.ANIM_AVATAR_POSITION_HASH, inAvatarPosition);
    }

    public void StartGameModePanel()
    {
        EnterPanel(PanelType.GameMode);
        GameModePanel panel = m_GameModePanel;
        panel.ContinueButton!.Interactable = false;
        // Finishes a leftover highlight tween before the graphic is hidden, so it cannot go on
        // changing the colour or anchors under the new run.
        StopModeHighlight();
        panel.SelectedGraphic!.SceneObject.SetActive(false);
        panel.Description!.SetText(DESCRIPTION_NONE);

        // A mode whose content offers no partner cannot be played; with neither, nothing can.
        bool full = OffersPartner(GameMode.ORVEN);
        bool bor = OffersPartner(GameMode.BoR);
        panel.FullMode!.Interactable = full;
        panel.BorMode!.Interactable = bor;
        // Both mode buttons are already disabled here, so the player's only way on is the error
        // box and the return to the title.
        if (!full && !bor)
            this.ReplaceRoutine(ref m_StartRoutine, NoPartnersRoutine());
    }

    /// <summary>
    /// Answers by loading the mode's content and counting its starting lawyers. One is enough to
    /// play: a count of 1 logs the warning and still returns true, while 0 or a missing session
    /// returns false.
    /// </summary>
    private static bool OffersPartner(GameMode inMode)
    {
        SessionCtrl? session = GameCtrl.Session;
        if (session == null)
            return false;
        // StartGameModePanel asks about both modes in turn, so the last refresh is for BoR
        // whatever the player then picks; StartSelectLawyerPanel therefore refreshes again for the
        // chosen mode.
        session.RefreshDB(inMode);
        List<LawyerData> lawyers = ListPool<LawyerData>.Get();
        session.GetStartingLawyers(ref lawyers!);
        // Read before the list goes back to the pool, after which its content must not be relied
        // on.
        int count = lawyers.Count;
        ListPool<LawyerData>.Release(lawyers);
        if (count < 2)
            Log.Warning(LOG_PREFIX + "The content of " + inMode + " offers " + count + " starting partners; two are expected.");
        return count > 0;
    }

    private IEnumerator NoPartnersRoutine()
    {
        Log.Error(LOG_PREFIX + "No game mode offers a starting partner; back to the title.", this);
        var request = new GenericPopupView.Request
        {
            Title = NO_PARTNERS_TITLE,
            Content = NO_PARTNERS_CONTENT,
            YesButton = NO_PARTNERS_OKAY,
            Mode = GenericPopupView.Mode.Okay,
            IsError = true,
        };
        // Waits until the popup's routine is over, so the title returns only after the player has
        // answered.
        yield return GenericPopupView.Show(request);
        m_CurrentPanel = PanelType.None;
        Hide(false);
        m_Messenger.Broadcast(TitleView.MsgInput_Show);
    }

    public void GameMode_OnClickFullMode() => ChooseMode(GameMode.ORVEN, m_GameModePanel.FullSelectedMount!, DESCRIPTION_FULL);

    public void GameMode_OnClickBorMode() => ChooseMode(GameMode.BoR, m_GameModePanel.BorSelectedMount!, DESCRIPTION_BOR);

    /// <summary>
    /// Three cases. From no mode, the highlight is placed at the mount at once and fades in; from
    /// the other mode, it slides across; on the mode already chosen, nothing moves and only the
    /// same mode and text are set again.
    /// </summary>
    private void ChooseMode(GameMode inMode, Transform inMount, string inDescription)
    {
        if (m_CurrentPanel != PanelType.GameMode)
            return;
        GameModePanel panel = m_GameModePanel;
        Graphic highlight = panel.SelectedGraphic!;
        if (m_Params.Mode == GameMode.Invalid)
        {
            highlight.SceneObject.SetActive(true);
            PlaceAt((RectTransform)highlight.Transform, (RectTransform)inMount);
            panel.ContinueButton!.Interactable = true;
            // Made transparent first, so the fade covers the whole way from 0 to 1.
            highlight.Color = highlight.Color with { a = 0f };
            // Replaced before it ends, the fade jumps to full alpha.
            var settings = new TweenSettings(MODE_HIGHLIGHT_SECONDS) { OnCancel = TweenCancel.Complete };
            ReplaceModeHighlight(Tween.FloatTo(() => highlight.Color.a, 1f, a => highlight.Color = highlight.Color with { a = a }, settings));
        }
        else if (m_Params.Mode != inMode)
        {
            // The frame is drawn where its rect lies: its anchors slide from where they are to the mount's.
            var frame = (RectTransform)highlight.Transform;
            var mount = (RectTransform)inMount;
            // Taken before ReplaceModeHighlight, which makes an unfinished slide jump to its end.
            // If the player switches back while an anchor stands at 0.3, the new slide starts from
            // 0.3 and not from the mount the old one was heading for.
            Vector2 fromMin = frame.AnchorMin, fromMax = frame.AnchorMax, fromAt = frame.AnchoredPosition;
            var settings = new TweenSettings(MODE_HIGHLIGHT_SECONDS, Curve.CubeOut) { OnCancel = TweenCancel.Complete };
            ReplaceModeHighlight(Tween.Float(0f, 1f, p =>
            {
                frame.AnchorMin = Vector2.Lerp(fromMin, mount.AnchorMin, p);
                frame.AnchorMax = Vector2.Lerp(fromMax, mount.AnchorMax, p);
                frame.AnchoredPosition = Vector2.Lerp(fromAt, mount.AnchoredPosition, p);
            }, settings));
        }
        // Set after the branches, since both compare against the mode chosen before this click.
        m_Params.Mode = inMode;
        panel.Description!.SetText(inDescription);
    }

    /// <summary>
    /// Copies the same three values the slide interpolates. Size is not among them, and as anchors
    /// are relative to the parent, the frame and the mounts need a common parent area for the
    /// places to match.
    /// </summary>
    private static void PlaceAt(RectTransform ioFrame, RectTransform inMount)
    {
        ioFrame.AnchorMin = inMount.AnchorMin;
        ioFrame.AnchorMax = inMount.AnchorMax;
        ioFrame.AnchoredPosition = inMount.AnchoredPosition;
    }

    /// <summary>
    /// The old tween is stopped before the new one is stored; the other way round,
    /// StopModeHighlight would dispose the new tween while the old routine still counts as running.
    /// </summary>
    private void ReplaceModeHighlight(Tween inTween)
    {
        StopModeHighlight();
        m_GameModeSelectedGraphicTween = inTween;
        this.ReplaceRoutine(ref m_GameModeSelectedGraphicAnimation, inTween);
    }

    // A tween stopped before its end applies what its cancel setting says.
    private void StopModeHighlight()
    {
        // Checked and disposed before the routine is stopped, because IsRunning is what tells an
        // unfinished tween from one that has already ended.
        if (m_GameModeSelectedGraphicAnimation.IsRunning)
            m_GameModeSelectedGraphicTween?.Dispose();
        m_GameModeSelectedGraphicAnimation.Stop();
        m_GameModeSelectedGraphicTween = null;
    }

    public void GameMode_OnClickContinue()
    {
        if (m_CurrentPanel != PanelType.GameMode)
            return;
        StartCreateCharacterPanel();
    }

    // ---- names ----

    public void StartInputNamePanel()
    {
        EnterPanel(PanelType.InputName, 2);

        InputNamePanel panel = m_InputNamePanel;
        m_PlayerFirstName = m_PlayerLastName = string.Empty;
        panel.FirstNameField!.Text = string.Empty;
        panel.LastNameField!.Text = string.Empty;
        panel.ContinueButton!.Interactable = false;
        panel.FirstNameField.OnValidateInput = CapitalizeFirstLetter;
        panel.LastNameField.OnValidateInput = CapitalizeFirstLetter;
        // Added after the fields are emptied, so the clearing reaches no listener of this panel.
        // EndInputNamePanel must take both away again, or a later start would add them a second
        // time.
        panel.FirstNameField.OnValueChanged.AddListener(InputName_OnFirstNameChanged);
        panel.LastNameField.OnValueChanged.AddListener(InputName_OnLastNameChanged);
        this.ReplaceRoutine(ref m_NameInputRoutine, EveryFrame(UpdateInputNameInput));
    }

    /// <summary>
    /// Never ends by itself and runs until its routine is stopped. It waits a frame before the
    /// first step, so the Return press that opened a panel is not handled again by that panel.
    /// </summary>
    private static IEnumerator EveryFrame(Action inStep)
    {
        while (true)
        {
            yield return null;
            inStep();
        }
    }

    public void InputName_OnFirstNameChanged(string inValue) => OnNameChanged(PanelType.InputName, true, inValue);

    public void InputName_OnLastNameChanged(string inValue) => OnNameChanged(PanelType.InputName, false, inValue);

    // A field's change notice: stored as typed, then the panel's rule and buttons; only on the panel in force.
    private void OnNameChanged(PanelType inPanel, bool inbFirst, string inValue)
    {
        if (m_CurrentPanel != inPanel)
            return;
        if (inbFirst)
            m_PlayerFirstName = inValue;
        else
            m_PlayerLastName = inValue;
        if (inPanel == PanelType.InputName)
            UpdateInputNameButtons();
        else
            UpdateSelectLawyerPanel();
    }

    /// <summary>
    /// Returns early when called from within a correction; the outer call sets the button once both
    /// names are final.
    /// </summary>
    public void UpdateInputNameButtons()
    {
        InputNamePanel panel = m_InputNamePanel;
        if (!CorrectNames(panel.FirstNameField!, panel.LastNameField!))
            return;
        panel.ContinueButton!.Interactable = NamesComplete;
    }

    /// <summary>
    /// A length check is enough because CorrectNames has run before: a name of only spaces has been
    /// trimmed to empty by then.
    /// </summary>
    private bool NamesComplete => m_PlayerFirstName.Length > 0 && m_PlayerLastName.Length > 0;

    // The capitalising rule on both names, written back into the fields; false while already at it.
    private bool CorrectNames(InputField inFirst, InputField inLast)
    {
        // Typing "anna" makes Corrected write "Anna" to the field; the notice from that write
        // stores "Anna" and arrives here again, where it is turned away instead of recursing.
        if (m_ManuallyUpdatingNames)
            return false;
        m_ManuallyUpdatingNames = true;
        // The flag is cleared even if a listener throws; left set, it would block every later
        // correction and button update.
        try
        {
            m_PlayerFirstName = Corrected(m_PlayerFirstName, inFirst);
            m_PlayerLastName = Corrected(m_PlayerLastName, inLast);
        }
        finally
        {
            m_ManuallyUpdatingNames = false;
        }
        return true;
    }

    /// <summary>
    /// Writes to the field only when the rule changed something, which spares needless notices. "
    /// anna " becomes "Anna", while "anna " becomes "Anna " because only a leading space leads to
    /// trimming.
    /// </summary>
    private static string Corrected(string inName, InputField inField)
    {
        string name = CapitalizeName(inName);
        if (!string.Equals(name, inName, StringComparison.Ordinal))
            inField.Text = name;
        return name;
    }

    /// <summary>
    /// The true lets Return in the last name field press Continue; the partner panel passes false,
    /// so there Return only ends the editing.
    /// </summary>
    public void UpdateInputNameInput() => NameKeys(m_InputNamePanel.FirstNameField!, m_InputNamePanel.LastNameField!, true);

    // Tab moves the keyboard from one name field to the other (Return is then not looked at);
    // Return moves it from the first to the last, and on the last (the field that had the keyboard
    // when the key went down, though its edit has just ended) deselects, pressing Continue if asked.
    private void NameKeys(InputField inFirst, InputField inLast, bool inbReturnContinues)
    {
        if (Keyboard.GetKeyDown(KeyCode.Tab))
        {
            if (inFirst.IsFocused)
                Select(inLast);
            else if (inLast.IsFocused)
                Select(inFirst);
            return;
        }
        if (!Keyboard.GetKeyDown(KeyCode.Return))
            return;
        if (inFirst.IsFocused || inFirst.SubmittedThisFrame)
            Select(inLast);
        else if (inLast.IsFocused || inLast.SubmittedThisFrame)
        {
            // Done before the click, because Continue opens the partner panel and its fields
            // should start without the keyboard.
            ClearSelection();
            if (inbReturnContinues)
                m_InputNamePanel.ContinueButton!.Click();
        }
    }

    private static void Select(InputField inField)
    {
        EventSystem.Current?.SetSelectedGameObject(inField.SceneObject);
        inField.Focus();
    }

    /// <summary>
    /// Blurs the fields of both name panels, so NameKeys can use it without knowing which panel it
    /// serves.
    /// </summary>
    private void ClearSelection()
    {
        EventSystem.Current?.SetSelectedGameObject(null);
        m_InputNamePanel.FirstNameField!.Blur();
        m_InputNamePanel.LastNameField!.Blur();
        m_SelectLawyerPanel.FirstNameField!.Blur();
        m_SelectLawyerPanel.LastNameField!.Blur();
    }

    public void InputName_OnClickContinue()
    {
        if (m_CurrentPanel != PanelType.InputName)
            return;
        // Must come before the start: both panels use m_NameInputRoutine, and ending afterwards
        // would stop the partner panel's new key polling.
        EndInputNamePanel();
        StartSelectLawyerPanel();
    }

    /// <summary>
    /// Detaches only the listeners and the key routine; the names stay in their strings, from which
    /// the partner panel fills its own fields.
    /// </summary>
    public void EndInputNamePanel()
    {
        m_InputNamePanel.FirstNameField!.OnValueChanged.RemoveListener(InputName_OnFirstNameChanged);
        m_InputNamePanel.LastNameField!.OnValueChanged.RemoveListener(InputName_OnLastNameChanged);
        m_NameInputRoutine.Stop();
    }

    // ---- partner ----

    public void StartSelectLawyerPanel()
    {
        EnterPanel(PanelType.SelectLawyer, 3);
        SetWorld(GameCreationWorldView.ANIM_LAWYER_HASH, true);

        SessionCtrl session = GameCtrl.Session!;
        session.RefreshDB(m_Params.Mode);
        List<LawyerData> lawyers = ListPool<LawyerData>.Get();
        // The finally returns the pooled list even when fetching or shuffling throws; the two
        // candidates are copied out before that.
        try
        {
            session.GetStartingLawyers(ref lawyers!);
            // Shuffling and taking the first two gives a random pair: with five starting lawyers,
            // any two of them may be offered, in either order.
            SharedRandom.Shuffle(lawyers);
            m_SelectableLawyers[0] = lawyers.Count > 0 ? lawyers[0] : null;
            m_SelectableLawyers[1] = lawyers.Count > 1 ? lawyers[1] : null;
        }
        finally
        {
            ListPool<LawyerData>.Release(lawyers);
        }
        m_WorldComponent?.PopulateLawyers(m_SelectableLawyers[0], m_SelectableLawyers[1]);
        // Shows the first candidate, matching the index 0 set just below.
        SetWorld(GameCreationWorldView.ANIM_LAWYER_CAROUSEL_HASH, 1);
        m_Params.Firm.Partner = m_SelectableLawyers[0];
        m_PartnerIndex = 0;

        SelectLawyerPanel panel = m_SelectLawyerPanel;
        // One candidate is offered alone.
        panel.SwapLawyerButton!.Interactable = m_SelectableLawyers[1] is not null;
        panel.FirstNameField!.Text = m_PlayerFirstName;
        panel.LastNameField!.Text = m_PlayerLastName;
        panel.FirstNameField.OnValidateInput = CapitalizeFirstLetter;
        panel.LastNameField.OnValidateInput = CapitalizeFirstLetter;
        // Added after the fields have been filled, so setting the text raises no notice here; the
        // direct UpdateSelectLawyerPanel call then sets the labels and Continue for the first
        // time.
        panel.FirstNameField.OnValueChanged.AddListener(SelectLawyer_OnFirstNameChanged);
        panel.LastNameField.OnValueChanged.AddListener(SelectLawyer_OnLastNameChanged);
        UpdateSelectLawyerPanel();
        this.ReplaceRoutine(ref m_NameInputRoutine, EveryFrame(UpdateSelectLawyerInput));
    }

    /// <summary>
    /// Runs after each name change and each swap. With the first name "Anna" and the last name
    /// empty, the no-name display replaces the last-name label and Continue stays disabled.
    /// </summary>
    public void UpdateSelectLawyerPanel()
    {
        SelectLawyerPanel panel = m_SelectLawyerPanel;
        if (!CorrectNames(panel.FirstNameField!, panel.LastNameField!))
            return;
        panel.PartnerLastNameText!.SetLiteralText(m_Params.Firm.Partner?.Avatar.LastName);
        bool named = m_PlayerLastName.Length > 0;
        panel.PlayerLastNameText!.SceneObject.SetActive(named);
        panel.PlayerNoNameDisplay!.SetActive(!named);
        if (named)
            panel.PlayerLastNameText.SetLiteralText(m_PlayerLastName);
        // Names can be edited again here, so both are checked once more; a missing partner also
        // blocks Continue.
        panel.ContinueButton!.Interactable = NamesComplete && m_Params.Firm.Partner is not null;
    }

    public void SelectLawyer_OnFirstNameChanged(string inValue) => OnNameChanged(PanelType.SelectLawyer, true, inValue);

    public void SelectLawyer_OnLastNameChanged(string inValue) => OnNameChanged(PanelType.SelectLawyer, false, inValue);

    public void UpdateSelectLawyerInput() => NameKeys(m_SelectLawyerPanel.FirstNameField!, m_SelectLawyerPanel.LastNameField!, false);

    public void SelectLawyer_OnClickEditName()
    {
        if (m_CurrentPanel != PanelType.SelectLawyer)
            return;
        Select(m_SelectLawyerPanel.FirstNameField!);
    }

    public void SelectLawyer_OnClickSwapLawyers()
    {
        if (m_CurrentPanel != PanelType.SelectLawyer || m_SelectableLawyers[1] is null)
            return;
        // Flips between 0 and 1. The guard above needs only the second slot, as the slots are
        // filled from the front and the first is then filled too.
        m_PartnerIndex = 1 - m_PartnerIndex;
        m_Params.Firm.Partner = m_SelectableLawyers[m_PartnerIndex];
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_CREATION_SWITCH_PARTNERS);
        SetWorld(GameCreationWorldView.ANIM_LAWYER_CAROUSEL_HASH, m_PartnerIndex + 1);
        UpdateSelectLawyerPanel();
    }

    /// <summary>A click on a candidate's card makes that candidate the partner, as the swap would.</summary>
    public void SelectLawyer_OnClickCard(int inIndex)
    {
        // The range is tested before the array is read. With two slots, a valid index other than
        // the current one is the swap's target: with partner 0, card 1 swaps, while cards 0 and 2
        // do nothing.
        if (m_CurrentPanel != PanelType.SelectLawyer || inIndex == m_PartnerIndex || inIndex is < 0 or > 1 || m_SelectableLawyers[inIndex] is null)
            return;
        SelectLawyer_OnClickSwapLawyers();
    }

    public void SelectLawyer_OnClickContinue()
    {
        if (m_CurrentPanel != PanelType.SelectLawyer)
            return;
        // Drops the panel to None first, so a second click on Continue is ignored and one game is
        // started.
        EndSelectLawyerPanel();
        AvatarData player = m_Params.Firm.Player!;
        // Passed by reference, so the look may come back in another object; that is why the local
        // is written to the firm again after the name is set and the parts are resolved.
        m_PlayerAvatarConstructor.Apply(ref player);
        player.SetName(m_PlayerFirstName, m_PlayerLastName);
        player.Resolve(DataCtrl.DB);
        m_Params.Firm.Player = player;
        FlowCtrl flow = GameCtrl.Flow!;
        // Run by the flow and held in its own routine field, since this view has just been hidden
        // and its OnDisabled stops only the view's own routines.
        flow.ReplaceRoutine(ref flow.m_RunGameRoutine, flow.NewGame(m_Params));
    }

    public void EndSelectLawyerPanel()
    {
        // Set before Hide, so no partner handler acts while the screen is closing.
        m_CurrentPanel = PanelType.None;
        m_SelectLawyerPanel.FirstNameField!.OnValueChanged.RemoveListener(SelectLawyer_OnFirstNameChanged);
        m_SelectLawyerPanel.LastNameField!.OnValueChanged.RemoveListener(SelectLawyer_OnLastNameChanged);
        m_NameInputRoutine.Stop();
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_CLOSE);
        Hide(false);
    }

    // ---- tap to cut ----

    public void ShowTapToCut()
    {
        // Works apart from the wizard: it touches neither the current panel nor the parameters,
        // only its own animator flag.
        m_Animator!.SetBool(ANIM_TAP_TO_CUT_HASH, true);
        AudioEngine.PostEvent(AudioResource.EVENTS.INTRO_RIBBON_DROP);
    }

    public void OnTapToCutClick() => m_Messenger.Broadcast(MsgOutput_TapToCutComplete);

    public void OnTapToCutComplete()
    {
        m_Animator!.SetBool(ANIM_TAP_TO_CUT_HASH, false);
        AudioEngine.PostEvent(AudioResource.EVENTS.INTRO_SCISSORS);
    }
}
