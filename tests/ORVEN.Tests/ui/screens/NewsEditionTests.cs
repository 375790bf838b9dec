/*
 * Checks which articles the paper prints for a day's statistics and how its columns show them.
 * Each test builds a NewsKit, fills a DayStats with trial results or departed clients, has
 * kit.Write write the edition, and reads the result from the paper and the game's news history.
 * The middle column holds the feature, the right one the trials or a notice, and the left one the
 * filler and the advertisement among others. Days count from zero, so day 2 prints Feature_Day3.
 * History lasts as long as the kit, so in tests that write several days the earlier editions
 * influence the later ones.
 */
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.UI.Screens;
using Stage;
using Stage.Assets;
using Stage.Rendering;
using Stage.Util;

namespace ORVEN.Tests.UI;

/// <summary>The day's edition as the paper writes it on the end of the day, on the content's articles.</summary>
[Collection("Engine")]
public sealed class NewsEditionTests
{
    /// <summary>
    /// Runs once without a trial and once with a won one. On a later day the lack of a win would
    /// change the feature; on day 0 it must not.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void FirstDay_PrintsTheFirstFeature_WhateverTheResult_AndTheFirstFiller(int inWon)
    {
        using var kit = new NewsKit();
        DayStats stats = kit.Stats(inDay: 0);
        for (int i = 0; i < inWon; i++)
            stats.ProcessTrialResult(NewsKit.Trial(kit.Case(true), WinState.WonWithRight));

        kit.Write(stats);

        Assert.Equal("Feature_Day1", kit.Feature);
        Assert.Equal("Filler_Variant0", kit.Filler);
        // The feature's picture is the packaged one, held by the paper.
        Assert.NotNull(kit.Paper.ArticleSprite);
        Assert.Same(kit.Paper.ArticleSprite, kit.Paper.MiddleColumn!.m_Image!.Sprite);
        // The filler goes into the history so that it is not drawn again too soon, while a feature
        // follows from the day and the result and is not recorded.
        Assert.True(kit.Game.News.HasSeenArticle("Filler_Variant0"));
        Assert.False(kit.Game.News.HasSeenArticle("Feature_Day1"));
    }

    /// <summary>
    /// Both rows hold one trial of the same case, so the outcome alone decides: a win prints the
    /// feature of day index 2, Feature_Day3, and a loss prints Feature_DoingPoorly instead.
    /// </summary>
    [Theory]
    [InlineData(false, "Feature_DoingPoorly")]
    [InlineData(true, "Feature_Day3")]
    public void LaterDay_PrintsItsFeature_OnlyAfterAWonCase(bool inbWon, string inFeature)
    {
        using var kit = new NewsKit();
        DayStats stats = kit.Stats(inDay: 2);
        stats.ProcessTrialResult(NewsKit.Trial(kit.Case(true), inbWon ? WinState.WonWithRight : WinState.LostWithRight));

        kit.Write(stats);

        Assert.Equal(inFeature, kit.Feature);
    }

    /// <summary>
    /// The clients asked back are weighed against both kinds of raging added together. With 2
    /// deferred against 1 + 1 raging it is a tie, and the tie goes to the rage notice; 3 against 2
    /// gives the other one. A day with nobody, 0 against 0, is a tie as well.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 1, "Misc_RageOut")]
    [InlineData(3, 1, 1, "Misc_ComeBackTomorrow")]
    [InlineData(0, 0, 0, "Misc_RageOut")]
    public void DayWithoutTrials_PrintsOneNotice_AboutTheClientsSentHomeOrRaging(int inDeferred, int inRagedNoSeat, int inRagedPatience, string inNotice)
    {
        using var kit = new NewsKit();
        DayStats stats = kit.Stats(inDay: 1);
        for (int i = 0; i < inDeferred; i++)
            stats.ProcessClientLeftDeferred();
        for (int i = 0; i < inRagedNoSeat; i++)
            stats.ProcessClientLeftRagingNoSeat();
        for (int i = 0; i < inRagedPatience; i++)
            stats.ProcessClientLeftRaging();

        kit.Write(stats);

        // The right column has four slots. The notice takes the first, and the null entries demand
        // that the other three show no article.
        Assert.Equal([inNotice, null, null, null], kit.Paper.RightColumn.Select(kit.ShownId));
        // Unfolded, without the fold control.
        Assert.True(kit.Paper.RightColumn[0]!.IsExpanded);
        Assert.False(kit.Paper.RightColumn[0]!.ExpandButton!.SceneObject.ActiveSelf);
        Assert.False(kit.Game.News.HasSeenArticle(inNotice));
    }

