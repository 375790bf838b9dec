/*
 * Lets the player pick an upgrade group, step through its paths and buy the element on show.
 * OnShow asks the groups to offer themselves and lends each a button; a click runs SelectGroup,
 * which picks a path through SelectPath and draws it with DisplayUpgrade. SelectPath only changes
 * the selection fields, so its callers draw afterwards. ClearPath and ClearGroup undo a selection,
 * and must run while the old group and path are still set, because the office preview is reset
 * through them. A purchase is broadcast, and the same path is then read again to show the outcome.
 */
using System.Globalization;
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Text;
using ORVEN.UI.Framework;
using Stage;
using Stage.Animation;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.UI.Screens;

/// <summary>
/// The store's office sub-menu: a screen button over every upgrade group the firm can buy into, the
/// selected group's next upgrade (name, description, effect, price and icon) previewed in the
/// office, a carousel through the group's paths, and the buy. The firm rules pay and record a
/// purchase; the group switches the upgrade on in the office.
///
/// Hooks: the base's creation hook hides it at once; before its first frame it makes its text bank
/// and binds its buttons. Its message handlers are registered by every show and removed by every
/// hide after the first; when its object is disabled every selection is forgotten.
/// </summary>
public sealed partial class UpgradeView : View
{
    private const string LOG_PREFIX = "[UpgradeView] ";

    /// <summary>The player buys an office or desk upgrade; the firm rules have paid and recorded it when the broadcast returns.</summary>
    public static readonly MsgType<UpgradeResult> MsgOutput_PurchaseUpgrade = MsgType.Declare<UpgradeResult>("UpgradeView::PurchaseUpgrade").Force().Immediate();

    /// <summary>Asked when the screen shows: every accessible group adds itself.</summary>
    public static readonly MsgType<SelectObjectArgs> MsgInput_SelectAvailableObjects =
        MsgType.Declare<SelectObjectArgs>("UpgradeView::SelectAvailableObjects").Force().Immediate();

    /// <summary>The screen shows: the groups enter upgrade mode.</summary>
    public static readonly MsgType MsgOutput_OnOpen = MsgType.Declare("UpgradeView::OnOpen").Force().Immediate();

    /// <summary>The screen hides: the groups leave upgrade mode.</summary>
    public static readonly MsgType MsgOutput_OnClose = MsgType.Declare("UpgradeView::OnClose").Force().Immediate();

    /// <summary>The groups offered, filled by the receivers of the query.</summary>
    public partial class SelectObjectArgs
    {
        /// <summary>
        /// The order in which groups add themselves decides which button each gets: the first takes
        /// button 0.
        /// </summary>
        public readonly List<UpgradeGroup> AvailableGroups = new();
    }

    /// <summary>
    /// Written to the store animator's panel integer while this screen shows; OnHide writes 0 back.
    /// </summary>
    public const int PANEL_TYPE = 2;

    public const string PROMPT_CHOOSE = "#-481237513";
    public const string PROMPT_ALL_BOUGHT_FULL_TEAM = "#1703120955";
    public const string PROMPT_ALL_BOUGHT = "#838848067";

    public const float ICON_BOB_SECONDS = 2f;
    public const float ICON_BOB_HEIGHT = 4f;

    public static readonly int ANIM_OFFICE_ITEM_SELECT = Animator.StringToHash("OfficeItemSelect");
    public static readonly int ANIM_DESK_ITEM_SELECT = Animator.StringToHash("DeskItemSelect");
    public static readonly int ANIM_OFFICE_ITEM_DESELECT = Animator.StringToHash("OfficeItemDeselect");

    // Scene data.
    internal Animator? m_Animator;
    internal LocalizedText? m_InitialPrompt;
    internal LocalizedText? m_NameText;
    internal LocalizedText? m_DescriptionText;
    internal LocalizedText? m_EffectText;
    internal LocalizedText? m_CostText;
    internal Image? m_Icon;
    internal CanvasGroup? m_CostGroup;
    internal CanvasGroup? m_PurchasedGroup;
    internal Button? m_PurchaseButton;
    internal Button? m_NextButton;
    internal Button? m_PrevButton;
    internal UpgradeButton[] m_UpgradeButtons = [];
    internal Image[] m_CarouselDots = [];
    internal Image? m_CarouselSelection;
    internal Color m_CarouselUnpurchasedColor = Color.White;
    internal Color m_CarouselPurchasedColor = Color.White;

