using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Messaging;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using ORVEN.World;
using Stage;
using Stage.Physics;
using Stage.Rendering;

namespace ORVEN.Simulation;

/// <summary>
/// A buyable spot of the office: upgrade paths of elements, whose purchases the group keeps where
/// its kind keeps them (the firm for office groups, the desk for desk groups); whether an id is
/// bought is always asked of the group. On every office refresh the group shows its bought
/// elements and works out whether it can be chosen and how far it is upgraded; a purchase or a
/// hire may make it accessible, which it announces. While the upgrades screen is open, an
/// accessible group marks its spot and reports the pointer on its world button.
///
/// An element with an empty id is a base element that counts as bought everywhere.
///
/// Hooks: at creation it takes its messenger and registers its handlers there for its lifetime.
/// </summary>
public abstract class UpgradeGroup : SceneComponent
{
    private const string LOG_PREFIX = "[UpgradeGroup] ";
    private const string EMPTY_HIGHLIGHT_LAYER = "Overlay";

    /// <summary>How far the group is upgraded.</summary>
    public enum StateID
    {
        Empty = 0,
        Partial = 1,
        Full = 2,
    }

    /// <summary>The group can be chosen now, after a purchase or a hire.</summary>
    public static readonly MsgType<UpgradeGroup> MsgOutput_BecameAccessible = MsgType.Declare<UpgradeGroup>("UpgradeGroup::BecameAccessible").Force();

    /// <summary>Every element of every path of the group is bought.</summary>
    public static readonly MsgType<UpgradeGroup> MsgOutput_BecameFullyUpgraded = MsgType.Declare<UpgradeGroup>("UpgradeGroup::BecameFullyUpgraded").Force();

    public static readonly MsgType<UpgradeGroup> MsgOutput_HoverStart = MsgType.Declare<UpgradeGroup>("UpgradeGroup::HoverStart");

    public static readonly MsgType<UpgradeGroup> MsgOutput_HoverEnd = MsgType.Declare<UpgradeGroup>("UpgradeGroup::HoverEnd");

    public static readonly MsgType<UpgradeGroup> MsgOutput_HoverClick = MsgType.Declare<UpgradeGroup>("UpgradeGroup::HoverClick");

    // Scene data.
    internal string[]? m_Dependencies;
    internal UpgradePath[] m_Paths = [];
    internal Transform? m_ButtonMount;
    internal SpriteRenderer[] m_EmptyHighlights = [];
    internal BoxCollider? m_WorldButton;

    protected Messenger m_Messenger;
    private bool m_IsAccessible;
    private StateID m_State;
    private bool m_UpgradingActive;
    private MsgTable? m_PointerHandlers;

    // Ids of this group's elements that the running content lacks: reported once, never suggested.
    private HashSet<string>? m_MissingUpgrades;
    private HashSet<string>? m_ReportedMissing;

    public IReadOnlyList<UpgradePath> UpgradePaths => m_Paths;

    /// <summary>Whether the screen pages through more than one path.</summary>
    public bool ShowCarousel => m_Paths.Length > 1;

    public Transform? ButtonMount => m_ButtonMount;

    public StateID State => m_State;

    public bool IsFullyUpgraded => m_State == StateID.Full;

