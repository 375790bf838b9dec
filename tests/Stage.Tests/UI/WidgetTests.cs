/*
 * Tests sliders, scroll lists, input fields, toggles and canvas drawing on the 200 x 100 screen of
 * UiFixture. Helpers build a widget, then UiDriver or the raw Mouse and Keyboard supply input, the
 * session steps so that layout and events run, and the test checks values, raised events or
 * captured pixels. xUnit makes a new instance of the class for each test, so each has its own
 * fixture and session, closed by Dispose. Classes in the "Engine" collection do not run in
 * parallel with each other.
 */
using System.Numerics;
using Stage.Input;
using Stage.Testing;
using Stage.UI;

namespace Stage.Tests.UI;

[Collection("Engine")]
public sealed class WidgetTests : IDisposable
{
    private readonly UiFixture m_Ui = new();

    public void Dispose() => m_Ui.Dispose();

    private EngineSession Session => m_Ui.Session;

    /// <summary>
    /// The slider is 100 pixels wide and starts at the screen's left edge, so a pressed x reads
    /// directly as a percentage of the track.
    /// </summary>
    private Slider NewSlider(Slider.Direction inDirection = Slider.Direction.LeftToRight)
    {
        SceneObject o = UiFixture.Box("Slider", m_Ui.Canvas.SceneObject, 0, 0, 100, 20);
        o.Add<Image>();
        Slider slider = o.Add<Slider>();
        SceneObject area = UiFixture.Box("Fill Area", o, 0, 0, 100, 20);
        var fill = new SceneObject("Fill", area, true);
        // With no size of its own, the fill is exactly as wide as its anchors span within the
        // area. Any other delta would be added to the width that the test measures.
        fill.RectTransform!.SizeDelta = Vector2.Zero;
        slider.FillRect = fill.RectTransform;
        slider.SlideDirection = inDirection;
        return slider;
    }

    /// <summary>
    /// A press at x = 75 on the 100 pixel track lies 0.75 from the left end, and 1 - 0.75 = 0.25
    /// from the right end when the direction is reversed.
    /// </summary>
    [Theory]
    [InlineData(Slider.Direction.LeftToRight, 75f, 0.75f)]
    [InlineData(Slider.Direction.RightToLeft, 75f, 0.25f)]
    public void Slider_TakesItsValueFromWhereItIsPressed_AndItsFillFollows(Slider.Direction inDirection, float inX, float inExpected)
    {
        Slider slider = NewSlider(inDirection);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        Mouse.Click(new Vector2(inX, 10));
        Session.Step(2);
        Assert.Equal(inExpected, slider.Value, 3);
        // One entry for the whole click: letting go at the same point must not report the value
        // again.
        Assert.Equal([inExpected], values);
        Rect fill = slider.FillRect!.WorldRect;
        Assert.Equal(100f * inExpected, fill.width, 2);
    }

    [Fact]
    public void Slider_FollowsADrag_WithWholeNumbersWhenAsked()
    {
        Slider slider = NewSlider();
        slider.MaxValue = 10f;
        slider.WholeNumbers = true;
        // x = 33 is 0.33 of the track, or 3.3 on a range up to 10, which whole numbers bring to 3.
        UiDriver.Drag(Session, slider.SceneObject, new Vector2(33, 10));
        Assert.Equal(3f, slider.Value);
    }

    /// <summary>
    /// Builds a list of 25 pixel rows in a 100 x 50 viewport. Four rows make 100 pixels of content,
    /// so 50 are hidden, and a normalized position of 1 is the top and 0 the bottom. The content's
    /// height comes from layout, so callers step once before they read positions.
    /// </summary>
    private (ScrollRect Scroll, RectTransform Content, Button[] Rows) NewList(int inRows, ScrollRect.MovementType inMovement)
    {
        SceneObject view = UiFixture.Box("View", m_Ui.Canvas.SceneObject, 0, 0, 100, 50);
        view.Add<Image>();
        view.Add<RectMask2D>();
        ScrollRect scroll = view.Add<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Movement = inMovement;
        // Without inertia the list stops where the input leaves it, so the expected positions
        // follow from the distance moved alone.
        scroll.Inertia = false;
        scroll.ScrollSensitivity = 10f;
        var content = new SceneObject("Content", view, true);
        RectTransform rt = content.RectTransform!;
        // Anchored along the viewport's top edge with its pivot at the top, the content takes the
        // viewport's width and grows downwards when the fitter sets its height. A pivot at the
        // middle would let it grow both ways and push the first row out of view.
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = Vector2.Zero;
        VerticalLayoutGroup group = content.Add<VerticalLayoutGroup>();
        group.ChildControlHeight = true;
        group.ChildControlWidth = true;
        // Rows keep their preferred 25 pixels instead of sharing out spare height, which matters
        // when there are too few rows to fill the view.
        group.ChildForceExpandHeight = false;
        content.Add<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = new Button[inRows];
        for (int i = 0; i < inRows; i++)
        {
            var row = new SceneObject("Row" + i, content, true);
            row.Add<LayoutElement>().PreferredHeight = 25;
            row.Add<Image>();
            rows[i] = row.Add<Button>();
        }
        scroll.Content = rt;
        return (scroll, rt, rows);
    }

