/*
 * Checks three small widgets on the kit's overlay canvas: the amendment badge with its locked and
 * active variants, the row of stat pips, and the list that scrolls itself. Helpers build the badge
 * and the list, the tests populate or position them, and input goes through UiDriver or the mouse
 * so that real hit testing decides what is pressed. The kit is created for each test and disposed
 * after it, because xUnit makes a new instance of the class for every test.
 */
using System.Numerics;
using ORVEN.Content;
using ORVEN.UI.Framework;
using Stage;
using Stage.Input;
using Stage.Testing;
using Stage.UI;

namespace ORVEN.Tests.UI.Framework;

[Collection("Engine")]
public sealed class WidgetTests : IDisposable
{
    private readonly WidgetKit m_Kit = new();

    public void Dispose() => m_Kit.Dispose();

    private EngineSession Session => m_Kit.Session;

    // ---- the amendment badge ----

    private AmendmentButtonGroup Badge(List<int> ioClicks)
    {
        // A click appends the index last given to Populate, so the list shows both that a click
        // arrived and which badge index it reported.
        AmendmentButtonGroup badge = HouseStyle.AmendmentBadge("Badge", m_Kit.Canvas, new Vector2(0.3f, 0.5f), new Vector2(90f, 90f));
        badge.OnClick = ioClicks.Add;
        return badge;
    }

    [Fact]
    public void BadgeLockedThenUnlocked_ShowsOnlyTheActiveVariant_WithTheNewNumberAndColour_TheLockedOneKeepsItsOld()
    {
        var clicks = new List<int>();
        AmendmentButtonGroup badge = Badge(clicks);
        badge.Populate(2, ButtonTests.Amendment(4, Color.Red), true);
        Assert.True(badge.m_Locked.Group!.ActiveSelf);
        Assert.False(badge.m_Active.Group!.ActiveSelf);
        Assert.Equal("4", badge.m_Locked.Text!.Text);
        // The locked variant takes clicks as well and reports its index, 2.
        UiDriver.Click(Session, badge.m_Locked.Button!);

        badge.Populate(3, ButtonTests.Amendment(14, Color.Green), false);
        Assert.False(badge.m_Locked.Group.ActiveSelf);
        Assert.True(badge.m_Active.Group.ActiveSelf);
        Assert.Equal("14", badge.m_Active.Text!.Text);
        Assert.Equal(Color.Green, badge.m_Active.PrimaryColors![0].Color);
        // Populate writes only to the variant it shows, so the hidden locked text still reads "4"
        // after the badge has been given 14.
        Assert.Equal("4", badge.m_Locked.Text.Text);
        UiDriver.Click(Session, badge.m_Active.Button!);

        Assert.Equal([2, 3], clicks);
    }

    [Fact]
    public void BadgeWithoutAnAmendment_ShowsNeither_AndTakesNoClick()
    {
        var clicks = new List<int>();
        AmendmentButtonGroup badge = Badge(clicks);
        // A real amendment comes first, so that the null one has a visible variant to hide.
        badge.Populate(1, ButtonTests.Amendment(1, Color.Red), false);
        badge.Populate(5, null, false);

        Assert.False(badge.m_Active.Group!.ActiveSelf);
        Assert.False(badge.m_Locked.Group!.ActiveSelf);
        // With both variants off there is nothing under the pointer that takes the click, so
        // TryClick reports false instead of failing the test.
        Assert.False(UiDriver.TryClick(Session, badge.SceneObject));
        Assert.Empty(clicks);
    }

    // ---- the stat pips ----

    [Theory]
    [InlineData(3, new[] { true, true, true, false, false })]
    [InlineData(7, new[] { true, true, true, true, true })]
    [InlineData(0, new[] { false, false, false, false, false })]
    [InlineData(-2, new[] { false, false, false, false, false })]
    public void Pips_LightTheFirstStatOnes(int inStat, bool[] inLit)
    {
        StatDisplay pips = HouseStyle.StatPips("Fame", m_Kit.Canvas, new Vector2(0.5f, 0.5f), 5, 20f);
        // Starting from a stat of 2 makes the next call do work both ways: 3 has to light a pip,
        // while 0 and -2 have to put two out.
        pips.Populate(2, true);
        pips.Populate(inStat, false);
        Assert.Equal(inLit, pips.m_Images.Select(p => p.Color == HouseStyle.PIP_ON).ToArray());
        // Lighting changes the size too: a lit pip has scale 1 and an unlit one 0.8.
        Assert.Equal(inLit.Select(l => l ? 1f : 0.8f), pips.m_Images.Select(p => p.Transform.LocalScale.X));
    }