    public bool IsAccessible => m_IsAccessible;

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_PointerHandlers = new MsgTable(3)
            .Batch(PointerEvents.MsgOutput_OnEnter, OnHoverStart)
            .Batch(PointerEvents.MsgOutput_OnExit, OnHoverEnd)
            .Batch(PointerEvents.MsgOutput_OnClick, OnHoverClick);
        m_Messenger.Register(WorldCtrl.MsgInput_RefreshWorld, OnWorldRefresh)
            .Register(WorldCtrl.MsgInput_UnloadWorld, OnWorldUnload)
            .Register<UpgradeResult>(SessionCtrl.MsgOutput_UpgradePurchased, RefreshStats)
            .Register<UpgradeView.SelectObjectArgs>(UpgradeView.MsgInput_SelectAvailableObjects, SelectIfAvailable)
            .Register(UpgradeView.MsgOutput_OnOpen, OnUpgradeMenuOpen)
            .Register(UpgradeView.MsgOutput_OnClose, OnUpgradeMenuClose)
            .Register<NewsView.SelectVisibleUpgradeArgs>(NewsView.MsgInput_SelectVisibleUpgrades, SelectVisible);
    }

    // ---- what the kind of group decides ----

    /// <summary>Whether this group holds the upgrade id (desk ids repeat across desks, so ask the group).</summary>
    public abstract bool IsUpgradePurchased(string inID);

    /// <summary>Records the purchase where this group keeps it.</summary>
    public abstract void PurchaseUpgrade(string inID);

    /// <summary>Whether the group may be chosen once its dependencies are bought.</summary>
    public virtual bool CanBeSelected => true;

    /// <summary>Bought: a base element, or an id this group holds.</summary>
    public bool IsBought(UpgradeElement inElement) => inElement.UpgradeId.Length == 0 || IsUpgradePurchased(inElement.UpgradeId);

    // ---- the office ----

    /// <summary>Shows the bought elements again and recomputes accessibility and state, announcing nothing.</summary>
    public void Refresh() => OnWorldRefresh();

    /// <summary>Takes every element out of effect and leaves upgrade mode.</summary>
    public void Unload() => OnWorldUnload();

    protected virtual void OnWorldRefresh()
    {
        foreach (UpgradePath path in m_Paths)
            EnableUpgrade(path, GetLastPurchasedUpgrade(path), false);
        m_IsAccessible = CalculateAccessibility();
        m_State = CalculateState();
        FindMissingUpgrades();
    }

    // An unloaded group offers nothing until its next refresh.
    protected virtual void OnWorldUnload()
    {
        foreach (UpgradePath path in m_Paths)
            for (int i = 0; i < path.Length; i++)
                path[i].DisableUpgrade();
        m_IsAccessible = false;
        OnUpgradeMenuClose();
    }

    /// <summary>
    /// Shows a path up to the element: in an additive path the elements before it stay in effect,
    /// in a replacing one they go; the ones after it go. The element is put in effect last, with
    /// its animation when asked and not in effect before. Without an element the whole path goes.
    /// </summary>
    public void EnableUpgrade(UpgradePath inPath, UpgradeElement? inElement, bool inAnimate)
    {
        bool passed = false;
        for (int i = 0; i < inPath.Length; i++)
        {
            UpgradeElement element = inPath[i];
            if (inElement == null)
            {
                element.DisableUpgrade();
                continue;
            }
            if (element == inElement)
            {
                passed = true;
                continue;
            }
            if (!passed && inPath.Mode == UpgradePath.UpgradeMode.Additive)
                element.EnableUpgrade(false);
            else
                element.DisableUpgrade();
        }
        if (inElement != null)
            inElement.EnableUpgrade(inAnimate);
    }

    // ---- the paths ----

    /// <summary>The first element not bought (base elements count as bought), or the last one when the path is complete.</summary>
    public UpgradeElement? GetVisibleUpgrade(UpgradePath inPath) => GetVisibleUpgrade(inPath, out _);

    public UpgradeElement? GetVisibleUpgrade(UpgradePath inPath, out bool outComplete)
    {
        for (int i = 0; i < inPath.Length; i++)
        {
            if (!IsBought(inPath[i]))
            {
                outComplete = false;
                return inPath[i];
            }
        }
        outComplete = true;
        return inPath.Length > 0 ? inPath[inPath.Length - 1] : null;
    }

    public bool GetPathIsComplete(UpgradePath inPath)
    {
        for (int i = 0; i < inPath.Length; i++)
            if (!IsBought(inPath[i]))
                return false;
        return true;
    }

    /// <summary>The last element of the path that is bought, or none.</summary>
    public UpgradeElement? GetLastPurchasedUpgrade(UpgradePath inPath)
    {
        for (int i = inPath.Length - 1; i >= 0; i--)
            if (IsBought(inPath[i]))
                return inPath[i];
        return null;
    }

    private bool CalculateAccessibility()
    {
        if (m_Dependencies is not null)
            foreach (string id in m_Dependencies)
                if (!IsUpgradePurchased(id))
                    return false;
        return CanBeSelected;
    }

    // The first unbought element decides: a group whose first path starts unbought is Empty even
    // when a later path has bought elements.
    private StateID CalculateState()
    {
        int bought = 0;
        foreach (UpgradePath path in m_Paths)
        {
            for (int i = 0; i < path.Length; i++)
            {
                if (!IsBought(path[i]))
                    return bought > 0 ? StateID.Partial : StateID.Empty;
                bought++;
            }
        }
        return StateID.Full;
    }

    /// <summary>
    /// After a purchase or a hire: a new state is stored (announcing Full), and a group that was
    /// not accessible may become so. A group never becomes inaccessible here.
    /// </summary>
    public void RefreshStats()
    {
        StateID state = CalculateState();
        if (state != m_State)
        {
            m_State = state;
            if (state == StateID.Full)
                m_Messenger.Broadcast(MsgOutput_BecameFullyUpgraded, this);
        }
        if (m_IsAccessible)
            return;
        m_IsAccessible = CalculateAccessibility();
        if (!m_IsAccessible)
            return;
        m_Messenger.Broadcast(MsgOutput_BecameAccessible, this);
        if (m_UpgradingActive)
        {
            SetWorldButtonActive(true);
            ShowEmpty();
        }
    }

    private void RefreshStats(UpgradeResult inResult) => RefreshStats();

    // ---- the screen's preview ----

    /// <summary>Previews the element: the path looks as if it were bought, the element outlined.</summary>
    public void ShowPreview(UpgradePath inPath, UpgradeElement inElement)
    {
        bool passed = false;
        for (int i = 0; i < inPath.Length; i++)
        {
            UpgradeElement element = inPath[i];
            if (element == inElement)
            {
                passed = true;
                continue;
            }
            element.DisablePreview();
            if (!passed && inPath.Mode == UpgradePath.UpgradeMode.Additive)
                element.EnableRenderers();
            else
                element.DisableRenderers();
        }
        inElement.EnablePreview();
        OnPreview(inElement.UpgradeId);
    }

    /// <summary>Undoes a preview: exactly the bought elements of the path show again.</summary>
    public void ResetPreview(UpgradePath inPath)
    {
        bool lastBoughtShown = false;
        for (int i = inPath.Length - 1; i >= 0; i--)
        {
            UpgradeElement element = inPath[i];
            element.DisablePreview();
            if (!IsBought(element))
            {
                element.DisableRenderers();
            }
            else if (!lastBoughtShown)
            {
                lastBoughtShown = true;
                element.EnableRenderers();
            }
            else if (inPath.Mode == UpgradePath.UpgradeMode.Additive)
            {
                element.EnableRenderers();
            }
            else
            {
                element.DisableRenderers();
            }
        }
        OnClearPreview();
    }

    protected virtual void OnPreview(string inID) { }

    protected virtual void OnClearPreview() { }

    // ---- the screens' queries ----

    private void SelectIfAvailable(UpgradeView.SelectObjectArgs inArgs)
    {
        if (m_IsAccessible)
            inArgs.AvailableGroups.Add(this);
    }

    // An element the content lacks would have the newspaper look up a cost that does not exist.
    private void SelectVisible(NewsView.SelectVisibleUpgradeArgs inArgs)
    {
        if (!m_IsAccessible)
            return;
        foreach (UpgradePath path in m_Paths)
        {
            UpgradeElement? element = GetVisibleUpgrade(path, out bool complete);
            if (complete || element == null)
                continue;
            if (m_MissingUpgrades is not null && m_MissingUpgrades.Contains(element.UpgradeId))
                continue;
            inArgs.AvailableUpgradeElements.Add(element!);
        }
    }

    private void FindMissingUpgrades()
    {
        m_MissingUpgrades?.Clear();
        GameDB? db = GameCtrl.DB;
        if (db is null)
            return;
        foreach (UpgradePath path in m_Paths)
        {
            for (int i = 0; i < path.Length; i++)
            {
                string id = path[i].UpgradeId;
                if (id.Length == 0 || db.HasUpgrade(id))
                    continue;
                (m_MissingUpgrades ??= new HashSet<string>(StringComparer.Ordinal)).Add(id);
                if ((m_ReportedMissing ??= new HashSet<string>(StringComparer.Ordinal)).Add(id))
                    Log.Error(LOG_PREFIX + Describe() + " offers the upgrade \"" + id
                        + "\", which the content does not have; it cannot be bought or suggested.", this);
            }
        }
    }

    // Its object's name with its parent's: the groups of the desks all share one name.
    private string Describe()
    {
        Transform? parent = Transform.Parent;
        return parent == null ? SceneObject.Name : parent.SceneObject.Name + "/" + SceneObject.Name;
    }

    // ---- upgrade mode ----

    /// <summary>Marks the spot of a group with nothing bought.</summary>
    public void ShowEmpty()
    {
        if (m_State != StateID.Empty)
            return;
        ImageSettings? images = DataCtrl.Images;
        UpgradeElement.ShowHighlights(m_EmptyHighlights, images is null ? Color.White : images.EmptyUpgradeHighlightColor,
            EMPTY_HIGHLIGHT_LAYER, 0);
    }

    public void HideEmpty() => UpgradeElement.HideHighlights(m_EmptyHighlights);

    protected virtual void OnUpgradeMenuOpen()
    {
        if (m_UpgradingActive)
            return;
        m_UpgradingActive = true;
        if (m_IsAccessible)
        {
            SetWorldButtonActive(true);
            ShowEmpty();
        }
        m_Messenger.Register(m_PointerHandlers!);
    }

    protected virtual void OnUpgradeMenuClose()
    {
        m_UpgradingActive = false;
        SetWorldButtonActive(false);
        m_Messenger.Deregister(m_PointerHandlers!);
        HideEmpty();
    }

    private void SetWorldButtonActive(bool inActive)
    {
        if (m_WorldButton != null)
            m_WorldButton.SceneObject.SetActive(inActive);
    }

    private void OnHoverStart() => BroadcastIfAccessible(MsgOutput_HoverStart);

    private void OnHoverEnd() => BroadcastIfAccessible(MsgOutput_HoverEnd);

    private void OnHoverClick() => BroadcastIfAccessible(MsgOutput_HoverClick);

    private void BroadcastIfAccessible(MsgType<UpgradeGroup> inType)
    {
        if (m_IsAccessible)
            m_Messenger.Broadcast(inType, this);
    }
}
