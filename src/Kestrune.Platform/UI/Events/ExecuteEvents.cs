using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.UI.Events;

/// <summary>
/// Delivers an event to the handlers on an object, or to the first object up the hierarchy that has
/// one. Each handler runs in its own guard: one that throws is logged with its stack and the others
/// still run. Handlers are gathered before the first runs; one disabled or destroyed by an earlier
/// handler is skipped.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    // Handlers can send events of their own, so each delivery takes its own list from a small pool.
    private static readonly Stack<List<IEventSystemHandler>> ListPool = new();

    public static EventFunction<IPointerEnterHandler> PointerEnterHandler { get; } = static (h, e) => h.OnPointerEnter(Pointer(e));

    public static EventFunction<IPointerExitHandler> PointerExitHandler { get; } = static (h, e) => h.OnPointerExit(Pointer(e));

    public static EventFunction<IPointerDownHandler> PointerDownHandler { get; } = static (h, e) => h.OnPointerDown(Pointer(e));

    public static EventFunction<IPointerUpHandler> PointerUpHandler { get; } = static (h, e) => h.OnPointerUp(Pointer(e));

    public static EventFunction<IPointerClickHandler> PointerClickHandler { get; } = static (h, e) => h.OnPointerClick(Pointer(e));

    public static EventFunction<IInitializePotentialDragHandler> InitializePotentialDrag { get; } = static (h, e) => h.OnInitializePotentialDrag(Pointer(e));

    public static EventFunction<IBeginDragHandler> BeginDragHandler { get; } = static (h, e) => h.OnBeginDrag(Pointer(e));

    public static EventFunction<IDragHandler> DragHandler { get; } = static (h, e) => h.OnDrag(Pointer(e));

    public static EventFunction<IEndDragHandler> EndDragHandler { get; } = static (h, e) => h.OnEndDrag(Pointer(e));

    public static EventFunction<IDropHandler> DropHandler { get; } = static (h, e) => h.OnDrop(Pointer(e));

    public static EventFunction<IScrollHandler> ScrollHandler { get; } = static (h, e) => h.OnScroll(Pointer(e));

    public static EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler { get; } = static (h, e) => h.OnUpdateSelected(e);

    public static EventFunction<ISelectHandler> SelectHandler { get; } = static (h, e) => h.OnSelect(e);

    public static EventFunction<IDeselectHandler> DeselectHandler { get; } = static (h, e) => h.OnDeselect(e);

    public static EventFunction<IMoveHandler> MoveHandler { get; } = static (h, e) => h.OnMove(Axis(e));

    public static EventFunction<ISubmitHandler> SubmitHandler { get; } = static (h, e) => h.OnSubmit(e);

    public static EventFunction<ICancelHandler> CancelHandler { get; } = static (h, e) => h.OnCancel(e);

    /// <summary>Sends the event to every live, enabled handler of kind T on the target; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(functor);
        if (target is null || !target.IsAlive) return false;
        var handlers = ListPool.Count > 0 ? ListPool.Pop() : new List<IEventSystemHandler>(4);
        try
        {
            Gather<T>(target, handlers);
            foreach (var handler in handlers)
            {
                if (!ShouldSendTo(handler)) continue;
                try { functor((T)handler, eventData); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
            return handlers.Count > 0;
        }
        finally
        {
            handlers.Clear();
            ListPool.Push(handlers);
        }
    }

    /// <summary>
    /// Sends the event to the first object from the root up its parents that has a handler of kind T,
    /// and answers that object (null when none had one).
    /// </summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        for (var t = root is { IsAlive: true } ? root.Transform : null; t is not null; t = t.Parent)
        {
            var target = t.SceneObject;
            if (Execute(target, eventData, functor)) return target;
        }
        return null;
    }

    /// <summary>The first object from the root up its parents with a live, enabled handler of kind T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root is { IsAlive: true } ? root.Transform : null; t is not null; t = t.Parent)
            if (CanHandleEvent<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>Whether the object itself has a live, enabled handler of kind T.</summary>
    public static bool CanHandleEvent<T>(SceneObject? target) where T : class, IEventSystemHandler
    {
        if (target is null || !target.IsAlive) return false;
        foreach (var c in target.ComponentList)
            if (c is T && ShouldSendTo(c)) return true;
        return false;
    }

    private static void Gather<T>(SceneObject target, List<IEventSystemHandler> into) where T : class, IEventSystemHandler
    {
        foreach (var c in target.ComponentList)
            if (c is T handler && ShouldSendTo(c)) into.Add(handler);
    }

    private static bool ShouldSendTo(object handler) => handler switch
    {
        Behaviour b => b.IsAlive && b.IsActiveAndEnabled,
        Component c => c.IsAlive && c.SceneObject.ActiveInHierarchy,
        _ => true,
    };

    private static PointerEventData Pointer(BaseEventData data) =>
        data as PointerEventData ?? throw new ArgumentException($"A pointer event needs pointer event data, not {data.GetType().Name}.", nameof(data));

    private static AxisEventData Axis(BaseEventData data) =>
        data as AxisEventData ?? throw new ArgumentException($"A move event needs axis event data, not {data.GetType().Name}.", nameof(data));
}