    [Fact]
    public void NewPips_AreDrawnUnlitOnce()
    {
        StatDisplay pips = HouseStyle.StatPips("Speed", m_Kit.Canvas, new Vector2(0.5f, 0.5f), 3, 20f);
        Assert.All(pips.m_Images, p => Assert.Equal(HouseStyle.PIP_OFF, p.Color));
        // A pip already unlit is left alone.
        pips.m_Images[1].Color = Color.Red;
        pips.Populate(0, false);
        Assert.Equal(Color.Red, pips.m_Images[1].Color);
    }

    // ---- the self-scrolling list ----

    private (AutoScrollRect Auto, ScrollRect Scroll) Credits()
    {
        // The hooks are held back until the scroll rect and the scroller know their content, as
        // the scroller sets its start position from them.
        using (Lifecycle.Suspend())
        {
            SceneObject view = m_Kit.Box("Credits", new Vector2(960f, 540f), new Vector2(400f, 300f));
            view.Add<Image>();
            view.Add<RectMask2D>();
            SceneObject content = m_Kit.Box("Content", Vector2.Zero, new Vector2(400f, 3000f), view);
            RectTransform rect = content.RectTransform!;
            // The content hangs from the top edge and stretches across the view, so a width delta
            // of 0 means the view's full 400. With 3000 of content in a view of 300, 2700 can be
            // scrolled.
            rect.AnchorMin = new Vector2(0f, 1f);
            rect.AnchorMax = new Vector2(1f, 1f);
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.SizeDelta = new Vector2(0f, 3000f);
            rect.AnchoredPosition = Vector2.Zero;
            ScrollRect scroll = view.Add<ScrollRect>();
            scroll.Content = rect;
            scroll.Viewport = view.RectTransform;
            scroll.Horizontal = false;
            scroll.Inertia = false;
            // An unrestricted scroll rect does not hold its content within bounds, so the limits
            // seen in the tests come from AutoScrollRect.
            scroll.Movement = ScrollRect.MovementType.Unrestricted;
            AutoScrollRect auto = view.Add<AutoScrollRect>();
            auto.m_Content = rect;
            auto.m_ScrollRect = scroll;
            auto.m_ScrollSpeed = 60f;
            return (auto, scroll);
        }
    }

    [Fact]
    public void SelfScrollingList_StartsJustBelowTheTop_AndMovesItsContentUp()
    {
        (AutoScrollRect auto, ScrollRect scroll) = Credits();
        Assert.Equal(AutoScrollRect.START_POSITION, scroll.VerticalNormalizedPosition, 3);
        float y = auto.m_Content!.AnchoredPosition.Y;
        Session.StepSeconds(1f);
        // At speed 60 one second moves the content by 60 units. The comparison rounds to whole
        // units because the movement is summed over many frames.
        Assert.Equal(y + 60f, auto.m_Content.AnchoredPosition.Y, 0);
        Assert.True(scroll.VerticalNormalizedPosition < AutoScrollRect.START_POSITION);

        auto.Pause();
        y = auto.m_Content.AnchoredPosition.Y;
        Session.StepSeconds(0.5f);
        // Paused means no movement whatever, hence the exact comparison.
        Assert.Equal(y, auto.m_Content.AnchoredPosition.Y);
        auto.Resume();
        Session.Step();
        Assert.True(auto.m_Content.AnchoredPosition.Y > y);
    }

    [Theory]
    [InlineData(0.07f, false, AutoScrollRect.TOP)]   // near the end: wraps to just above the top
    [InlineData(1.30f, false, AutoScrollRect.TOP)]   // above the top: held there
    [InlineData(1.30f, true, AutoScrollRect.TOP)]    // pressed: clamped, also while paused
    [InlineData(-0.2f, true, 0f)]                    // pressed: not below the bottom, and no wrap
    [InlineData(0.05f, true, 0.05f)]                 // pressed near the end: no wrap
    public void SelfScrollingList_WrapsAndClamps(float inPosition, bool inbPressed, float inExpected)
    {
        (AutoScrollRect auto, ScrollRect scroll) = Credits();
        // Paused, the list adds no movement of its own, so the position after the step shows only
        // the wrap or the clamp.
        auto.Pause();
        if (inbPressed)
        {
            // The press gets a frame of its own before the position is set, so the list already
            // counts as held when it checks that position.
            Mouse.Move(UiDriver.PointOn(auto.SceneObject));
            Mouse.Press();
            Session.Step();
        }
        scroll.VerticalNormalizedPosition = inPosition;
        Session.Step();
        // Released, 0.07 counts as the end and jumps to TOP; pressed, 0.05 stays as it is, and
        // only values outside 0 to TOP are pulled back.
        Assert.Equal(inExpected, scroll.VerticalNormalizedPosition, 3);
    }
}
