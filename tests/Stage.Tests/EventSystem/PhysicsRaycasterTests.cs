using System.Numerics;
using Stage.EventSystems;
using Stage.Input;
using Stage.Physics;
using Stage.Rendering;
using Stage.Testing;

namespace Stage.Tests.EventSystem;

public sealed class Clickable : SceneComponent, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public readonly List<string> Events = new();
    public Vector3 LastPoint;

    public void OnPointerEnter(PointerEventData inData) => Events.Add("enter");
    public void OnPointerExit(PointerEventData inData) => Events.Add("exit");

    public void OnPointerClick(PointerEventData inData)
    {
        Events.Add("click");
        LastPoint = inData.PointerCurrentRaycast.WorldPosition;
    }
}

/// <summary>World objects with colliders, reached through the event system and a camera's physics raycaster.</summary>
[Collection("Engine")]
public sealed class PhysicsRaycasterTests : IDisposable
{
    private const int SIZE = 100;
    private readonly EngineSession m_Session = new(screenWidth: SIZE, screenHeight: SIZE);
    private readonly Camera m_Camera;
    private readonly PhysicsRaycaster m_Raycaster;
    private readonly Stage.EventSystems.EventSystem m_Events;

    public PhysicsRaycasterTests()
    {
        var events = new SceneObject("EventSystem");
        m_Events = events.Add<Stage.EventSystems.EventSystem>();
        events.Add<StandaloneInputModule>();
        var o = new SceneObject("Camera");
        o.Transform.Position = new Vector3(0f, 0f, -10f);
        m_Camera = o.Add<Camera>();
        m_Camera.OrthographicSize = 5f; // 10 pixels per unit
        m_Raycaster = o.Add<PhysicsRaycaster>();
    }

    public void Dispose() => m_Session.Dispose();

    private static Clickable Target(string inName, Vector3 inPosition, int inLayer = 0)
    {
        var o = new SceneObject(inName) { Layer = inLayer };
        o.Transform.Position = inPosition;
        o.Add<BoxCollider>().Size = new Vector3(2f, 2f, 1f);
        return o.Add<Clickable>();
    }

    private Vector2 ScreenOf(Vector3 inWorld)
    {
        Vector3 p = m_Camera.WorldToScreenPoint(inWorld);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void ScriptedClick_OnACollider_ReachesTheClickHandlerThroughTheRaycaster_WithTheHitPoint()
    {
        Clickable desk = Target("Desk", new Vector3(2f, 1f, 0f));
        Clickable other = Target("Other", new Vector3(-3f, -3f, 0f));

        Mouse.Click(ScreenOf(new Vector3(2.5f, 1f, 0f)));
        m_Session.Step();
        Assert.Equal(new[] { "enter" }, desk.Events);
        m_Session.Step();

        Assert.Equal(new[] { "enter", "click" }, desk.Events);
        Assert.Equal(2.5f, desk.LastPoint.X, 3);
        Assert.Equal(-0.5f, desk.LastPoint.Z, 3); // the box's near face
        Assert.Empty(other.Events);

        Mouse.Move(ScreenOf(new Vector3(-3f, -3f, 0f)));
        m_Session.Step();
        Assert.Equal("exit", desk.Events[^1]);
        Assert.Equal(new[] { "enter" }, other.Events);
    }

    [Fact]
    public void PressOnOneObject_ReleasedOverAnother_IsNoClick_AndEmptySpaceHitsNothing()
    {
        Clickable a = Target("A", new Vector3(2f, 0f, 0f));
        Clickable b = Target("B", new Vector3(-2f, 0f, 0f));
        Mouse.Move(ScreenOf(a.Transform.Position));
        Mouse.Press();
        m_Session.Step();
        Mouse.Move(ScreenOf(b.Transform.Position));
        Mouse.Release();
        m_Session.Step();
        Mouse.Click(ScreenOf(new Vector3(0f, 4f, 0f)));
        m_Session.Step(2);

        Assert.DoesNotContain("click", a.Events);
        Assert.DoesNotContain("click", b.Events);
        Assert.False(m_Events.IsPointerOverGameObject());
    }

    [Fact]
    public void DisabledRaycaster_OrMaskedLayer_GetsNoEvents()
    {
        Clickable hidden = Target("Hidden", new Vector3(0f, 0f, 0f), inLayer: 9);
        m_Raycaster.EventMask = ~(1 << 9);
        Mouse.Click(ScreenOf(Vector3.Zero));
        m_Session.Step(2);
        Assert.Empty(hidden.Events);

        m_Raycaster.EventMask = -1;
        m_Raycaster.Enabled = false;
        Mouse.Click(ScreenOf(Vector3.Zero));
        m_Session.Step(2);
        Assert.Empty(hidden.Events);

        m_Raycaster.Enabled = true;
        Mouse.Click(ScreenOf(Vector3.Zero));
        m_Session.Step(2);
        Assert.Equal(new[] { "enter", "click" }, hidden.Events);
    }

    [Fact]
    public void Tap_OnAChildCollider_ClicksTheParentsHandler_AndLiftingTheFingerLeaves()
    {
        var lawyer = new SceneObject("Lawyer");
        var clickable = lawyer.Add<Clickable>();
        var body = new SceneObject("Body", lawyer);
        body.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        body.Add<BoxCollider>();

        Touches.Tap(ScreenOf(new Vector3(1f, 0f, 0f)), inFinger: 3);
        m_Session.Step(2);

        Assert.Equal(new[] { "enter", "click", "exit" }, clickable.Events);
    }

    [Fact]
    public void HoveringFrames_AllocateNothing()
    {
        for (int i = 0; i < 20; i++)
            Target("Prop" + i, new Vector3(i % 5 - 2f, i / 5 - 2f, 0f));
        Mouse.Move(ScreenOf(Vector3.Zero));
        m_Session.Step(10);

        Assert.Equal(0, AllocationWindows.LeastOf(3, () => m_Session.Step(100)));
    }

    // A 4 × 4 unit sprite (40 px at this camera) whose left half shows and right half is clear.
    private static Sprite HalfShown()
    {
        var texture = new Texture2D(4, 4);
        var pixels = new Color[16];
        for (int i = 0; i < 16; i++)
            pixels[i] = i % 4 < 2 ? Color.White : new Color(1f, 1f, 1f, 0f);
        texture.SetPixels(pixels);
        return Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 1f);
    }

