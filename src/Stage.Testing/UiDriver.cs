using System.Numerics;
using Stage.EventSystems;
using Stage.Input;
using Stage.Physics;
using Stage.Rendering;
using Stage.UI;

namespace Stage.Testing;

/// <summary>
/// Works the interface and the world as a player would, through the real input path: it finds an
/// element's rect on the screen (a world object's: its colliders as a physics raycaster's camera
/// sees them), picks a point where the event system hits the element (not something covering
/// it), scripts the mouse or a finger there and steps frames until the event system has processed
/// the release, within a bound. A click that the event system did not deliver to the element's
/// click handler fails with what was hit instead.
/// </summary>
public static class UiDriver
{
    public const int DEFAULT_MAX_FRAMES = 10;

    private static readonly List<RaycastResult> s_Results = new();

    /// <summary>Clicks the element with the left mouse button; returns the object that took the click.</summary>
    public static SceneObject Click(EngineSession inSession, SceneObject inTarget, int inMaxFrames = DEFAULT_MAX_FRAMES) =>
        Deliver(inSession, inTarget, inMaxFrames, false);

    public static SceneObject Click(EngineSession inSession, Component inTarget, int inMaxFrames = DEFAULT_MAX_FRAMES) =>
        Deliver(inSession, inTarget.SceneObject, inMaxFrames, false);

    /// <summary>Taps the element with a finger; returns the object that took the click.</summary>
    public static SceneObject Tap(EngineSession inSession, SceneObject inTarget, int inMaxFrames = DEFAULT_MAX_FRAMES) =>
        Deliver(inSession, inTarget, inMaxFrames, true);

    public static SceneObject Tap(EngineSession inSession, Component inTarget, int inMaxFrames = DEFAULT_MAX_FRAMES) =>
        Deliver(inSession, inTarget.SceneObject, inMaxFrames, true);

    /// <summary>Clicks when the element can take it; false (nothing scripted) when something else is hit there.</summary>
    public static bool TryClick(EngineSession inSession, SceneObject inTarget, int inMaxFrames = DEFAULT_MAX_FRAMES)
    {
        if (!TryFindPoint(inTarget, out _, out _))
            return false;
        Deliver(inSession, inTarget, inMaxFrames, false);
        return true;
    }

    /// <summary>A screen point where the event system hits the element, or a failure naming what covers it.</summary>
    public static Vector2 PointOn(SceneObject inTarget)
    {
        if (TryFindPoint(inTarget, out Vector2 point, out string why))
            return point;
        throw new InvalidOperationException(why);
    }

    /// <summary>
    /// Presses the element with the left mouse button, keeps it down for the seconds (whole frames,
    /// at least one) and releases it there: the release lands that long after the press.
    /// </summary>
    public static void Hold(EngineSession inSession, SceneObject inTarget, float inSeconds)
    {
        EventSystem system = RequireEventSystem();
        Vector2 point = PointOn(inTarget);
        int frames = Math.Max(1, (int)MathF.Round(inSeconds / inSession.Dt));
        Mouse.Move(point);
        Mouse.Press();
        inSession.Step();
        SceneObject? pressed = system.CurrentInputModule is PointerInputModule module && module.GetLastPointerEventData(PointerEventData.MOUSE_ID) is { } data
            ? data.PointerPress : null;
        if (pressed == null || !pressed.Transform.IsChildOf(inTarget.Transform) && !inTarget.Transform.IsChildOf(pressed.Transform))
            throw new InvalidOperationException("The press on " + inTarget.Name + " went to " + (pressed == null ? "nothing" : pressed.Name) + ".");
        inSession.Step(frames - 1);
        int releases = system.ReleasesProcessed;
        Mouse.Release();
        inSession.StepUntil(() => system.ReleasesProcessed > releases, DEFAULT_MAX_FRAMES, "the event system to process the release on " + inTarget.Name);
    }

    public static void Hold(EngineSession inSession, Component inTarget, float inSeconds) => Hold(inSession, inTarget.SceneObject, inSeconds);

    /// <summary>Presses on the element, moves the mouse to <paramref name="inTo"/> over some frames and releases.</summary>
    public static void Drag(EngineSession inSession, SceneObject inFrom, Vector2 inTo, int inMoveFrames = 5)
    {
        Vector2 from = PointOn(inFrom);
        Mouse.Move(from);
        inSession.Step();
        Mouse.Press();
        inSession.Step();
        for (int i = 1; i <= Math.Max(1, inMoveFrames); i++)
        {
            Mouse.Move(Vector2.Lerp(from, inTo, i / (float)Math.Max(1, inMoveFrames)));
            inSession.Step();
        }
        Mouse.Release();
        inSession.Step();
    }

