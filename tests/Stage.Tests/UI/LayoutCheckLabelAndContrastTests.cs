using Stage.EventSystems;
using Stage.Rendering;
using Stage.Testing;
using Stage.UI;

namespace Stage.Tests.UI;

[Collection("Engine")]
public sealed class LayoutCheckLabelAndContrastTests : IDisposable
{
    private readonly EngineSession m_Session = new(screenWidth: 1920, screenHeight: 1080);
    private readonly SceneObject m_Root;

    public LayoutCheckLabelAndContrastTests()
    {
        var events = new SceneObject("EventSystem");
        events.Add<Stage.EventSystems.EventSystem>();
        events.Add<StandaloneInputModule>();
        m_Root = new SceneObject("Canvas", null, true);
        m_Root.Add<Canvas>();
        m_Root.Add<GraphicRaycaster>();
    }

    public void Dispose() => m_Session.Dispose();

    private Texture2D Capture()
    {
        ScreenCaptureRequest request = Compositor.Current.CaptureScreenAsync();
        m_Session.StepUntil(() => request.IsDone, 3, "the capture");
        return request.Texture!;
    }

    // A 300 x 80 button with a label over the whole of it, placed as the case says.
    [Theory]
    [InlineData(TextAnchor.MiddleCenter, false, null)]
    [InlineData(TextAnchor.UpperLeft, false, "label off the centre of its button")]
    [InlineData(TextAnchor.LowerCenter, false, "label off the centre of its button")]
    [InlineData(TextAnchor.MiddleLeft, false, null)]
    [InlineData(TextAnchor.MiddleCenter, true, "label off the centre of its button")]
    public void AButtonsLabel_IsReported_WhenOffItsMiddle_UnlessItsLookSaysASide(TextAnchor inAlignment, bool inIconBeside, string? inReport)
    {
        SceneObject o = UiFixture.Box("Go", m_Root, 800, 500, 300, 80);
        Image face = o.Add<Image>();
        face.Color = new Color(0.1f, 0.3f, 0.6f);
        o.Add<Button>().TargetGraphic = face;
        UIText label = UiFixture.Box("Label", o, 0, 0, 300, 80).Add<UIText>();
        label.FontSize = 28;
        label.Text = "GO";
        label.Alignment = inAlignment;
        label.RaycastTarget = false;
        // An icon at the left with the words still centred on the whole button: the two together are not.
        if (inIconBeside)
            UiFixture.ImageBox("Icon", o, 16, 22, 36, 36).RaycastTarget = false;
        m_Session.Step(1);

        List<string> found = LayoutCheck.Run("Screen");

        if (inReport is null)
            Assert.Empty(found);
        else
            Assert.StartsWith("Screen: " + inReport, Assert.Single(found), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1f, 0f, 28f, false)]          // white on black: 21 : 1
    [InlineData(0.55f, 0.4f, 28f, true)]      // grey on grey: about 1.7 : 1
    [InlineData(0.62f, 0.25f, 28f, true)]     // about 3.9 : 1, too little for body text
    [InlineData(0.62f, 0.25f, 40f, false)]    // the same is enough for large text
    public void Text_IsReported_WhenItStandsOutTooLittle_FromThePixelsUnderIt(float inInk, float inGround, float inSize, bool inReported)
    {
        UiFixture.ImageBox("Panel", m_Root, 400, 300, 900, 300).Color = new Color(inGround, inGround, inGround);
        UIText text = UiFixture.Box("Words", m_Root, 450, 350, 800, 100).Add<UIText>();
        text.FontSize = inSize;
        text.Text = "Some words to read";
        text.Color = new Color(inInk, inInk, inInk);
        m_Session.Step(1);

        List<string> found = LayoutCheck.CheckContrast("Screen", Capture());

        if (inReported)
            Assert.StartsWith("Screen: text of contrast", Assert.Single(found), StringComparison.Ordinal);
        else
            Assert.Empty(found);
    }

