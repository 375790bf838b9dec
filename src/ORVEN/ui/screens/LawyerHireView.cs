using System.Collections;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI.Framework;
using Stage;
using Stage.Animation;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.UI.Screens;

/// <summary>
/// The store's hiring sub-menu: one card per lawyer the firm may still hire, and the hire itself.
/// A hire closes the store panel, puts a button over every free desk of the office and waits for
/// the player to pick one; the firm rules pay and record the lawyer, the lawyer manager seats it.
/// The sub-menu changes nothing in the firm itself.
///
/// Hooks: the base's creation hook hides it at once (it has no animator of its own); before its
/// first frame it registers its three handlers and binds its cards and buttons. The hire runs on
/// the store, so it lives as long as the store's object, and it ends when this sub-menu is
/// disabled; however it ends, the hire's choice is forgotten.
/// </summary>
public sealed partial class LawyerHireView : View
{
    private const string LOG_PREFIX = "[LawyerHireView] ";

    /// <summary>The player hires a lawyer at a desk; the firm rules have paid and recorded it when the broadcast returns.</summary>
    public static readonly MsgType<HireArgs> MsgOutput_HiredLawyer = MsgType.Declare<HireArgs>("LawyerHireView::HiredLawyer").Force().Immediate();

    /// <summary>Asked when a hire starts: every receiver adds the free desks it offers.</summary>
    public static readonly MsgType<SelectSeatArgs> MsgInput_SelectAvailableDesks =
        MsgType.Declare<SelectSeatArgs>("LawyerHireView::SelectAvailableDesks").Force().Immediate();

    public static readonly MsgType MsgOutput_OnOpened = MsgType.Declare("LawyerHireView::OnOpened").Force().Immediate();

    public static readonly MsgType MsgOutput_OnClosed = MsgType.Declare("LawyerHireView::OnClosed").Force().Immediate();

    public static readonly MsgType MsgOutput_OnHireStarted = MsgType.Declare("LawyerHireView::OnHireStarted").Force().Immediate();

    public const int PANEL_TYPE = 1;

    /// <summary>The wait after the hire while the new lawyer arrives at the desk.</summary>
    public const float ARRIVAL_SECONDS = 2f;

    /// <summary>Margin above a card that the list keeps in view when the card opens.</summary>
    public const float FIT_MARGIN = 20f;

    public static readonly int ANIM_FULLY_STAFFED = Animator.StringToHash("FullyStaffed");
    public static readonly int ANIM_EXPAND_COLLAPSE = Animator.StringToHash("ExpandCollapse");
    public static readonly int ANIM_HIRE_LAWYER_BUTTONS = Animator.StringToHash("HireLawyerButtons");

    /// <summary>The offered desks, filled by the receivers of the query.</summary>
    public partial class SelectSeatArgs
    {
        public readonly List<DeskCtrl> AvailableDesks = new();
    }

    /// <summary>A hire: the lawyer and the desk chosen (0 to 5).</summary>
    public partial class HireArgs
    {
        public LawyerData Lawyer;
        public int DeskID;

        public HireArgs(LawyerData inLawyer, int inDeskID)
        {
            Lawyer = inLawyer;
            DeskID = inDeskID;
        }
    }

    // Scene data.
    internal StoreView? m_Parent;
    internal Animator? m_Animator;
    internal LawyerHireSlot[] m_HireSlots = [];
    internal Button[] m_SelectDeskButtons = [];
    internal SceneObject? m_NoMoreLawyers;
    internal ScrollRect? m_ScrollRect;
    internal HoldableButton? m_ScrollUpButton;
    internal HoldableButton? m_ScrollDownButton;
    internal Button? m_ExpandAllButton;
    internal Button? m_CollapseAllButton;
    internal float m_ButtonScrollDistance = 0.1f;
    internal VerticalLayoutGroup? m_LawyerScrollGroup;

