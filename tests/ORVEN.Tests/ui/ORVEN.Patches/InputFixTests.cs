/*
 * Tests the input module, the physics raycaster and the small canvas and scroll components of
 * ORVEN.Patches inside a running engine. Mouse and Touches hold the simulated devices: a test sets
 * them first, then steps the session so that the event system reads them. Boxes made by Logged
 * write their pointer events into one shared list, which shows what was hit and in what order. The
 * canvas tests look at captured pixels or component values instead.
 */
using System.Numerics;
using ORVEN.Patches;
using ORVEN.Tests.UI.Framework;
using Stage;
using Stage.EventSystems;
using Stage.Input;
using Stage.Physics;
using Stage.Rendering;
using Stage.Routines;
using Stage.Testing;
using Stage.UI;

namespace ORVEN.Tests.UI;

/// <summary>A rect that writes down the pointer events it receives as "name:event".</summary>
internal sealed class PointerLog : SceneComponent, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler
{
    /// <summary>
    /// Replaceable, so that several logs can write to one list and the order of events across
    /// different rects is kept.
    /// </summary>
    public List<string> Lines = new();
    /// <summary>
    /// Stays 0 until the first click, then holds the count that came with the latest one.
    /// </summary>
    public int LastClickCount;

    public void OnPointerEnter(PointerEventData inData) => Lines.Add(Name + ":enter");
    public void OnPointerExit(PointerEventData inData) => Lines.Add(Name + ":exit");
    public void OnPointerDown(PointerEventData inData) => Lines.Add(Name + ":down");
    public void OnPointerUp(PointerEventData inData) => Lines.Add(Name + ":up");

    public void OnPointerClick(PointerEventData inData)
    {
        LastClickCount = inData.ClickCount;
        Lines.Add(Name + ":click");
    }
}