    private Messenger m_Messenger;
    /// <summary>
    /// Made once by Handlers and kept, so that the table taken off at a hide is the one put on at
    /// the show.
    /// </summary>
    private MsgTable? m_ShownHandlers;
    /// <summary>
    /// True from DisplayUpgrade's ShowPreview until the preview is reset, so ClearPath resets only
    /// a preview that was really put up.
    /// </summary>
    private bool m_ShowingPreview;
    /// <summary>
    /// Buttons 0 up to this count, not included, are lent to groups; the rest are free. With a
    /// count of 3, buttons 0 to 2 are in use and the next group gets button 3.
    /// </summary>
    private int m_ActiveButtonCount;
    private Routine m_ImageHoverRoutine;
    private IStringBank? m_CachedBank;
    private UpgradeGroup? m_SelectedGroup;
    private UpgradeButton? m_SelectedGroupButton;
    /// <summary>
    /// -1 means that no path is selected. It changes together with the path, element, data and
    /// purchased fields, in SelectPath and ClearPath.
    /// </summary>
    private int m_SelectedPathIndex = -1;
    private UpgradePath? m_SelectedPath;
    private bool m_DisplayingCarousel;
    private int m_SelectedCarouselIndex = -1;
    private UpgradeElement? m_SelectedUpgrade;
    /// <summary>
    /// Null when there is no element on show or its data cannot be found; the purchase button is
    /// then off.
    /// </summary>
    private UpgradeData? m_SelectedUpgradeData;
    private bool m_SelectedUpgradeIsPurchased;
    private bool m_WarnedButtons;
    private bool m_WarnedDots;
    /// <summary>
    /// The icon's resting place, read at the first frame; the bob is an offset from it.
    /// </summary>
    private Vector2 m_IconHome;
    private Action<float>? m_SetIconBob;

    public UpgradeGroup? SelectedGroup => m_SelectedGroup;

    public UpgradeButton? SelectedGroupButton => m_SelectedGroupButton;

    public int SelectedPathIndex => m_SelectedPathIndex;

    public UpgradeElement? SelectedUpgrade => m_SelectedUpgrade;

    public bool SelectedUpgradeIsPurchased => m_SelectedUpgradeIsPurchased;

    public bool ShowingPreview => m_ShowingPreview;

    public bool DisplayingCarousel => m_DisplayingCarousel;

    public int SelectedCarouselIndex => m_SelectedCarouselIndex;

    public int ActiveButtonCount => m_ActiveButtonCount;

    public IReadOnlyList<UpgradeButton> Buttons => m_UpgradeButtons;

    public IReadOnlyList<Image> CarouselDots => m_CarouselDots;

    public Button? PurchaseButton => m_PurchaseButton;

    public Button? NextButton => m_NextButton;

    public Button? PrevButton => m_PrevButton;

    public LocalizedText? Prompt => m_InitialPrompt;

    public bool IsIconBobbing => m_ImageHoverRoutine.IsRunning;

    /// <summary>
    /// The click listeners are added here once and stay on through later shows and hides, so the
    /// click methods check for a selection themselves.
    /// </summary>
    protected override void OnFirstFrame()
    {
        m_CachedBank ??= StringMacros.CreateBank();
        if (m_NextButton != null)
            m_NextButton.OnClick.AddListener(OnClickNext);
        if (m_PrevButton != null)
            m_PrevButton.OnClick.AddListener(OnClickPrevious);
        if (m_PurchaseButton != null)
            m_PurchaseButton.OnClick.AddListener(OnClickPurchase);
        foreach (UpgradeButton button in m_UpgradeButtons)
            button.OnClick = SelectGroup;
        if (m_Icon != null)
            m_IconHome = m_Icon.SceneObject.RectTransform!.AnchoredPosition;
    }