    /// <summary>Turns the wheel over the element for one frame.</summary>
    public static void Scroll(EngineSession inSession, SceneObject inOver, Vector2 inDelta)
    {
        Mouse.Move(PointOn(inOver));
        Mouse.Scroll(inDelta);
        inSession.Step();
    }

    /// <summary>
    /// Moves the mouse onto the link's first visible character that the event system hits on the
    /// label, lets a frame take the hover, and clicks there; returns the object that took the click.
    /// </summary>
    public static SceneObject ClickLink(EngineSession inSession, RichText inText, string inLinkId, int inMaxFrames = DEFAULT_MAX_FRAMES)
    {
        Vector2 point = PointOnLink(inText, inLinkId);
        Mouse.Move(point);
        inSession.Step();
        return Deliver(inSession, inText.SceneObject, point, inMaxFrames, false);
    }

    /// <summary>A screen point on the link's characters where the event system hits the label, or a failure saying why not.</summary>
    public static Vector2 PointOnLink(RichText inText, string inLinkId)
    {
        EventSystem system = RequireEventSystem();
        Engine.Current.System<LayoutSystem>().RebuildAll();
        int link = -1;
        for (int i = 0; i < inText.LinkCount && link < 0; i++)
            if (inText.GetLink(i).Id == inLinkId)
                link = i;
        if (link < 0)
            throw new InvalidOperationException(inText.SceneObject.Name + " shows no link \"" + inLinkId + "\" in \"" + inText.ParsedText + "\".");
        RichTextLink found = inText.GetLink(link);
        var probe = new PointerEventData(int.MinValue, system);
        for (int c = found.FirstCharacterIndex; c < found.FirstCharacterIndex + found.Length; c++)
        {
            if (!inText.GetCharacter(c).IsVisible)
                continue;
            Rect box = inText.GetCharacterScreenBox(c);
            probe.Position = box.center;
            system.RaycastAll(probe, s_Results);
            SceneObject? top = s_Results.Count > 0 ? s_Results[0].SceneObject : null;
            s_Results.Clear();
            if (top != null && top.Transform.IsChildOf(inText.Transform))
                return probe.Position;
        }
        throw new InvalidOperationException("No character of the link \"" + inLinkId + "\" on " + inText.SceneObject.Name + " can be hit.");
    }

    private static SceneObject Deliver(EngineSession inSession, SceneObject inTarget, int inMaxFrames, bool inTouch) =>
        Deliver(inSession, inTarget, PointOn(inTarget), inMaxFrames, inTouch);

    private static SceneObject Deliver(EngineSession inSession, SceneObject inTarget, Vector2 inPoint, int inMaxFrames, bool inTouch)
    {
        EventSystem system = RequireEventSystem();
        Vector2 point = inPoint;
        SceneObject? handler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(inTarget);
        if (handler == null)
            throw new InvalidOperationException(inTarget.Name + " has no click handler on it or above it.");
        int releases = system.ReleasesProcessed, clicks = system.ClicksDelivered;
        if (inTouch)
            Touches.Tap(point, 0);
        else
            Mouse.Click(point);
        inSession.StepUntil(() => system.ReleasesProcessed > releases, inMaxFrames, "the event system to process the release on " + inTarget.Name);
        if (system.ClicksDelivered == clicks || system.LastClickTarget != handler)
        {
            SceneObject? got = system.ClicksDelivered == clicks ? null : system.LastClickTarget;
            throw new InvalidOperationException("The click on " + inTarget.Name + " went to " + (got == null ? "nothing" : got.Name) +
                " instead of " + handler!.Name + ".");
        }
        return handler!;
    }

    private static EventSystem RequireEventSystem()
    {
        EventSystem? system = EventSystem.Current;
        if (system == null)
            throw new InvalidOperationException("No event system is enabled: nothing would take the click.");
        return system!;
    }

    private static bool TryFindPoint(SceneObject inTarget, out Vector2 outPoint, out string outWhy)
    {
        if (inTarget.ActiveInHierarchy)
            RequireEventSystem();
        return ScreenPoint.TryFindOn(inTarget, out outPoint, out outWhy);
    }
}
