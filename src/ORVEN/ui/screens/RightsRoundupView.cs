using System.Collections;
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.UI.Framework;
using Stage;
using Stage.Animation;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.UI.Screens;

/// <summary>
/// The roundup of the night's level-ups, opened by the game flow after each working day: a row per
/// lawyer who gained a level, sliding in one after the other, then a continue button. The flow goes
/// on when it closes. A night without level-ups reports closed at once, without showing.
///
/// Hooks: the creation hook is the base one (the initial hide waits for the animator and only
/// deactivates the animator's object); before its first frame it takes its messenger and registers
/// the continue button, the day's end and its opener.
/// </summary>
public partial class RightsRoundupView : View
{
    public static readonly MsgType MsgInput_Open = MsgType.Declare("RightsRoundupView::Open").Force().RequireListener();

    /// <summary>The roundup is shown.</summary>
    public static readonly MsgType MsgOutput_OnOpened = MsgType.Declare("RightsRoundupView::Opened");

    /// <summary>The roundup has closed, or had nothing to show.</summary>
    public static readonly MsgType MsgOutput_OnClosed = MsgType.Declare("RightsRoundupView::Closed");

    private const string LOG_PREFIX = "[RightsRoundupView] ";

    /// <summary>Logged when a night brings more level-ups than the roundup has rows: the level-ups, then the rows.</summary>
    public const string LOG_TOO_FEW_ROWS = LOG_PREFIX + "{0} level-ups but only {1} rows: the rows show the first {1}.";

    public const int ANIM_LAYER = 1;
    public static readonly int STATE_ON = Animator.StringToHash("RightsRoundUp_on");
    public static readonly int STATE_OFF = Animator.StringToHash("RightsRoundUp_off");

    public const float ROW_DELAY = 0.15f;
    public const float BUTTON_DELAY = 0.25f;
    public const float BUTTON_TIME = 0.2f;
    public const float INSET_FEW = 50f;
    public const float INSET_THREE_OR_FOUR = 100f;

    internal Animator? m_Animator;
    internal RightsRoundupSlot[] m_Slots = [];
    internal Button? m_ContinueButton;
    internal LayoutGroup? m_LayoutGroup;
    internal ContentSizeFitter? m_ContentFitter;

    private Messenger m_Messenger;
    private readonly List<LawyerLevelResult> m_Results = new();
    private readonly List<IEnumerator> m_Animations = new();
    private Routine m_HideRoutine;
    private Routine m_ShowRoutine;

    /// <summary>Opens the roundup; the caller waits for <see cref="MsgOutput_OnClosed"/> itself.</summary>
    public static void Open() => Messenger.Root.Broadcast(MsgInput_Open);

    /// <summary>The level-ups of the last day's end, in the order drawn.</summary>
    public IReadOnlyList<LawyerLevelResult> Results => m_Results;

    /// <summary>The rows, filled or cleared.</summary>
    public IReadOnlyList<RightsRoundupSlot> Slots => m_Slots;

    /// <summary>The continue button, once it has come in.</summary>
    public Button? ContinueButton => m_ContinueButton;

    /// <summary>Whether the rows are still coming in.</summary>
    public bool IsAnimating => m_ShowRoutine.IsRunning;

    protected override bool IsInitialized() => m_Animator != null && m_Animator.IsInitialized;

    protected override void OnFirstFrame()
    {
        m_Messenger = Messenger.Require(this);
        if (m_ContinueButton != null)
            m_ContinueButton.OnClick.AddListener(Close);
        m_Messenger.Register<DayStats>(DayCtrl.MsgOutput_OnDayEnd, OnDayEnd)
            .Register(MsgInput_Open, TryOpen);
    }

    private void Close() => Hide(false);

    private void OnDayEnd(DayStats inStats)
    {
        m_Results.Clear();
        m_Results.AddRange(inStats.LevelUps);
    }

    private void TryOpen()
    {
        if (m_Results.Count > 0)
        {
            Show(false);
            return;
        }
        m_Messenger.Broadcast(MsgOutput_OnClosed);
        Hide(false);
    }

    protected override void OnShow(DisplayContext inContext)
    {
        Animator animator = m_Animator!;
        animator.SceneObject.SetActive(true);
        animator.Enabled = true;
        animator.SetBool(ANIM_ON, true);
        m_HideRoutine.Stop();
        m_Messenger.Broadcast(MsgOutput_OnOpened);
        Populate();
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_OPEN);
        this.ReplaceRoutine(ref m_ShowRoutine, ShowAnimation());
    }

    protected override void OnHide(DisplayContext inContext)
    {
        if (inContext == DisplayContext.Initialize)
        {
            m_HideRoutine.Stop();
            m_Animator!.SceneObject.SetActive(false);
            return;
        }
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_CLOSE);
        m_Animator!.SetBool(ANIM_ON, false);
        this.ReplaceRoutine(ref m_HideRoutine, Closing());
    }

    /// <summary>The rows that show a level-up: the results, as far as the rows go.</summary>
    private int FilledRows => Math.Min(m_Results.Count, m_Slots.Length);

    private void Populate()
    {
        SetLayout(true);
        if (m_LayoutGroup != null)
            m_LayoutGroup.Padding.Top = (int)(m_Results.Count is 3 or 4 ? INSET_THREE_OR_FOUR : INSET_FEW);
        if (m_Results.Count > m_Slots.Length)
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, LOG_TOO_FEW_ROWS, m_Results.Count, m_Slots.Length));
        for (int i = 0; i < m_Slots.Length; i++)
        {
            if (i < m_Results.Count)
                m_Slots[i].Populate(m_Results[i]);
            else
                m_Slots[i].Clear();
        }
        if (m_ContinueButton != null)
            m_ContinueButton.SceneObject.SetActive(false);
    }

    private void SetLayout(bool inbEnabled)
    {
        if (m_LayoutGroup != null)
            m_LayoutGroup.Enabled = inbEnabled;
        if (m_ContentFitter != null)
            m_ContentFitter.Enabled = inbEnabled;
    }

    private IEnumerator ShowAnimation()
    {
        Animator animator = m_Animator!;
        while (animator.GetCurrentAnimatorStateInfo(ANIM_LAYER).ShortNameHash != STATE_ON)
            yield return null;
        // The rows keep the places the layout gave them while they move.
        SetLayout(false);
        // Only the filled rows slide: a night with more level-ups than rows would run past them.
        int rows = FilledRows;
        m_Animations.Clear();
        for (int i = 0; i < rows; i++)
            m_Animations.Add(m_Slots[i].AnimateIn(i * ROW_DELAY, i == rows - 1));
        m_Animations.Add(ContinueIn(rows * ROW_DELAY + BUTTON_DELAY));
        yield return Routine.All(m_Animations);
        SetLayout(true);
    }

    private IEnumerator ContinueIn(float inDelay)
    {
        yield return Routine.WaitSeconds(inDelay);
        if (m_ContinueButton == null)
            yield break;
        Transform button = m_ContinueButton.SceneObject.Transform;
        m_ContinueButton.SceneObject.SetActive(true);
        button.LocalScale = Vector3.Zero;
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_LAWYER_LEVEL_UP_FINISH);
        yield return Tween.Scale(button, Vector3.One, new TweenSettings(BUTTON_TIME, Curve.BackOut));
    }

    private IEnumerator Closing()
    {
        Animator animator = m_Animator!;
        while (animator.GetCurrentAnimatorStateInfo(ANIM_LAYER).ShortNameHash != STATE_OFF)
            yield return null;
        m_Messenger.Broadcast(MsgOutput_OnClosed);
        animator.SceneObject.SetActive(false);
    }
}