    /// <summary>
    /// Clears the fields directly instead of going through ClearGroup, so no group or button is
    /// called while the object is being disabled.
    /// </summary>
    protected override void OnDisabled()
    {
        base.OnDisabled();
        m_SelectedGroup = null;
        m_SelectedGroupButton = null;
        m_SelectedPath = null;
        m_SelectedPathIndex = -1;
        m_SelectedUpgrade = null;
        m_SelectedUpgradeData = null;
        m_SelectedUpgradeIsPurchased = false;
        m_ShowingPreview = false;
        m_DisplayingCarousel = false;
        m_SelectedCarouselIndex = -1;
        m_ActiveButtonCount = 0;
        m_ImageHoverRoutine.Stop();
        if (m_ShownHandlers is not null && m_Messenger)
            m_Messenger.Deregister(m_ShownHandlers);
    }

    /// <summary>
    /// The buttons are filled before the handlers go on, so a group's event can find its button;
    /// the handlers go on before the opening broadcast, so what a group sends in answer to it is
    /// heard.
    /// </summary>
    protected override void OnShow(DisplayContext inContext)
    {
        m_Animator!.SetInteger(StoreView.ANIM_PANEL_TYPE, PANEL_TYPE);
        ClearGroup(false);
        PopulateButtons();
        Node().Register(Handlers());
        Node().Broadcast(MsgOutput_OnOpen);
    }

    protected override void OnHide(DisplayContext inContext)
    {
        // The first hide comes from initialization, when there is no selection, handler or opened
        // group to undo.
        if (inContext == DisplayContext.Initialize)
            return;
        StopIconBob();
        m_Animator!.SetInteger(StoreView.ANIM_PANEL_TYPE, 0);
        // The selection goes before the buttons: Deselect sets its button to Idle, and done after
        // Deactivate it would bring a button that is shrinking away back into a live state.
        ClearGroup(false);
        DeactivateButtons();
        // Taken off before the closing broadcast, so nothing the groups send while leaving upgrade
        // mode reaches this screen.
        Node().Deregister(Handlers());
        Node().Broadcast(MsgOutput_OnClose);
    }

    // A show may come before the first frame, when the store opens in the frame it was made.
    private Messenger Node() => m_Messenger ? m_Messenger : m_Messenger = Messenger.Require(this);

    private MsgTable Handlers() => m_ShownHandlers ??= new MsgTable(6)
        .Batch<UpgradeGroup>(UpgradeGroup.MsgOutput_BecameAccessible, OnGroupBecameAccessible)
        .Batch<UpgradeGroup>(UpgradeGroup.MsgOutput_BecameFullyUpgraded, OnGroupFullyUpgraded)
        .Batch<UpgradeGroup>(UpgradeGroup.MsgOutput_HoverStart, OnGroupHoverStart)
        .Batch<UpgradeGroup>(UpgradeGroup.MsgOutput_HoverEnd, OnGroupHoverEnd)
        .Batch<UpgradeGroup>(UpgradeGroup.MsgOutput_HoverClick, SelectGroup)
        .Batch<FirmState>(SessionCtrl.MsgOutput_PrestigeUpdated, OnPrestigeChanged);

    // ---- the buttons ----

    private void PopulateButtons()
    {
        DeactivateButtons();
        var query = new SelectObjectArgs();
        // The message is immediate, so the list has been filled by the time the broadcast returns
        // and can be read on the next step.
        Node().Broadcast(MsgInput_SelectAvailableObjects, query);
        foreach (UpgradeGroup group in query.AvailableGroups)
            AddButton(group);
        UpdatePromptText();
    }

    private void DeactivateButtons()
    {
        for (int i = m_ActiveButtonCount - 1; i >= 0; i--)
            m_UpgradeButtons[i].Deactivate();
        m_ActiveButtonCount = 0;
    }

    // A scene with fewer buttons than groups leaves the rest without one, said once.
    private void AddButton(UpgradeGroup inGroup)
    {
        // With 8 buttons and 10 groups, the last two groups to answer stop here and get no button.
        if (m_ActiveButtonCount >= m_UpgradeButtons.Length)
        {
            if (!m_WarnedButtons)
            {
                m_WarnedButtons = true;
                Log.Warning(LOG_PREFIX + "The screen has " + m_UpgradeButtons.Length.ToString(CultureInfo.InvariantCulture)
                    + " upgrade buttons, fewer than the office's groups; the others get none.", this);
            }
            return;
        }
        m_UpgradeButtons[m_ActiveButtonCount++].Activate(inGroup);
    }