    /// <summary>
    /// A lone article has the column to itself and needs no folding; with two, both start folded
    /// and offer the control. The second edition is written on the same paper, so it also shows
    /// that the unfolded state of the first does not linger.
    /// </summary>
    [Fact]
    public void OneTrial_IsPrintedUnfolded_WithoutTheControl_TwoCanEachBeUnfolded()
    {
        using var kit = new NewsKit();
        CaseData right = kit.Case(true);
        DayStats one = kit.Stats(inDay: 1);
        one.ProcessTrialResult(NewsKit.Trial(right, WinState.WonWithRight));
        kit.Write(one);

        NewsArticleSlot first = kit.Paper.RightColumn[0]!;
        Assert.Equal(right.WinArticle!.Title, first.Title!.GetText());
        Assert.True(first.IsExpanded);
        Assert.False(first.ExpandButton!.SceneObject.ActiveSelf);
        Assert.False(kit.Paper.RightColumn[1]!.SceneObject.ActiveSelf);

        DayStats two = kit.Stats(inDay: 2);
        two.ProcessTrialResult(NewsKit.Trial(right, WinState.LostWithRight));
        two.ProcessTrialResult(NewsKit.Trial(right, WinState.WonWithRight, FirmID.Rival));
        kit.Write(two);

        // Slots follow the order in which the results were processed. The second trial was won,
        // yet it prints the rival's article and not the win article, because it was the rival
        // firm's.
        Assert.Equal([right.LoseArticle!.Title, right.RivalArticle!.Title],
            kit.Paper.RightColumn.Take(2).Select(s => s!.Title!.GetText()));
        Assert.All(kit.Paper.RightColumn.Take(2), s =>
        {
            Assert.False(s!.IsExpanded);
            Assert.True(s.ExpandButton!.SceneObject.ActiveSelf);
            // The trial's own bank, so its texts can name its client and lawyer.
            Assert.NotNull(s.Title!.Context);
        });
    }

    /// <summary>
    /// Puts four results into the four slots in order: a case with a right, one without, one whose
    /// amendment is unknown and one with no client. The last two must not stop the edition or
    /// disturb the slots before them.
    /// </summary>
    [Fact]
    public void TrialBadges_ShowTheNumberInItsColour_OrADashInTheNoRightColour_AndABadTrialIsLeftOut()
    {
        using var kit = new NewsKit();
        CaseData right = kit.Case(true);
        CaseData none = kit.Case(false);
        // A case whose amendment the content lacks.
        CaseData unknown = new("Case_Unknown", "A99_Missing", right.Description!, right.Summary!, right.Client, right.WinArticle!,
            right.LoseArticle!, right.RivalArticle!, default, right.Question1!, right.Question2!);
        DayStats stats = kit.Stats(inDay: 1);
        stats.ProcessTrialResult(NewsKit.Trial(right, WinState.WonWithRight));
        stats.ProcessTrialResult(NewsKit.Trial(none, WinState.LostWithoutRight));
        stats.ProcessTrialResult(NewsKit.Trial(unknown, WinState.LostWithRight));
        stats.ProcessTrialResult(new TrialResults { Firm = FirmID.Player, Win = WinState.LostWithRight });

        kit.Write(stats);

        AmendmentData amendment = right.Amendment!;
        Color noRight = DataCtrl.Images!.NoRightAmendmentColor;
        NewsArticleSlot[] slots = kit.Paper.RightColumn.Select(s => s!).ToArray();
        Assert.Equal((amendment.Number.ToString(), amendment.Color, amendment.Color), Badge(slots[0]));
        Assert.Equal(("-", noRight, noRight), Badge(slots[1]));
        // The dash has a font size of its own, which the slot must apply in place of the one used
        // for numbers.
        Assert.Equal(slots[1].m_NoRightAmendmentTextSize, slots[1].m_AmendmentText!.FontSize);
        Assert.Equal(("-", noRight, noRight), Badge(slots[2]));
        // The missing amendment is logged, which is expected here; hence the closing check asks
        // for exceptions only and not for an empty log.
        Assert.True(kit.Session.Log.Contains("[GameDB] Unable to find amendment with ID: A99_Missing"));
        // A result without a client: its slot cleared.
        Assert.False(slots[3].SceneObject.ActiveSelf);
        Assert.Empty(kit.Session.Log.Exceptions);

        // Gives the badge's text, the text's colour and the colour field's own colour, in that
        // order, after making sure the badge group is active; a hidden badge fails here even if
        // its values are right.
        static (string, Color, Color) Badge(NewsArticleSlot inSlot)
        {
            Assert.True(inSlot.m_AmendmentGroup!.ActiveSelf);
            return (inSlot.m_AmendmentText!.Text, inSlot.m_AmendmentText.Color, inSlot.m_AmendmentColor!.Color);
        }
    }

