/*
 * Checks the store's fixed pools against what has to fit in them. The first test compiles the
 * content source, reads it back as a database and builds the store beside a started LawyerKit,
 * then compares pool sizes with the desks, their paths and the lawyers' levels. The second takes
 * the opposite case, a StoreKit whose lawyers have fewer amendments than a card has badges.
 */
using ORVEN.Content;
using ORVEN.ContentCompiler;
using ORVEN.Core.Content;
using ORVEN.Simulation;
using ORVEN.Tests.Core.Content;
using ORVEN.Tests.Simulation;
using ORVEN.UI.Screens;
using Stage;
using Stage.Serialization;

namespace ORVEN.Tests.UI;

/// <summary>What the store's scene must hold for the content it shows: enough buttons, dots and ad ids.</summary>
[Collection("Engine")]
public sealed class StoreScreenTests
{
    [Fact]
    public void TheStoresPools_FitTheOffice_AndItsBadgesTheLawyers_AndItsAdsTheContent()
    {
        GameDB db = Serializer.Read<GameDB>(GameDbCompiler.Compile(ContentCheck.ContentSource()), GameDB.FORMAT);
        Assert.True(db.Resolve());
        using var kit = new LawyerKit();
        kit.Start(LawyerKit.Ada);
        StoreView store = StoreScreen.Build(new SceneObject("StoreView", null, inRectTransform: true));
        kit.Session.Step(2);

        // Every desk of the office is a group; the office's own spots come with the office scene.
        List<UpgradeGroup> groups = Enumerable.Range(0, LawyerMgr.CAPACITY)
            .Select(i => (UpgradeGroup)kit.Manager.GetDesk(i)!.Upgrades!).ToList();
        Assert.True(store.UpgradeView!.Buttons.Count >= groups.Count, "a pool button for every group");
        Assert.True(store.UpgradeView.CarouselDots.Count >= groups.Max(g => g.UpgradePaths.Count), "a dot for every path");

        // The lawyer with the lowest maximum level sets the limit, since any card may have to show
        // that lawyer.
        int fewest = db.Lawyers.Min(l => l!.MaxLevel);
        Assert.All(store.HireView!.Slots, s => Assert.True(s.AmendmentButtons.Count <= fewest, "no more badges than a lawyer's amendments"));
        Assert.All(StoreScreen.ADS, id => Assert.True(db.HasUpgrade(id), id));
        Assert.Empty(kit.Session.Log.Problems);
    }

    [Fact]
    public void ACardWithMoreBadgesThanTheLawyersAmendments_HidesTheExtraBadges()
    {
        using var kit = new StoreKit(inCandidates: 2, inAmendments: 2);
        kit.Start();
        kit.Open();
        kit.Press(StoreView.Button.Lawyers);
        LawyerHireSlot card = kit.Hire.Slots[0];
        // The card has four badges and the lawyer two amendments, so badges 0 and 1 stay and 2 and
        // 3 are switched off.
        Assert.Equal([true, true, false, false], card.AmendmentButtons.Select(b => b.SceneObject.ActiveSelf));
        // A badge with an amendment behind it stays visible even when locked; only the surplus
        // ones are hidden.
        Assert.True(card.m_AmendmentButtons[1].m_Locked.Group!.ActiveSelf);
        Assert.Empty(kit.Session.Log.Problems);
    }
}