    [Fact]
    public void ScrollView_StartsAtTheTop_AndTheWheelMovesItDownWithinItsEnds()
    {
        var (scroll, _, rows) = NewList(4, ScrollRect.MovementType.Clamped);
        Session.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        // Screen coordinates start at the bottom, so the first row fills the upper half of the 50
        // pixel view, from y = 25 to 50.
        Assert.Equal(new Rect(0, 25, 100, 25), rows[0].Get<Image>()!.ScreenRect);

        UiDriver.Scroll(Session, scroll.SceneObject, new Vector2(0, -2.5f));  // wheel down by 25 pixels
        // 25 of the 50 hidden pixels have been passed: 1 - 25 / 50 = 0.5. The next scroll asks for
        // 100 more, and Clamped stops it at 0.
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
        UiDriver.Scroll(Session, scroll.SceneObject, new Vector2(0, -10f));
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void ScrollView_RowsOutsideTheViewport_CannotBeClicked_UntilScrolledIn()
    {
        var (scroll, _, rows) = NewList(4, ScrollRect.MovementType.Clamped);
        Session.Step();
        // At the top only rows 0 and 1 are in view; row 3 lies from y = -50 to -25. Scrolling to 0
        // lifts the content by 50, which puts the row at 0 to 25, where the click can reach it.
        Assert.False(UiDriver.TryClick(Session, rows[3].SceneObject));
        scroll.VerticalNormalizedPosition = 0f;
        int clicks = 0;
        rows[3].OnClick.AddListener(() => clicks++);
        UiDriver.Click(Session, rows[3]);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ScrollView_DragMovesTheContent_AndElasticSpringsBackPastTheEnd()
    {
        var (scroll, _, rows) = NewList(4, ScrollRect.MovementType.Elastic);
        Session.Step();
        var values = new List<Vector2>();
        scroll.OnValueChanged.AddListener(values.Add);
        int clicks = 0;
        rows[0].OnClick.AddListener(() => clicks++);
        // Row 0 has its centre at y = 37.5. Pulling it up by 25 moves the content half of the
        // hidden 50 pixels.
        UiDriver.Drag(Session, rows[0].SceneObject, new Vector2(50, 37.5f + 25f));
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 2);
        Assert.NotEmpty(values);
        Assert.Equal(0, clicks);  // a drag takes the press away from the row

        // Dragged down past the top, it comes back within a second.
        UiDriver.Drag(Session, rows[1].SceneObject, new Vector2(50, 0));
        // After the first drag row 1 has its centre at 37.5, with the content 25 above its top
        // position. A pull down to y = 0 therefore asks for 12.5 pixels more than the list has,
        // which Elastic lets through at least in part.
        Assert.True(scroll.VerticalNormalizedPosition > 1f);
        Session.StepUntil(() => MathF.Abs(scroll.VerticalNormalizedPosition - 1f) < 0.01f, 60, "the list to spring back to its top");
    }

    [Fact]
    public void ScrollView_NormalizedPosition_MayBeSetPastItsEnds()
    {
        var (scroll, content, _) = NewList(4, ScrollRect.MovementType.Unrestricted);
        Session.Step();
        scroll.VerticalNormalizedPosition = 1.14f;
        Assert.Equal(1.14f, scroll.VerticalNormalizedPosition, 3);
        // Moving the content up goes towards the end of the list, so the position falls: 5 of the
        // 50 hidden pixels are 0.1. The position must be worked out from where the content is now,
        // not from the value last set.
        content.AnchoredPosition += new Vector2(0, 5f);
        Assert.Equal(1.14f - 0.1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void InputField_ClickFocuses_TypingEdits_AndAPressElsewhereEndsTheEdit()
    {
        SceneObject o = UiFixture.Box("Field", m_Ui.Canvas.SceneObject, 0, 0, 100, 20);
        o.Add<Image>();
        InputField field = o.Add<InputField>();
        var label = new SceneObject("Text", o, true).Add<UIText>();
        field.TextComponent = label;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        UiDriver.Click(Session, field);
        Assert.True(field.IsFocused);
        Assert.Null(m_Ui.Events.CurrentSelectedGameObject);  // the focus outlives the selection
        Keyboard.Type("abc");
        Session.Step();
        Assert.Equal("abc", label.Text);

        // This point is outside the 100 x 20 field and on no other graphic, so a press that hits
        // nothing must end the edit too.
        Mouse.Click(new Vector2(150, 80));
        Session.Step(2);
        Assert.False(field.IsFocused);
        Assert.Equal(["abc"], ended);
    }

    [Fact]
    public void InputField_SelectingItTakesTheKeyboardFromAnother_AndPasswordsShowAsterisks()
    {
        // These fields have no image because no pointer is used: Select alone must give the focus.
        InputField Field(string inName, float inY)
        {
            SceneObject o = UiFixture.Box(inName, m_Ui.Canvas.SceneObject, 0, inY, 100, 20);
            InputField field = o.Add<InputField>();
            field.TextComponent = new SceneObject("Text", o, true).Add<UIText>();
            return field;
        }
        InputField user = Field("User", 0);
        InputField password = Field("Password", 30);
        password.Content = InputField.ContentType.Password;

        user.Select();
        Assert.True(user.IsFocused);
        password.Select();
        Assert.False(user.IsFocused);
        Assert.True(password.IsFocused);
        Keyboard.Type("pw1");
        Session.Step();
        Assert.Equal("pw1", password.Text);
        // Only the label is masked; Text still returns what was typed.
        Assert.Equal("***", password.TextComponent!.Text);
    }

    /// <summary>
    /// Makes an empty field that already has the focus, with its caret at 0, so a test can type at
    /// once without clicking.
    /// </summary>
    private InputField TypingField()
    {
        SceneObject o = UiFixture.Box("Field", m_Ui.Canvas.SceneObject, 0, 0, 100, 20);
        InputField field = o.Add<InputField>();
        field.TextComponent = new SceneObject("Text", o, true).Add<UIText>();
        field.Select();
        return field;
    }

    /// <summary>
    /// Taps the keys one after another and steps twice after each, so that two taps of the same
    /// key, such as RightArrow twice, count as two presses.
    /// </summary>
    private void Press(params KeyCode[] inKeys)
    {
        foreach (KeyCode key in inKeys)
        {
            Keyboard.Tap(key);
            Session.Step(2);
        }
    }

    [Fact]
    public void InputField_TypesAtTheCaret_WhichTheArrowsHomeAndEndMove_AndDeleteTakesTheNextCharacter()
    {
        InputField field = TypingField();
        Keyboard.Type("A bc");
        Session.Step();
        Assert.Equal(4, field.CaretPosition);

        // Home puts the caret before the "A" and Delete removes it. The caret stays at 0, since
        // only text behind it went.
        Press(KeyCode.Home, KeyCode.Delete);
        Assert.Equal((" bc", 0), (field.Text, field.CaretPosition));
        Press(KeyCode.End, KeyCode.LeftArrow);
        // End and LeftArrow leave the caret at 2, between "b" and "c". The "x" goes in there, the
        // first backspace takes it out, the second takes the "b", and "y" fills the gap.
        Keyboard.Type("x\b\by");
        Session.Step();
        Assert.Equal((" yc", 2), (field.Text, field.CaretPosition));
        Press(KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.Delete);  // past the end: nothing to delete
        Assert.Equal((" yc", 3), (field.Text, field.CaretPosition));

        // A text set from outside keeps the caret inside it.
        field.Text = "y";
        // The caret stood at 3, past the end of the new one-letter text, so it is pulled back to
        // 1.
        Assert.Equal(1, field.CaretPosition);
    }

    // A pupil typing a name sees where the next letter goes.
    [Fact]
    public void InputField_ShowsABlinkingCaretWhileFocused_LitAgainAtEveryEditOrMove_AndNoneOnceItEnds()
    {
        InputField field = TypingField();
        UIText label = field.TextComponent!;
        // The caret shows as soon as the field is selected, before any step and with no text. An
        // index of -1 means that none is drawn.
        Assert.Equal(0, label.CaretIndex);
        Keyboard.Type("ab");
        Session.Step();
        Assert.Equal(2, label.CaretIndex);

        // The steps land inside the blink's phases, away from their edges: about 0.6 seconds after
        // the edit the caret is dark, at 1.1 it is lit, and at 1.6 dark again.
        Session.StepSeconds(0.6f);
        Assert.Equal(-1, label.CaretIndex);
        Session.StepSeconds(0.5f);
        Assert.Equal(2, label.CaretIndex);

        Session.StepSeconds(0.5f);
        Assert.Equal(-1, label.CaretIndex);
        // The key comes in a dark phase, so a caret seen right after it shows that a move restarts
        // the blink. The typed "x" below checks the same for an edit.
        Press(KeyCode.Home);
        Assert.Equal(0, label.CaretIndex);
        Session.StepSeconds(0.6f);
        Keyboard.Type("x");
        Session.Step();
        Assert.Equal(1, label.CaretIndex);

        field.Blur();
        Assert.Equal(-1, label.CaretIndex);
        // A whole second gives a blink that was still running time to light the caret again.
        Session.StepSeconds(1f);
        Assert.Equal(-1, label.CaretIndex);
    }

    [Fact]
    public void InputField_AsksItsValidatorAboutEachCharacterAtItsPosition_NulRefuses_AndTheLimitHolds()
    {
        InputField field = TypingField();
        field.CharacterLimit = 4;
        var asked = new List<(string, int, char)>();
        // The validator gets the text so far, the insert position and the new character, and
        // returns the character to insert, or '\0' for none. This one refuses white space at the
        // start and makes the first letter a capital.
        field.OnValidateInput = (text, index, c) =>
        {
            asked.Add((text, index, c));
            return index == 0 ? (char.IsWhiteSpace(c) ? '\0' : char.ToUpperInvariant(c)) : c;
        };
        Keyboard.Type(" ann");
        Session.Step();
        Assert.Equal("Ann", field.Text);
        // The refused space leaves the text empty, so 'a' is also asked about at position 0. The
        // later calls already see the replaced "A".
        Assert.Equal([("", 0, ' '), ("", 0, 'a'), ("A", 1, 'n'), ("An", 2, 'n')], asked);
        Keyboard.Type("eve");
        Session.Step();
        // "Ann" leaves room for one character under the limit of 4: the first "e" fits and "ve" is
        // dropped.
        Assert.Equal("Anne", field.Text);
    }

    [Fact]
    public void InputField_ReturnEndsTheEdit_AndSaysSoForTheRestOfThatFrame()
    {
        InputField field = TypingField();
        bool submittedWhenEnded = false;
        // Read inside the listener, because the flag must already be set when OnEndEdit is raised,
        // not only after it.
        field.OnEndEdit.AddListener(_ => submittedWhenEnded = field.SubmittedThisFrame);
        Keyboard.Tap(KeyCode.Return);
        Session.Step();
        Assert.False(field.IsFocused);
        Assert.True(field.SubmittedThisFrame);
        Assert.True(submittedWhenEnded);
        Session.Step();
        Assert.False(field.SubmittedThisFrame);

        // Losing the focus otherwise is no submission.
        field.Select();
        field.Blur();
        Assert.False(field.SubmittedThisFrame);
    }

    [Fact]
    public void Toggle_FlipsOnClick_AndShowsItsCheckMark()
    {
        SceneObject o = UiFixture.Box("Toggle", m_Ui.Canvas.SceneObject, 0, 0, 20, 20);
        o.Add<Image>();
        Toggle toggle = o.Add<Toggle>();
        Image check = UiFixture.ImageBox("Check", o, 0, 0, 20, 20);
        toggle.Graphic = check;
        // Assigning the graphic applies the current state to it, so the mark of a toggle that is
        // off is hidden before any click.
        Assert.False(check.Enabled);
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);
        UiDriver.Click(Session, toggle);
        UiDriver.Click(Session, toggle);
        Assert.Equal([true, false], values);
        Assert.False(check.Enabled);
    }

    [Fact]
    public void Canvas_DrawsItsGraphicsInACapture_TintedAndClipped()
    {
        Image back = UiFixture.ImageBox("Back", m_Ui.Canvas.SceneObject, 0, 0, 100, 100);
        back.Color = Color.Blue;
        // The mask covers x = 150 to 170, while its child is 50 wide and would reach 200. Red at
        // 165 and black at 180 show the cut.
        SceneObject masked = UiFixture.Box("Mask", m_Ui.Canvas.SceneObject, 150, 0, 20, 20);
        masked.Add<RectMask2D>();
        UiFixture.ImageBox("Wide", masked, 0, 0, 50, 10).Color = Color.Red;
        SceneObject faded = UiFixture.Box("Faded", m_Ui.Canvas.SceneObject, 0, 0, 10, 10);
        // The green image lies over the blue one at (5, 5). Blue in the capture there shows that
        // the group's alpha reaches the image on the same object.
        faded.Add<CanvasGroup>().Alpha = 0f;
        faded.Add<Image>().Color = Color.Green;

        RichText label = UiFixture.Box("Label", m_Ui.Canvas.SceneObject, 100, 80, 100, 20).Add<RichText>();
        label.FontSize = 20;
        // Tags do not count as characters, so box 0 is the red "I", box 1 the space and box 2 the
        // white "I".
        label.Text = "<color=#FF0000>I</color> I";

        var request = Stage.Rendering.Compositor.Current.CaptureScreenAsync();
        // The capture is finished by a later step, so its texture may be read only once IsDone is
        // true.
        Session.StepUntil(() => request.IsDone, 3, "the capture");
        Stage.Rendering.Texture2D shot = request.Texture!;
        Assert.Equal(Color.Blue, shot.GetPixel(50, 50));
        Assert.Equal(Color.Blue, shot.GetPixel(5, 5));
        Assert.Equal(Color.Red, shot.GetPixel(165, 5));
        Assert.Equal(Color.Black, shot.GetPixel(180, 5));
        // Each visible character is drawn in its colour inside its measured box, nothing for spaces.
        Assert.Equal(Color.Red, Brightest(shot, label.GetCharacterScreenBox(0)));
        Assert.Equal(Color.Black, Brightest(shot, label.GetCharacterScreenBox(1)));
        Assert.Equal(Color.White, Brightest(shot, label.GetCharacterScreenBox(2)));
    }
    // The brightest pixel of a box: a glyph's solid stem, whatever its anti-aliased edges.
    private static Color Brightest(Stage.Rendering.Texture2D inShot, Rect inBox)
    {
        // Black is the starting value and only a brighter pixel replaces it, so a box with no
        // pixels or nothing drawn in it gives black.
        Color best = Color.Black;
        for (int y = (int)inBox.yMin; y < (int)inBox.yMax; y++)
            for (int x = (int)inBox.xMin; x < (int)inBox.xMax; x++)
            {
                Color c = inShot.GetPixel(x, y);
                if (c.r + c.g + c.b > best.r + best.g + best.b)
                    best = c;
            }
        return best;
    }

    [Fact]
    public void Image_DrawsItsSpriteStretchedOverItsRect_Tinted()
    {
        // A 2 x 2 sprite: red and green below, blue and transparent above.
        var texture = new Stage.Rendering.Texture2D(2, 2);
        texture.SetPixels([Color.Red, Color.Green, Color.Blue, Color.Clear]);
        Image image = UiFixture.ImageBox("Picture", m_Ui.Canvas.SceneObject, 0, 0, 40, 20);
        image.Sprite = Stage.Rendering.Sprite.Create(texture);
        // Each texel covers 20 x 10 pixels of the rect. The tint halves red only: 0.5 x 255 =
        // 127.5, which becomes 128, while green and blue are multiplied by 1 and stay as they are.
        image.Color = new Color(0.5f, 1f, 1f);

        var request = Stage.Rendering.Compositor.Current.CaptureScreenAsync();
        Session.StepUntil(() => request.IsDone, 3, "the capture");
        Stage.Rendering.Texture2D shot = request.Texture!;
        Assert.Equal(Color.FromBytes(128, 0, 0), shot.GetPixel(5, 5));
        Assert.Equal(Color.Green, shot.GetPixel(35, 5));
        Assert.Equal(Color.Blue, shot.GetPixel(5, 15));
        Assert.Equal(Color.Black, shot.GetPixel(35, 15)); // the transparent texel leaves the ground
    }
}