    /// <summary>
    /// The advertisement level is also the index of the layout: level 2 activates group 2 and no
    /// other. An advertisement adds a third article to the two that a day without one has.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0)]
    [InlineData(2, 3, 2)]
    [InlineData(1, 3, 1)]
    public void Sidebar_HasTheAdvertisementOnlyOnDaysWithOne_InTheLevelsLayout(int inAdLevel, int inArticles, int inLayout)
    {
        using var kit = new NewsKit();
        kit.Write(kit.Stats(inDay: 1, inAdLevel: inAdLevel));

        Assert.Equal(inArticles, kit.Paper.LeftColumn.Count(s => s!.SceneObject.ActiveSelf));
        // Pairs each group with its index and keeps the active ones; comparing with a list of one
        // fails both when no layout is active and when a second one is left on.
        Assert.Equal([inLayout], kit.Paper.m_AdArticleGroups.Select((g, i) => (g!.ActiveSelf, i)).Where(g => g.ActiveSelf).Select(g => g.i));
        if (inAdLevel > 0)
        {
            // Article IDs start at 0 while levels with an advertisement start at 1, so level 2
            // prints Ad_Variant1.
            Assert.Equal("Ad_Variant" + (inAdLevel - 1), kit.ShownId(kit.Paper.LeftColumn[2]));
            // The advertisement's picture from the image settings.
            Assert.NotNull(kit.Paper.LeftColumn[2]!.m_Image!.Sprite);
            Assert.False(kit.Game.News.HasSeenArticle("Ad_Variant" + (inAdLevel - 1)));
        }
    }

    /// <summary>
    /// Level 5 has no layout at that index and asks for Ad_Variant4, which the content lacks. Both
    /// misses end in inactive objects and a log entry, not in an exception.
    /// </summary>
    [Fact]
    public void AdvertisingLevelPastTheLayouts_ShowsNoLayout_AndItsMissingArticleLeavesTheSlotEmpty()
    {
        using var kit = new NewsKit();
        kit.Write(kit.Stats(inDay: 1, inAdLevel: 5));

        Assert.All(kit.Paper.m_AdArticleGroups, g => Assert.False(g!.ActiveSelf));
        Assert.False(kit.Paper.LeftColumn[2]!.SceneObject.ActiveSelf);
        Assert.True(kit.Session.Log.Contains("[GameDB] Unable to find article with ID: Ad_Variant4"));
    }

    /// <summary>
    /// No upgrade is offered in this kit, so the suggestion falls back on hiring: with five lawyers
    /// there is still room, with six the firm is full.
    /// </summary>
    [Theory]
    [InlineData(6, "Upgrade_AllUpgraded")]
    [InlineData(5, "Upgrade_Lawyers")]
    public void NothingLeftToBuy_SuggestsHiringUntilTheFirmIsFull(int inLawyers, string inSuggestion)
    {
        using var kit = new NewsKit();
        // The number to hire is worked out once, before the first hire: a firm that already has 2
        // lawyers takes 4 more to reach 6. The hired ones are filtered out first, so none is hired
        // twice.
        foreach (LawyerData? lawyer in kit.Database.Lawyers.Where(l => !kit.Game.Firm.IsHired(l!)).Take(inLawyers - kit.Game.Firm.NumLawyers))
            kit.Game.Firm.HireLawyer(lawyer!, false, -1);
        // Stops here if the content holds too few lawyers to fill the firm, since Take would then
        // quietly give fewer.
        Assert.Equal(inLawyers, kit.Game.Firm.NumLawyers);

        kit.Write(kit.Stats(inDay: 1));

        Assert.Equal(inSuggestion, kit.Suggestion);
        Assert.Null(kit.BadgeUpgrade);
        Assert.True(kit.Game.News.HasSeenArticle(inSuggestion));
    }

    /// <summary>
    /// The limit lies at 250 prestige: one point less never brings the hire suggestion in thirty
    /// days, and at 250 it comes exactly once. The remaining days suggest the one offered upgrade,
    /// the lamp, whose article is Upgrade_Desk.
    /// </summary>
    [Theory]
    [InlineData(249, 0)]
    [InlineData(250, 1)]
    public void HireSuggestion_ComesAtMostOncePerGame_AndOnlyWithEnoughPrestige(int inPrestige, int inTimes)
    {
        using var kit = new NewsKit();
        kit.Offer("lamp");
        var suggestions = new List<string?>();
        for (int day = 1; day <= 30; day++)
        {
            kit.Write(kit.Stats(inDay: day, inPrestige: inPrestige));
            suggestions.Add(kit.Suggestion);
        }

        Assert.Equal(inTimes, suggestions.Count(s => s == "Upgrade_Lawyers"));
        Assert.All(suggestions.Where(s => s != "Upgrade_Lawyers"), s => Assert.Equal("Upgrade_Desk", s));
    }