    /// <summary>
    /// Searches only the buttons in use. Null is a normal answer, for a group that found no free
    /// button, so callers check for it.
    /// </summary>
    private UpgradeButton? ButtonOf(UpgradeGroup inGroup)
    {
        for (int i = 0; i < m_ActiveButtonCount; i++)
            if (m_UpgradeButtons[i].Group == inGroup)
                return m_UpgradeButtons[i];
        return null;
    }

    private void OnGroupBecameAccessible(UpgradeGroup inGroup)
    {
        // A group that already has a button is left alone, so a repeated message does not use up a
        // second one.
        if (ButtonOf(inGroup) != null)
            return;
        AddButton(inGroup);
        inGroup.ShowEmpty();
        UpdatePromptText();
    }

    private void OnGroupFullyUpgraded(UpgradeGroup inGroup)
    {
        UpgradeButton? button = ButtonOf(inGroup);
        // Marked complete before the prompt is chosen, because UpdatePromptText reads each
        // button's Complete.
        if (button != null)
            button.SetComplete(true);
        UpdatePromptText();
    }

    private void OnGroupHoverStart(UpgradeGroup inGroup)
    {
        UpgradeButton? button = ButtonOf(inGroup);
        if (button != null)
            button.OnWorldHoverEnter();
    }

    private void OnGroupHoverEnd(UpgradeGroup inGroup)
    {
        UpgradeButton? button = ButtonOf(inGroup);
        if (button != null)
            button.OnWorldHoverExit();
    }

    /// <summary>
    /// Asks the player to choose while at least one button in use has an unfinished group. Groups
    /// without a button do not count, and with no button in use the text is one of the all-bought
    /// prompts.
    /// </summary>
    private void UpdatePromptText()
    {
        if (m_InitialPrompt == null)
            return;
        bool anyOpen = false;
        for (int i = 0; i < m_ActiveButtonCount && !anyOpen; i++)
        {
            UpgradeButton button = m_UpgradeButtons[i];
            anyOpen = button.Group != null && !button.Complete;
        }
        if (anyOpen)
        {
            m_InitialPrompt!.SetText(PROMPT_CHOOSE);
            return;
        }
        SaveState? save = StoreLook.Save();
        // The full-team prompt needs 6 lawyers or more; with 5, or without a save, the plain one
        // is shown.
        m_InitialPrompt!.SetText(save is not null && save.Firm.NumLawyers > 5 ? PROMPT_ALL_BOUGHT_FULL_TEAM : PROMPT_ALL_BOUGHT);
    }

    // ---- selecting ----

    public void ResetSelection() => ClearGroup(false);

    /// <summary>Deselects the selected group with its closing animation; false when none is selected.</summary>
    public bool CancelSelection()
    {
        if (m_SelectedGroup == null)
            return false;
        ClearGroup(true);
        return true;
    }

