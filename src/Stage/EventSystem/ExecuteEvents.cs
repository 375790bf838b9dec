namespace Stage.EventSystems;

/// <summary>
/// Delivers an event to the handlers on an object: every active, enabled component of the object
/// that implements the handler interface, in component order. The hierarchy forms walk up the
/// parents to the first object with such a handler. A handler that throws is logged; the others
/// still run. Delivery allocates nothing once warmed up.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T inHandler, BaseEventData inData);

    public static readonly EventFunction<IPointerEnterHandler> PointerEnterHandler = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly EventFunction<IPointerExitHandler> PointerExitHandler = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly EventFunction<IPointerDownHandler> PointerDownHandler = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly EventFunction<IPointerUpHandler> PointerUpHandler = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly EventFunction<IPointerClickHandler> PointerClickHandler = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly EventFunction<IBeginDragHandler> BeginDragHandler = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly EventFunction<IDragHandler> DragHandler = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly EventFunction<IEndDragHandler> EndDragHandler = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly EventFunction<IDropHandler> DropHandler = static (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly EventFunction<IScrollHandler> ScrollHandler = static (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly EventFunction<ISelectHandler> SelectHandler = static (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> DeselectHandler = static (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler = static (h, d) => h.OnUpdateSelected(d);

    // Handlers may send events of their own (a click that selects, a select that deselects), so
    // each delivery takes its own scratch list from this pool.
    private static readonly Stack<List<SceneComponent>> s_Scratch = new();

    /// <summary>Sends the event to the handlers on the object; false when it has none.</summary>
    public static bool Execute<T>(SceneObject? inTarget, BaseEventData inData, EventFunction<T> inFunction) where T : class
    {
        if (inTarget == null)
            return false;
        List<SceneComponent> handlers = s_Scratch.Count > 0 ? s_Scratch.Pop() : new List<SceneComponent>();
        try
        {
            // The handlers present when the event arrived get it, even if one changes the object.
            Collect<T>(inTarget!, handlers);
            for (int i = 0; i < handlers.Count; i++)
            {
                if (!handlers[i].IsActiveAndEnabled)
                    continue;
                try
                {
                    inFunction((handlers[i] as T)!, inData);
                }
                catch (Exception e)
                {
                    Log.Exception(e, handlers[i]);
                }
            }
            return handlers.Count > 0;
        }
        finally
        {
            handlers.Clear();
            s_Scratch.Push(handlers);
        }
    }

    /// <summary>Sends the event to the first object up from <paramref name="inRoot"/> that handles it; that object, or null.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? inRoot, BaseEventData inData, EventFunction<T> inFunction) where T : class
    {
        SceneObject? handler = GetEventHandler<T>(inRoot);
        if (handler != null)
            Execute(handler, inData, inFunction);
        return handler;
    }

    /// <summary>The first object up from <paramref name="inRoot"/> (itself included) with an active handler.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? inRoot) where T : class
    {
        for (SceneObject? o = inRoot; o != null; o = o.Parent)
            if (CanHandle<T>(o!))
                return o;
        return null;
    }

    public static bool CanHandle<T>(SceneObject inObject) where T : class
    {
        for (int i = 0; i < inObject.ComponentCount; i++)
            if (inObject.GetComponentAt(i) is SceneComponent { IsActiveAndEnabled: true } c && c is T)
                return true;
        return false;
    }

    private static void Collect<T>(SceneObject inObject, List<SceneComponent> ioHandlers) where T : class
    {
        for (int i = 0; i < inObject.ComponentCount; i++)
            if (inObject.GetComponentAt(i) is SceneComponent { IsActiveAndEnabled: true } c && c is T)
                ioHandlers.Add(c);
    }
}
