/*
 * Drives the UI event system with scripted mouse and touch input and checks which scene objects
 * receive which pointer events. A test builds boxes on the fixture's canvas, queues input through
 * the static Mouse and Touches classes, steps the session so that the engine takes it in, and then
 * reads what happened. EventLog components write lines such as "A:click" into a list shared by the
 * boxes of one test, so the list shows both who was reached and in what order. Input that is
 * queued but not stepped has reached nobody yet, so the steps belong before the assertions.
 */
using System.Numerics;
using Stage.EventSystems;
using Stage.Input;
using Stage.Physics;
using Stage.Rendering;
using Stage.Tests.UI;
using Stage.Testing;
using Stage.UI;

namespace Stage.Tests.EventSystem;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. That matters here
/// because Mouse, Touches and the engine behind them are reached through static members.
/// </summary>
[Collection("Engine")]
public sealed class UIEventSystemTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case and disposes it afterwards, so
    /// boxes, canvases and pointer positions are built up again from this fixture and do not carry
    /// over through it.
    /// </summary>
    private readonly UiFixture m_Ui = new();

    public void Dispose() => m_Ui.Dispose();

    private EngineSession Session => m_Ui.Session;

    // A scripted click or tap goes down in the next frame and up in the one after: two frames
    // complete it, so the click event has been sent when these return.
    private const int FRAMES_PER_CLICK = 2;

    private void ClickAt(Vector2 inPosition)
    {
        Mouse.Click(inPosition);
        Session.Step(FRAMES_PER_CLICK);
    }

    private void TapAt(Vector2 inPosition)
    {
        Touches.Tap(inPosition);
        Session.Step(FRAMES_PER_CLICK);
    }

    /// <summary>
    /// Puts the EventLog on the same object as the image: the image is what a raycast can hit, the
    /// log is what handles the event. Passing one list to several calls interleaves their entries
    /// in order of arrival, which is what makes order testable.
    /// </summary>
    private EventLog Logged(string inName, SceneObject inParent, float inX, float inY, float inW, float inH, List<string> ioLines)
    {
        Image image = UiFixture.ImageBox(inName, inParent, inX, inY, inW, inH);
        EventLog log = image.SceneObject.Add<EventLog>();
        log.Lines = ioLines;
        return log;
    }

    [Fact]
    public void MouseClick_OnAButton_ReachesOnClick_AndNothingStaysSelected()
    {
        Button button = m_Ui.NewButton("Ok", m_Ui.Canvas.SceneObject, 10, 10);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        SceneObject took = UiDriver.Click(Session, button);

        Assert.Equal(button.SceneObject, took);
        Assert.Equal(1, clicks);
        // The click goes through a selected state on the button, so an empty selection here shows
        // that it was dropped again by the end of the click.
        Assert.Null(m_Ui.Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void PointerEvents_ArriveInOrder_AndClickNeedsReleaseOverThePressedObject()
    {
        var lines = new List<string>();
        Logged("A", m_Ui.Canvas.SceneObject, 0, 0, 50, 50, lines);
        Logged("B", m_Ui.Canvas.SceneObject, 100, 0, 50, 50, lines);

        // Move, press and release are stepped one by one, so the enter is sent before the down and
        // the expected order does not depend on how one frame would merge them.
        Mouse.Move(new Vector2(25, 25));
        Session.Step();
        Mouse.Press();
        Session.Step();
        Mouse.Release();
        Session.Step();
        Assert.Equal(["A:enter", "A:down", "A:up", "A:click"], lines);

        lines.Clear();
        // The pointer still rests on A from the first half, so this round starts with a down and
        // no second enter.
        Mouse.Press();
        Session.Step();
        Mouse.Move(new Vector2(125, 25));
        Session.Step();
        // The up goes to A, which took the press, although the pointer is over B by now. Since A
        // and B differ there is no click. Moving with the button held may also log drag entries,
        // which the comparison filters out.
        Mouse.Release();
        Session.Step();
        // Moved off before the release: no click on either, and the hover followed the pointer.
        Assert.Equal(["A:down", "A:exit", "B:enter", "A:up"], lines.Where(l => !l.EndsWith("drag")));
    }

    [Fact]
    public void AStillPointer_HoversWhatComesUnderIt_WithinItsLook_AndPressesWhatIsThereNow()
    {
        var lines = new List<string>();
        Mouse.Move(new Vector2(25, 25));
        Session.Step();
        // A panel opens under the still pointer, then another over it just before the press.
        Logged("Panel", m_Ui.Canvas.SceneObject, 0, 0, 50, 50, lines);
        // A pointer that does not move need not be looked up again in each frame. Stepping the
        // module's own constant covers the longest wait, so the test keeps holding if that number
        // changes.
        Session.Step(PointerInputModule.STILL_LOOK_FRAMES);
        Assert.Equal(["Panel:enter"], lines);

        Logged("Over", m_Ui.Canvas.SceneObject, 0, 0, 50, 50, lines);
        lines.Clear();
        Mouse.Press();
        Session.Step();
        // The press goes to Over in its very first frame, without waiting for the still pointer's
        // next look. The down is logged ahead of the hover change, and both come in that same
        // frame.
        Assert.Equal(["Over:down", "Panel:exit", "Over:enter"], lines);
    }

    [Fact]
    public void LaterSibling_IsOnTop_AndTheHigherCanvasBeatsBoth()
    {
        var lines = new List<string>();
        // Both boxes fill the same square, so position cannot decide between them and only the
        // order in which they were added to the canvas does.
        Logged("Back", m_Ui.Canvas.SceneObject, 0, 0, 100, 100, lines);
        Logged("Front", m_Ui.Canvas.SceneObject, 0, 0, 100, 100, lines);
        ClickAt(new Vector2(50, 50));
        Assert.Contains("Front:click", lines);
        Assert.DoesNotContain("Back:click", lines);

        // The popup covers the same square again, so (50, 50) now lies in three boxes. Front was
        // the topmost on its own canvas and must still lose to the canvas made with order 5.
        Canvas popup = m_Ui.NewCanvas("Popup", 5);
        Logged("Popup", popup.SceneObject, 0, 0, 100, 100, lines);
        lines.Clear();
        ClickAt(new Vector2(50, 50));
        Assert.Contains("Popup:click", lines);
        Assert.DoesNotContain("Front:click", lines);
    }

    [Theory]
    [InlineData(false, true, "Below")]   // a group that does not block lets the pointer through
    [InlineData(true, false, "Top")]     // a graphic that is not a raycast target is still not hit, the group's own is
    public void CanvasGroupsAndRaycastTargets_DecideWhatIsHit(bool inBlocks, bool inTopIsTarget, string inExpected)
    {
        var lines = new List<string>();
        Logged("Below", m_Ui.Canvas.SceneObject, 0, 0, 100, 100, lines);
        SceneObject group = UiFixture.Box("Group", m_Ui.Canvas.SceneObject, 0, 0, 100, 100);
        group.Add<CanvasGroup>().BlocksRaycasts = inBlocks;
        EventLog top = Logged("Top", group, 0, 0, 100, 100, lines);
        top.Get<Image>()!.RaycastTarget = inTopIsTarget;
        if (!inTopIsTarget)
            group.Add<Image>();  // the group's own rect catches it instead
        ClickAt(new Vector2(50, 50));
        // In the second case the click lands on Group's own image, and Group has no EventLog.
        // Nothing is logged for it, so the evidence is that Below, which lies under the group,
        // stayed without a click.
        if (inExpected == "Below")
            Assert.Contains("Below:click", lines);
        else
            Assert.DoesNotContain("Below:click", lines);
    }

    [Fact]
    public void ComponentsAddedOrDestroyedAfterTheObjectWasWalked_CountInTheNextHits()
    {
        var lines = new List<string>();
        Logged("Below", m_Ui.Canvas.SceneObject, 0, 0, 100, 100, lines);
        // Walked for a while with nothing on it the raycaster looks at.
        SceneObject group = UiFixture.Box("Group", m_Ui.Canvas.SceneObject, 0, 0, 100, 100);
        // Late can handle events but has no graphic yet, so there is nothing on it for the pointer
        // to hit and the click falls through to Below.
        SceneObject late = UiFixture.Box("Late", group, 0, 0, 100, 100);
        late.Add<EventLog>().Lines = lines;
        Session.Step(5);
        ClickAt(new Vector2(50, 50));
        Assert.Contains("Below:click", lines);
        Assert.DoesNotContain("Late:click", lines);

        // From here on the objects have already been walked. If the raycaster kept what it found
        // earlier without noticing added components, Late would stay invisible to the pointer and
        // this click would go to Below again.
        late.Add<Image>();
        lines.Clear();
        ClickAt(new Vector2(50, 50));
        Assert.Contains("Late:click", lines);

        // A group that lets the pointer through, then gone again.
        CanvasGroup through = group.Add<CanvasGroup>();
        // The group sits on Late's parent, so switching off its blocking takes Late out of the
        // hits although Late itself is unchanged.
        through.BlocksRaycasts = false;
        lines.Clear();
        ClickAt(new Vector2(50, 50));
        Assert.Contains("Below:click", lines);
        Assert.DoesNotContain("Late:click", lines);

        EngineObject.Destroy(through);
        // Gives the destroy a frame to take effect before the next click. With the group gone,
        // Late must block the pointer as it did before.
        Session.Step();
        lines.Clear();
        ClickAt(new Vector2(50, 50));
        Assert.Contains("Late:click", lines);
    }

    [Fact]
    public void NonInteractableGroup_DisablesItsButtons_AndTheirClicks()
    {
        SceneObject panel = UiFixture.Box("Panel", m_Ui.Canvas.SceneObject, 0, 0, 200, 100);
        CanvasGroup group = panel.Add<CanvasGroup>();
        Button button = m_Ui.NewButton("Ok", panel, 10, 10);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The state is read straight after the change, with no step between: a group reaches its
        // buttons at once.
        group.Interactable = false;
        Assert.Equal(SelectionState.Disabled, button.SelectionState);
        // The disabled button is still on top and still hit, so the driver finds it and does not
        // throw. What must not happen is the call to OnClick.
        UiDriver.Click(Session, button);
        Assert.Equal(0, clicks);

        group.Interactable = true;
        Assert.Equal(SelectionState.Highlighted, button.SelectionState);  // the mouse is still over it
        UiDriver.Click(Session, button);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AFingerDown_MakesTheMouseIgnoredForThatFrame()
    {
        var lines = new List<string>();
        Logged("A", m_Ui.Canvas.SceneObject, 0, 0, 50, 50, lines);
        Logged("B", m_Ui.Canvas.SceneObject, 100, 0, 50, 50, lines);
        // Finger and mouse act in the same frame on different boxes, the finger on B and the mouse
        // on A. Not even A:enter may appear, so the mouse is left out of hovering as well as
        // pressing.
        Touches.Begin(0, new Vector2(125, 25));
        Mouse.Move(new Vector2(25, 25));
        Mouse.Press();
        Session.Step();
        Assert.Contains("B:down", lines);
        Assert.DoesNotContain("A:down", lines);
        Assert.DoesNotContain("A:enter", lines);
        Touches.End(0);
        Mouse.Release();
        Session.Step();
        Assert.Contains("B:click", lines);
        // A lifted finger no longer points at anything, so B gets an exit along with its click,
        // whereas a mouse would go on hovering.
        Assert.Contains("B:exit", lines);
    }

    /// <summary>
    /// The gap runs from press to press. With frames of 0.05 s the first press falls in frame 1; a
    /// gap of 0.25 steps 0.15 s, three frames, after the click's two, so the second press falls in
    /// frame 6, five frames later. A gap of 0.35 puts it in frame 8. The two cases lie on either
    /// side of the time limit.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2)]
    [InlineData(0.35f, 1)]
    public void TwoMouseClicks_CountAsADoubleClick_OnlyWithinTheTime(float inGap, int inExpected)
    {
        var lines = new List<string>();
        EventLog a = Logged("A", m_Ui.Canvas.SceneObject, 0, 0, 50, 50, lines);
        Session.Dt = 0.05f;
        ClickAt(new Vector2(25, 25));
        Session.StepSeconds(inGap - 0.1f);  // the second press lands one frame after these
        ClickAt(new Vector2(25, 25));
        Assert.Equal(inExpected, a.LastClickCount);
    }

    [Fact]
    public void EveryNewTap_StartsAgainAtOneClick()
    {
        var lines = new List<string>();
        EventLog a = Logged("A", m_Ui.Canvas.SceneObject, 0, 0, 50, 50, lines);
        // The second tap follows with no frames between, on the same spot. Both taps must click,
        // yet the count of the last one is 1, so taps do not add up as quick mouse clicks do.
        TapAt(new Vector2(25, 25));
        TapAt(new Vector2(25, 25));
        Assert.Equal(1, a.LastClickCount);
        Assert.Equal(2, lines.Count(l => l == "A:click"));
    }

    /// <summary>
    /// Records the transitions a Button asks for. The list is set by a field initializer, which C#
    /// runs before the base constructor, so it exists for even the earliest transition, such as the
    /// instant Normal that comes with adding the component.
    /// </summary>
    private sealed class StateRecorder : Button
    {
        public readonly List<(SelectionState State, bool Instant)> States = new();

        protected override void DoStateTransition(SelectionState inState, bool inInstant)
        {
            base.DoStateTransition(inState, inInstant);
            States.Add((inState, inInstant));
        }
    }

    [Fact]
    public void StateHook_FollowsHoverPressAndRelease_AndEndsNormalAfterTheClick()
    {
        SceneObject o = UiFixture.Box("Rec", m_Ui.Canvas.SceneObject, 0, 0, 50, 50);
        o.Add<Image>();
        StateRecorder recorder = o.Add<StateRecorder>();
        Mouse.Move(new Vector2(25, 25));
        Session.Step();
        Mouse.Press();
        Session.Step();
        Mouse.Release();
        Session.Step();
        Mouse.Move(new Vector2(150, 80));
        Session.Step();
        // The release accounts for two entries: the button becomes Selected, then falls back to
        // Highlighted as the selection is dropped with the mouse still over it. Only the move to
        // (150, 80), outside the 50 by 50 box, brings Normal.
        Assert.Equal([
            (SelectionState.Normal, true), (SelectionState.Highlighted, false), (SelectionState.Pressed, false),
            (SelectionState.Selected, false), (SelectionState.Highlighted, false), (SelectionState.Normal, false)], recorder.States);
        // No step is needed: turning the control off runs the hook at once, and as a fading
        // change, not an instant one.
        recorder.Interactable = false;
        Assert.Equal((SelectionState.Disabled, false), recorder.States[^1]);
    }

    [Fact]
    public void ColorTint_FadesTheTargetGraphic_WithoutTouchingItsColour()
    {
        Button button = m_Ui.NewButton("Ok", m_Ui.Canvas.SceneObject, 0, 0);
        Image image = button.Get<Image>()!;
        image.Color = Color.Red;
        ColorBlock colors = button.Colors;
        colors.HighlightedColor = new Color(0.5f, 0.5f, 0.5f);
        colors.FadeDuration = 0.1f;
        button.Colors = colors;
        Mouse.Move(new Vector2(10, 10));
        Session.Step();
        Assert.Equal(Color.White, image.Tint);   // fade starts now
        // Steps exactly the fade's duration, so the tint has to have arrived at the grey. The
        // image's own red is kept apart from the tint, which is why both can be checked side by
        // side.
        Session.StepSeconds(0.1f);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), image.Tint);
        Assert.Equal(Color.Red, image.Color);
    }

    [Fact]
    public void DisabledNestedCanvas_HidesItsSubtreeFromPointers()
    {
        var lines = new List<string>();
        Logged("Below", m_Ui.Canvas.SceneObject, 0, 0, 100, 100, lines);
        SceneObject nested = UiFixture.Box("Nested", m_Ui.Canvas.SceneObject, 0, 0, 100, 100);
        Canvas canvas = nested.Add<Canvas>();
        Logged("Inside", nested, 0, 0, 100, 100, lines);
        // Only the Canvas component is switched off. Nested and Inside stay active objects with
        // their raycast target in place, so it is the canvas alone that takes them out of the
        // hits.
        canvas.Enabled = false;
        ClickAt(new Vector2(50, 50));
        Assert.Contains("Below:click", lines);
        canvas.Enabled = true;
        lines.Clear();
        ClickAt(new Vector2(50, 50));
        Assert.Contains("Inside:click", lines);
    }

    [Fact]
    public void InterfaceHit_KeepsThePointerFromTheWorld()
    {
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera camera = cameraObject.Add<Camera>();
        camera.OrthographicSize = 5f;
        cameraObject.Add<PhysicsRaycaster>();
        var floor = new SceneObject("Floor");
        // The box is far larger than the view of a camera of size 5, so the floor lies behind the
        // panel and beside it alike. Whether it gets a click then depends on the interface only.
        floor.Add<BoxCollider>().Size = new Vector3(100f, 100f, 1f);
        var lines = new List<string>();
        EventLog world = floor.Add<EventLog>();
        world.Lines = lines;

        Image panel = UiFixture.ImageBox("Panel", m_Ui.Canvas.SceneObject, 0, 0, 100, 100);
        ClickAt(new Vector2(50, 50));
        Assert.DoesNotContain("Floor:click", lines);

        ClickAt(new Vector2(150, 50));
        Assert.Contains("Floor:click", lines);

        lines.Clear();
        // The panel stays where it is but no longer counts as a hit, so the same point that was
        // blocked before now reaches the floor.
        panel.RaycastTarget = false;
        ClickAt(new Vector2(50, 50));
        Assert.Contains("Floor:click", lines);
    }

    [Fact]
    public void PhysicsRaycaster_BringsWorldObjectsIntoTheInterfaceEvents_BelowOverlayCanvases()
    {
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera camera = cameraObject.Add<Camera>();
        camera.OrthographicSize = 5f;
        cameraObject.Add<PhysicsRaycaster>();
        var flag = new SceneObject("Flag");
        flag.Add<BoxCollider>().Size = new Vector3(100f, 100f, 1f);
        var lines = new List<string>();
        flag.Add<EventLog>().Lines = lines;
        Logged("Panel", m_Ui.Canvas.SceneObject, 0, 0, 100, 100, lines);

        // The first point is beside the panel, the second on it. The exact list shows that the
        // flag got one click and not a second one through the panel.
        ClickAt(new Vector2(150, 50));
        ClickAt(new Vector2(50, 50));
        Assert.Equal(["Flag:click", "Panel:click"], lines.Where(l => l.EndsWith("click")));
    }

    [Fact]
    public void Wheel_GoesToTheScrollHandlerUnderThePointer()
    {
        var lines = new List<string>();
        EventLog list = Logged("List", m_Ui.Canvas.SceneObject, 0, 0, 100, 100, lines);
        // Row is an image without a handler, lying over part of List. Should the pointer land on
        // it, the wheel has to climb to the parent to be logged.
        UiFixture.ImageBox("Row", list.SceneObject, 0, 0, 100, 20);
        UiDriver.Scroll(Session, list.SceneObject, new Vector2(0, 1));
        Assert.Contains("List:scroll", lines);
    }

    /// <summary>
    /// Keeps the camera of each enter event, nulls included. A list holding one null means the
    /// enter came without a camera, which an empty list would not tell from no enter at all.
    /// </summary>
    private sealed class CameraProbe : SceneComponent, IPointerEnterHandler
    {
        public readonly List<Camera?> Cameras = new();
        public void OnPointerEnter(PointerEventData inData) => Cameras.Add(inData.EnterEventCamera);
    }

    [Fact]
    public void EnteringCamera_IsTheCanvasCamera_AndNoneForAnOverlay()
    {
        Camera camera = new SceneObject("UiCamera").Add<Camera>();
        Canvas cameraCanvas = m_Ui.NewCanvas("CameraCanvas", 1);
        cameraCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
        cameraCanvas.WorldCamera = camera;
        CameraProbe inCamera = UiFixture.ImageBox("A", cameraCanvas.SceneObject, 0, 0, 50, 50).SceneObject.Add<CameraProbe>();
        CameraProbe inOverlay = UiFixture.ImageBox("B", m_Ui.Canvas.SceneObject, 100, 0, 50, 50).SceneObject.Add<CameraProbe>();
        Mouse.Move(new Vector2(25, 25));
        Session.Step();
        Mouse.Move(new Vector2(125, 25));
        Session.Step();
        Assert.Equal([camera], inCamera.Cameras);
        Assert.Equal([(Camera?)null], inOverlay.Cameras);
    }

    [Fact]
    public void UiDriver_RefusesAnElementThatIsCovered()
    {
        Button button = m_Ui.NewButton("Hidden", m_Ui.Canvas.SceneObject, 0, 0, 50, 50);
        // Added later and larger than the button, 60 by 60 over 50 by 50, so no point of the
        // button is left free. Click answers that with an exception, TryClick with false.
        UiFixture.ImageBox("Cover", m_Ui.Canvas.SceneObject, 0, 0, 60, 60);
        var e = Assert.Throws<InvalidOperationException>(() => UiDriver.Click(Session, button));
        Assert.Contains("Cover covers it", e.Message);
        Assert.False(UiDriver.TryClick(Session, button.SceneObject));
    }

    [Fact]
    public void ScreenPoint_FindsTheUncoveredPartOfAControl_AndSaysWhatCoversAHiddenOne()
    {
        Button half = m_Ui.NewButton("Half", m_Ui.Canvas.SceneObject, 0, 0, 100, 50);
        UiFixture.ImageBox("LeftCover", m_Ui.Canvas.SceneObject, 0, 0, 60, 50);
        Button hidden = m_Ui.NewButton("Hidden", m_Ui.Canvas.SceneObject, 120, 0, 40, 40);
        UiFixture.ImageBox("Cover", m_Ui.Canvas.SceneObject, 115, 0, 50, 50);

        // The cover takes x from 0 to 60 of a control 100 wide. Its middle, x = 50, is hidden, so
        // trying the centre alone would fail; a usable point exists only between 60 and 100.
        Assert.True(ScreenPoint.TryFindOn(half.SceneObject, out Vector2 point));
        Assert.InRange(point.X, 60f, 100f);
        Assert.False(ScreenPoint.TryFindOn(hidden.SceneObject, out _, out string why));
        Assert.True(why.EndsWith("cannot be hit: Cover covers it.", StringComparison.Ordinal), why);
        // The cover is still there, so being inactive is the reason that must be given first.
        hidden.SceneObject.SetActive(false);
        Assert.False(ScreenPoint.TryFindOn(hidden.SceneObject, out _, out why));
        Assert.Equal("Hidden is not active.", why);
    }

    [Fact]
    public void UiDriver_AimsAtTheLaidOutElement_EvenInTheFrameItsLayoutGroupChanged()
    {
        SceneObject row = UiFixture.Box("Row", m_Ui.Canvas.SceneObject, 0, 0, 200, 40);
        // Without forced expansion the buttons are not spread over the 200 wide row, so where
        // Second sits depends on First being there.
        row.Add<HorizontalLayoutGroup>().ChildForceExpandWidth = false;
        Button first = m_Ui.NewButton("First", row, 0, 0);
        Button second = m_Ui.NewButton("Second", row, 0, 0);
        // This layout pass gives Second its place behind First. Without it there would be no
        // outdated position for the driver to be misled by.
        Session.Step();
        int clicks = 0;
        second.OnClick.AddListener(() => clicks++);

        // The first leaves the row: the second moves to the left only at the next layout pass.
        first.SceneObject.SetActive(false);
        UiDriver.Click(Session, second);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void SteadyFrames_OverACanvasOf200Graphics_AllocateNothing()
    {
        // Lays a grid of 20 columns and 10 rows, 10 units apart. For i = 37 the remainder gives x
        // = 170, and the whole-number division, done before the multiplication, gives y = 10.
        for (int i = 0; i < 200; i++)
            UiFixture.ImageBox("G" + i, m_Ui.Canvas.SceneObject, i % 20 * 10, i / 20 * 10, 10, 10);
        // Two stacks of overlapping hits, so results are sorted and the hover moves every frame.
        m_Ui.NewButton("Ok", m_Ui.Canvas.SceneObject, 0, 0);
        m_Ui.NewButton("Other", m_Ui.Canvas.SceneObject, 100, 50);
        void Frames(int inCount)
        {
            for (int i = 0; i < inCount; i++)
            {
                Mouse.Move(i % 2 == 0 ? new Vector2(5, 5) : new Vector2(105, 55));
                Session.Step();
            }
        }
        // Warms up first, so that one-time work such as compiling methods and growing lists is not
        // counted as the cost of a steady frame.
        Frames(10);
        // The least of a few windows: a one-off of the runtime's, which a loaded machine can put
        // inside the frames, lands in one window only; the frames' own allocations show in each.
        long allocated = AllocationWindows.LeastOf(3, () => Frames(120));
        Assert.Equal(0, allocated);
    }
}