[Collection("Engine")]
public sealed class InputFixTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the kit and the list of
    /// lines start fresh and Dispose ends the kit after the case.
    /// </summary>
    private readonly WidgetKit m_Kit = new();
    private readonly List<string> m_Lines = new();

    public void Dispose() => m_Kit.Dispose();

    private EngineSession Session => m_Kit.Session;

    private FixedInputModule Module => EventSystem.Current!.Get<FixedInputModule>()!;

    private PointerLog Logged(string inName, Vector2 inCentre)
    {
        SceneObject box = m_Kit.Box(inName, inCentre, new Vector2(100f, 100f));
        box.Add<Image>();
        PointerLog log = box.Add<PointerLog>();
        log.Lines = m_Lines;
        return log;
    }

    // ---- the input module ----

    [Theory]
    [InlineData(0.25f, 2)]
    [InlineData(0.35f, 1)]
    public void TwoMouseClicks_CountAsADoubleClick_OnlyWithinTheTime(float inGap, int inExpected)
    {
        PointerLog a = Logged("A", new Vector2(200f, 200f));
        Session.Dt = 0.05f;
        Mouse.Click(new Vector2(200f, 200f));
        Session.Step(2);
        // The 0.1 is the first click's two frames. For a gap of 0.25 three more frames follow, so
        // the presses fall in frames 1 and 6: five frames of 0.05 apart.
        Session.StepSeconds(inGap - 0.1f);  // the second press lands one frame after these
        Mouse.Click(new Vector2(200f, 200f));
        Session.Step(2);
        Assert.Equal(inExpected, a.LastClickCount);
    }

    [Fact]
    public void EveryTap_StartsAgainAtOneClick()
    {
        Touches.Supported = true;
        PointerLog a = Logged("A", new Vector2(200f, 200f));
        Touches.Tap(new Vector2(200f, 200f));
        Session.Step(2);
        Touches.Tap(new Vector2(200f, 200f));
        Session.Step(2);
        // The taps are two frames apart, close enough for a double click with the mouse, yet the
        // second still counts as one.
        Assert.Equal(1, a.LastClickCount);
        Assert.Equal(2, m_Lines.Count(l => l == "A:click"));
    }

    [Fact]
    public void AFingerDown_KeepsTheMouseOutOfThatFrame()
    {
        Touches.Supported = true;
        Logged("A", new Vector2(200f, 200f));
        Logged("B", new Vector2(500f, 200f));
        Touches.Begin(0, new Vector2(500f, 200f));
        Mouse.Move(new Vector2(200f, 200f));
        Mouse.Press();
        Session.Step();
        Touches.End(0);
        Session.Step();

        // The mouse was pressed over A in the same frame, and A appears nowhere. Lifting the
        // finger also takes its pointer off B, hence the closing exit.
        Assert.Equal(["B:enter", "B:down", "B:up", "B:click", "B:exit"], m_Lines);
    }

    [Fact]
    public void IndirectTouch_SendsNoPointerEvents()
    {
        Touches.Supported = true;
        Logged("A", new Vector2(200f, 200f));
        Touches.Tap(new Vector2(200f, 200f), inType: TouchType.Indirect);
        Session.Step(3);
        // A direct tap at this same point does click A, as the tap test above shows, so the
        // silence comes from the touch's type.
        Assert.Empty(m_Lines);
    }

    [Fact]
    public void AfterAMouseClickOnAButton_NothingStaysSelected_AfterATapTheButtonKeepsIt()
    {
        Button button = m_Kit.Button<Button>("Ok", new Vector2(300f, 300f));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        UiDriver.Click(Session, button);
        Assert.Equal(1, clicks);
        Assert.Null(EventSystem.Current!.CurrentSelectedGameObject);

        // Switched on after the mouse click, so that the first half runs without a touch screen.
        Touches.Supported = true;
        UiDriver.Tap(Session, button);
        Assert.Equal(2, clicks);
        Assert.Equal(button.SceneObject, EventSystem.Current.CurrentSelectedGameObject);
    }

    [Fact]
    public void WithTheMouseAlone_TheModuleDoesNotAskToRun_YetRuns_AsTheFirstSupportedOne()
    {
        Logged("A", new Vector2(200f, 200f));
        // No mouse has moved and touch is off, so the module has nothing to serve and the event
        // system picks no module.
        Assert.False(Module.IsModuleSupported());
        Session.Step();
        Assert.Null(EventSystem.Current!.CurrentInputModule);

        Mouse.Click(new Vector2(200f, 200f));
        Session.Step(2);

        // Support and the wish to run are separate: the module became current because it is
        // supported, while this still answers false.
        Assert.False(Module.ShouldActivateModule());
        Assert.Same(Module, EventSystem.Current.CurrentInputModule);
        Assert.Contains("A:click", m_Lines);
    }

    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, true, true)]
    public void Module_IsSupportedWithAMouse_ATouchScreen_OrWhenForced(bool inbForced, bool inbMouse, bool inbTouch, bool inbSupported)
    {
        Module.forceModuleActive = inbForced;
        Touches.Supported = inbTouch;
        // Moving the mouse is what makes it count as present; without the move the first row finds
        // no supported module.
        if (inbMouse)
            Mouse.Move(new Vector2(5f, 5f));
        Session.Step();
        Assert.Equal(inbSupported, Module.IsModuleSupported());
        // A mouse or a touch screen makes the module usable, but of these three conditions forcing
        // alone makes it ask to run.
        Assert.Equal(inbForced, Module.ShouldActivateModule());
        Assert.Equal(inbSupported, EventSystem.Current!.CurrentInputModule != null);
    }

    [Fact]
    public void AFingerDown_AsksTheModuleToRun()
    {
        Touches.Supported = true;
        Touches.Begin(0, new Vector2(5f, 5f));
        Session.Step();
        Assert.True(Module.ShouldActivateModule());
        Touches.End(0);
        Session.Step(2);
        // The wish lasts as long as the finger: a touch screen without a touch does not ask, as
        // the test above also shows.
        Assert.False(Module.ShouldActivateModule());
    }

    [Fact]
    public void StartingTheModule_ClearsTheSelection()
    {
        Button button = m_Kit.Button<Button>("Ok", new Vector2(300f, 300f));
        EventSystem.Current!.SetSelectedGameObject(button.SceneObject);
        // Gives the module a device to serve, so the next step starts it; the selection was made
        // beforehand, while no module was running.
        Mouse.Move(new Vector2(5f, 5f));
        Session.Step();
        Assert.Null(EventSystem.Current.CurrentSelectedGameObject);
    }

    // ---- the world's raycaster ----

    private static Camera WorldCamera(out NonAllocPhysicsRaycaster outRaycaster)
    {
        var eye = new SceneObject("Camera");
        // Twenty units in front of depth zero and looking along positive z, so a box at a greater
        // depth is also farther away.
        eye.Transform.Position = new Vector3(0f, 0f, -20f);
        Camera camera = eye.Add<Camera>();
        camera.OrthographicSize = 5f;
        outRaycaster = eye.Add<NonAllocPhysicsRaycaster>();
        return camera;
    }

    [Fact]
    public void TenStackedColliders_GiveTheEightNearest_NearestFirst()
    {
        Camera camera = WorldCamera(out NonAllocPhysicsRaycaster raycaster);
        // Made in a shuffled order of depth, so the result's order is the raycaster's own.
        foreach (int depth in new[] { 7, 2, 9, 0, 5, 3, 8, 1, 6, 4 })
        {
            var box = new SceneObject("Box" + depth);
            box.Transform.Position = new Vector3(0f, 0f, depth);
            // Half a unit thick at a spacing of one, so the boxes do not overlap: the first spans
            // -0.25 to 0.25 and the next starts at 0.75.
            box.Add<BoxCollider>().Size = new Vector3(2f, 2f, 0.5f);
        }
        Vector3 screen = camera.WorldToScreenPoint(Vector3.Zero);
        var results = new List<RaycastResult>();
        raycaster.Raycast(new PointerEventData(PointerEventData.MOUSE_ID) { Position = new Vector2(screen.X, screen.Y) }, results);

        // All ten lie on the ray; the two farthest, Box8 and Box9, are the ones left out.
        Assert.Equal(["Box0", "Box1", "Box2", "Box3", "Box4", "Box5", "Box6", "Box7"], results.Select(r => r.SceneObject!.Name));
        Assert.Equal(Enumerable.Range(0, 8), results.Select(r => r.Index));
        Assert.All(results, r => Assert.Same(raycaster, r.Module));
        Assert.Equal(results.Select(r => r.Distance).Order(), results.Select(r => r.Distance));
        // The hit is on the box's front face: its centre at 0 less half its thickness of 0.5.
        Assert.Equal(-0.25f, results[0].WorldPosition.Z, 3);
    }

    [Fact]
    public void RaycasterWithoutACamera_FindsNothing()
    {
        NonAllocPhysicsRaycaster raycaster = new SceneObject("NoCamera").Add<NonAllocPhysicsRaycaster>();
        // Something to hit, so that an empty result is not merely an empty world.
        new SceneObject("Box").Add<BoxCollider>();
        var results = new List<RaycastResult>();
        raycaster.Raycast(new PointerEventData(PointerEventData.MOUSE_ID) { Position = new Vector2(960f, 540f) }, results);
        Assert.Empty(results);
    }

    // ---- the canvas fixes ----

    [Fact]
    public void RaycasterSwitch_LetsTheCanvasBeHitOnlyWhileEnabled()
    {
        Logged("A", new Vector2(200f, 200f));
        GraphicRaycaster raycaster = m_Kit.Canvas.Get<GraphicRaycaster>()!;
        GraphicRaycasterDisabler switcher;
        // The raycaster is assigned within the suspended scope, so the switcher already has it
        // when its own enabling runs.
        using (Lifecycle.Suspend())
        {
            switcher = m_Kit.Canvas.Add<GraphicRaycasterDisabler>();
            switcher.m_GraphicRaycaster = raycaster;
        }
        Assert.True(raycaster.Enabled);
        switcher.Enabled = false;
        Assert.False(raycaster.Enabled);
        Mouse.Click(new Vector2(200f, 200f));
        Session.Step(2);
        // The click landed on A's centre, so an empty list means the canvas was not hit at all.
        Assert.Empty(m_Lines);
        switcher.Enabled = true;
        Assert.True(raycaster.Enabled);
    }

    /// <summary>Runs an action in the next frame's per-frame hooks, as game code would.</summary>
    private sealed class NextFrame : SceneComponent
    {
        public Action? Action;
        public int Frame;

        protected override void OnFrame()
        {
            // The exact match makes the action run in that one frame; a Frame already past would
            // never fire.
            if (Clock.FrameCount == Frame && Action is not null)
                Action();
        }
    }

    private static void EnableInTheNextFrame(SceneObject inObject)
    {
        NextFrame next = new SceneObject("Enabler").Add<NextFrame>();
        // The next step's frame, which is the one the first capture after this call uses up.
        next.Frame = Clock.FrameCount + 1;
        next.Action = () => inObject.SetActive(true);
    }

    /// <summary>
    /// Reads one pixel of the next frame. Each call steps exactly one frame, so calls in a row look
    /// at frames in a row.
    /// </summary>
    private Color CapturedAt(Vector2 inPoint)
    {
        ScreenCaptureRequest capture = Compositor.Current.CaptureScreenAsync();
        Session.Step();
        Assert.True(capture.IsDone);
        return capture.Texture!.GetPixel((int)inPoint.X, (int)inPoint.Y);
    }

    [Fact]
    public void NestedCanvas_IsInvisibleForExactlyOneFrameAfterEveryEnable()
    {
        SceneObject nested = m_Kit.Box("Nested", new Vector2(200f, 200f), new Vector2(100f, 100f));
        using (Lifecycle.Suspend())
        {
            Canvas canvas = nested.Add<Canvas>();
            nested.Add<Image>().Color = Color.Red;
            nested.Add<NestedCanvasFix>().m_Canvas = canvas;
        }
        var point = new Vector2(200f, 200f);
        // The second round shows that the hidden frame comes back with each enable and is not a
        // matter of the first one.
        for (int round = 0; round < 2; round++)
        {
            nested.SetActive(false);
            Session.Step();
            EnableInTheNextFrame(nested);
            // The array's elements are evaluated from left to right. If the nested canvas is
            // enabled in frame 41, frame 41 shows black and frames 42 and 43 show red.
            Assert.Equal([Color.Black, Color.Red, Color.Red], new[] { CapturedAt(point), CapturedAt(point), CapturedAt(point) });
        }
    }

    [Theory]
    [InlineData(OperatingSystemFamily.Windows, 25f)]
    [InlineData(OperatingSystemFamily.MacOSX, 1f)]
    [InlineData(OperatingSystemFamily.Linux, 1f)]
    public void ScrollSensitivity_IsSetOnWindowsOnly(OperatingSystemFamily inSystem, float inExpected)
    {
        // Set before the component is added, because the check below follows without a step: the
        // sensitivity must already be right once the suspended scope ends.
        App.OperatingSystemFamily = inSystem;
        SceneObject view = m_Kit.Box("List", new Vector2(200f, 200f), new Vector2(100f, 100f));
        ScrollRect scroll = view.Add<ScrollRect>();
        using (Lifecycle.Suspend())
            view.Add<ScrollRectSensitivityFix>().m_ScrollRect = scroll;
        Assert.Equal(inExpected, scroll.ScrollSensitivity);
    }
}