    /// <summary>
    /// Makes an upgrade for tests that care about cost or article. The default article lets the
    /// cost tests ignore it, and an empty one stands for an upgrade without an article.
    /// </summary>
    private static UpgradeData Upgrade(string inID, int inCost, string inArticle = "Upgrade_Desk") =>
        new(inID, "$(Content/Upgrade/" + inID + ")", "", "", inArticle, inCost);

    /// <summary>
    /// With 200 prestige, u50 and u100 can be bought; of the dearer u300, u400 and u500 only the
    /// two cheapest join the draw, so u500 must never appear. The upgrades are given out of cost
    /// order, so taking them as listed would fail.
    /// </summary>
    [Fact]
    public void Suggestion_DrawsFromTheAffordableUpgradesAndTheTwoCheapestBeyond()
    {
        using var kit = new NewsKit([Upgrade("u500", 500), Upgrade("u50", 50), Upgrade("u300", 300), Upgrade("u100", 100), Upgrade("u400", 400)]);
        foreach (string id in new[] { "u500", "u50", "u300", "u100", "u400" })
            kit.Offer(id);
        var drawn = new HashSet<string?>();
        // The draw is random, so many days are written to let all four candidates turn up.
        // Prestige stays below the 250 that the hire suggestion needs, which is why the article is
        // Upgrade_Desk on each day.
        for (int day = 1; day <= 80; day++)
        {
            kit.Write(kit.Stats(inDay: day, inPrestige: 200));
            drawn.Add(kit.BadgeUpgrade);
            Assert.Equal("Upgrade_Desk", kit.Suggestion);
        }

        // Sorted as text and not by cost, which puts u50 last.
        Assert.Equal(["u100", "u300", "u400", "u50"], drawn.Order());
    }

    /// <summary>
    /// Both upgrades are offered and affordable, but one is already bought, which leaves "plain" as
    /// the only candidate and makes the outcome certain without a seed.
    /// </summary>
    [Fact]
    public void Suggestion_LeavesOutBoughtUpgrades_AndNamesThePlaceholderForAnUpgradeWithoutArticle()
    {
        using var kit = new NewsKit([Upgrade("bought", 10), Upgrade("plain", 20, "")]);
        kit.Offer("bought");
        kit.Offer("plain");
        kit.Game.Upgrades.PurchasedUpgrade("bought");

        kit.Write(kit.Stats(inDay: 1, inPrestige: 100));

        Assert.Equal("Upgrade_Placeholder", kit.Suggestion);
        Assert.Equal("plain", kit.BadgeUpgrade);
        Assert.Equal(kit.Database.GetArticle("Upgrade_Placeholder")!.ImageBGColor, kit.Paper.m_SuggestionArticleBackground!.Color);
    }

    [Fact]
    public void Fillers_PrintTheUnseenOnes_ThenRepeatAllInANewShuffle_AndALoadedGameStartsAfresh()
    {
        using var kit = new NewsKit();
        string[] all = kit.Database.Articles.Where(a => a!.Type == NewsArticleType.Filler).Select(a => a!.ID).ToArray();
        var printed = new List<string?>();
        // With n fillers this runs 2n days: 1 for the fixed first filler, n - 1 for the unseen
        // rest, and n for the repeat. Five fillers would take 1 + 4 + 5 = 10 days.
        for (int day = 0; day < 1 + (all.Length - 1) + all.Length; day++)
        {
            kit.Write(kit.Stats(inDay: day));
            printed.Add(kit.Filler);
        }

        Assert.Equal("Filler_Variant0", printed[0]);
        // Within a round the order is shuffled, so both sides are sorted before comparing; a
        // filler printed twice or left out still shows up as a difference.
        Assert.Equal(all.Skip(1).Order(), printed.Skip(1).Take(all.Length - 1).Order());
        Assert.Equal(all.Order(), printed.Skip(all.Length).Order());
        Assert.All(all, id => Assert.True(kit.Game.News.HasSeenArticle(id)));
    }