    // A figure drawn by one sprite at the position, in the sorting order, with a collider shaped by it.
    private static (SceneObject Figure, BoxCollider Collider) Drawn(string inName, Vector3 inPosition, int inOrder, Sprite inSprite,
        SceneObject? inParent = null)
    {
        var figure = new SceneObject(inName, inParent);
        figure.Transform.Position = inPosition;
        figure.Add<SpriteRenderer>().Sprite = inSprite;
        figure.Get<SpriteRenderer>()!.SortingOrder = inOrder;
        BoxCollider collider = figure.Add<BoxCollider>();
        collider.Size = new Vector3(0.2f, 0.2f, 0.2f);
        collider.Drawing = figure;
        figure.Add<Clickable>();
        return (figure, collider);
    }

    [Fact]
    public void CollidersShapedByDrawings_AreHitWhereDrawn_TheFrontMostFirst_BeforeAnyPlainBox()
    {
        Sprite half = HalfShown();
        Target("Floor", new Vector3(0f, 0f, 5f)).Get<BoxCollider>()!.Size = new Vector3(20f, 20f, 1f);
        (SceneObject back, _) = Drawn("Back", new Vector3(0f, 0f, 0f), 0, half);
        // In front by its order: its shown half over part of the back's shown half and its clear half.
        Drawn("Front", new Vector3(1f, 0f, 0f), 1, half);
        // Carried by the back figure, above it: a shape of its own.
        (_, BoxCollider bubble) = Drawn("Bubble", new Vector3(-1f, 3f, 0f), 2, half, back);

        var results = new List<RaycastResult>();
        string Top(float inX, float inY)
        {
            results.Clear();
            var probe = new PointerEventData(int.MinValue, m_Events) { Position = ScreenOf(new Vector3(inX, inY, 0f)) };
            m_Events.RaycastAll(probe, results);
            return results.Count == 0 ? "nothing" : results[0].SceneObject!.Name;
        }

        (float X, float Y, string Expected)[] cases =
        [
            (-1.5f, 0f, "Back"), // only the back is drawn there
            (-0.5f, 0f, "Front"), // both drawn: the front-most
            (0.5f, 0f, "Front"), // the front's shown half over the back's clear half
            (1.5f, 0f, "Floor"), // both quads clear there: nothing drawn
            (2.5f, 0f, "Floor"), // the front's clear half alone
            (-1.5f, 3f, "Bubble"), // the carried figure, though under the back's object
            (-4f, -4f, "Floor"),
        ];
        foreach ((float x, float y, string expected) in cases)
            Assert.True(expected == Top(x, y), $"at ({x}, {y}): {Top(x, y)} instead of {expected}");

        // A shape switched off takes nothing and lets the pointer through to what is under it.
        bubble.Enabled = false;
        Assert.Equal("Floor", Top(-1.5f, 3f));
        bubble.SceneObject.Transform.Position = new Vector3(-1f, 0.5f, 0f);
        Assert.Equal("Back", Top(-1.5f, 0.5f));
        bubble.Enabled = true;
        Assert.Equal("Bubble", Top(-1.5f, 0.5f));

        // The drawing's parts as they are at each look: one given to the back figure is hit as the
        // figure, the same part taken away again or switched off no longer.
        Assert.Equal("Floor", Top(3.5f, 0f));
        var part = new SceneObject("Part", back);
        part.Transform.Position = new Vector3(4.5f, 0f, 0f);
        part.Add<SpriteRenderer>().Sprite = half;
        Assert.Equal("Back", Top(3.5f, 0f));
        part.SetActive(false);
        Assert.Equal("Floor", Top(3.5f, 0f));
        part.SetActive(true);
        part.Transform.SetParent(null);
        Assert.Equal("Floor", Top(3.5f, 0f));

        // With a reach of 8 pixels: a point drawn by nothing takes what is drawn that near it, and
        // only then; farther off, the floor.
        m_Raycaster.Reach = 0.08f;
        (float X, float Y, string Expected)[] near =
        [
            (1.5f, 0f, "Front"), // 5 px right of the front's shown half
            (-1.5f, -1.8f, "Back"), // drawn there by the back alone, the front and the bubble drawn 5 and 3 px off
            (2.5f, 0f, "Floor"), // 15 px off anything drawn
        ];
        foreach ((float x, float y, string expected) in near)
            Assert.True(expected == Top(x, y), $"at ({x}, {y}) within reach: {Top(x, y)} instead of {expected}");
    }
}
