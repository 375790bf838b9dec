/*
 * Checks how upgrade groups show, preview, list and sell the elements of their paths. Each test
 * builds one or more groups over a small content database, buys upgrades in the firm or by
 * message, and compares a short string of what shows with the expected one. Most steps go through
 * messages: a send acts at once on its receivers, while announcements a group makes in turn wait
 * for a pump. Query messages carry an object that the receivers fill, read straight after the
 * send.
 */
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Tests.Core;
using ORVEN.UI.Framework;
using ORVEN.UI.Screens;
using Stage;
using Stage.Physics;
using Stage.Rendering;
using Mode = ORVEN.Simulation.UpgradePath.UpgradeMode;

namespace ORVEN.Tests.Simulation;

/// <summary>
/// Messenger.Root and Lifecycle are static, so these tests must not overlap with other engine
/// tests; xUnit runs the classes of one collection one after another.
/// </summary>
[Collection("Engine")]
public sealed class UpgradeGroupTests : IDisposable
{
    /// <summary>
    /// The ids the content knows, each costing 10. An id left out of this list, such as "gold_desk"
    /// below, is one the content lacks.
    /// </summary>
    private static readonly string[] IDS = ["a1", "a2", "a3", "b1", "b2", "dep"];

    private readonly SessionKit m_Kit;

    /// <summary>
    /// xUnit creates the class anew for each test and each theory row, so each starts with 1000
    /// prestige and nothing bought.
    /// </summary>
    public UpgradeGroupTests()
    {
        GameDB db = GameDB.Create([], [], [], [], IDS.Select(id => new UpgradeData(id, "n", "d", "e", "", 10)), []);
        m_Kit = new SessionKit(db);
        m_Kit.Start(inPrestige: 1000);
    }

    public void Dispose() => m_Kit.Dispose();

    // ---- fixtures ----

    private sealed class Spot
    {
        public required OfficeUpgradeGroup Group;
        public required UpgradeElement[] Elements;
        public required SpriteRenderer[] Highlights;
        public required SpriteRenderer Empty;
        public required BoxCollider Button;

        /// <summary>
        /// The first path only; tests with several paths reach the others through the group.
        /// </summary>
        public UpgradePath Path => Group.UpgradePaths[0];

        /// <summary>Which elements show: "+" shown, "-" hidden, "*" shown outlined.</summary>
        public string Looks => string.Concat(Elements.Select((e, i) =>
            !e.m_Renderers[0].SceneObject.ActiveSelf ? '-' : Highlights[i].Enabled ? '*' : '+'));
    }

    /// <summary>A group with one path of elements of the ids ("" for a base element), each with a drawing and a highlight.</summary>
    private static Spot Group(Mode inMode, params string[] inIDs) => Group([(inMode, inIDs)]);

    /// <summary>
    /// Builds the group under suspension, so its paths, dependencies and button are assigned before
    /// creation code runs on return. Elements and highlights are flattened over the paths in the
    /// same order, which Looks relies on to pair them: with paths a1 and b1, b2, index 1 is b1.
    /// </summary>
    private static Spot Group((Mode Mode, string[] IDs)[] inPaths, string[]? inDependencies = null)
    {
        using Lifecycle.SuspendScope scope = Lifecycle.Suspend();
        var root = new SceneObject("Spot");
        var elements = new List<UpgradeElement>();
        var highlights = new List<SpriteRenderer>();
        var paths = new List<UpgradePath>();
        foreach ((Mode mode, string[] ids) in inPaths)
        {
            var path = new List<UpgradeElement>();
            foreach (string id in ids)
            {
                var part = new SceneObject("Element " + id, root);
                // The drawing and the highlight sit on separate children, so an element can be
                // hidden without deactivating its own object and outlined independently of being
                // shown.
                SpriteRenderer drawing = new SceneObject("Visual", part).Add<SpriteRenderer>();
                SpriteRenderer highlight = new SceneObject("Highlight", part).Add<SpriteRenderer>();
                highlight.Enabled = false;
                UpgradeElement element = part.Add<UpgradeElement>();
                element.m_UpgradeId = id;
                element.m_Renderers = [drawing];
                element.m_PreviewHighlights = [highlight];
                path.Add(element);
                highlights.Add(highlight);
            }
            elements.AddRange(path);
            paths.Add(new UpgradePath(mode, path.ToArray()));
        }
        SpriteRenderer empty = new SceneObject("Empty", root).Add<SpriteRenderer>();
        // The marker starts disabled and the button inactive, so a test that finds them on knows
        // the group did it.
        empty.Enabled = false;
        var button = new SceneObject("Button", root);
        BoxCollider collider = button.Add<BoxCollider>();
        button.SetActive(false);
        OfficeUpgradeGroup group = root.Add<OfficeUpgradeGroup>();
        group.m_Paths = paths.ToArray();
        group.m_Dependencies = inDependencies;
        group.m_EmptyHighlights = [empty];
        group.m_WorldButton = collider;
        return new Spot { Group = group, Elements = elements.ToArray(), Highlights = highlights.ToArray(), Empty = empty, Button = collider };
    }

