/*
 * Builds the small screen that pointer-driven UI tests run on, and a component that records what
 * the event system delivers. UiFixture opens the engine session first, then adds the event system,
 * its input module and a canvas with a raycaster, so a test only has to place boxes under a canvas
 * and step the session. EventLog goes on such a box and turns each callback into a line of text
 * that a test can compare in order. Disposing the fixture closes the session.
 */
using System.Numerics;
using Stage.EventSystems;
using Stage.Testing;
using Stage.UI;

namespace Stage.Tests.UI;

/// <summary>A 200 x 100 screen with an event system, its pointer module and one overlay canvas.</summary>
public sealed class UiFixture : IDisposable
{
    public const int WIDTH = 200;
    public const int HEIGHT = 100;

    public UiFixture()
    {
        Session = new EngineSession(screenWidth: WIDTH, screenHeight: HEIGHT);
        var events = new SceneObject("EventSystem");
        Events = events.Add<Stage.EventSystems.EventSystem>();
        Module = events.Add<StandaloneInputModule>();
        Canvas = NewCanvas("Canvas", 0);
    }

    public EngineSession Session { get; }
    public Stage.EventSystems.EventSystem Events { get; }
    public StandaloneInputModule Module { get; }
    public Canvas Canvas { get; }

    public Canvas NewCanvas(string inName, int inSortingOrder)
    {
        var o = new SceneObject(inName, null, true);
        Canvas canvas = o.Add<Canvas>();
        canvas.SortingOrder = inSortingOrder;
        // Each canvas gets its own raycaster, so a second one made with another sorting order can
        // also be hit by the pointer.
        o.Add<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A rect at a position and size from its parent's lower left.</summary>
    public static SceneObject Box(string inName, SceneObject inParent, float inX, float inY, float inWidth, float inHeight)
    {
        var o = new SceneObject(inName, inParent, true);
        RectTransform rt = o.RectTransform!;
        // With both anchors and the pivot on the lower left corner, AnchoredPosition is the offset
        // between the two lower left corners and SizeDelta is the full size. Anchors set apart
        // would add the parent's span to the size.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(inX, inY);
        rt.SizeDelta = new Vector2(inWidth, inHeight);
        return o;
    }

    public static Image ImageBox(string inName, SceneObject inParent, float inX, float inY, float inWidth, float inHeight) =>
        Box(inName, inParent, inX, inY, inWidth, inHeight).Add<Image>();

    public Button NewButton(string inName, SceneObject inParent, float inX, float inY, float inWidth = 40, float inHeight = 20)
    {
        SceneObject o = Box(inName, inParent, inX, inY, inWidth, inHeight);
        // The image is the graphic that the raycaster can hit; the button draws nothing itself.
        o.Add<Image>();
        return o.Add<Button>();
    }

    public void Dispose() => Session.Dispose();
}

/// <summary>Writes every pointer and selection event it receives as "name:event".</summary>
public sealed class EventLog : SceneComponent, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ISelectHandler, IDeselectHandler
{
    /// <summary>
    /// Settable, so that several logs can write to one list and show the order of events across
    /// objects; the name in front tells them apart.
    /// </summary>
    public List<string> Lines { get; set; } = new();
    public int LastClickCount;

    private void Add(string inEvent) => Lines.Add(Name + ":" + inEvent);

    public void OnPointerEnter(PointerEventData inData) => Add("enter");
    public void OnPointerExit(PointerEventData inData) => Add("exit");
    public void OnPointerDown(PointerEventData inData) => Add("down");
    public void OnPointerUp(PointerEventData inData) => Add("up");

    public void OnPointerClick(PointerEventData inData)
    {
        LastClickCount = inData.ClickCount;
        Add("click");
    }

    public void OnBeginDrag(PointerEventData inData) => Add("begindrag");
    public void OnDrag(PointerEventData inData) => Add("drag");
    public void OnEndDrag(PointerEventData inData) => Add("enddrag");
    public void OnScroll(PointerEventData inData) => Add("scroll");
    public void OnSelect(BaseEventData inData) => Add("select");
    public void OnDeselect(BaseEventData inData) => Add("deselect");
}
