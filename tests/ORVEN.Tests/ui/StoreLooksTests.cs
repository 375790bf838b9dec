/*
 * Walks the real store through its screens to write pictures, and measures what a steady frame
 * allocates. xUnit makes a new instance of the class, and so a new kit, for each test and disposes
 * it afterwards. Both tests place the spots, start the firm and open the store in that order, then
 * step time so that animations move on before anything is captured or measured. The picture test
 * is one continuous session, so each stage depends on the one before having ended.
 */
using System.Numerics;
using ORVEN.Simulation;
using ORVEN.UI.Screens;
using Stage;
using Stage.Rendering;
using Stage.Testing;
using Mode = ORVEN.Simulation.UpgradePath.UpgradeMode;

namespace ORVEN.Tests.UI;

/// <summary>
/// Pictures of the store over the little office of the kit (its desks and two upgrade spots) in
/// English: the menu, the hiring list, the desk buttons of a hire, a selected upgrade and a bought
/// advertisement; and the allocation of a frame with a spot selected, its button bobbing and
/// pulsing and the icon bobbing.
/// </summary>
[Collection("Engine")]
public sealed class StoreLooksTests : IDisposable
{
    private readonly StoreKit m_Kit = new(inCandidates: 6);

    public void Dispose() => m_Kit.Dispose();

    /// <summary>
    /// Returns only the Seats group, whose button the tests look up. Its paths start at 150 (couch)
    /// and 80 (lamp_a), and the screen picks the cheapest next element, so selecting it shows the
    /// second path.
    /// </summary>
    private OfficeUpgradeGroup Spots()
    {
        m_Kit.Spot("Tie", new Vector3(3f, 0f, -1f), [(Mode.Additive, ["plant"])]);
        return m_Kit.Spot("Seats", new Vector3(-3f, 0f, -1f), [(Mode.Additive, ["couch", "sofa"]), (Mode.Replace, ["lamp_a"])]);
    }

    private void Capture(string inName)
    {
        // The request is filled by the frame stepped next, so the texture can be read only after
        // that step.
        ScreenCaptureRequest capture = Compositor.Current.CaptureScreenAsync();
        m_Kit.Session.Step();
        Assert.True(capture.IsDone);
        TestArtifacts.WritePng(inName, capture.Texture!);
    }

    [Fact]
    public void TheStore_ItsHireList_TheDeskButtons_ASelectedUpgrade_ABoughtAd()
    {
        OfficeUpgradeGroup seats = Spots();
        // 600 pays for the hire and the ad whichever come first: the dearest of six candidates
        // costs 100 + 50 * 5 = 350, leaving 250 for an ad of at most 200.
        m_Kit.Start(inPrestige: 600);
        m_Kit.Open();
        m_Kit.Session.StepSeconds(0.5f);
        Capture("store-menu");

        m_Kit.Press(StoreView.Button.Lawyers);
        m_Kit.Hire.Slots[1].ToggleExpansion();
        m_Kit.Session.StepSeconds(0.5f);
        Capture("store-hire-list");

        m_Kit.Click(m_Kit.Hire.Slots[0].PurchaseButton!);
        m_Kit.Session.StepSeconds(0.5f);
        Assert.True(m_Kit.Hire.IsChoosingDesk);
        Capture("store-desk-buttons");
        m_Kit.Click(m_Kit.Hire.DeskButtons.First(b => b.SceneObject.ActiveSelf));
        // The hire plays out over many frames; the walk goes on only once it has ended.
        m_Kit.Session.StepUntil(() => !m_Kit.Hire.IsHiring, 200, "the hire's end");

        m_Kit.Press(StoreView.Button.Back);
        m_Kit.Press(StoreView.Button.Office);
        m_Kit.Session.StepSeconds(0.5f);
        m_Kit.Click(m_Kit.Upgrades.Buttons.First(b => b.Group == seats));
        m_Kit.Session.StepSeconds(0.6f);
        Capture("store-selected-upgrade");

        // The first Back only deselects the spot, the second leaves the office panel for the main
        // menu, where the Ad button is.
        m_Kit.Press(StoreView.Button.Back);
        m_Kit.Press(StoreView.Button.Back);
        m_Kit.Press(StoreView.Button.Ad);
        m_Kit.Click(m_Kit.Ads.PurchaseButton!);
        m_Kit.Session.StepSeconds(0.5f);
        Assert.True(m_Kit.Ads.AdPurchased);
        Capture("store-bought-ad");
        Assert.Empty(m_Kit.Session.Log.Problems);
    }

    [Fact]
    public void AFrame_WithASpotSelected_ItsButtonBobbingAndPulsing_AllocatesNothing()
    {
        OfficeUpgradeGroup seats = Spots();
        m_Kit.Start();
        m_Kit.Open();
        m_Kit.Press(StoreView.Button.Office);
        m_Kit.Session.StepSeconds(0.5f);
        UpgradeButton button = m_Kit.Upgrades.Buttons.First(b => b.Group == seats);
        m_Kit.Click(button);
        m_Kit.Session.StepSeconds(1f);
        Assert.Equal(UpgradeButton.State.Selected, button.CurrentState);
        Assert.True(m_Kit.Upgrades.IsIconBobbing);
        float alpha = button.m_ActiveImage!.Color.a;

        long allocated = AllocationWindows.LeastOf(3, () => m_Kit.Session.Step(90));

        // A changed alpha proves that the pulse ran during the measured frames; a still screen
        // could allocate nothing without showing anything.
        Assert.NotEqual(alpha, button.m_ActiveImage.Color.a);
        Assert.Equal(0, allocated);
    }
}