    /// <summary>
    /// Writes to the firm directly and sends no message, so a test must refresh the world or
    /// announce the purchase before it looks at the group.
    /// </summary>
    private void Buy(params string[] inIDs)
    {
        foreach (string id in inIDs)
            m_Kit.Firm.PurchaseUpgrade(id);
    }

    private void RefreshWorld() => m_Kit.Send(WorldCtrl.MsgInput_RefreshWorld);

    // ---- showing the paths ----

    [Theory]
    [InlineData(Mode.Additive, "++-")]
    [InlineData(Mode.Replace, "-+-")]
    public void Refresh_OfAPathWithItsSecondElementBought_ShowsWhatTheModeKeeps(Mode inMode, string inLooks)
    {
        Spot spot = Group(inMode, "a1", "a2", "a3");
        Assert.Equal("---", spot.Looks);
        // Buys the second element while skipping the first: an additive path then shows a1 as
        // well, although it was never bought, and a replacing path shows a2 alone.
        Buy("a2");
        RefreshWorld();
        Assert.Equal(inLooks, spot.Looks);
        // Still Empty despite the purchase, because the first element not bought is a1, at the
        // head of the path.
        Assert.Equal(UpgradeGroup.StateID.Empty, spot.Group.State);
        Assert.Same(spot.Elements[1], spot.Group.GetLastPurchasedUpgrade(spot.Path));
    }

    [Theory]
    [InlineData(Mode.Additive, "", "+--")]
    [InlineData(Mode.Additive, "a2", "++-")]
    [InlineData(Mode.Replace, "", "+--")]
    [InlineData(Mode.Replace, "a2", "-+-")]
    public void ABaseElement_ShowsUntilALaterOneIsBought_AndAlwaysInAnAdditivePath(Mode inMode, string inBought, string inLooks)
    {
        Spot spot = Group(inMode, "", "a2", "a3");
        if (inBought.Length > 0)
            Buy(inBought);
        RefreshWorld();
        Assert.Equal(inLooks, spot.Looks);
        // The base element needs no purchase, so the first one missing is a2, or a3 once a2 is
        // bought; neither heads the path, which makes the state Partial in all four rows.
        Assert.Equal(UpgradeGroup.StateID.Partial, spot.Group.State);
    }

    [Fact]
    public void State_IsDecidedByTheFirstElementNotBought()
    {
        Spot spot = Group([(Mode.Additive, ["a1"]), (Mode.Additive, ["b1", "b2"])]);
        Buy("b1", "b2");
        RefreshWorld();
        // Two of the three elements are bought, yet a1 in the first path is missing and decides
        // the state.
        Assert.Equal(UpgradeGroup.StateID.Empty, spot.Group.State);

        Buy("a1");
        List<UpgradeGroup> full = m_Kit.Hear(UpgradeGroup.MsgOutput_BecameFullyUpgraded);
        // Buying in the firm announced nothing, so the session's message is sent by hand to make
        // the group look again.
        m_Kit.Send(SessionCtrl.MsgOutput_UpgradePurchased, new UpgradeResult(spot.Group, spot.Path, spot.Elements[0]));
        m_Kit.Pump();
        Assert.True(spot.Group.IsFullyUpgraded);
        // Announced from the group's handler, so at the next pump.
        m_Kit.Pump();
        Assert.Same(spot.Group, full.Single());
    }

    [Fact]
    public void EnableUpgrade_WalksThePath_AndAnimatesOnlyAnElementThatWasOff()
    {
        Spot spot = Group(Mode.Additive, "a1", "a2", "a3");
        // Nothing is bought here: the call takes its target from the caller. Elements up to the
        // target go on and later ones off, so moving from the third to the first hides two, and
        // null hides all.
        spot.Group.EnableUpgrade(spot.Path, spot.Elements[2], true);
        Assert.Equal("+++", spot.Looks);
        spot.Group.EnableUpgrade(spot.Path, spot.Elements[0], false);
        Assert.Equal("+--", spot.Looks);
        spot.Group.EnableUpgrade(spot.Path, null, false);
        Assert.Equal("---", spot.Looks);
        Assert.All(spot.Elements, e => Assert.False(e.UpgradeEnabled));
    }

