using Kestrune.Platform.Objects;
using Kestrune.Platform.UI.Events;

namespace Kestrune.Platform.Tests.UI.Events;

/// <summary>Handles every event kind and records "object:Event" into a shared trace.</summary>
public sealed class EventProbe : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    public static List<string> Trace { get; } = [];

    /// <summary>Event names this probe records; empty records all.</summary>
    public HashSet<string> Only { get; } = [];

    /// <summary>Runs after recording, for tests that act inside a handler.</summary>
    public Action<string, BaseEventData>? OnEvent { get; set; }

    public PointerEventData? LastPointer { get; private set; }

    private void Record(string kind, BaseEventData data)
    {
        if (data is PointerEventData p) LastPointer = p;
        if (Only.Count == 0 || Only.Contains(kind)) Trace.Add($"{Name}:{kind}");
        OnEvent?.Invoke(kind, data);
    }

    public void OnPointerEnter(PointerEventData eventData) => Record("Enter", eventData);
    public void OnPointerExit(PointerEventData eventData) => Record("Exit", eventData);
    public void OnPointerDown(PointerEventData eventData) => Record("Down", eventData);
    public void OnPointerUp(PointerEventData eventData) => Record("Up", eventData);
    public void OnPointerClick(PointerEventData eventData) => Record("Click", eventData);
    public void OnInitializePotentialDrag(PointerEventData eventData) => Record("InitDrag", eventData);
    public void OnBeginDrag(PointerEventData eventData) => Record("BeginDrag", eventData);
    public void OnDrag(PointerEventData eventData) => Record("Drag", eventData);
    public void OnEndDrag(PointerEventData eventData) => Record("EndDrag", eventData);
    public void OnDrop(PointerEventData eventData) => Record("Drop", eventData);
    public void OnScroll(PointerEventData eventData) => Record("Scroll", eventData);
    public void OnUpdateSelected(BaseEventData eventData) => Record("UpdateSelected", eventData);
    public void OnSelect(BaseEventData eventData) => Record("Select", eventData);
    public void OnDeselect(BaseEventData eventData) => Record("Deselect", eventData);
    public void OnMove(AxisEventData eventData) => Record("Move:" + eventData.MoveDir, eventData);
    public void OnSubmit(BaseEventData eventData) => Record("Submit", eventData);
    public void OnCancel(BaseEventData eventData) => Record("Cancel", eventData);
}