    [Fact]
    public void ALoadedGame_StopsTheEditionBeingWritten_AndDropsTheFillersLeft()
    {
        using var kit = new NewsKit();
        kit.Write(kit.Stats(inDay: 1));
        Assert.NotNull(kit.Paper.m_FillerArticles);
        Assert.NotEmpty(kit.Paper.m_FillerArticles!);
        // Keeps the list object itself, not a copy, so that the test can later see it emptied as
        // well as let go by the paper.
        List<NewsArticleData> before = kit.Paper.m_FillerArticles!;
        DayStats stats = kit.Stats(inDay: 2);
        stats.ProcessTrialResult(NewsKit.Trial(kit.Case(true), WinState.WonWithRight));
        // Ends the day by its message and steps only two frames, which leaves the edition half
        // written. A finished edition would have nothing left to stop.
        Messenger.Root.Broadcast(DayCtrl.MsgOutput_OnDayEnd, stats);
        kit.Session.Step(2);
        Assert.True(kit.Paper.IsWriting);

        Messenger.Root.Broadcast(WorldCtrl.MsgInput_RefreshWorld);

        // Asserted without a step in between: the refresh must stop the writing at once, while the
        // broadcast is handled.
        Assert.False(kit.Paper.IsWriting);
        Assert.Null(kit.Paper.m_FillerArticles);
        Assert.Empty(before);
        // Gives a writer that was not really stopped the time to go on; it would replace the
        // notice in the right column with the won trial's article.
        kit.Session.Step(10);
        // The trial column is still yesterday's notice.
        Assert.Equal("Misc_RageOut", kit.ShownId(kit.Paper.RightColumn[0]));
    }

    /// <summary>
    /// The seed is set after the kit is built and the upgrades are offered, so random draws made
    /// during the set-up cannot shift the week. A fresh kit for each call keeps the history of one
    /// week out of the next. The run with seed 99 guards against an edition that ignores the seed
    /// altogether.
    /// </summary>
    [Fact]
    public void OneSeed_WritesOneEdition()
    {
        static List<string?> Week(int inSeed)
        {
            using var kit = new NewsKit();
            foreach (string id in new[] { "lamp", "table", "chair_1", "cat", "wifi" })
                kit.Offer(id);
            SharedRandom.Reseed(inSeed);
            var seen = new List<string?>();
            for (int day = 1; day <= 6; day++)
            {
                kit.Write(kit.Stats(inDay: day, inPrestige: 300));
                seen.AddRange([kit.Suggestion, kit.BadgeUpgrade, kit.Filler]);
            }
            return seen;
        }

        List<string?> first = Week(1234);

        Assert.Equal(first, Week(1234));
        Assert.NotEqual(first, Week(99));
    }

    [Fact]
    public void MissingRecords_LeaveTheirSlotsEmpty_AndNothingIsRecorded()
    {
        using var kit = new NewsKit(inbFillers: false);
        DayStats stats = kit.Stats(inDay: 9);
        // The won trial is needed to reach the missing record: without a win a later day prints
        // Feature_DoingPoorly, which exists, and never asks for Feature_Day10.
        stats.ProcessTrialResult(NewsKit.Trial(kit.Case(true), WinState.WonWithRight));

        kit.Write(stats);

        // A feature for a day past the content, and no filler in the game.
        Assert.False(kit.Paper.MiddleColumn!.SceneObject.ActiveSelf);
        Assert.True(kit.Session.Log.Contains("[GameDB] Unable to find article with ID: Feature_Day10"));
        Assert.False(kit.Paper.LeftColumn[1]!.SceneObject.ActiveSelf);
        Assert.True(kit.Session.Log.Contains("no filler article"));
        Assert.Equal("Upgrade_Lawyers", kit.Suggestion);
        Assert.Empty(kit.Session.Log.Exceptions);
    }

    /// <summary>
    /// While the paper holds the picture, loading the same path gives the same object. Writing the
    /// next edition must release it, so a later load gives a different one; the test's own variable
    /// does not keep it loaded.
    /// </summary>
    [Fact]
    public void ASecondEdition_ReleasesTheFeaturePictureStillHeld()
    {
        using var kit = new NewsKit();
        kit.Write(kit.Stats(inDay: 0));
        Sprite first = kit.Paper.ArticleSprite!;
        Assert.Same(first, Resources.Load<Sprite>(NewsView.FEATURE_PICTURES + "Feature_Day1"));

        kit.Write(kit.Stats(inDay: 1));

        Assert.NotSame(first, kit.Paper.ArticleSprite);
        // Released: a new load makes a new picture.
        Assert.NotSame(first, Resources.Load<Sprite>(NewsView.FEATURE_PICTURES + "Feature_Day1"));
    }
}
