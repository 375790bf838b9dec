using System.Collections;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.UI.Framework;
using Stage;
using Stage.Animation;
using Stage.Rendering;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.UI.Screens;

/// <summary>
/// The rights review, the HUD's first tool: every amendment of the running game's content in
/// number order, each row active when the firm can argue it today and locked otherwise (locked rows
/// still select), and the selected amendment's details with its illustration framed. It opens
/// without a selection from the HUD and at an amendment from the roundup, the hiring screen and the
/// case analyzer. While shown it holds the working day paused and its HUD button is off.
///
/// A list shorter than the page leaves the rows past its end inactive (no click reaches them) and
/// both scroll buttons off.
///
/// Hooks: at creation it registers its handlers and listeners (the world's refresh is delivered at
/// once, in the frame the views were made, so waiting for the first frame would miss it), then runs
/// the base creation hook, which hides it once its animator is ready.
/// </summary>
public partial class RightsReviewView : View
{
    /// <summary>Opens the review, at the amendment with the id when one is given.</summary>
    public static readonly MsgType<string> MsgInput_Open = MsgType.Declare<string>("RightsReviewView::Open").Force().RequireListener().OptionalArg();

    /// <summary>Closes the review (the HUD's close button).</summary>
    public static readonly MsgType MsgInput_Close = MsgType.Declare("RightsReviewView::Close").Force().RequireListener();

    /// <summary>The empty state's number line and description.</summary>
    public const string NO_SELECTION_NUMBER = "#567880373";

    public const string NO_SELECTION_DESCRIPTION = "#279124867";

    /// <summary>Seconds of the highlight's fades and slide, and of the wait before the frame fits a new picture.</summary>
    public const float SELECTION_SECONDS = 0.25f;

    public const float FRAME_REFRESH_DELAY = 0.5f;

    // Scene data.
    internal Animator? m_Animator;
    internal AmendmentButtonGroup[] m_AmendmentButtons = [];
    internal AmendmentDetails? m_AmendmentDetails;
    internal HoldableButton? m_CloseButton;
    internal HoldableButton? m_ScrollUpButton;
    internal HoldableButton? m_ScrollDownButton;
    internal Graphic? m_SelectionHighlight;
    internal Sprite? m_NoRightImage;
    internal MatchSizeWithBorder? m_ImageBorder;

    private Messenger m_Messenger;
    private readonly List<AmendmentData> m_List = new();
    private int m_ListScroll;
    private int m_SelectedIndex = -1;
    private int m_MaxScroll;
    private ListHighlight? m_Highlight;
    private int m_SelectionLastIndex = -1;
    private Routine m_WaitToRefreshImageFrame;

    /// <summary>The amendments listed, in number order.</summary>
    public IReadOnlyList<AmendmentData> List => m_List;

    /// <summary>Index of the amendment in the top row.</summary>
    public int ListScroll => m_ListScroll;

    /// <summary>Index of the selected amendment, -1 for none.</summary>
    public int SelectedIndex => m_SelectedIndex;

    public int MaxScroll => m_MaxScroll;

    /// <summary>Whether the highlight shows (or is fading in) on a visible row.</summary>
    public bool SelectionEnabled => m_Highlight is not null && m_Highlight.Enabled;

    /// <summary>Rows of the page (B).</summary>
    private int B => m_AmendmentButtons.Length;

    /// <summary>Opens the review; with an amendment id, selecting that amendment.</summary>
    public static void Open(string? inAmendmentID)
    {
        if (inAmendmentID is null)
            Messenger.Root.Broadcast(MsgInput_Open);
        else
            Messenger.Root.Broadcast(MsgInput_Open, inAmendmentID);
    }