    [Fact]
    public void VisibleUpgrade_OfACompletePath_IsItsLast_AndTheNewspaperIsOfferedNothingThere()
    {
        Spot spot = Group([(Mode.Additive, ["a1", "a2"]), (Mode.Additive, ["b1", "b2"])]);
        Buy("a1", "a2", "b1");
        RefreshWorld();
        Assert.Same(spot.Elements[1], spot.Group.GetVisibleUpgrade(spot.Path, out bool complete));
        Assert.True(complete);
        Assert.True(spot.Group.GetPathIsComplete(spot.Path));
        // In an unfinished path the visible upgrade is the next to buy: b1 is bought, so b2 is
        // returned.
        Assert.Same(spot.Elements[3], spot.Group.GetVisibleUpgrade(spot.Group.UpgradePaths[1], out complete));
        Assert.False(complete);

        var query = new NewsView.SelectVisibleUpgradeArgs();
        m_Kit.Send(NewsView.MsgInput_SelectVisibleUpgrades, query);
        Assert.Same(spot.Elements[3], query.AvailableUpgradeElements.Single());
    }

    // ---- previews ----

    [Fact]
    public void PreviewOfTheThirdOfAnAdditivePath_ShowsTheFirstTwoPlain_AndResettingShowsExactlyWhatIsBought()
    {
        Spot spot = Group(Mode.Additive, "a1", "a2", "a3");
        Buy("a1");
        RefreshWorld();
        spot.Group.ShowPreview(spot.Path, spot.Elements[2]);
        // a2 shows plain although it is not bought, since an additive path fills in what comes
        // before the preview; the reset must hide it again along with a3.
        Assert.Equal("++*", spot.Looks);
        spot.Group.ResetPreview(spot.Path);
        Assert.Equal("+--", spot.Looks);
    }

    [Fact]
    public void PreviewInAReplacingPath_ShowsTheElementAlone_AndResettingShowsTheLastBought()
    {
        Spot spot = Group(Mode.Replace, "", "a2", "a3");
        Buy("a2");
        RefreshWorld();
        spot.Group.ShowPreview(spot.Path, spot.Elements[2]);
        // The bought a2 gives way to the previewed a3, and comes back on reset.
        Assert.Equal("--*", spot.Looks);
        spot.Group.ResetPreview(spot.Path);
        Assert.Equal("-+-", spot.Looks);
    }

    // ---- accessibility and the screens ----

    [Fact]
    public void AGroupWithAnUnboughtDependency_IsNotListed_UntilItIsBought_ThenBecomesAccessible()
    {
        Spot spot = Group([(Mode.Additive, ["a1"])], ["dep"]);
        Spot free = Group(Mode.Additive, "b1");
        RefreshWorld();
        List<UpgradeGroup> accessible = m_Kit.Hear(UpgradeGroup.MsgOutput_BecameAccessible);
        Assert.Equal([free.Group], Listed());

        m_Kit.Send(UpgradeView.MsgOutput_PurchaseUpgrade, UpgradeOffer.Of("b1", free.Group));
        m_Kit.Pump();
        // The second pump gives an announcement made during the first the time to arrive, so an
        // empty list really means that b1 unlocked nothing.
        m_Kit.Pump();
        Assert.Empty(accessible);

        // The purchase's announcement reaches the group at one pump, its own at the next.
        m_Kit.Send(UpgradeView.MsgOutput_PurchaseUpgrade, UpgradeOffer.Of("dep"));
        m_Kit.Pump();
        m_Kit.Pump();
        // Narrowed to the two groups built here: the locked one must be announced exactly once and
        // the free one not at all.
        Assert.Equal([spot.Group], accessible.Where(g => g == spot.Group || g == free.Group));
        Assert.Contains(spot.Group, Listed());
    }

    private List<UpgradeGroup> Listed()
    {
        var query = new UpgradeView.SelectObjectArgs();
        m_Kit.Send(UpgradeView.MsgInput_SelectAvailableObjects, query);
        return query.AvailableGroups;
    }

