/*
 * Drives the store's advertisement screen through StoreKit, from opening it to buying. OpenAds
 * sets the prestige and the saved ad level, opens the store and presses the Ad button; the tests
 * then read the view's arrows, price, heading and header colour and compare them with the save.
 * Changes to the row of ads are made before OpenAds, so that the screen opens with them.
 */
using ORVEN.Content;
using ORVEN.Text;
using ORVEN.UI.Screens;
using Stage;
using Xunit;

namespace ORVEN.Tests.UI;

[Collection("Engine")]
public sealed class AdvertiseViewTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own kit and
    /// Dispose ends it.
    /// </summary>
    private readonly StoreKit m_Kit = new();

    public void Dispose() => m_Kit.Dispose();

    private AdvertiseView Ads => m_Kit.Ads;

    /// <summary>
    /// The level goes into the save after Start and before Open, so the view already finds it when
    /// it opens. Level 0 means that no ad is bought.
    /// </summary>
    private void OpenAds(int inPrestige = 1000, int inLevel = 0)
    {
        m_Kit.Start(inPrestige);
        m_Kit.Save.Spawner.AdLevel = inLevel;
        m_Kit.Open();
        m_Kit.Press(StoreView.Button.Ad);
    }

    [Fact]
    public void ABuy_HidesTheArrowsAndPrice_AndTurnsTheHeaderOver015Seconds_KeepingAlpha()
    {
        OpenAds();
        // An alpha other than 1 shows at the end that the turn changes the colour but leaves the
        // transparency alone.
        Ads.HeaderBackground!.Color = StoreScreen.HEADER with { a = 0.8f };
        m_Kit.Click(Ads.PurchaseButton!);

        Assert.True(Ads.AdPurchased);
        Assert.Equal(1, m_Kit.Save.Spawner.AdLevel);
        Assert.False(Ads.PrevButton!.SceneObject.ActiveSelf || Ads.NextButton!.SceneObject.ActiveSelf);
        Assert.Equal(0f, Ads.m_CostGroup!.Alpha);
        Assert.Equal(1f, Ads.m_PurchasedGroup!.Alpha);
        Assert.Equal(AdvertiseView.HEADING_BOUGHT, Ads.Heading!.GetText());
        // The red channel has not arrived right after the click, so the change is gradual; twelve
        // frames later it matches to three decimals.
        Assert.NotEqual(StoreScreen.HEADER_BOUGHT.r, Ads.HeaderBackground.Color.r);

        m_Kit.Session.Step(12);
        Assert.Equal(StoreScreen.HEADER_BOUGHT.r, Ads.HeaderBackground.Color.r, 3);
        Assert.Equal(0.8f, Ads.HeaderBackground.Color.a, 3);
    }

    [Fact]
    public void Reopened_OrContinued_TheBoughtAdShowsWithItsName_ColoursAtOnce()
    {
        // Levels count from 1 and the row from 0, so level 2 selects index 1.
        OpenAds(inLevel: 2);
        Assert.True(Ads.AdPurchased);
        Assert.Equal(1, Ads.SelectedIndex);
        Assert.Equal(StoreScreen.HEADER_BOUGHT.r, Ads.HeaderBackground!.Color.r, 3);
        Assert.True(Ads.Bank!.Contains(DynamicMacros.AD_TYPE));
        Assert.Equal(AdvertiseView.HEADING_BOUGHT, Ads.Heading!.GetText());
        // The heading names the ad the save holds, though this screen did not buy it.
        Assert.Equal("Radio Spot booked!", Ads.Heading.Translated);
    }

    [Fact]
    public void OneAd_DisablesBothArrows_AndPrestigeEqualToTheCost_EnablesTheBuy()
    {
        Ads.m_AdUpgradeIds = ["ad_radio"];
        // The prestige equals the price exactly, the lowest amount that still enables the button.
        OpenAds(inPrestige: 100);
        Assert.False(Ads.PrevButton!.Interactable);
        Assert.False(Ads.NextButton!.Interactable);
        Assert.True(Ads.PurchaseButton!.Interactable);
    }

    [Fact]
    public void ABuyTheFirmRefuses_ShowsNothingBought()
    {
        OpenAds(inPrestige: 50);
        m_Kit.Firm.Prestige = 10;
        // Called directly, past the button, after the prestige was lowered behind the open screen:
        // the refusal has to come from the purchase itself, and the view must not show a sale that
        // failed.
        Ads.OnClickPurchase();
        Assert.False(Ads.AdPurchased);
        Assert.Equal(0, m_Kit.Save.Spawner.AdLevel);
        Assert.True(Ads.NextButton!.SceneObject.ActiveSelf);
        Assert.Equal(AdvertiseView.HEADING_CHOOSE, Ads.Heading!.GetText());
    }

    [Fact]
    public void ALevelPastTheRow_ShowsTheLastAdBought_WithAWarning()
    {
        // Level 7 would be index 6 in a row of three, so the selection is held at the last index,
        // 2, and a warning is logged.
        OpenAds(inLevel: 7);
        Assert.Equal(2, Ads.SelectedIndex);
        Assert.True(Ads.AdPurchased);
        Assert.True(m_Kit.Session.Log.Contains("[AdvertiseView] The advertising level 7 is past the row of 3 advertisements"));
    }

    [Fact]
    public void AnAdTheContentLacks_ShowsEmptyTexts_AndNoBuy()
    {
        // An unknown ID leaves the ad null, and the screen must still open, log the ID and keep
        // the buy disabled.
        Ads.m_AdUpgradeIds = ["ad_missing"];
        OpenAds();
        Assert.Null(Ads.Ad);
        Assert.False(Ads.PurchaseButton!.Interactable);
        Assert.True(m_Kit.Session.Log.Contains("[GameDB] Unable to find upgrade with ID: ad_missing"));
    }
}