    protected override bool IsInitialized() => m_Animator!.IsInitialized;

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_Highlight = new ListHighlight(this, m_SelectionHighlight!, false, ListHighlight.Axes.XY);
        m_CloseButton!.OnClick.AddListener(TryClose);
        m_ScrollUpButton!.OnPress.AddListener(ScrollUp);
        m_ScrollDownButton!.OnPress.AddListener(ScrollDown);
        foreach (AmendmentButtonGroup row in m_AmendmentButtons)
            row.OnClick = OnClickAmendment;
        m_Messenger.Register(WorldCtrl.MsgInput_RefreshWorld, OnWorldLoad)
            .Register(MsgInput_Open, TryOpen)
            .Register(HudView.MsgInput_HideAllTools, OnDisableTools)
            .Register(TeamView.MsgInput_Open, TryClose)
            .Register(MsgInput_Close, TryClose);
        base.OnCreate();
    }

    // ---- handlers ----

    private void OnWorldLoad()
    {
        m_List.Clear();
        GameDB? database = GameCtrl.DB;
        if (database != null)
        {
            List<AmendmentData>? list = m_List;
            database.GetAmendments(ref list);
        }
        m_List.Sort(static (a, b) => a.CompareTo(b));
        // A list shorter than the page has nothing to scroll.
        m_MaxScroll = Math.Max(0, m_List.Count - B);
    }

    private void TryOpen(Message inMessage)
    {
        string? id = inMessage.Args as string;
        if (string.IsNullOrEmpty(id))
        {
            m_SelectedIndex = -1;
        }
        else
        {
            for (int i = 0; i < m_List.Count; i++)
            {
                if (string.Equals(m_List[i].ID, id, StringComparison.Ordinal))
                {
                    m_SelectedIndex = i;
                    break;
                }
            }
        }
        if (IsShowing && m_SelectedIndex >= 0)
        {
            m_ListScroll = CentredScroll(m_SelectedIndex);
            Populate();
            PopulateAmendment();
            return;
        }
        Show(false);
    }

    private void TryClose() => Hide(false);

    private void OnDisableTools() => Hide(false);

    // ---- show and hide ----

    protected override void OnShow(DisplayContext inContext)
    {
        m_Animator!.Enabled = true;
        m_Animator.SetBool(ANIM_ON, true);
        PauseDay();
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_OPEN);
        if (m_SelectedIndex < 0)
        {
            m_AmendmentDetails!.Populate(NO_SELECTION_NUMBER, null, null, NO_SELECTION_DESCRIPTION, m_NoRightImage, false, false);
            m_SelectedIndex = -1;
            m_ImageBorder!.SceneObject.SetActive(false);
        }
        else
        {
            this.ReplaceRoutine(ref m_WaitToRefreshImageFrame, WaitToRefreshFrame());
            m_ListScroll = CentredScroll(m_SelectedIndex);
            PopulateAmendment();
        }
        m_Messenger.Broadcast(HudView.MsgInput_HideTool, HudView.Tool.RightsReview);
        Populate();
    }

    protected override void OnHide(DisplayContext inContext)
    {
        m_Animator!.SetBool(ANIM_ON, false);
        if (inContext != DisplayContext.Initialize)
        {
            AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_CLOSE);
            ResumeDay();
            m_Messenger.Broadcast(HudView.MsgInput_ShowTool, HudView.Tool.RightsReview);
            StopAmendmentVO();
        }
        m_SelectedIndex = -1;
        m_SelectionLastIndex = -1;
        m_Highlight!.Reset();
        m_WaitToRefreshImageFrame.Stop();
    }

    protected override void OnDisabled()
    {
        bool wasShowing = IsShowing;
        base.OnDisabled();
        // Disabled while shown, it never hears its hide: the HUD's button would stay off.
        if (wasShowing && Messenger.IsInitialized())
            m_Messenger.Broadcast(HudView.MsgInput_ShowTool, HudView.Tool.RightsReview);
    }

    // ---- the rows ----

    private int CentredScroll(int inIndex) => Math.Clamp(inIndex - B / 2, 0, m_MaxScroll);

    private void Populate()
    {
        m_ScrollDownButton!.Interactable = m_ListScroll + B < m_List.Count;
        m_ScrollUpButton!.Interactable = m_ListScroll > 0;
        SessionCtrl? session = GameCtrl.Session;
        FirmState? firm = session == null ? null : session.State?.Firm;
        for (int r = 0; r < B; r++)
        {
            AmendmentButtonGroup row = m_AmendmentButtons[r];
            int index = m_ListScroll + r;
            // Past the end of a short list the row is off, so no click reaches it.
            bool exists = index < m_List.Count;
            row.SceneObject.SetActive(exists);
            if (!exists)
                continue;
            AmendmentData amendment = m_List[index];
            row.Populate(r, amendment, firm is null || !firm.CanResolve(amendment));
        }
        RefreshSelection();
    }

    private void PopulateAmendment()
    {
        m_AmendmentDetails!.Populate(m_List[m_SelectedIndex], false);
        if (!m_WaitToRefreshImageFrame.IsRunning)
            RefreshFrame();
    }

    private IEnumerator WaitToRefreshFrame()
    {
        yield return Routine.WaitSeconds(FRAME_REFRESH_DELAY);
        if (m_SelectedIndex >= 0)
            RefreshFrame();
    }

    private void RefreshFrame()
    {
        SceneObject frame = m_ImageBorder!.SceneObject;
        if (!frame.ActiveSelf)
            frame.SetActive(true);
        m_ImageBorder.Refresh();
    }

    private void ScrollUp()
    {
        if (m_ListScroll <= 0)
            return;
        m_ListScroll--;
        Populate();
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_SCROLL);
    }

    private void ScrollDown()
    {
        if (m_ListScroll >= m_MaxScroll)
            return;
        m_ListScroll++;
        Populate();
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_SCROLL);
    }

    private void OnClickAmendment(int inRow)
    {
        int index = m_ListScroll + inRow;
        if (index >= m_List.Count)
            return;
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_GLOSSARY_WORD);
        m_SelectedIndex = index;
        PopulateAmendment();
        StopAmendmentVO();
        RefreshSelection();
    }

    private static void StopAmendmentVO()
    {
        VoiceoverCtrl? voiceover = GameCtrl.Voiceover;
        if (voiceover != null)
            voiceover.StopVO(VoiceoverCtrl.VOType.Amendment);
    }

    // The highlight follows the selection: -1 stands for a place above the page, B for one below.
    private void RefreshSelection()
    {
        int row = m_SelectedIndex < 0 ? -1 : m_SelectedIndex - m_ListScroll;
        if (m_SelectedIndex >= 0)
        {
            if (row < 0)
                row = -1;
            else if (row >= B)
                row = B;
        }
        m_SelectionLastIndex = row;
        RectTransform? target = row >= 0 && row < B ? m_AmendmentButtons[row].SceneObject.RectTransform : null;
        var fade = new TweenSettings(SELECTION_SECONDS, Curve.Linear);
        var slide = new TweenSettings(SELECTION_SECONDS, Curve.CubeOut);
        m_Highlight!.Update(target, IsShowing, fade, slide);
    }

    /// <summary>The row the highlight went to last: -1 above the page (or none), B below it.</summary>
    public int SelectionLastIndex => m_SelectionLastIndex;
}