    private Messenger m_Messenger;
    private bool m_NeedsRefresh = true;
    private List<LawyerData> m_AvailableLawyers = new();
    private LawyerData? m_SelectedLawyer;
    private int m_SelectedDesk = -1;
    private bool m_WaitingForDesk;
    private Routine m_SelectDeskRoutine;
    private Routine m_FitRoutine;
    private readonly bool[] m_Offered = new bool[FirmState.MAX_LAWYERS];

    public IReadOnlyList<LawyerHireSlot> Slots => m_HireSlots;

    public IReadOnlyList<Button> DeskButtons => m_SelectDeskButtons;

    public ScrollRect? ScrollRect => m_ScrollRect;

    public SceneObject? FullyStaffedNotice => m_NoMoreLawyers;

    /// <summary>The candidate being hired, while a hire runs.</summary>
    public LawyerData? SelectedLawyer => m_SelectedLawyer;

    /// <summary>Whether a hire waits for its desk.</summary>
    public bool IsChoosingDesk => m_WaitingForDesk;

    public bool IsHiring => m_SelectDeskRoutine.IsRunning;

    protected override void OnFirstFrame()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(WorldCtrl.MsgInput_RefreshWorld, InvalidateList)
            .Register<HireArgs>(MsgOutput_HiredLawyer, OnHiredLawyer)
            .Register<FirmState>(SessionCtrl.MsgOutput_PrestigeUpdated, OnPrestigeChanged);
        foreach (LawyerHireSlot slot in m_HireSlots)
        {
            slot.OnHireClick = ClickedHire;
            slot.OnExpanded = SlotExpanded;
        }
        for (int i = 0; i < m_SelectDeskButtons.Length; i++)
        {
            int desk = i;
            m_SelectDeskButtons[i].OnClick.AddListener(() => ChooseDesk(desk));
        }
        if (m_ScrollUpButton != null)
            m_ScrollUpButton.OnPress.AddListener(ScrollUp);
        if (m_ScrollDownButton != null)
            m_ScrollDownButton.OnPress.AddListener(ScrollDown);
        if (m_ExpandAllButton != null)
            m_ExpandAllButton.OnClick.AddListener(ExpandAll);
        if (m_CollapseAllButton != null)
            m_CollapseAllButton.OnClick.AddListener(CollapseAll);
    }

    protected override void OnShow(DisplayContext inContext)
    {
        Animator animator = m_Animator!;
        animator.SetInteger(StoreView.ANIM_PANEL_TYPE, PANEL_TYPE);
        Node().Broadcast(MsgOutput_OnOpened);
        if (m_NeedsRefresh)
        {
            RefreshLawyers(true);
            m_NeedsRefresh = false;
        }
        animator.SetBool(ANIM_EXPAND_COLLAPSE, m_NoMoreLawyers == null || !m_NoMoreLawyers.ActiveSelf);
    }

    protected override void OnHide(DisplayContext inContext)
    {
        if (inContext == DisplayContext.Initialize)
            return;
        Animator animator = m_Animator!;
        animator.SetBool(ANIM_EXPAND_COLLAPSE, false);
        animator.SetInteger(StoreView.ANIM_PANEL_TYPE, 0);
        Node().Broadcast(MsgOutput_OnClosed);
    }

    // A hire waiting on a store that is switched off would wait on after it comes back: it ends.
    protected override void OnDisabled()
    {
        base.OnDisabled();
        m_SelectDeskRoutine.Stop();
    }

    // A show may come before the first frame, when the store opens in the frame it was made.
    private Messenger Node() => m_Messenger ? m_Messenger : m_Messenger = Messenger.Require(this);

    // ---- the list ----

    private void OnHiredLawyer(HireArgs inArgs) => InvalidateList();

    public void InvalidateList()
    {
        if (IsShowing)
        {
            RefreshLawyers(true);
            m_NeedsRefresh = false;
        }
        else
        {
            m_NeedsRefresh = true;
        }
    }

    /// <summary>Rebuilds the cards from the firm rules' candidates; hired candidates keep their place, hidden.</summary>
    public void RefreshLawyers(bool inbImmediate)
    {
        SessionCtrl? session = GameCtrl.Session;
        SaveState? save = session == null ? null : session.State;
        if (save is null)
            m_AvailableLawyers.Clear();
        else
            session!.GetAvailableLawyers(ref m_AvailableLawyers!);
        FirmState? firm = save?.Firm;
        bool fullyStaffed = firm is not null && firm.NumLawyers >= FirmState.MAX_LAWYERS;
        if (m_NoMoreLawyers != null)
            m_NoMoreLawyers.SetActive(fullyStaffed);
        if (m_Animator != null)
        {
            m_Animator.SetBool(ANIM_FULLY_STAFFED, fullyStaffed);
            m_Animator.SetBool(ANIM_EXPAND_COLLAPSE, m_NoMoreLawyers == null || !m_NoMoreLawyers.ActiveSelf);
        }
        for (int i = 0; i < m_HireSlots.Length; i++)
        {
            LawyerHireSlot slot = m_HireSlots[i];
            if (fullyStaffed || i >= m_AvailableLawyers.Count || firm is null || firm.IsHired(m_AvailableLawyers[i]))
                slot.Clear();
            else
                slot.Populate(m_AvailableLawyers[i]);
        }
    }

    private void OnPrestigeChanged(FirmState inFirm)
    {
        foreach (LawyerHireSlot slot in m_HireSlots)
            slot.RefreshCost();
    }

    /// <summary>The list at its top, every card collapsed.</summary>
    public void ResetScrollList()
    {
        if (m_ScrollRect != null)
            m_ScrollRect.VerticalNormalizedPosition = 1f;
        foreach (LawyerHireSlot slot in m_HireSlots)
            slot.ForceClosed();
    }

    public void ScrollUp() => Scroll(m_ButtonScrollDistance);

    public void ScrollDown() => Scroll(-m_ButtonScrollDistance);

    private void Scroll(float inStep)
    {
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_SCROLL);
        if (m_ScrollRect != null)
            m_ScrollRect.VerticalNormalizedPosition = Math.Clamp(m_ScrollRect.VerticalNormalizedPosition + inStep, 0f, 1f);
    }

    public void ExpandAll()
    {
        foreach (LawyerHireSlot slot in m_HireSlots)
            slot.TryExpand();
    }

    public void CollapseAll()
    {
        foreach (LawyerHireSlot slot in m_HireSlots)
            slot.TryCollapse();
    }

    private void SlotExpanded(RectTransform inCard) => this.ReplaceRoutine(ref m_FitRoutine, ScrollToFit(inCard));

    // A frame later, once the list has laid the opened card out.
    private IEnumerator ScrollToFit(RectTransform inCard)
    {
        yield return null;
        if (m_ScrollRect == null || m_LawyerScrollGroup == null)
            yield break;
        ScrollRect scroll = m_ScrollRect!;
        RectTransform? viewport = scroll.Viewport != null ? scroll.Viewport : scroll.SceneObject.RectTransform;
        float height = viewport == null ? 0f : viewport.Size.Y;
        float content = m_LawyerScrollGroup.GetPreferredSize(1);
        float travel = content - height;
        // A list no taller than its view does not scroll: the position would be a division by nothing.
        if (travel <= 0f)
            yield break;
        float padding = m_LawyerScrollGroup.Padding.Top;
        float y = inCard.AnchoredPosition.Y, pivot = inCard.Pivot.Y, cardHeight = inCard.Size.Y;
        float bottom = content + y - padding - pivot * cardHeight;
        float top = bottom + cardHeight - height + padding + FIT_MARGIN;
        if (scroll.VerticalNormalizedPosition > bottom / travel)
            scroll.VerticalNormalizedPosition = bottom / travel;
        if (scroll.VerticalNormalizedPosition < top / travel)
            scroll.VerticalNormalizedPosition = top / travel;
    }

    // ---- the hire ----

    public void ClickedHire(LawyerData inLawyer)
    {
        if (m_SelectedLawyer is not null || m_Parent == null)
            return;
        Routine.Replace(ref m_SelectDeskRoutine, m_Parent, HireProcess(inLawyer));
    }

    /// <summary>Announces the chosen hire; the firm rules pay and record it before this returns.</summary>
    public void TryHire() => Node().Broadcast(MsgOutput_HiredLawyer, new HireArgs(m_SelectedLawyer!, m_SelectedDesk));

    private void ChooseDesk(int inDesk)
    {
        if (!m_WaitingForDesk)
            return;
        m_SelectedDesk = inDesk;
        m_WaitingForDesk = false;
    }

    private IEnumerator HireProcess(LawyerData inLawyer)
    {
        m_SelectedLawyer = inLawyer;
        m_SelectedDesk = -1;
        bool buttonsUp = false;
        try
        {
            var query = new SelectSeatArgs();
            Node().Broadcast(MsgInput_SelectAvailableDesks, query);
            Node().Broadcast(MsgOutput_OnHireStarted);
            // With no desk to offer the hire could never end: the list stays, nothing is sent.
            if (query.AvailableDesks.Count == 0)
            {
                Log.Warning(LOG_PREFIX + "No free desk is offered for " + inLawyer.ID + "; the hire ends.", this);
                yield break;
            }
            OfferDesks(query.AvailableDesks);

            Animator animator = m_Animator!;
            animator.SetBool(ANIM_HIRE_LAWYER_BUTTONS, true);
            animator.SetBool(ANIM_ON, false);
            buttonsUp = true;
            AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_CLOSE);
            HudView.HideAllTools();
            HudView.DisableTools();

            // Only a desk button ends the wait; the choice has no cancel.
            m_WaitingForDesk = true;
            while (m_WaitingForDesk)
                yield return null;

            if (m_SelectedDesk >= 0)
                TryHire();
            m_SelectedDesk = -1;
            m_SelectedLawyer = null;
            animator.SetBool(ANIM_HIRE_LAWYER_BUTTONS, false);
            buttonsUp = false;
            yield return Routine.WaitSeconds(ARRIVAL_SECONDS);

            RefreshLawyers(true);
            m_NeedsRefresh = false;
            animator.Enabled = true;
            animator.SetBool(ANIM_ON, true);
            Show(true);
            AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UI_PANEL_OPEN);
            HudView.EnableTools();
        }
        finally
        {
            // Stopped with its host (the store disabled, the office unloaded) or ended early: a
            // choice left set would have every later hire click ignored.
            m_SelectedLawyer = null;
            m_SelectedDesk = -1;
            m_WaitingForDesk = false;
            if (buttonsUp)
            {
                if (m_Animator != null)
                    m_Animator.SetBool(ANIM_HIRE_LAWYER_BUTTONS, false);
                if (Messenger.IsInitialized())
                    HudView.EnableTools();
            }
        }
    }

    private void OfferDesks(List<DeskCtrl> inDesks)
    {
        Array.Clear(m_Offered);
        foreach (DeskCtrl desk in inDesks)
        {
            int index = desk.Index;
            if (index < 0 || index >= m_SelectDeskButtons.Length)
                continue;
            m_Offered[index] = true;
            Button button = m_SelectDeskButtons[index];
            if (desk.HireButtonMount != null)
                ScreenAnchor.Place(button.SceneObject.RectTransform!, desk.HireButtonMount.Position);
            button.SceneObject.SetActive(true);
        }
        for (int i = 0; i < m_SelectDeskButtons.Length; i++)
            if (i >= m_Offered.Length || !m_Offered[i])
                m_SelectDeskButtons[i].SceneObject.SetActive(false);
    }
}