    [Fact]
    public void UpgradeMode_MarksAnEmptyAccessibleSpot_AndReportsThePointerOnlyThen()
    {
        Spot spot = Group(Mode.Additive, "a1");
        Spot locked = Group([(Mode.Additive, ["b1"])], ["dep"]);
        RefreshWorld();
        List<UpgradeGroup> hovers = m_Kit.Hear(UpgradeGroup.MsgOutput_HoverStart);
        List<UpgradeGroup> clicks = m_Kit.Hear(UpgradeGroup.MsgOutput_HoverClick);

        // Sent before the screen opens, so it must go unreported; a second entry in hovers would
        // show that it was not.
        Messenger.Root.Send(spot.Group, PointerEvents.MsgOutput_OnEnter);
        m_Kit.Send(UpgradeView.MsgOutput_OnOpen);
        Assert.True(spot.Button.SceneObject.ActiveSelf);
        Assert.True(spot.Empty.Enabled);
        Assert.False(locked.Button.SceneObject.ActiveSelf);
        Assert.False(locked.Empty.Enabled);
        foreach (Spot each in new[] { spot, locked })
        {
            // The pointer events go straight to each group, past its button, so the locked group
            // has to ignore them by its own state.
            Messenger.Root.Send(each.Group, PointerEvents.MsgOutput_OnEnter);
            Messenger.Root.Send(each.Group, PointerEvents.MsgOutput_OnClick);
        }
        m_Kit.Pump();
        Assert.Equal([spot.Group], hovers);
        Assert.Equal([spot.Group], clicks);

        m_Kit.Send(UpgradeView.MsgOutput_OnClose);
        Assert.False(spot.Button.SceneObject.ActiveSelf);
        Assert.False(spot.Empty.Enabled);
        Messenger.Root.Send(spot.Group, PointerEvents.MsgOutput_OnClick);
        // Without this pump a click reported after closing would still be waiting, and the count
        // would prove nothing.
        m_Kit.Pump();
        Assert.Single(clicks);
    }

    [Fact]
    public void Unloading_TakesEveryElementOutOfEffect_AndTheGroupOffersNothing()
    {
        Spot spot = Group(Mode.Additive, "a1", "a2");
        Buy("a1", "a2");
        RefreshWorld();
        // Opening the screen first turns on the button of a group in upgrade mode, so that
        // unloading has something to take away.
        m_Kit.Send(UpgradeView.MsgOutput_OnOpen);
        m_Kit.Send(WorldCtrl.MsgInput_UnloadWorld);
        // Both elements are hidden although the firm bought them: unloading overrides what the
        // purchases would show.
        Assert.Equal("--", spot.Looks);
        Assert.False(spot.Button.SceneObject.ActiveSelf);
        Assert.Empty(Listed());
    }

    // ---- ids the content lacks ----

    [Fact]
    public void AnIdTheContentLacks_IsReportedOnce_NeverSuggested_AndItsPurchaseIsRefused()
    {
        Spot spot = Group([(Mode.Additive, ["gold_desk"]), (Mode.Additive, ["a1"])]);
        RefreshWorld();
        // The second refresh meets the unknown id again, and the log must still hold a single
        // report.
        RefreshWorld();
        Assert.Equal(1, m_Kit.Engine.Log.Count("[UpgradeGroup] Spot offers the upgrade \"gold_desk\", which the content does not have"));

        var query = new NewsView.SelectVisibleUpgradeArgs();
        m_Kit.Send(NewsView.MsgInput_SelectVisibleUpgrades, query);
        Assert.Same(spot.Elements[1], query.AvailableUpgradeElements.Single());

        // Sends a purchase for the unknown element as the screen would. The refusal must leave the
        // prestige at 1000, the element off and the id unrecorded.
        m_Kit.Send(UpgradeView.MsgOutput_PurchaseUpgrade, new UpgradeResult(spot.Group, spot.Path, spot.Elements[0]));
        Assert.Equal(1000, m_Kit.Firm.Prestige);
        Assert.False(spot.Elements[0].UpgradeEnabled);
        Assert.False(spot.Group.IsUpgradePurchased("gold_desk"));
    }

    [Fact]
    public void OfficeGroups_KeepTheirPurchasesInTheFirm()
    {
        Spot spot = Group(Mode.Additive, "a1");
        // The whole purchase happens within the send, with no pump: the firm records a1, the
        // element goes on, and the price of 10 takes the prestige from 1000 to 990.
        m_Kit.Send(UpgradeView.MsgOutput_PurchaseUpgrade, new UpgradeResult(spot.Group, spot.Path, spot.Elements[0]));
        Assert.True(m_Kit.Firm.IsUpgradePurchased("a1"));
        Assert.True(spot.Elements[0].UpgradeEnabled);
        Assert.Equal(990, m_Kit.Firm.Prestige);
    }
}
