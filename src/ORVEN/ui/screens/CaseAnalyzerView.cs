/*
 * Lets the player test a client's case against two questions at the cost of a limited daily use.
 * Messages set the state: a day start refills the uses, and the intake dialog supplies and drops
 * the client. Pulling the tab starts a routine that waits for the panel animation and then picks a
 * page from the client's record and the uses left. Each page is a coroutine that clears the
 * previous section, sets the animator's section, fills its texts and hands its actions to the
 * shared buttons, whose clicks start the next routine. These sequences share one routine slot, so
 * starting one replaces the one before, and the pages share one string bank for their macros.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Text;
using ORVEN.UI.Framework;
using ORVEN.World.Avatar;
using Stage;
using Stage.Animation;
using Stage.Routines;
using Stage.UI;
using Stage.Util;

namespace ORVEN.UI.Screens;

/// <summary>
/// The case analyzer, a pull-out panel beside the intake dialog: two questions of two answers
/// each; a scan spends one of the day's uses and shows the rights that protect the client (with a
/// shortcut into the rights review), a no-right page, or a failed page with another try. A client
/// who passed keeps the result on its record and sees it again without spending a use.
///
/// Hooks: the creation hook is the base one (the initial hide deactivates the panel's group);
/// before its first frame it takes its messenger, registers its three handlers and binds its
/// buttons; the disable hook drops the running sequence and puts the panel back in, taking input.
/// </summary>
public partial class CaseAnalyzerView : View
{
    /// <summary>The panel was pulled out.</summary>
    public static readonly MsgType MsgOutput_OnExpand = MsgType.Declare("CaseAnalyzerView::OnExpand");

    /// <summary>The panel was pushed back.</summary>
    public static readonly MsgType MsgOutput_OnRetract = MsgType.Declare("CaseAnalyzerView::OnRetract");

    private const string LOG_PREFIX = "[CaseAnalyzerView] ";
    public const string LOG_NO_CLIENT = LOG_PREFIX + "The intake dialog opened without a client or case; the analyzer stays hidden.";

    /// <summary>"Section" values.</summary>
    public const int SECTION_NONE = 0;
    /// <summary>
    /// Each page has a non-zero value; ClearSection goes back to SECTION_NONE between two pages so
    /// that the old one can animate out.
    /// </summary>
    public const int SECTION_QUESTIONS = 1;
    public const int SECTION_RECOMMENDATION = 2;
    public const int SECTION_NO_RIGHT = 3;
    /// <summary>
    /// Serves two pages: ShowFailed and ShowOutOfUses both set it, and differ in the texts and
    /// buttons they fill.
    /// </summary>
    public const int SECTION_FAILED = 4;

    /// <summary>
    /// Seconds. Scan waits USE_WAIT between the "Use" trigger and the drop of the counter, then
    /// CONSUME_WAIT before the "Scan" trigger, so the scan animation is asked for about 0.25 + 0.15
    /// = 0.4 seconds after the click.
    /// </summary>
    public const float USE_WAIT = 0.25f;
    public const float CONSUME_WAIT = 0.15f;
    /// <summary>
    /// Seconds, for both the fade-in of a first selection and the slide to the other answer.
    /// </summary>
    public const float SELECTION_TIME = 0.25f;

    /// <summary>
    /// Animator layer indices whose current state the coroutines poll; they have to match the layer
    /// order of the panel's animator, or the waits look at the wrong layer.
    /// </summary>
    public const int LAYER_BASE = 1;
    public const int LAYER_SECTION = 2;
    public const int LAYER_LOADING = 3;

    /// <summary>
    /// Parameter hashes: "Section" is set as an integer, "Use" and "Scan" are fired as triggers.
    /// </summary>
    public static readonly int ANIM_SECTION = Animator.StringToHash("Section");
    public static readonly int ANIM_USE = Animator.StringToHash("Use");
    public static readonly int ANIM_SCAN = Animator.StringToHash("Scan");
    /// <summary>
    /// State hashes, compared with ShortNameHash, so they are made from the bare state name.
    /// Opening and ClearSection loop until their state is reached: renaming a state in the animator
    /// without changing it here would leave them waiting.
    /// </summary>
    public static readonly int STATE_BASE_ON = Animator.StringToHash("CaseAnalyzer_Base_on");
    public static readonly int STATE_SECTION_OFF = Animator.StringToHash("Section_All_off");
    public static readonly int STATE_LOADING_ON = Animator.StringToHash("Loading_on");

    // Texts of the panel.
    public const string TAB_OPEN = "#1468923724";
    public const string TAB_CLOSED = "#740522184";
    public const string USES_TEXT = "#1587952512";
    public const string SCAN_TEXT = "#-430464508";
    public const string SCANNING_TEXT = "#896316107";
    public const string CLOSE_BLUE_TEXT = "#445982487";
    public const string TRY_AGAIN_TEXT = "#163255931";
    public const string CLOSE_RED_TEXT = "#-107679165";
    public const string RECOMMENDATION_TEXT = "#-65352229";
    public const string NO_RIGHT_HEADER = "#-1355245450";
    public const string NO_RIGHT_TEXT = "#1217000112";
    public const string FAILED_HEADER = "#1864010709";
    public const string FAILED_TEXT = "#2108433435";
    public const string OUT_OF_USES_HEADER = "#-697524405";
    public const string OUT_OF_USES_TEXT = "#2056159203";

    /// <summary>The pull tab.</summary>
    public sealed class TabGroup
    {
        public LocalizedText? Text;
        public Button? Button;
        public Transform? Arrow;

        public void SetOpen(bool inbOpen)
        {
            if (Text != null)
                Text.SetText(inbOpen ? TAB_OPEN : TAB_CLOSED);
            // The arrow is turned half a circle (pi radians) about Z while open and goes back to
            // no rotation when closed.
            if (Arrow != null)
                Arrow.LocalRotation = inbOpen ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) : Quaternion.Identity;
        }
    }

    /// <summary>Shows the uses left as a text and a row of dots; redraws only on a change.</summary>
    public sealed class UseCounter
    {
        public LocalizedText[] Texts = [];
        public Image[] Dots = [];
        public Color DotColorOn = Color.White;
        public Color DotColorOff = Color.White;
        /// <summary>
        /// -1 differs from a count of zero, so a first call with 0 of 0 still draws.
        /// </summary>
        internal int m_LastKnownUses = -1;
        internal int m_LastKnownMax = -1;

        /// <summary>How many times the counter redrew.</summary>
        internal int Redraws { get; private set; }

        /// <summary>
        /// Compares both numbers with the last ones drawn and returns early when neither changed.
        /// Otherwise it updates the bank first, because the texts below resolve their macros from
        /// it.
        /// </summary>
        public void SetUses(IStringBank inBank, int inCurrent, int inMax)
        {
            if (inCurrent == m_LastKnownUses && inMax == m_LastKnownMax)
                return;
            if (inCurrent != m_LastKnownUses)
            {
                m_LastKnownUses = inCurrent;
                inBank.Set(DynamicMacros.ANALYZER_USES, inCurrent.ToString(CultureInfo.InvariantCulture));
            }
            if (inMax != m_LastKnownMax)
            {
                m_LastKnownMax = inMax;
                inBank.Set(DynamicMacros.ANALYZER_USES_MAX, inMax.ToString(CultureInfo.InvariantCulture));
            }
            Redraws++;
            foreach (LocalizedText text in Texts)
                if (text != null)
                    text.SetText(inBank, USES_TEXT, true);
            for (int i = 0; i < Dots.Length; i++)
            {
                Image dot = Dots[i];
                if (dot == null)
                    continue;
                // The maximum decides which dots exist, the current count which are lit: with 2
                // uses left of 3 and five dots, dots 0 to 2 are active, 0 and 1 have the on
                // colour, 2 the off colour, and 3 and 4 are hidden.
                dot.SceneObject.SetActive(i < inMax);
                dot.Color = i < inCurrent ? DotColorOn : DotColorOff;
            }
        }
    }

    /// <summary>One answer of a question.</summary>
    public sealed class AnswerButton
    {
        public LocalizedText? Text;
        public Button? Button;
        public RectTransform? HighlightReference;

        /// <summary>
        /// Zero without a reference, so callers need no null check of their own.
        /// </summary>
        public Vector2 HighlightSize => HighlightReference != null ? HighlightReference.Size : Vector2.Zero;
    }

    /// <summary>One question, its two answers and the highlight of the selected one.</summary>
    public sealed class QuestionGroup
    {
        public LocalizedText? Question;
        public AnswerButton Answer1 = new();
        public AnswerButton Answer2 = new();
        public CanvasGroup? AnswerHighlight;
        /// <summary>
        /// Set by Bind to the view's UpdateScanButton; TrySelect raises it, ResetSelection does
        /// not.
        /// </summary>
        public Action? OnSelectionUpdated;
        /// <summary>
        /// The view that runs the highlight's routine. Until Bind has set it, TrySelect ignores
        /// clicks.
        /// </summary>
        internal CaseAnalyzerView? m_Parent;
        internal Routine m_SelectionAnimation;
        /// <summary>
        /// The position chosen, 0 or 1, or -1 for none. It says nothing about being correct: that
        /// depends on the client's reverse flag, see IsRight.
        /// </summary>
        internal int m_SelectedAnswer = -1;

        public int SelectedAnswer => m_SelectedAnswer;

        /// <summary>
        /// 0 gives the first answer; any other index gives the second.
        /// </summary>
        public AnswerButton Answer(int inIndex) => inIndex == 0 ? Answer1 : Answer2;

        /// <summary>
        /// Places the correct answer first, or second when inbReverse is set. IsRight has to be
        /// given the same flag later, or it would judge the wrong position. A missing question
        /// passes null texts on instead of failing.
        /// </summary>
        public void Populate(IStringBank inBank, QuestionData? inQuestion, bool inbReverse)
        {
            if (Question != null)
                Question.SetText(inBank, inQuestion?.Question, true);
            string? correct = inQuestion?.Correct, incorrect = inQuestion?.Incorrect;
            if (Answer1.Text != null)
                Answer1.Text.SetText(inBank, inbReverse ? incorrect : correct, true);
            if (Answer2.Text != null)
                Answer2.Text.SetText(inBank, inbReverse ? correct : incorrect, true);
            // A selection left from an earlier client or try would count as an answer to the new
            // question.
            ResetSelection();
        }

        public void ResetSelection()
        {
            // The tween is stopped before the highlight is hidden, so that it does not go on
            // writing to it. No callback is raised here, so a caller that depends on the scan
            // button's state has to update it itself, as ShowQuestions does.
            m_SelectionAnimation.Stop();
            if (AnswerHighlight != null)
                AnswerHighlight.SceneObject.SetActive(false);
            m_SelectedAnswer = -1;
        }

        public void TrySelect(int inIndex)
        {
            // A second click on the chosen answer changes nothing: there is no deselecting by
            // click. The parent is needed to run the animation and the highlight to show it.
            if (inIndex == m_SelectedAnswer || m_Parent == null || AnswerHighlight == null)
                return;
            AnswerButton answer = Answer(inIndex);
            RectTransform highlight = AnswerHighlight.SceneObject.RectTransform!;
            // The highlight is drawn where its rect lies: it takes the reference's anchors and offset.
            RectTransform? target = answer.HighlightReference;
            IEnumerator animation;
            // Nothing selected yet: the highlight is put straight onto the answer and faded in. In
            // the other branch it is already visible and slides across from the old answer.
            if (m_SelectedAnswer < 0)
            {
                AnswerHighlight.SceneObject.SetActive(true);
                if (target != null)
                {
                    highlight.AnchorMin = target.AnchorMin;
                    highlight.AnchorMax = target.AnchorMax;
                    highlight.AnchoredPosition = target.AnchoredPosition;
                }
                highlight.SizeDelta = answer.HighlightSize;
                AnswerHighlight.Alpha = 0f;
                CanvasGroup group = AnswerHighlight;
                animation = Tween.Float(0f, 1f, a => group.Alpha = a, new TweenSettings(SELECTION_TIME).CompleteOnCancel());
            }
            else
            {
                // Start values are copied before the tween is made, because its callback
                // overwrites these same fields; reading them live would move the start of each
                // Lerp.
                Vector2 fromSize = highlight.SizeDelta, toSize = answer.HighlightSize;
                Vector2 fromMin = highlight.AnchorMin, fromMax = highlight.AnchorMax, fromAt = highlight.AnchoredPosition;
                // Without a reference the end equals the start, so anchors and offset stay put.
                Vector2 toMin = target != null ? target.AnchorMin : fromMin, toMax = target != null ? target.AnchorMax : fromMax;
                Vector2 toAt = target != null ? target.AnchoredPosition : fromAt;
                var settings = new TweenSettings(SELECTION_TIME, Curve.CubeOut).CompleteOnCancel();
                animation = Tween.Percent(p =>
                {
                    highlight.AnchorMin = Vector2.Lerp(fromMin, toMin, p);
                    highlight.AnchorMax = Vector2.Lerp(fromMax, toMax, p);
                    highlight.AnchoredPosition = Vector2.Lerp(fromAt, toAt, p);
                    highlight.SizeDelta = Vector2.Lerp(fromSize, toSize, p);
                }, settings);
            }
            // Stored before the callback runs, since UpdateScanButton reads SelectedAnswer. The
            // choice therefore counts at once, without waiting for the animation.
            m_SelectedAnswer = inIndex;
            m_Parent.ReplaceRoutine(ref m_SelectionAnimation, animation);
            OnSelectionUpdated?.Invoke();
        }
    }

    public sealed class QuestionPage
    {
        public QuestionGroup Question1 = new();
        public QuestionGroup Question2 = new();
    }

    /// <summary>One recommended amendment.</summary>
    public sealed class AmendmentRecommendation
    {
        public SceneObject? Group;
        public RichText? AmendmentNumber;
        public Image[] PrimaryColors = [];
        public Button? AmendmentButton;
        public Button? FullButton;
        public LocalizedText? AmendmentTitle;
        /// <summary>
        /// Set by Show and cleared by Hide; OnClick reads it at the time of the click, so a slot
        /// can be refilled without binding its buttons again.
        /// </summary>
        internal string? m_AmendmentID;

        public string? AmendmentID => m_AmendmentID;

        public void Show(AmendmentData inAmendment)
        {
            if (Group != null)
                Group.SetActive(true);
            if (AmendmentNumber != null)
                AmendmentNumber.Text = inAmendment.Number.ToString(CultureInfo.InvariantCulture);
            foreach (Image image in PrimaryColors)
                if (image != null)
                    image.Color = inAmendment.Color;
            if (AmendmentTitle != null)
                AmendmentTitle.SetText(inAmendment.Title, true);
            m_AmendmentID = inAmendment.ID;
        }

        public void Hide()
        {
            if (Group != null)
                Group.SetActive(false);
            m_AmendmentID = null;
        }

        public void OnClick()
        {
            // A hidden slot has no ID, so a click that still reaches it opens nothing.
            if (!string.IsNullOrEmpty(m_AmendmentID))
                RightsReviewView.Open(m_AmendmentID);
        }
    }

    public sealed class RecommendationPage
    {
        public LocalizedText? Text;
        /// <summary>
        /// The length of this row caps how many amendments can be shown; see
        /// PopulateRecommendation.
        /// </summary>
        public AmendmentRecommendation[] Amendments = [];
    }

    /// <summary>A page of a header and a text (failed, no right, out of uses).</summary>
    public sealed class TextPage
    {
        public LocalizedText? Header;
        public LocalizedText? Text;

        public void Populate(IStringBank inBank, string inHeader, string inText)
        {
            if (Header != null)
                Header.SetText(inBank, inHeader, true);
            if (Text != null)
                Text.SetText(inBank, inText, true);
        }
    }

    /// <summary>One of the two action buttons: a caption and an action, or hidden.</summary>
    public sealed class ButtonData
    {
        public Button? Button;
        public LocalizedText? Text;
        /// <summary>
        /// The button's listener is bound once to OnClick, and pages swap this action instead of
        /// adding and removing listeners.
        /// </summary>
        internal Action? m_Callback;

        public bool IsActive => Button != null && Button.SceneObject.ActiveSelf;

        /// <summary>
        /// Leaves the button's interactable state alone: the question page follows with
        /// UpdateScanButton, the other users of the blue button go through ActivateBlue.
        /// </summary>
        public void Activate(string inCaption, Action inCallback)
        {
            if (Text != null)
                Text.SetText(inCaption);
            if (Button != null)
                Button.SceneObject.SetActive(true);
            m_Callback = inCallback;
        }

        public void Deactivate()
        {
            if (Button != null)
                Button.SceneObject.SetActive(false);
            // With the action dropped, a late click cannot run the action of a page that has gone.
            m_Callback = null;
        }

        public void OnClick() => m_Callback?.Invoke();
    }

    internal Animator? m_Animator;
    internal CanvasGroup? m_Group;
    internal TabGroup m_PullTab = new();
    internal UseCounter m_UseCounter = new();
    internal QuestionPage m_QuestionPage = new();
    internal RecommendationPage m_RecommendationPage = new();
    internal TextPage m_FailedPage = new();
    internal TextPage m_NoRightPage = new();
    internal TextPage m_OutOfUsesPage = new();
    internal ButtonData m_BlueButton = new();
    internal ButtonData m_RedButton = new();

    private Messenger m_Messenger;
    /// <summary>
    /// Made in OnFirstFrame. It carries the macros for the uses, the client's gender and the rights
    /// group, so a value has to be set in it before a text that uses it is shown.
    /// </summary>
    private IStringBank m_StringBank = null!;
    /// <summary>
    /// Refilled by OnDayStart and lowered by one in Scan, shortly after the scan starts.
    /// </summary>
    private int m_UsesRemaining;
    private int m_MaxUses;
    private bool m_Expanded;
    /// <summary>
    /// The single slot for Opening, Scan and the page started by TryAgain. ReplaceRoutine on it
    /// keeps two sequences from driving the section and buttons at the same time.
    /// </summary>
    private Routine m_CurrentRoutine;
    /// <summary>
    /// Set when the dialog opens with a usable case and dropped when it hides; the page coroutines
    /// check it for null because they run over several frames.
    /// </summary>
    private ClientState? m_Client;

    // Made once: the pages' actions are handed to the buttons on every change of page.
    private Action? m_Close;
    private Action? m_Scan;
    private Action? m_TryAgain;

    /// <summary>Scans left today, and the day's allowance.</summary>
    public int UsesRemaining => m_UsesRemaining;
    public int MaxUses => m_MaxUses;

    /// <summary>Whether the panel is pulled out.</summary>
    public bool IsExpanded => m_Expanded;

    /// <summary>The client of the open intake dialog, or none.</summary>
    public ClientState? Client => m_Client;

    /// <summary>The value of "Section" now.</summary>
    public int Section => m_Animator != null ? m_Animator.GetInteger(ANIM_SECTION) : 0;

    /// <summary>Whether the panel's group takes input.</summary>
    public bool IsInteractable => m_Group != null && m_Group.Interactable;

    /// <summary>Whether a sequence of the panel runs (an opening, a change of page, a scan).</summary>
    public bool IsBusy => m_CurrentRoutine.IsRunning;

    internal TabGroup PullTab => m_PullTab;
    internal UseCounter Counter => m_UseCounter;
    internal QuestionPage Questions => m_QuestionPage;
    internal RecommendationPage Recommendation => m_RecommendationPage;
    internal TextPage FailedPage => m_FailedPage;
    internal TextPage NoRightPage => m_NoRightPage;
    internal TextPage OutOfUsesPage => m_OutOfUsesPage;
    internal ButtonData BlueButton => m_BlueButton;
    internal ButtonData RedButton => m_RedButton;

    protected override void OnFirstFrame()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register<ClientLawyerView.Request>(ClientLawyerView.MsgOutput_OnOpened, OnDialogOpened)
            .Register(ClientLawyerView.MsgOutput_OnHidden, OnDialogHidden)
            .Register(DayCtrl.MsgOutput_OnDayStart, OnDayStart);

        m_Close = TogglePullTab;
        m_Scan = StartScan;
        m_TryAgain = TryAgain;
        if (m_PullTab.Button != null)
            m_PullTab.Button.OnClick.AddListener(TogglePullTab);
        Bind(m_QuestionPage.Question1);
        Bind(m_QuestionPage.Question2);
        // One listener per button for the life of the view: slots are refilled later, but their
        // OnClick looks up the current amendment.
        foreach (AmendmentRecommendation slot in m_RecommendationPage.Amendments)
        {
            if (slot.AmendmentButton != null)
                slot.AmendmentButton.OnClick.AddListener(slot.OnClick);
            if (slot.FullButton != null)
                slot.FullButton.OnClick.AddListener(slot.OnClick);
        }
        if (m_BlueButton.Button != null)
            m_BlueButton.Button.OnClick.AddListener(m_BlueButton.OnClick);
        if (m_RedButton.Button != null)
            m_RedButton.Button.OnClick.AddListener(m_RedButton.OnClick);
        m_PullTab.SetOpen(false);
        m_StringBank = StringMacros.CreateBank();
    }

    private void Bind(QuestionGroup inQuestion)
    {
        // Both are needed before a click can count: TrySelect runs its animation on the parent,
        // and the callback keeps the scan button in step with the two selections.
        inQuestion.m_Parent = this;
        inQuestion.OnSelectionUpdated = UpdateScanButton;
        if (inQuestion.Answer1.Button != null)
            inQuestion.Answer1.Button.OnClick.AddListener(() => inQuestion.TrySelect(0));
        if (inQuestion.Answer2.Button != null)
            inQuestion.Answer2.Button.OnClick.AddListener(() => inQuestion.TrySelect(1));
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        m_Expanded = false;
        // Stopped before the state below is reset, so that no sequence can go on to set a section
        // or activate a button afterwards. Unlike a retract by the tab, this broadcasts no message
        // and plays no sound.
        m_CurrentRoutine.Stop();
        // While the application quits there is nothing to give input back to.
        if (!Messenger.IsInitialized())
            return;
        // A sequence stopped here would never give the group its input back: the panel is put
        // back in as a retract leaves it.
        if (m_Group != null)
            m_Group.Interactable = true;
        if (m_Animator != null)
        {
            m_Animator.SetInteger(ANIM_SECTION, SECTION_NONE);
            m_Animator.SetBool(ANIM_ON, false);
        }
        m_BlueButton.Deactivate();
        m_RedButton.Deactivate();
        m_PullTab.SetOpen(false);
    }

    protected override void OnShow(DisplayContext inContext)
    {
        if (m_Group != null)
            m_Group.SceneObject.SetActive(true);
    }

    protected override void OnHide(DisplayContext inContext)
    {
        if (m_Group != null)
            m_Group.SceneObject.SetActive(false);
    }

    // ---- messages ----

    private void OnDialogOpened(ClientLawyerView.Request inRequest)
    {
        // A client without a state, or a state without a case, counts as no client: the panel is
        // not shown and m_Client is left as it was.
        ClientState? state = inRequest.Client != null ? inRequest.Client.State : null;
        if (state is null || state.Case is null)
        {
            Log.Warning(LOG_NO_CLIENT);
            return;
        }
        Show(false);
        SelectClient(state);
    }

    private void OnDialogHidden()
    {
        Hide(false);
        // An Opening that is still waiting for its animation finds no client after this and ends
        // without a page.
        m_Client = null;
    }

    private void OnDayStart()
    {
        GameSettings? config = DataCtrl.Config;
        // Both numbers are overwritten, so unspent uses do not carry over to the next day. Without
        // a config the day has 0 uses, and Opening then shows the out-of-uses page to a client
        // with no stored result.
        m_UsesRemaining = m_MaxUses = config is null ? 0 : config.CaseAnalyzerUsesPerDay;
        m_UseCounter.SetUses(m_StringBank, m_UsesRemaining, m_MaxUses);
    }

    private void SelectClient(ClientState inClient)
    {
        m_Client = inClient;
        // Both flags are written for each client, so none is left from the one before: Male sets
        // the first, Neutral the second, and any other gender clears both.
        m_StringBank.Set(DynamicMacros.CLIENT_GENDER_MALE, inClient.Avatar.Gender == Gender.Male);
        m_StringBank.Set(DynamicMacros.CLIENT_GENDER_NEUTRAL, inClient.Avatar.Gender == Gender.Neutral);
    }

    // ---- the pull tab ----

    private void TogglePullTab()
    {
        if (m_Animator == null)
            return;
        if (!m_Expanded)
        {
            m_Animator.Enabled = true;
            m_Animator.SetBool(ANIM_ON, true);
            m_Messenger.Broadcast(MsgOutput_OnExpand);
            m_Expanded = true;
            // The callout is marked as seen by the opening itself, provided there is a session
            // with a save to record it in.
            SessionCtrl? session = GameCtrl.Session;
            if (session != null && session.State is { } save)
                save.Tutorial.SeenTutorial(TutorialID.Callout_CaseAnalyzer);
            AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_OPEN);
            this.ReplaceRoutine(ref m_CurrentRoutine, Opening());
        }
        else
        {
            // The section is reset along with the tab, so the next Opening starts from
            // SECTION_NONE and ClearSection has nothing to wait for.
            m_Animator.SetInteger(ANIM_SECTION, SECTION_NONE);
            m_BlueButton.Deactivate();
            m_RedButton.Deactivate();
            m_Animator.SetBool(ANIM_ON, false);
            m_Messenger.Broadcast(MsgOutput_OnRetract);
            m_Expanded = false;
            AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_CLOSE);
            m_CurrentRoutine.Stop();
            // A scan stopped half-way gave the group no input back.
            if (m_Group != null)
                m_Group.Interactable = true;
        }
        m_PullTab.SetOpen(m_Expanded);
    }

    private IEnumerator Opening()
    {
        // Checks once a frame until the base layer has reached its open state, so that no page is
        // set while the panel is still sliding out.
        while (m_Animator!.GetCurrentAnimatorStateInfo(LAYER_BASE).ShortNameHash != STATE_BASE_ON)
            yield return null;
        if (m_Client is null)
            yield break;
        // Tested before the uses: a client with a stored result sees it again even when 0 uses are
        // left. The false leaves out the result sound, which belongs to a fresh scan.
        if (m_Client.HasCompletedCaseAnalyzer)
            yield return m_Client.Case is { IsValid: true } ? ShowRecommendation(false) : ShowNoRight(false);
        else if (m_UsesRemaining < 1)
            yield return ShowOutOfUses(true);
        else
            yield return ShowQuestions();
    }

    // ---- pages ----

    private IEnumerator ClearSection()
    {
        // Nothing on show means nothing to animate out, and the caller goes on without waiting for
        // the section layer.
        if (m_Animator!.GetInteger(ANIM_SECTION) == SECTION_NONE)
            yield break;
        // The buttons go at once, so the old page's actions cannot be clicked while it animates
        // out. The wait below then holds back the caller until the section layer is in its off
        // state, and the new texts do not appear on the old page.
        m_Animator.SetInteger(ANIM_SECTION, SECTION_NONE);
        m_BlueButton.Deactivate();
        m_RedButton.Deactivate();
        while (m_Animator.GetCurrentAnimatorStateInfo(LAYER_SECTION).ShortNameHash != STATE_SECTION_OFF)
            yield return null;
    }

    private IEnumerator ShowQuestions()
    {
        yield return ClearSection();
        m_Animator!.SetInteger(ANIM_SECTION, SECTION_QUESTIONS);
        CaseData? data = m_Client?.Case;
        m_QuestionPage.Question1.Populate(m_StringBank, data?.Question1, m_Client is { ReverseQuestion1: true });
        m_QuestionPage.Question2.Populate(m_StringBank, data?.Question2, m_Client is { ReverseQuestion2: true });
        m_BlueButton.Activate(SCAN_TEXT, m_Scan!);
        // Has to come after both Populate calls: they clear the selections without raising the
        // callback, so this is what turns the scan button off on a fresh page.
        UpdateScanButton();
    }

    private void UpdateScanButton()
    {
        // Both questions need an answer: selections of 1 and -1 keep the button off, 1 and 0 turn
        // it on.
        if (m_BlueButton.Button != null)
            m_BlueButton.Button.Interactable = m_QuestionPage.Question1.SelectedAnswer >= 0 && m_QuestionPage.Question2.SelectedAnswer >= 0;
    }

    private IEnumerator ShowRecommendation(bool inbSound)
    {
        yield return ClearSection();
        m_Animator!.SetInteger(ANIM_SECTION, SECTION_RECOMMENDATION);
        PopulateRecommendation();
        if (inbSound)
            AudioEngine.PostEvent(AudioResource.EVENTS.GAME_CASE_ANALYZER_RECOMMEND_RIGHT);
        ActivateBlue(CLOSE_BLUE_TEXT, m_Close!);
    }

    private void PopulateRecommendation()
    {
        SessionCtrl? session = GameCtrl.Session;
        List<AmendmentData>? amendments = ListPool<AmendmentData>.Get();
        try
        {
            // Passed by ref, so the call may put another list in the variable; what is released at
            // the end is what the variable then holds. Without a session or a case this step is
            // skipped.
            if (session != null && m_Client?.Case is { } data)
                session.GetAssociatedAmendments(data, ref amendments);
            // Without a save the group's name is looked up for GameMode.ORVEN.
            GameMode mode = session != null && session.State is { } save ? save.Mode : GameMode.ORVEN;
            // The first amendment alone decides the group named in the text; with none found the
            // macro is set to null.
            string? group = amendments.Count > 0 ? amendments[0].GetAmendmentGroup(mode) : null;
            m_StringBank.Set(DynamicMacros.RIGHTS_GROUP, group);
            if (m_RecommendationPage.Text != null)
                m_RecommendationPage.Text.SetText(m_StringBank, RECOMMENDATION_TEXT, true);
            AmendmentRecommendation[] slots = m_RecommendationPage.Amendments;
            // Walks the slots, not the amendments: with 3 slots and 2 amendments the third slot is
            // hidden, which also clears what an earlier client left there; with 4 amendments the
            // fourth is not shown.
            for (int i = 0; i < slots.Length; i++)
            {
                if (i < amendments.Count)
                    slots[i].Show(amendments[i]);
                else
                    slots[i].Hide();
            }
        }
        finally
        {
            // Borrowed for the page alone, also when filling it failed.
            ListPool<AmendmentData>.Release(amendments);
        }
    }

    private IEnumerator ShowNoRight(bool inbSound)
    {
        yield return ClearSection();
        m_Animator!.SetInteger(ANIM_SECTION, SECTION_NO_RIGHT);
        m_NoRightPage.Populate(m_StringBank, NO_RIGHT_HEADER, NO_RIGHT_TEXT);
        if (inbSound)
            AudioEngine.PostEvent(AudioResource.EVENTS.GAME_CASE_ANALYZER_NO_RIGHT);
        ActivateBlue(CLOSE_BLUE_TEXT, m_Close!);
    }

    /// <summary>
    /// Reached from a scan, so it plays its sound unconditionally. It fills both buttons: blue for
    /// another try, red to push the panel back.
    /// </summary>
    private IEnumerator ShowFailed()
    {
        yield return ClearSection();
        m_Animator!.SetInteger(ANIM_SECTION, SECTION_FAILED);
        m_FailedPage.Populate(m_StringBank, FAILED_HEADER, FAILED_TEXT);
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_CASE_ANALYZER_INCORRECT);
        ActivateBlue(TRY_AGAIN_TEXT, m_TryAgain!);
        m_RedButton.Activate(CLOSE_RED_TEXT, m_Close!);
    }

    private IEnumerator ShowOutOfUses(bool inbSound)
    {
        yield return ClearSection();
        m_Animator!.SetInteger(ANIM_SECTION, SECTION_FAILED);
        m_OutOfUsesPage.Populate(m_StringBank, OUT_OF_USES_HEADER, OUT_OF_USES_TEXT);
        if (inbSound)
            AudioEngine.PostEvent(AudioResource.EVENTS.GAME_CASE_ANALYZER_OUT_OF_USES);
        // Only the red button is activated, as there is no use left for another try; the blue one
        // stays hidden since the last clearing or retract.
        m_RedButton.Activate(CLOSE_RED_TEXT, m_Close!);
    }

    // The question page left the blue button non-interactable until both answers were chosen.
    private void ActivateBlue(string inCaption, Action inCallback)
    {
        m_BlueButton.Activate(inCaption, inCallback);
        if (m_BlueButton.Button != null)
            m_BlueButton.Button.Interactable = true;
    }

    // ---- the scan ----

    private void StartScan() => this.ReplaceRoutine(ref m_CurrentRoutine, Scan());

    private IEnumerator Scan()
    {
        // Input stays off until the result page is up, so neither answers nor buttons can change
        // during the scan.
        if (m_Group != null)
            m_Group.Interactable = false;
        m_Animator!.SetTrigger(ANIM_USE);
        yield return Routine.WaitSeconds(USE_WAIT);

        // Does not go below zero from the question page, which Opening and TryAgain show only with
        // at least one use left. A scan stopped during the wait above has spent nothing; one
        // stopped from here on has spent its use.
        m_UsesRemaining--;
        m_UseCounter.SetUses(m_StringBank, m_UsesRemaining, m_MaxUses);
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_CASE_ANALYZER_CONSUME_USE);
        yield return Routine.WaitSeconds(CONSUME_WAIT);

        m_Animator.SetTrigger(ANIM_SCAN);
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_CASE_ANALYZER_SCAN);
        // Changes the caption alone and keeps the scan action; the result page replaces both when
        // it activates the button.
        if (m_BlueButton.Text != null)
            m_BlueButton.Text.SetText(m_StringBank, SCANNING_TEXT);
        yield return WaitForScanAnimation();

        // Judged after the animation from the selections still held by the question page. One
        // wrong answer is enough to fail the scan.
        bool right = IsRight(m_QuestionPage.Question1, m_Client is { ReverseQuestion1: true })
            && IsRight(m_QuestionPage.Question2, m_Client is { ReverseQuestion2: true });
        if (right && m_Client is not null)
        {
            // Recorded before the page is shown, so a panel closed during the change of page still
            // has the result, and the next Opening takes it from the client.
            m_Client.CompletedCaseAnalyzer();
            // Right answers are not the same as having a right: a case that is not valid leads to
            // the no-right page, which also counts as completed.
            yield return m_Client.Case is { IsValid: true } ? ShowRecommendation(true) : ShowNoRight(true);
        }
        else
        {
            yield return ShowFailed();
        }
        if (m_Group != null)
            m_Group.Interactable = true;
    }

    /// <summary>
    /// Mirrors the order set by Populate: with the flag set the correct answer stands second, so 1
    /// is right and 0 is wrong; without it the reverse. No selection (-1) matches neither.
    /// </summary>
    private static bool IsRight(QuestionGroup inQuestion, bool inbReverse) => inQuestion.SelectedAnswer == (inbReverse ? 1 : 0);

    // Into the scan's state, then to its end: it does not loop, so it ends by itself.
    private IEnumerator WaitForScanAnimation()
    {
        Animator animator = m_Animator!;
        // An animator without this state would never enter it, and the loop below would not end;
        // the scan then goes on without the wait.
        if (!animator.HasState(LAYER_LOADING, STATE_LOADING_ON))
            yield break;
        while (animator.GetCurrentAnimatorStateInfo(LAYER_LOADING).ShortNameHash != STATE_LOADING_ON)
            yield return null;
        yield return PlayedToEnd(animator, LAYER_LOADING, STATE_LOADING_ON);
    }

    private void TryAgain()
    {
        // The use of the failed scan is already spent, so the count decides here: with 1 left the
        // questions come back with their selections cleared, with 0 the out-of-uses page comes
        // instead.
        IEnumerator page = m_UsesRemaining >= 1 ? ShowQuestions() : ShowOutOfUses(true);
        this.ReplaceRoutine(ref m_CurrentRoutine, page);
    }
}