    public void SelectGroup(UpgradeGroup inGroup)
    {
        // Clicking the selected group again changes nothing and plays no sound.
        if (inGroup == m_SelectedGroup)
            return;
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_UPGRADE_SELECTED);
        // No closing animation, as an opening trigger follows at once. The icon's bob is also left
        // running from one group to the next. The path index is now -1, so SelectPath will not
        // take the new group's path 0 for the one already selected.
        ClearGroup(false);
        m_SelectedGroup = inGroup;
        inGroup.HideEmpty();
        // Needed before the path is picked, since SelectPath sends this button to the element. It
        // may be null, and the group can still be shown and bought into.
        m_SelectedGroupButton = ButtonOf(inGroup);
        SelectBestPath();
        Animator animator = m_Animator!;
        // A group with one path or none has nothing to step through, so it opens without the
        // carousel. In both branches the other layout's trigger is reset, so that one still
        // pending cannot play as well.
        if (inGroup.UpgradePaths.Count < 2)
        {
            animator.SetTrigger(ANIM_OFFICE_ITEM_SELECT);
            animator.ResetTrigger(ANIM_DESK_ITEM_SELECT);
            m_DisplayingCarousel = false;
        }
        else
        {
            animator.SetTrigger(ANIM_DESK_ITEM_SELECT);
            animator.ResetTrigger(ANIM_OFFICE_ITEM_SELECT);
            // The dots are filled after the path is picked, because the marker is placed from
            // m_SelectedPathIndex; until the flag below is set, SelectPath leaves the marker
            // alone.
            FillCarousel();
            m_DisplayingCarousel = true;
        }
        DisplayUpgrade();
    }

    // The cheapest next element of the unfinished paths, the lower index on a tie; a group with
    // every path complete shows its first path's last element, bought.
    private void SelectBestPath()
    {
        UpgradeGroup group = m_SelectedGroup!;
        GameDB? db = StoreLook.DB();
        int best = -1, bestCost = int.MaxValue;
        IReadOnlyList<UpgradePath> paths = group.UpgradePaths;
        for (int i = 0; i < paths.Count; i++)
        {
            UpgradeElement? element = group.GetVisibleUpgrade(paths[i], out bool complete);
            if (complete || element == null)
                continue;
            // An element without known data counts as the dearest possible, so a path with a known
            // price is preferred to it.
            int cost = db is not null && db.HasUpgrade(element.UpgradeId) ? db.GetUpgrade(element.UpgradeId)!.Cost : int.MaxValue;
            // The first unfinished path is taken whatever its cost, and a later one only if
            // strictly cheaper. Costs of 30, 20 and 20 give path 0, then path 1, and path 2 does
            // not replace it.
            if (best < 0 || cost < bestCost)
            {
                best = i;
                bestCost = cost;
            }
        }
        // If the group has no paths at all, index 0 is out of range and SelectPath leaves nothing
        // selected.
        SelectPath(best < 0 ? 0 : best);
    }

    private void FillCarousel()
    {
        UpgradeGroup group = m_SelectedGroup!;
        int paths = group.UpgradePaths.Count;
        if (paths > m_CarouselDots.Length && !m_WarnedDots)
        {
            m_WarnedDots = true;
            Log.Warning(LOG_PREFIX + "The carousel has " + m_CarouselDots.Length.ToString(CultureInfo.InvariantCulture)
                + " dots, fewer than the " + paths.ToString(CultureInfo.InvariantCulture) + " paths of a group; the others get none.", this);
        }
        // Runs over every dot, not every path, so that dots left on by a larger group go off. With
        // 5 dots and 3 paths, dots 0 to 2 show and 3 and 4 are hidden.
        for (int i = 0; i < m_CarouselDots.Length; i++)
        {
            Image dot = m_CarouselDots[i];
            bool shown = i < paths;
            dot.SceneObject.SetActive(shown);
            if (shown)
                dot.Color = group.GetPathIsComplete(group.UpgradePaths[i]) ? m_CarouselPurchasedColor : m_CarouselUnpurchasedColor;
        }
        MoveCarouselMarker();
    }

    private void MoveCarouselMarker()
    {
        m_SelectedCarouselIndex = m_SelectedPathIndex;
        if (m_CarouselSelection == null)
            return;
        // A path beyond the last dot can still be selected; the marker is hidden for it instead of
        // reading past the array.
        bool onDot = m_SelectedCarouselIndex >= 0 && m_SelectedCarouselIndex < m_CarouselDots.Length;
        m_CarouselSelection.SceneObject.SetActive(onDot);
        if (onDot)
            m_CarouselSelection.SceneObject.RectTransform!.AnchoredPosition = m_CarouselDots[m_SelectedCarouselIndex].SceneObject.RectTransform!.AnchoredPosition;
    }

    /// <summary>
    /// Selecting the current index does nothing, so a caller that wants the path read again must
    /// clear it first. An index out of range clears the old path and selects none. Nothing is drawn
    /// here except the button's move and the marker.
    /// </summary>
    public void SelectPath(int inIndex)
    {
        if (inIndex == m_SelectedPathIndex || m_SelectedGroup == null)
            return;
        ClearPath();
        UpgradeGroup group = m_SelectedGroup!;
        if (inIndex < 0 || inIndex >= group.UpgradePaths.Count)
            return;
        m_SelectedPathIndex = inIndex;
        m_SelectedPath = group.UpgradePaths[inIndex];
        // The same call gives the element to show and whether it is already bought; that flag
        // decides between price and purchased mark, and whether a preview is put up.
        m_SelectedUpgrade = group.GetVisibleUpgrade(m_SelectedPath, out m_SelectedUpgradeIsPurchased);
        GameDB? db = StoreLook.DB();
        m_SelectedUpgradeData = m_SelectedUpgrade == null || db is null ? null : db.GetUpgrade(m_SelectedUpgrade.UpgradeId);
        if (m_SelectedGroupButton != null && m_SelectedUpgrade != null)
            m_SelectedGroupButton.Select(m_SelectedUpgrade!);
        if (m_DisplayingCarousel)
            MoveCarouselMarker();
    }

    private void ClearPath()
    {
        // Done before the fields are cleared, since the preview is reset by its path. The selected
        // group is kept; only ClearGroup drops it.
        if (m_ShowingPreview && m_SelectedGroup != null && m_SelectedPath is not null)
            m_SelectedGroup.ResetPreview(m_SelectedPath);
        m_ShowingPreview = false;
        m_SelectedPathIndex = -1;
        m_SelectedPath = null;
        m_SelectedUpgrade = null;
        m_SelectedUpgradeData = null;
        m_SelectedUpgradeIsPurchased = false;
    }

    public void OnClickNext() => StepPath(1);

    public void OnClickPrevious() => StepPath(-1);

    private void StepPath(int inStep)
    {
        if (m_SelectedGroup == null)
            return;
        int count = m_SelectedGroup.UpgradePaths.Count;
        if (count == 0)
            return;
        // The remainder of a negative number is negative in C#, so the count is added and the
        // remainder taken again. With 3 paths, back from 0 gives -1, then 2; forward from 2 gives
        // 3, then 0.
        SelectPath(((m_SelectedPathIndex + inStep) % count + count) % count);
        DisplayUpgrade();
    }

    /// <summary>
    /// Draws whatever SelectPath left in the selection fields, so it must follow it. With no path
    /// selected, the icon is cleared, the purchase button is off and no preview is put up.
    /// </summary>
    private void DisplayUpgrade()
    {
        UpgradeData? data = m_SelectedUpgradeData;
        m_CachedBank ??= StringMacros.CreateBank();
        StoreLook.ShowUpgrade(data, m_NameText, m_DescriptionText, m_EffectText, m_CostText, m_CachedBank);
        if (m_Icon != null)
            m_Icon.Sprite = m_SelectedUpgrade == null ? null : m_SelectedUpgrade.UpgradeIcon;
        bool bought = m_SelectedUpgradeIsPurchased;
        // Prestige equal to the price is enough: 40 buys an upgrade costing 40, and 39 does not.
        if (m_PurchaseButton != null)
            m_PurchaseButton.Interactable = !bought && data is not null && StoreLook.Prestige() >= data.Cost;
        StoreLook.SetShown(m_CostGroup, !bought);
        StoreLook.SetShown(m_PurchasedGroup, bought);
        // A bob already running is left alone, so stepping through the paths does not make the
        // icon start over.
        if (!m_ImageHoverRoutine.IsRunning)
            StartIconBob();
        // A bought element gets no preview, so m_ShowingPreview stays false and the next ClearPath
        // has nothing to reset.
        if (!bought && m_SelectedGroup != null && m_SelectedPath is not null && m_SelectedUpgrade != null)
        {
            m_SelectedGroup.ShowPreview(m_SelectedPath, m_SelectedUpgrade!);
            m_ShowingPreview = true;
        }
    }

    private void StartIconBob()
    {
        if (m_Icon == null)
            return;
        m_SetIconBob ??= SetIconBob;
        this.ReplaceRoutine(ref m_ImageHoverRoutine, Tween.Float(0f, ICON_BOB_HEIGHT, m_SetIconBob,
            new TweenSettings(ICON_BOB_SECONDS).Looped(LoopMode.Restart).Waved(WaveKind.Sine)));
    }

    /// <summary>
    /// Sets the position from the home place each time rather than adding to the current one, so
    /// the icon cannot drift.
    /// </summary>
    private void SetIconBob(float inOffset) => m_Icon!.SceneObject.RectTransform!.AnchoredPosition = m_IconHome + new Vector2(0f, inOffset);

    private void StopIconBob()
    {
        m_ImageHoverRoutine.Stop();
        if (m_Icon != null)
            m_Icon.SceneObject.RectTransform!.AnchoredPosition = m_IconHome;
    }

    // ---- buying ----

    public void OnClickPurchase()
    {
        if (m_SelectedGroup == null || m_SelectedPath is null || m_SelectedUpgrade == null)
            return;
        UpgradeGroup group = m_SelectedGroup!;
        UpgradePath path = m_SelectedPath;
        // The preview is taken down before the purchase goes out, so the group does not switch the
        // upgrade on with its preview still up. Clearing the flag keeps ClearPath from resetting
        // it a second time.
        group.ResetPreview(path);
        m_ShowingPreview = false;
        // The broadcast is immediate: the purchase has been settled when it returns, and the
        // selection can then be read again.
        Node().Broadcast(MsgOutput_PurchaseUpgrade, new UpgradeResult(group, path, m_SelectedUpgrade!));
        UpdateCurrentSelection();
    }

    // The same path again: its next element now, or its last one bought.
    private void UpdateCurrentSelection()
    {
        // Kept in a local because ClearPath sets the field to -1. The clearing is needed, as
        // SelectPath would otherwise see the same index and return with the old element still
        // selected.
        int index = m_SelectedPathIndex;
        ClearPath();
        SelectPath(index);
        DisplayUpgrade();
        // A refused buy, or one with elements left, leaves the path unfinished: its dot stays.
        if (m_DisplayingCarousel && m_SelectedGroup != null && m_SelectedPath is not null
            && index < m_CarouselDots.Length && m_SelectedGroup.GetPathIsComplete(m_SelectedPath))
            m_CarouselDots[index].Color = m_CarouselPurchasedColor;
    }

    /// <summary>
    /// Switches the purchase button as prestige changes, without drawing the rest again.
    /// </summary>
    private void OnPrestigeChanged(FirmState inFirm)
    {
        if (m_SelectedUpgrade == null || m_PurchaseButton == null || m_SelectedGroup == null)
            return;
        // Asks the group instead of using m_SelectedUpgradeIsPurchased, which holds the answer
        // from when the path was selected. The prestige comes from the message's own firm state.
        m_PurchaseButton.Interactable = !m_SelectedGroup.IsUpgradePurchased(m_SelectedUpgrade.UpgradeId)
            && m_SelectedUpgradeData is not null && inFirm.Prestige >= m_SelectedUpgradeData.Cost;
    }

    // ---- deselecting ----

    private void ClearGroup(bool inbAnimate)
    {
        if (m_SelectedGroup == null)
            return;
        UpgradeGroup group = m_SelectedGroup!;
        // Comes first because resetting the preview needs the group, which is set to null further
        // down.
        ClearPath();
        // Sends the button back over its group's spot; it stays lent to the group until
        // DeactivateButtons.
        if (m_SelectedGroupButton != null)
            m_SelectedGroupButton.Deselect();
        group.ShowEmpty();
        m_DisplayingCarousel = false;
        m_SelectedGroup = null;
        m_SelectedGroupButton = null;
        m_SelectedCarouselIndex = -1;
        // Callers that select another group, show or hide the screen stop here; only
        // CancelSelection goes on to the closing animation.
        if (!inbAnimate)
            return;
        Animator animator = m_Animator!;
        animator.SetTrigger(ANIM_OFFICE_ITEM_DESELECT);
        // A select trigger still pending would open the panel again after the closing, so both are
        // reset.
        animator.ResetTrigger(ANIM_DESK_ITEM_SELECT);
        animator.ResetTrigger(ANIM_OFFICE_ITEM_SELECT);
        StopIconBob();
    }
}
