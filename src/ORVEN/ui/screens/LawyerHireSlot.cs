/*
 * Fills one hiring card from a lawyer record and switches it between a short and a tall form.
 * Populate stores the lawyer and runs Refresh, which writes the fields and leaves the card
 * collapsed; Clear drops the lawyer and hides the card. The expand button and the badges go
 * through ToggleExpansionWithCallback, which swaps the content at once and leaves arrow and tab to
 * the SlideTab routine, while the Force methods set the end pose directly. Hiring itself happens
 * elsewhere: the card only reports the click through a callback.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Text;
using ORVEN.UI.Framework;
using Stage;
using Stage.Rendering;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.UI.Screens;

/// <summary>
/// One candidate's card in the hiring list: collapsed (portrait, name, badges, ratings, a bio
/// preview, price and hire button) or expanded (the description and whole bio). The tab at the
/// card's bottom edge slides between the middle and the right corner as the card opens and closes.
///
/// Hooks: at creation the buttons and badges are bound and the card's text bank is made.
/// </summary>
public sealed class LawyerHireSlot : SceneComponent
{
    public const float SIZE_COLLAPSED = 221f;
    public const float SIZE_EXPANDED = 524f;
    public const float TAB_ANIM_DURATION = 0.25f;

    /// <summary>Declared with the card's sizes; nothing reads it.</summary>
    public const float EXPANDED_OFFSET = 303f;

    private const float ARROW_OPEN = 0f;
    private const float ARROW_CLOSED = -180f;
    /// <summary>
    /// Read together with the pivot values below, which also serve as anchors: open, the tab's
    /// right edge sits 50 units left of the parent's right edge; closed, its centre sits 20 units
    /// right of the parent's middle.
    /// </summary>
    private const float TAB_X_OPEN = -50f;
    private const float TAB_X_CLOSED = 20f;
    private const float TAB_PIVOT_OPEN = 1f;
    private const float TAB_PIVOT_CLOSED = 0.5f;

    // Scene data.
    internal LayoutElement? m_Group;
    internal Image? m_LawyerHead;
    internal LocalizedText? m_LawyerName;
    internal AmendmentButtonGroup[] m_AmendmentButtons = [];
    internal StatDisplay? m_FameDisplay;
    internal StatDisplay? m_SpeedDisplay;
    internal LocalizedText? m_LawyerDescription;
    internal LocalizedText? m_LawyerBio;
    internal LocalizedText? m_LawyerBioPreview;
    internal LocalizedText? m_LawyerCost;
    internal Button? m_PurchaseButton;
    internal Button? m_ExpandButton;
    internal SceneObject? m_PreviewGroup;
    internal SceneObject? m_ExpandGroup;
    internal RectTransform? m_BottomTab;
    internal RectTransform? m_BottomArrow;

    private LawyerData? m_Lawyer;
    /// <summary>
    /// Kept in plain degrees beside the arrow's quaternion, so that a slide can start from the
    /// angle an interrupted one had reached.
    /// </summary>
    private float m_ArrowAngle = ARROW_CLOSED;
    private Routine m_TabAnimation;
    private IStringBank? m_StringContext;

    /// <summary>Set by the hiring screen: the card's hire button was pressed.</summary>
    public Action<LawyerData>? OnHireClick { get; set; }

    /// <summary>Set by the hiring screen: the card is about to expand by the player's hand.</summary>
    public Action<RectTransform>? OnExpanded { get; set; }

    public LawyerData? Lawyer => m_Lawyer;

    /// <summary>
    /// The expand group's active flag is the only record of the open state, so a card without that
    /// group counts as collapsed.
    /// </summary>
    public bool IsExpanded => m_ExpandGroup != null && m_ExpandGroup.ActiveSelf;

    public Button? PurchaseButton => m_PurchaseButton;

    public Button? ExpandButton => m_ExpandButton;

    public IReadOnlyList<AmendmentButtonGroup> AmendmentButtons => m_AmendmentButtons;

    protected override void OnCreate()
    {
        if (m_ExpandButton != null)
            m_ExpandButton.OnClick.AddListener(ToggleExpansion);
        if (m_PurchaseButton != null)
            m_PurchaseButton.OnClick.AddListener(HireClicked);
        foreach (AmendmentButtonGroup badge in m_AmendmentButtons)
            if (badge != null)
                badge.OnClick = SelectAmendment;
        m_StringContext = StringMacros.CreateBank();
    }

    /// <summary>
    /// Activates the card only after Refresh has filled it. Populating an expanded card also
    /// collapses it, because Refresh does.
    /// </summary>
    public void Populate(LawyerData inLawyer)
    {
        m_Lawyer = inLawyer;
        Refresh();
        SceneObject.SetActive(true);
    }

    public void Refresh()
    {
        LawyerData? lawyer = m_Lawyer;
        if (lawyer is null)
            return;
        if (m_LawyerHead != null)
            m_LawyerHead.Sprite = Portrait(lawyer);
        if (m_LawyerName != null)
            m_LawyerName.SetPlainText(lawyer.Avatar.FullName);
        if (m_FameDisplay != null)
            m_FameDisplay.Populate(lawyer.Fame, false);
        if (m_SpeedDisplay != null)
            m_SpeedDisplay.Populate(lawyer.Speed, false);
        StoreLook.SetText(m_LawyerDescription, lawyer.Description);
        StoreLook.SetText(m_LawyerBio, lawyer.Bio);
        StoreLook.SetText(m_LawyerBioPreview, lawyer.Bio);
        // Covers a Refresh that runs before OnCreate has made the bank.
        m_StringContext ??= StringMacros.CreateBank();
        StoreLook.ShowPrice(m_LawyerCost, m_StringContext, lawyer.Cost);
        // A new hire argues only its first amendment; a badge past the lawyer's list shows nothing.
        for (int i = 0; i < m_AmendmentButtons.Length; i++)
        {
            AmendmentButtonGroup badge = m_AmendmentButtons[i];
            if (badge == null)
                continue;
            // The bound keeps GetAmendment within the learning order: with a MaxLevel of 3 and
            // five badges, badges 3 and 4 get null and are hidden below.
            AmendmentData? amendment = i < lawyer.MaxLevel ? lawyer.GetAmendment(i) : null;
            badge.Populate(i, amendment, i > 0);
            badge.SceneObject.SetActive(amendment is not null);
        }
        SetExpandedContent(false);
        ForceTabClosed();
        // The button's state depends on the lawyer just stored, so it is worked out again for the
        // new price.
        RefreshCost();
    }

    private static Sprite? Portrait(LawyerData inLawyer)
    {
        World.Avatar.AvatarMgr? avatars = DataCtrl.Avatars;
        return avatars == null ? null : avatars.GetPortrait(inLawyer.Avatar);
    }

    /// <summary>
    /// Dropping the lawyer turns RefreshCost, TryExpand, TryCollapse and HireClicked into no-ops
    /// until the next Populate. Ratings and badges keep their old values, hidden with the card,
    /// until Refresh overwrites them.
    /// </summary>
    public void Clear()
    {
        m_Lawyer = null;
        if (m_LawyerHead != null)
            m_LawyerHead.Sprite = null;
        ClearText(m_LawyerName);
        ClearText(m_LawyerDescription);
        ClearText(m_LawyerBio);
        ClearText(m_LawyerBioPreview);
        ClearText(m_LawyerCost);
        SetExpandedContent(false);
        ForceTabClosed();
        SceneObject.SetActive(false);
    }

    private static void ClearText(LocalizedText? inText)
    {
        if (inText != null)
            inText.ClearText(null);
    }

    /// <summary>With a lawyer: the hire button takes clicks exactly when the firm can pay.</summary>
    public void RefreshCost()
    {
        if (m_Lawyer is null || m_PurchaseButton == null)
            return;
        // Prestige equal to the cost is enough, and without a save the button is off. The result
        // is a snapshot, so this must run again whenever prestige changes.
        m_PurchaseButton.Interactable = StoreLook.Save() is not null && StoreLook.Prestige() >= m_Lawyer.Cost;
    }

    public void ForceClosed()
    {
        SetExpandedContent(false);
        // A slide still running would write its own arrow and tab values on its next step and undo
        // the closed pose, so it is stopped before the pose is set.
        m_TabAnimation.Stop();
        ForceTabClosed();
    }

    /// <summary>
    /// Expands without raising OnExpanded, so the owner can call it without being called back. An
    /// empty or already open card is left alone.
    /// </summary>
    public void TryExpand()
    {
        if (m_Lawyer is not null && !IsExpanded)
            ToggleExpansionWithCallback(false);
    }

    public void TryCollapse()
    {
        if (m_Lawyer is not null && IsExpanded)
            ToggleExpansionWithCallback(false);
    }

    public void ToggleExpansion() => ToggleExpansionWithCallback(true);

    /// <summary>
    /// Only an expansion can raise OnExpanded; a collapse ignores the flag.
    /// </summary>
    private void ToggleExpansionWithCallback(bool inbCallback)
    {
        if (IsExpanded)
        {
            SetExpandedContent(false);
            this.ReplaceRoutine(ref m_TabAnimation, SlideTab(false));
            return;
        }
        // Raised while IsExpanded is still false, so a handler that calls TryCollapse on the
        // cards, this one included, leaves this one untouched.
        if (inbCallback && OnExpanded is not null)
            OnExpanded(SceneObject.RectTransform!);
        SetExpandedContent(true);
        this.ReplaceRoutine(ref m_TabAnimation, SlideTab(true));
    }

    /// <summary>Expands the card by the player's hand, then opens the rights review at the badge's amendment.</summary>
    public void SelectAmendment(int inIndex)
    {
        if (!IsExpanded)
            ToggleExpansionWithCallback(true);
        // An index outside the learning order, or an empty amendment, still leaves the card
        // expanded but opens no review.
        if (m_Lawyer is not null && inIndex >= 0 && inIndex < m_Lawyer.MaxLevel && m_Lawyer.GetAmendment(inIndex) is { } amendment)
            RightsReviewView.Open(amendment.ID);
    }

    public void HireClicked()
    {
        if (OnHireClick is not null && m_Lawyer is not null)
            OnHireClick(m_Lawyer);
    }

    /// <summary>
    /// Changes the state that IsExpanded reads, but not height, arrow or tab; callers pair it with
    /// SetTab or SlideTab to keep content and frame in step.
    /// </summary>
    private void SetExpandedContent(bool inbExpanded)
    {
        if (m_PreviewGroup != null)
            m_PreviewGroup.SetActive(!inbExpanded);
        if (m_ExpandGroup != null)
            m_ExpandGroup.SetActive(inbExpanded);
    }

    /// <summary>
    /// Writes the height both to the layout element, for the surrounding layout, and to the card's
    /// own rect, whose width is kept.
    /// </summary>
    private void SetHeight(float inHeight)
    {
        if (m_Group != null)
            m_Group.PreferredHeight = inHeight;
        RectTransform rect = SceneObject.RectTransform!;
        rect.SizeDelta = rect.SizeDelta with { Y = inHeight };
    }

    /// <summary>The tab arrow's turn about its Z axis, in degrees.</summary>
    public float ArrowAngle => m_ArrowAngle;

    private void SetArrow(float inDegrees)
    {
        m_ArrowAngle = inDegrees;
        if (m_BottomArrow != null)
            m_BottomArrow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, inDegrees * MathF.PI / 180f);
    }

    public void ForceTabOpen() => SetTab(true);

    public void ForceTabClosed() => SetTab(false);

    private void SetTab(bool inbOpen)
    {
        SetHeight(inbOpen ? SIZE_EXPANDED : SIZE_COLLAPSED);
        SetArrow(inbOpen ? ARROW_OPEN : ARROW_CLOSED);
        if (m_BottomTab != null)
            ApplyTab(m_BottomTab!, inbOpen ? TAB_X_OPEN : TAB_X_CLOSED, inbOpen ? TAB_PIVOT_OPEN : TAB_PIVOT_CLOSED);
    }

    private static void ApplyTab(RectTransform inTab, float inX, float inPivotAndAnchor)
    {
        inTab.AnchoredPosition = inTab.AnchoredPosition with { X = inX };
        inTab.Pivot = inTab.Pivot with { X = inPivotAndAnchor };
        inTab.AnchorMin = inTab.AnchorMin with { X = inPivotAndAnchor };
        inTab.AnchorMax = inTab.AnchorMax with { X = inPivotAndAnchor };
    }

    // The height changes at once; the arrow, the tab's place, pivot and anchors follow together.
    private IEnumerator SlideTab(bool inbOpen)
    {
        SetHeight(inbOpen ? SIZE_EXPANDED : SIZE_COLLAPSED);
        AudioEngine.PostEvent(inbOpen ? AudioResource.EVENTS.GAME_UI_LAWYER_HIRE_INFO_OPEN : AudioResource.EVENTS.GAME_UI_LAWYER_HIRE_INFO_CLOSE);
        RectTransform? tab = m_BottomTab;
        // Start values come from the current pose, not from the opposite end, so a click in
        // mid-slide reverses without a jump.
        float arrowFrom = ShortestFrom(m_ArrowAngle, inbOpen ? ARROW_OPEN : ARROW_CLOSED);
        float arrowTo = inbOpen ? ARROW_OPEN : ARROW_CLOSED;
        float xFrom = tab == null ? 0f : tab.AnchoredPosition.X, xTo = inbOpen ? TAB_X_OPEN : TAB_X_CLOSED;
        float pivotFrom = tab == null ? 0f : tab.Pivot.X, anchorFrom = tab == null ? 0f : tab.AnchorMin.X;
        float pivotTo = inbOpen ? TAB_PIVOT_OPEN : TAB_PIVOT_CLOSED;
        for (float t = 0f; ;)
        {
            // Time advances before the first pose is set, and the cap makes the last step land on
            // the end. With frames of 0.1 s, t runs 0.4, 0.8, 1, and the routine ends after three
            // steps.
            t = MathF.Min(1f, t + Routine.DeltaTime / TAB_ANIM_DURATION);
            float p = Curve.CubeOut.Evaluate(t);
            SetArrow(arrowFrom + (arrowTo - arrowFrom) * p);
            if (tab != null)
            {
                // One value drives both anchors, which SetTab also keeps equal, so the tab does
                // not stretch while it moves.
                float anchor = anchorFrom + (pivotTo - anchorFrom) * p;
                tab.AnchoredPosition = tab.AnchoredPosition with { X = xFrom + (xTo - xFrom) * p };
                tab.Pivot = tab.Pivot with { X = pivotFrom + (pivotTo - pivotFrom) * p };
                tab.AnchorMin = tab.AnchorMin with { X = anchor };
                tab.AnchorMax = tab.AnchorMax with { X = anchor };
            }
            if (t >= 1f)
                yield break;
            yield return null;
        }
    }

    // The start angle nearest the target, so the arrow turns the shortest way.
    private static float ShortestFrom(float inFrom, float inTo)
    {
        // The remainder lies between -360 and 360 and is folded into -180 to 180. From 190 to 0
        // the delta is -190, folded to 170, so the start becomes -170: the same direction as 190,
        // but 170 degrees from the target. Exact half turns stay as they are, so -180 to 0 starts
        // at -180 and 0 to -180 starts at 0, and closing retraces the opening turn.
        float delta = (inTo - inFrom) % 360f;
        if (delta > 180f)
            delta -= 360f;
        else if (delta < -180f)
            delta += 360f;
        return inTo - delta;
    }
}