    // Pale words on a pale button: to be read while it can be used, not while a veil over its group takes its clicks.
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AControlsFaintLabel_IsReported_UnlessAVeilOverItsGroupTakesItsClicks(bool inVeiled, bool inReported)
    {
        SceneObject group = UiFixture.Box("Group", m_Root, 400, 300, 900, 300);
        SceneObject o = UiFixture.Box("Go", group, 300, 100, 300, 80);
        Image face = o.Add<Image>();
        face.Color = new Color(0.8f, 0.8f, 0.8f);
        o.Add<Button>().TargetGraphic = face;
        UIText label = UiFixture.Box("Label", o, 0, 0, 300, 80).Add<UIText>();
        label.FontSize = 28f;
        label.Text = "GO";
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        if (inVeiled)
            UiFixture.ImageBox("Veil", group, 0, 0, 900, 300).Color = new Color(1f, 1f, 1f, 0.8f);
        m_Session.Step(1);

        List<string> found = LayoutCheck.CheckContrast("Screen", Capture());

        Assert.Equal(inReported, found.Count == 1);
    }

    // Dark words whose first third lies over a dark stripe: the rest reads well, that third not at all.
    // A ground reckoned over the whole line would be the light panel's.
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.9f, false)]
    public void Text_IsReported_WhenPartOfItLiesOnAGroundItDoesNotStandOutFrom(float inStripe, bool inReported)
    {
        UiFixture.ImageBox("Panel", m_Root, 400, 300, 900, 300).Color = new Color(0.9f, 0.9f, 0.9f);
        UiFixture.ImageBox("Stripe", m_Root, 400, 300, 170, 300).Color = new Color(inStripe, inStripe, inStripe);
        UIText text = UiFixture.Box("Words", m_Root, 450, 350, 800, 100).Add<UIText>();
        text.FontSize = 28f;
        text.Text = "Some words to read across";
        text.Color = new Color(0.12f, 0.12f, 0.12f);
        m_Session.Step(1);

        List<string> found = LayoutCheck.CheckContrast("Screen", Capture());

        if (inReported)
            Assert.StartsWith("Screen: text of contrast", Assert.Single(found), StringComparison.Ordinal);
        else
            Assert.Empty(found);
    }

    // A heading 4 px under its panel's top edge, or a grid step of three in from it; a button's big label is no heading.
    [Theory]
    [InlineData(4f, false, true)]
    [InlineData(24f, false, false)]
    [InlineData(4f, true, false)]
    public void AHeading_IsReported_WhenItPressesAgainstItsPanelsEdge(float inFromTop, bool inOnAButton, bool inReported)
    {
        SceneObject panel = UiFixture.Box("Panel", m_Root, 400, 200, 900, 600);
        panel.Add<Image>().Color = new Color(0.95f, 0.93f, 0.88f);
        SceneObject holder = panel;
        if (inOnAButton)
        {
            holder = UiFixture.Box("Go", panel, 0, 400, 900, 200);
            holder.Add<Button>().TargetGraphic = holder.Add<Image>();
        }
        // The text's box from the panel's top down; its first line's top is the box's.
        float y = 600f - inFromTop - 60f - (inOnAButton ? 400f : 0f);
        UIText heading = UiFixture.Box("Heading", holder, 300, y, 300, 60).Add<UIText>();
        heading.FontSize = 40f;
        heading.Text = "Settings";
        heading.Color = new Color(0.1f, 0.1f, 0.1f);
        heading.RaycastTarget = false;
        m_Session.Step(1);

        List<string> found = LayoutCheck.Run("Screen").Where(f => f.Contains("heading against", StringComparison.Ordinal)).ToList();

        Assert.Equal(inReported, found.Count == 1);
    }

    [Theory]
    [InlineData(Transition.ColorTint, 0)]
    [InlineData(Transition.None, 2)]
    public void AButtonWhosePixelsStayTheSame_UnderThePointerAndPressed_IsReported(Transition inTransition, int inReports)
    {
        SceneObject o = UiFixture.Box("Go", m_Root, 800, 500, 300, 80);
        Image face = o.Add<Image>();
        Button button = o.Add<Button>();
        button.TargetGraphic = face;
        button.Transition = inTransition;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        m_Session.Step(1);

        List<string> found = LayoutCheck.CheckButtonsAnswer("Screen", m_Session);

        Assert.Equal(inReports, found.Count);
        Assert.All(found, f => Assert.StartsWith("Screen: button that does not answer", f, StringComparison.Ordinal));
        // Pressed and let go away from it: nothing was clicked.
        Assert.Equal(0, clicks);
    }
}
